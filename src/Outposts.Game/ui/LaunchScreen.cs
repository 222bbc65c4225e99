/*
 * Assembles the launch panels as one detached tree and hands control of them to a single UserInfo
 * component. Build creates that component first, since the buttons take its methods as click
 * handlers, then gives it the notice, the agreement panel and the permissions view to work with.
 * Registration, injection and attachment come last, in that order. SliderFill runs on its own once
 * attached, advancing the notice's bar frame by frame.
 */
using Nolt;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The launch screen's panels over the loading screen, run by <see cref="UserInfo"/>: the health notice, the user
/// agreement with its privacy text (read online, accept, quit) and the permissions panel.
/// </summary>
public static class LaunchScreen
{
    /// <summary>
    /// Above the game screens' canvas (10) and below the error screen (1000), so a content fault
    /// still covers the launch panels.
    /// </summary>
    public const int SORT_ORDER = 150;

    public const string NOTICE_TEXT =
        "Play in moderation and take a break at least once an hour. Gaming for too long harms your health. " +
        "Look after yourself and enjoy a healthy life.";

    public const string PRIVACY_TEXT =
        "Welcome to Outposts! Before you play, please read the User Agreement and the Privacy Policy.\n\n" +
        "Your progress, coins and settings are kept on this computer. The game shows ads from our publishing " +
        "partner, which may use an advertising identifier to choose them. We do not sell your personal data.\n\n" +
        "By clicking ACCEPT you agree to the User Agreement and the Privacy Policy.";

    public const string PERMISSIONS_TEXT =
        "Outposts saves your progress on this computer and uses the network for ads and the publisher's sign-in.";

    /// <summary>Builds the panels in the launch scene and registers their <see cref="UserInfo"/> as the launch gate.</summary>
    public static UserInfo Build(Scene scene, bool consentGiven)
    {
        var canvas = new GameObject("LaunchScreen");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var info = canvas.AddComponent<UserInfo>();
        // Only stored here: the same panels are built whether or not consent was given, and the
        // choice between them is left to UserInfo.
        info.ConsentGiven = consentGiven;

        var (notice, slider) = BuildNotice(canvas);
        info.jiankangImage = notice;
        info.sliderObj = slider;

        var panel = canvas.AddView("UserPanel");
        // Opaque despite its name, and the same colour as the notice's background, so the backdrop
        // stays the same from one to the other.
        panel.AddImage("Dim", UIBuild.WhiteSprite, Color.FromHex("#F5EFE3")).Rect().Stretch();
        var card = panel.AddPanel("Card", 940, 1500, color: UIStyle.Card);

        var privacy = card.AddChild("PrivacyPanel", stretch: true);
        var title = privacy.AddLabel("Title", "USER AGREEMENT", UIStyle.Button + 8, bold: true, color: UIStyle.Ink);
        title.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 70).WithSize(840, 100);
        var text = privacy.AddLabel("Text", PRIVACY_TEXT, UIStyle.Body - 4, color: UIStyle.InkSoft, alignment: TextAlignment.Left);
        // Anchored across the card's width, so -120 is taken off it: 940 - 120 = 820, a margin of
        // 60 on each side. The box ends at 200 + 640 = 840, and READ starts at 1500 - 460 - 120 =
        // 920; a taller text box has 80 to grow into.
        text.Rect().Anchors(new(0, 0), new(1, 0)).WithPivot(0.5f, 0).At(0, 200).WithSize(-120, 640);
        text.VerticalAlignment = VerticalAlignment.Top;
        text.AutoSize = true;
        var read = privacy.AddButton("ReadButton", "READ THE AGREEMENT", info.OpenUrl, color: UIStyle.Accent, fontSize: UIStyle.Body);
        read.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -460).WithSize(640, 120);
        var accept = privacy.AddButton("AcceptButton", "ACCEPT", info.UserAccect, color: UIStyle.Play, fontSize: UIStyle.Button);
        accept.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -260).WithSize(640, 160);
        var quit = privacy.AddButton("QuitButton", "QUIT", info.Quit, color: UIStyle.Warn, fontSize: UIStyle.Body);
        quit.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -120).WithSize(400, 110);
        foreach (var b in new[] { read, accept, quit }) b.ClickSound = "state_ui_click";
        panel.PrimaryButton = accept;
        var time = privacy.AddLabel("NetTime", "", UIStyle.Body - 16, color: UIStyle.InkSoft);
        time.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -40).WithSize(600, 50);
        time.GameObject.AddComponent<NetTime>().textTime = time;

        // A sibling of the privacy panel inside the same card, with its title in the same place,
        // so the two are meant to take turns. It can be seen only while UserPanel is active too.
        var permissions = card.AddView("Permissions");
        var ptitle = permissions.AddLabel("Title", "PERMISSIONS", UIStyle.Button + 8, bold: true, color: UIStyle.Ink);
        ptitle.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 70).WithSize(840, 100);
        var ptext = permissions.AddLabel("Text", PERMISSIONS_TEXT, UIStyle.Body, color: UIStyle.InkSoft);
        ptext.Rect().Anchors(new(0, 0), new(1, 0)).WithPivot(0.5f, 0).At(0, 260).WithSize(-120, 400);
        var allow = permissions.AddButton("AllowButton", "ALLOW", info.PermissionsButton, color: UIStyle.Play, fontSize: UIStyle.Button);
        allow.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -260).WithSize(640, 160);
        allow.ClickSound = "state_ui_click";
        permissions.PrimaryButton = allow;
        // Switched off separately from its parent, otherwise activating UserPanel would bring up
        // both texts at once. With the panel off as well, the notice alone is active at the start.
        permissions.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);

        info.UserPanel = panel;
        info.privacyPanel = privacy;
        info.Permissions = permissions;
        // One object under two keys, so asking for UserInfo or for ILaunchGate gives the same
        // instance. Both come before InjectTree, so that components in the tree can receive it,
        // and Attach is last, so that they wake with their dependencies set.
        scene.Services.Register(info);
        scene.Services.Register<ILaunchGate>(info);
        scene.Services.InjectTree(canvas);
        scene.Attach(canvas);
        return info;
    }

    private static (View notice, GameObject slider) BuildNotice(GameObject canvas)
    {
        var view = canvas.AddView("HealthNotice", ViewAnimation.Fade);
        view.AddImage("Background", UIBuild.WhiteSprite, Color.FromHex("#F5EFE3")).Rect().Stretch();
        var column = view.AddColumn("Column");
        var title = column.AddLabel("Title", "HEALTHY GAMING", UIStyle.Title - 20, bold: true, color: UIStyle.Ink);
        title.Rect().AnchorAt(0.5f, 0.5f).At(0, -260).WithSize(1000, 140);
        var body = column.AddLabel("Text", NOTICE_TEXT, UIStyle.Body + 4, color: UIStyle.InkSoft);
        body.Rect().AnchorAt(0.5f, 0.5f).At(0, -30).WithSize(880, 300);
        var slider = column.AddSlider("LaunchSlider", withHandle: false, fillColor: UIStyle.Accent);
        slider.Rect().AnchorAt(0.5f, 0.5f).At(0, 220).WithSize(600, 28);
        // Takes its duration from UserInfo's own constant, so changing the notice's length there
        // changes the bar's pace with it.
        slider.GameObject.AddComponent<SliderFill>().Configure(slider, UserInfo.NOTICE_SECONDS);
        return (view, slider.GameObject);
    }
}

/// <summary>Fills a slider from 0 to 1 over a time (the launch screen's bar over the health notice).</summary>
public sealed class SliderFill : Component
{
    [Configured] private Slider? _slider;
    [Configured] private float _seconds = 1f;

    public void Configure(Slider slider, float seconds)
    {
        _slider = slider;
        _seconds = seconds;
    }

    protected override void Update()
    {
        // Progress lives in the slider's Value, so filling continues from whatever it holds. With
        // 4 seconds, a frame of 0.5 adds 0.125, and eight such frames fill the bar; Min stops the
        // last step from passing 1. A duration of zero or less leaves the slider untouched instead
        // of dividing by it.
        if (_slider != null && _seconds > 0) _slider.Value = Math.Min(1f, _slider.Value + Time.DeltaTime / _seconds);
    }
}
