using System.Globalization;
using System.Text;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The screen the game shows instead of going on when its content is missing or broken: what is wrong, in which file,
/// line and column, and a QUIT button (Enter and Escape quit too). Opaque, above every other screen of its scene.
/// </summary>
public sealed class ErrorScreen : Component
{
    public const string TITLE = "THE GAME CANNOT GO ON";
    public const int SORT_ORDER = 1000;
    private const int SHOWN_FAULTS = 5;
    // Where the left column's centre sits across a landscape screen.
    private const float LandscapeColumn = 0.26f;

    /// <summary>The faults shown, in order.</summary>
    public IReadOnlyList<ContentFault> Faults { get; private set; } = [];

    /// <summary>Builds the screen in <paramref name="scene"/>; paths under <paramref name="contentRoot"/> are shown from it.</summary>
    public static ErrorScreen Show(Scene scene, string headline, IReadOnlyList<ContentFault> faults, string? contentRoot)
    {
        var canvas = scene.CreateCanvas("ErrorScreen", SORT_ORDER);
        var screen = canvas.AddComponent<ErrorScreen>();
        screen.Faults = faults;
        var view = canvas.AddView("ErrorView", ViewAnimation.Fade);
        view.AddImage("Background", UIBuild.WhiteSprite, Color.FromHex("#F5EFE3")).Rect().Stretch();

        var icon = view.AddImage("Icon", UIBuild.KnobSprite, UIStyle.Warn);
        // Portrait: one column. Landscape: what happened and QUIT on the left, the faults on the right.
        icon.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 170).WithSize(150, 150)
            .InLandscape(p => p.AnchorAt(LandscapeColumn, 0).WithPivot(0.5f, 0).At(0, 110));
        var mark = icon.AddLabel("Mark", "!", 110, bold: true);
        mark.Rect().Stretch();

        var title = view.AddLabel("Title", TITLE, UIStyle.Title - 30, bold: true, color: UIStyle.Ink);
        title.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 360).WithSize(1000, 120)
            .InLandscape(p => p.AnchorAt(LandscapeColumn, 0).WithPivot(0.5f, 0).At(0, 300).WithSize(860, 120));
        title.AutoSize = true;
        var lead = view.AddLabel("Headline", headline, UIStyle.Body, color: UIStyle.Ink);
        lead.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 500).WithSize(940, 130)
            .InLandscape(p => p.AnchorAt(LandscapeColumn, 0).WithPivot(0.5f, 0).At(0, 440).WithSize(800, 130));

        var card = view.AddImage("Details", UIBuild.PanelSprite, Color.White, SpriteDrawMode.Stretched);
        card.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 660).WithSize(980, 760)
            .InLandscape(p => p.Anchors(new(0.5f, 0), new(1, 1)).WithPivot(0.5f, 0.5f).At(-30, 0).WithSize(-100, -120));
        var details = card.AddLabel("Faults", Describe(faults, contentRoot), UIStyle.Body - 4, color: UIStyle.InkSoft, alignment: TextAlignment.Left);
        details.Rect().Stretch(40, 36, 40, 36);
        details.VerticalAlignment = VerticalAlignment.Top;
        details.AutoSize = true;
        details.MinFontSize = 22f;

        var hint = view.AddLabel("Hint", "Restore or reinstall the game's files, then start it again. Your progress is kept.",
            UIStyle.Body - 8, color: UIStyle.InkSoft);
        hint.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -300).WithSize(940, 120)
            .InLandscape(p => p.AnchorAt(LandscapeColumn, 1).WithPivot(0.5f, 1).At(0, -260).WithSize(800, 120));

        var quit = view.AddButton("QuitButton", "QUIT", color: UIStyle.Warn, fontSize: UIStyle.Button);
        quit.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -110).WithSize(560, 160)
            .InLandscape(p => p.AnchorAt(LandscapeColumn, 1).WithPivot(0.5f, 1).At(0, -80));
        quit.ClickSound = "state_ui_click";
        quit.Clicked += screen.Quit;
        view.PrimaryButton = quit;
        return screen;
    }

    /// <summary>One paragraph per fault: where (file, line, column) and what; the rest counted.</summary>
    public static string Describe(IReadOnlyList<ContentFault> faults, string? contentRoot)
    {
        var text = new StringBuilder();
        for (var i = 0; i < faults.Count && i < SHOWN_FAULTS; i++)
        {
            var f = faults[i];
            if (i > 0) text.Append("\n\n");
            if (f.File.Length > 0)
            {
                // Where in ink, what in the softer body colour.
                text.Append("<color=#2B2F3A>").Append(Shorten(f.File, contentRoot));
                if (f.HasPosition)
                    text.Append(CultureInfo.InvariantCulture, $", line {f.Line}, column {f.Column}");
                text.Append("</color>\n");
            }
            text.Append(f.Message);
        }
        if (faults.Count > SHOWN_FAULTS)
            text.Append(CultureInfo.InvariantCulture, $"\n\n… and {faults.Count - SHOWN_FAULTS} more in outposts.log");
        return text.ToString();
    }

    /// <summary>A file inside the content folder from that folder on ("content/levels/…"); anything else as it is.</summary>
    private static string Shorten(string file, string? contentRoot)
    {
        if (contentRoot == null || !Path.IsPathRooted(file)) return file;
        var root = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(root);
        var full = Path.GetFullPath(file);
        return parent != null && full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetRelativePath(parent, full) : file;
    }

    private bool _updatedBefore;

    // Escape is "back", and there is nowhere to go back to. Not the press that led here, though (another scene
    // answered it earlier in the frame the screen came up in): only one made once the screen has been shown.
    protected override void Update()
    {
        if (_updatedBefore && Scene.Input.BackPressed) Quit();
        _updatedBefore = true;
    }

    public void Quit() => Scene.Platform.Quit();
}
