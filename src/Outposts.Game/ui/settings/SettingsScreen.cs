using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The settings screen over the menu, opened with the gear on the menu's top bar: the switches for sound, music
/// and vibration, the window's settings where the host has a window, the keys panel, the privacy view and the
/// version. Also builds the privacy view and the keys panel it opens.
/// </summary>
public static class SettingsScreen
{
    public const string VIEW = "SettingsView";
    public const string PRIVACY_VIEW = "PrivacyView";
    public const string KEYS_VIEW = "KeysView";
    public const float CardWidth = 900f;

    /// <summary>The gear at the left end of the menu's top bar (the graph binds it to "OpenSettings").</summary>
    public static Button BuildGearButton(Image topBar)
    {
        var gear = topBar.AddButton("SettingsButton", color: Color.FromHex("#EEF1F6"));
        gear.Rect().AnchorAt(0, 0.5f).At(16, 0).WithSize(104, 104).InLandscape(p => p.WithSize(96, 96));
        var icon = gear.AddImage("Icon", "icon.gear", UIStyle.Ink);
        icon.Rect().AnchorAt(0.5f, 0.5f).WithSize(72, 72);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return gear;
    }

    public static UISettings Build(GameObject canvas)
    {
        var holder = canvas.AddChild("Settings", stretch: true);
        var settings = holder.AddComponent<UISettings>();
        var (view, card) = Card(holder, VIEW, "SETTINGS");

        // The rows, top to bottom. A new setting is one line here (see SettingRows).
        var sound = SwitchRow(card, "SoundRow", "SOUND", "icon.sound", settings.ToggleSound);
        var music = SwitchRow(card, "MusicRow", "MUSIC", "icon.music", settings.ToggleMusic);
        var vibration = SwitchRow(card, "VibrationRow", "VIBRATION", "icon.vibration", settings.ToggleVibro);
        SettingRows.Choice(card, "SendRow", "SEND", null, PlayerSettingRows.Send);
        SettingRows.Toggle(card, "PatternsRow", "PATTERNS", null, PlayerSettingRows.Patterns);
        SettingRows.Toggle(card, "FullScreenRow", "FULL SCREEN", null, WindowSettings.FullScreen);
        SettingRows.Choice(card, "WindowRow", "WINDOW", null, WindowSettings.WindowSize);
        SettingRows.ButtonRow(card, "KeysRow", "KEYS", UIStyle.Accent);
        SettingRows.ButtonRow(card, "PrivacyRow", "PRIVACY", UIStyle.Accent).Clicked += settings.OnPrivacyClicked;

        var version = card.AddLabel("VersionText", "", UIStyle.Body - 6, color: UIStyle.InkSoft);
        version.Rect().WithSize(SettingRows.Width, 64);
        settings.Configure(sound, music, vibration, version);

        BuildPrivacy(canvas);
        BuildKeys(canvas);
        return settings;
    }

    private static UISettingToggle SwitchRow(GameObject card, string name, string title, string icon, Action toggle)
    {
        var (_, button, switchToggle) = SettingRows.SwitchRow(card, name, title, icon);
        button.Clicked += toggle;
        return switchToggle;
    }

    /// <summary>
    /// A view with the dim over everything and a card that grows with its rows (a vertical list), a title on top and
    /// a close button in its corner; its object is "Card", its close button "Card/CloseButton" (Enter presses it).
    /// </summary>
    private static (View view, GameObject card) Card(GameObject parent, string viewName, string title, float width = CardWidth)
    {
        var view = parent.AddView(viewName);
        view.AddImage("Dim", UIBuild.WhiteSprite, UIStyle.Dim).Rect().Stretch();
        var card = view.AddPanel("Card", width, 600, color: UIStyle.Card);
        var list = card.GameObject.AddLayout<VerticalLayout>(spacing: 16, padding: new Padding(50, 40, 50, 40));
        list.FitContent = true;
        list.ChildAlignment = new Vector2(0.5f, 0);
        var heading = card.AddLabel("Title", title, UIStyle.Title - 20, bold: true, color: UIStyle.Accent);
        heading.Rect().WithSize(SettingRows.Width, 130);
        heading.AutoSize = true;
        heading.Wrap = false;

        var close = card.AddButton("CloseButton", color: Color.FromHex("#EEF1F6"));
        close.Rect().AnchorAt(1, 0).At(-24, 24).WithSize(96, 96);
        close.GameObject.LayoutSize().IgnoreLayout = true;
        var icon = close.AddImage("Icon", "icon.close", UIStyle.Ink);
        icon.Rect().AnchorAt(0.5f, 0.5f).WithSize(56, 56);
        icon.RaycastTarget = false;
        view.PrimaryButton = close;
        return (view, card.GameObject);
    }

    /// <summary>The privacy view: the question, the two documents, accept and decline; its back button shows only from the settings.</summary>
    private static void BuildPrivacy(GameObject canvas)
    {
        var holder = canvas.AddChild("Privacy", stretch: true);
        var privacy = holder.AddComponent<UIPrivacyView>();
        var (view, card) = Card(holder, PRIVACY_VIEW, "PRIVACY");
        var back = card.Transform.Find("CloseButton")!.GameObject;

        var text = card.AddLabel("Text",
            "Outposts keeps your progress and settings on this computer. Please read how your data is handled and accept to play.",
            UIStyle.Body, color: UIStyle.Ink);
        text.Rect().WithSize(SettingRows.Width, 230);
        var policy = QuietRow(card, "PolicyButton", "PRIVACY POLICY");
        var terms = QuietRow(card, "TermsButton", "TERMS OF USE");
        var accept = SettingRows.ButtonRow(card, "AcceptRow", "ACCEPT", UIStyle.Play);
        accept.Rect().WithSize(620, 140);
        accept.Transform.Parent!.GameObject.Rect().WithSize(SettingRows.Width, 150);
        var decline = QuietRow(card, "DeclineButton", "DECLINE AND QUIT");

        view.PrimaryButton = accept;
        back.GetComponent<Button>()!.Clicked += privacy.OnExitClick;
        policy.Clicked += privacy.OnPrivacyClick;
        terms.Clicked += privacy.OnTermClick;
        accept.Clicked += privacy.OnAcceptClick;
        decline.Clicked += privacy.AcceptClick;
        privacy.Configure(view, back);
    }

    private static Button QuietRow(GameObject card, string name, string caption)
    {
        var button = card.AddButton(name, caption, color: Color.Clear, fontSize: UIStyle.Body);
        button.Rect().WithSize(SettingRows.Width, 84);
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        label.Color = UIStyle.Accent;
        label.OutlineWidth = 0f;
        return button;
    }

    /// <summary>The keys panel: every shortcut of <see cref="KeyboardShortcuts"/>, two columns in landscape.</summary>
    private static void BuildKeys(GameObject canvas)
    {
        var (_, card) = Card(canvas, KEYS_VIEW, "KEYS", width: 980);
        card.Rect().InLandscape(p => p.WithSize(1820, 600));
        // The list takes the card's width: one column in portrait, two in landscape.
        var grid = card.AddChild("Shortcuts");
        grid.Rect().WithSize(880, 100);
        var layout = grid.AddLayout<GridLayout>(spacing: 40);
        layout.CellSize = new Vector2(820, 96);
        layout.RowSpacing = 8;
        layout.FitContent = true;
        layout.ChildAlignment = new Vector2(0.5f, 0);
        for (var i = 0; i < KeyboardShortcuts.All.Count; i++)
        {
            var shortcut = KeyboardShortcuts.All[i];
            var line = grid.AddChild("Shortcut" + i);
            var keys = line.AddLabel("Keys", shortcut.Keys, 36, bold: true, color: UIStyle.Ink, alignment: TextAlignment.Left);
            keys.Rect().AnchorAt(0, 0.5f).WithSize(300, 96);
            keys.AutoSize = true;
            var does = line.AddLabel("Does", shortcut.Does, 34, color: UIStyle.InkSoft, alignment: TextAlignment.Left);
            does.Rect().AnchorAt(1, 0.5f).WithSize(500, 96);
            does.AutoSize = true;
            if (shortcut.DeveloperOnly) line.AddComponent<DeveloperOnly>();
        }
    }
}

/// <summary>Hides its object unless the developer's shortcuts are on (<c>--dev</c>).</summary>
public sealed class DeveloperOnly : Component
{
    [Inject(Optional = true)] private DeveloperSettings? _developer = null;

    protected override void Awake()
    {
        if (_developer is not { IsDeveloper: true }) GameObject.SetActive(false);
    }
}
