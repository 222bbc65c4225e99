using Outposts.Engine;
using Outposts.Game;

namespace Nolt;

/// <summary>What a full-screen placeholder stands for.</summary>
public enum AdKind
{
    Rewarded,
    Interstitial,
    FullScreen,
}

/// <summary>
/// The desktop's stand-in for the publisher's ads, in its own canvas over everything: a full-screen card
/// labelled "Advertisement" that counts down <see cref="COUNTDOWN_SECONDS"/> of real time and then offers its
/// close button (Escape closes it early), with the game paused while it shows; and a labelled banner strip at
/// the bottom edge, which the game's screens and camera leave free.
/// </summary>
public sealed class AdPlaceholder : Component
{
    public const float COUNTDOWN_SECONDS = 5f;
    /// <summary>Height of the banner strip in reference pixels.</summary>
    public const float BANNER_HEIGHT = 120f;
    public const int SortOrder = 300;
    // Real time sums of 1/60 land a hair either side of whole seconds.
    private const float Tolerance = 1e-4f;

    [Configured] public View? FullScreen;
    [Configured] public Label? KindLabel;
    [Configured] public Label? AboutLabel;
    [Configured] public GameObject? Countdown;
    [Configured] public Label? CountdownLabel;
    [Configured] public Label? HintLabel;
    [Configured] public Button? CloseButton;
    [Configured] public GameObject? Banner;

    private Action<AdKind, string, bool>? _finished;
    private Action<AdKind, string>? _watched;
    private AdKind _kind;
    private string _position = "";
    private float _remaining;
    private bool _counting;

    /// <summary>The kind on screen, or null.</summary>
    public AdKind? Showing => FullScreen != null && FullScreen.IsShown ? _kind : null;

    /// <summary>Seconds left of the countdown (0 once the close button shows).</summary>
    public float Remaining => _counting ? _remaining : 0f;

    public bool IsBannerShown => Banner != null && Banner.ActiveSelf;

    /// <param name="watched">Runs when the countdown ends (the ad was watched to the end).</param>
    /// <param name="finished">Runs when the placeholder closes: true after the countdown, false when closed early.</param>
    public void Bind(Action<AdKind, string> watched, Action<AdKind, string, bool> finished)
    {
        _watched = watched;
        _finished = finished;
    }

    /// <summary>Shows the full-screen placeholder; false when one already shows.</summary>
    public bool Show(AdKind kind, string position)
    {
        if (FullScreen == null || Showing != null) return false;
        _kind = kind;
        _position = position;
        _remaining = COUNTDOWN_SECONDS;
        _counting = true;
        if (KindLabel != null) KindLabel.Text = kind switch
        {
            AdKind.Rewarded => "REWARDED VIDEO",
            AdKind.Interstitial => "INTERSTITIAL",
            _ => "FULL-SCREEN VIDEO",
        };
        if (AboutLabel != null) AboutLabel.Text = kind switch
        {
            AdKind.Rewarded => "Stands in for the publisher's video ad on this computer. Watch it to the end to get your reward.",
            AdKind.Interstitial => "Stands in for the publisher's interstitial ad on this computer.",
            _ => "Stands in for the publisher's full-screen video on this computer.",
        };
        if (HintLabel != null) HintLabel.Text = kind == AdKind.Rewarded ? "Esc closes it early, without the reward" : "Esc closes it early";
        Countdown?.SetActive(true);
        ShowCount();
        CloseButton?.GameObject.SetActive(false);
        FullScreen.Show();
        Scene.Services.Resolve<GamePause>()?.Pause(this, Scene);
        return true;
    }

    public void ShowBanner()
    {
        if (Banner == null) return;
        Banner.SetActive(true);
        Scene.Screen.BottomInset = BANNER_HEIGHT;
    }

    protected override void Update()
    {
        if (Showing == null) return;
        if (_counting)
        {
            _remaining -= Time.UnscaledDeltaTime;
            if (_remaining <= Tolerance) EndCountdown();
            else ShowCount();
        }
        if (Scene.Input.BackPressed) Close();
    }

    private void ShowCount()
    {
        if (CountdownLabel != null) CountdownLabel.Text = ((int)MathF.Ceiling(_remaining - Tolerance)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void EndCountdown()
    {
        _counting = false;
        _remaining = 0;
        Countdown?.SetActive(false);
        if (HintLabel != null) HintLabel.Text = _kind == AdKind.Rewarded ? "Reward earned. Close the ad to go on." : "You can close the ad now.";
        CloseButton?.GameObject.SetActive(true);
        _watched?.Invoke(_kind, _position);
    }

    /// <summary>Closes the full-screen placeholder: early while it still counts down.</summary>
    public void Close()
    {
        if (FullScreen == null || Showing == null) return;
        var watched = !_counting;
        _counting = false;
        FullScreen.Hide();
        Scene.Services.Resolve<GamePause>()?.Resume(this);
        _finished?.Invoke(_kind, _position, watched);
    }

    /// <summary>Builds the placeholder's canvas in <paramref name="scene"/>, everything hidden.</summary>
    public static AdPlaceholder Build(Scene scene)
    {
        var canvas = scene.CreateCanvas("AdPlaceholder", SortOrder);
        canvas.GetComponent<Canvas>()!.IgnoresInsets = true;

        var banner = canvas.AddImage("Banner", UIBuild.WhiteSprite, Color.FromHex("#2B2F3A"));
        banner.Rect().Anchors(new(0, 1), new(1, 1)).WithPivot(0.5f, 1).WithSize(0, BANNER_HEIGHT);
        var bannerBadge = banner.AddImage("Badge", UIBuild.PanelSprite, UIStyle.Gold, SpriteDrawMode.Stretched);
        bannerBadge.Rect().AnchorAt(0, 0.5f).WithPivot(0, 0.5f).At(28, 0).WithSize(96, 60);
        bannerBadge.AddLabel("Text", "AD", 36, bold: true, color: UIStyle.Ink).Rect().Stretch();
        var bannerText = banner.AddLabel("Text", "Advertisement · banner placeholder", 40, color: Color.White, alignment: TextAlignment.Left);
        bannerText.Rect().Stretch(150, 10, 28, 10);
        bannerText.AutoSize = true;
        bannerText.Wrap = false;
        banner.GameObject.SetActive(false);

        var view = canvas.AddView("AdFullScreen", ViewAnimation.Fade);
        view.AddImage("Backdrop", UIBuild.WhiteSprite, Color.FromHex("#1C2030")).Rect().Stretch();
        var badge = view.AddImage("Badge", UIBuild.PanelSprite, UIStyle.Gold, SpriteDrawMode.Stretched);
        badge.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(40, 40).WithSize(120, 70);
        badge.AddLabel("Text", "AD", 40, bold: true, color: UIStyle.Ink).Rect().Stretch();

        // Laid out down the portrait canvas; a landscape one is 1080 tall, and the column would shrink to 56 % of
        // its size: there the same elements come closer together at full size instead.
        var column = view.AddColumn("Column");
        column.Rect().InLandscape(p => p.WithSize(UISystem.ReferenceResolution.X, UISystem.LandscapeReference.Y));
        var title = column.AddLabel("Title", "Advertisement", UIStyle.Title, bold: true, color: Color.White);
        title.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 380).WithSize(1000, 150).InLandscape(p => p.At(0, 70));
        var kind = column.AddLabel("Kind", "", 56, bold: true, color: UIStyle.Gold);
        kind.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 540).WithSize(1000, 80).InLandscape(p => p.At(0, 225));
        var about = column.AddLabel("About", "", UIStyle.Body, color: Color.FromHex("#C9CEDA"));
        about.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 650).WithSize(900, 180).InLandscape(p => p.At(0, 310).WithSize(1000, 130));

        var countdown = column.AddChild("Countdown");
        countdown.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 930).WithSize(300, 300).InLandscape(p => p.At(0, 460).WithSize(250, 250));
        countdown.AddImage("Ring", UIBuild.KnobSprite, UIStyle.Accent).Rect().Stretch();
        var count = countdown.AddLabel("Seconds", "5", 150, bold: true, color: Color.White);
        count.Rect().Stretch();
        var hint = column.AddLabel("Hint", "", 40, color: Color.FromHex("#9AA1B2"));
        hint.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 1290).WithSize(1000, 70).InLandscape(p => p.At(0, 730));

        var close = column.AddButton("CloseButton", "CLOSE", color: UIStyle.Play, fontSize: UIStyle.Button);
        close.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -300).WithSize(560, 160).InLandscape(p => p.At(0, -70));
        close.ClickSound = "state_ui_click";
        view.PrimaryButton = close;
        close.GameObject.SetActive(false);
        view.GameObject.SetActive(false);

        var placeholder = canvas.AddComponent<AdPlaceholder>();
        placeholder.FullScreen = view;
        placeholder.KindLabel = kind;
        placeholder.AboutLabel = about;
        placeholder.Countdown = countdown;
        placeholder.CountdownLabel = count;
        placeholder.HintLabel = hint;
        placeholder.CloseButton = close;
        placeholder.Banner = banner.GameObject;
        close.Clicked += placeholder.Close;
        return placeholder;
    }
}
