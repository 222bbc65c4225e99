using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The match HUD's speed button (1×/2×, bottom left; F does the same) and the "PAUSED" cover that Space brings
/// over a running match, with RESUME as its primary button (Enter) and the keys it answers to.
/// </summary>
public static class PauseScreen
{
    public static void Build(View hud)
    {
        var speed = hud.AddButton("SpeedButton", "1×", color: Color.FromHex("#FFFFFFE6"), fontSize: UIStyle.Button - 4);
        speed.Rect().AnchorAt(0, 1).WithPivot(0, 1).At(40, -40).WithSize(150, 150);
        // F switches it; Enter and the focus ring leave it alone during a match.
        speed.Navigable = false;
        speed.ClickSound = SoundIds.UiClick;
        var caption = speed.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        caption.Color = UIStyle.Ink;
        caption.OutlineWidth = 0f;

        var cover = hud.AddChild("PausedCover", stretch: true);
        cover.AddImage("Dim", UIBuild.WhiteSprite, UIStyle.Dim).Rect().Stretch();
        var title = cover.AddLabel("Title", "PAUSED", UIStyle.Title, bold: true);
        title.Rect().AnchorAt(0.5f, 0.5f).At(0, -160).WithSize(900, 160);
        title.OutlineWidth = 6f;
        var resume = cover.AddButton("ResumeButton", "RESUME", color: UIStyle.Play, fontSize: UIStyle.Button);
        resume.Rect().AnchorAt(0.5f, 0.5f).At(0, 60).WithSize(560, 170);
        resume.ClickSound = SoundIds.UiClick;
        var hint = cover.AddLabel("Hint", "SPACE TO GO ON · ESC TO LEAVE", UIStyle.Body - 4, bold: true);
        hint.Rect().AnchorAt(0.5f, 0.5f).At(0, 220).WithSize(1000, 70);
        hint.OutlineWidth = 3f;
        cover.SetActive(false);
        hud.PrimaryButton = resume;

        var binder = hud.GameObject.AddComponent<UIMatchPause>();
        binder.Configure(caption, cover);
        speed.Clicked += binder.OnSpeedClick;
        resume.Clicked += binder.OnResumeClick;
    }
}

/// <summary>Shows the match's pause and speed on the HUD and passes its buttons on.</summary>
public sealed class UIMatchPause : Component
{
    [Inject(Optional = true)] private MatchPause? _pause = null;
    private Label? _speed;
    private GameObject? _cover;

    public void Configure(Label speed, GameObject cover)
    {
        _speed = speed;
        _cover = cover;
    }

    public void OnSpeedClick() => _pause?.ToggleSpeed();
    public void OnResumeClick() => _pause?.TogglePause();

    protected override void LateUpdate()
    {
        var paused = _pause is { IsPaused: true };
        if (_cover != null && _cover.ActiveSelf != paused) _cover.SetActive(paused);
        if (_speed != null) _speed.Text = _pause is { Speed: 2 } ? "2×" : "1×";
    }
}
