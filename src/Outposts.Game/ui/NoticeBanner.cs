using System.Collections;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A banner across the top of the screen for what the player must know but need not answer (a save that failed,
/// another copy of the game on the same saves): it takes the scene's <see cref="PlayerNotices"/> one at a time, fades
/// each in, keeps it for <see cref="SHOW_SECONDS"/> of real time and fades it out. It never takes a press, so what is
/// under it keeps working.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float SHOW_SECONDS = 6f;
    public const int SORT_ORDER = 1100;

    [Configured] private View? _view;
    [Configured] private Label? _text;
    private Routine? _showing;

    /// <summary>The notice on screen, or null.</summary>
    public string? ShownText => _showing != null && _text != null ? _text.Text : null;

    public static NoticeBanner Build(Scene scene)
    {
        var canvas = scene.CreateCanvas("Notices", SORT_ORDER);
        var view = canvas.AddView("NoticeView", ViewAnimation.Fade);
        view.GetComponent<CanvasGroup>()!.BlocksPointer = false;
        var card = view.AddImage("Card", UIBuild.PanelSprite, UIStyle.Gold, SpriteDrawMode.Stretched);
        card.RaycastTarget = false;
        card.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 30).WithSize(1020, 190);
        var mark = card.AddImage("Mark", UIBuild.KnobSprite, UIStyle.Ink);
        mark.RaycastTarget = false;
        mark.Rect().AnchorAt(0, 0.5f).WithPivot(0, 0.5f).At(34, 0).WithSize(76, 76);
        mark.AddLabel("Sign", "!", 56, bold: true, color: UIStyle.Gold).Rect().Stretch();
        var text = card.AddLabel("Text", "", UIStyle.Body - 6, color: UIStyle.Ink, alignment: TextAlignment.Left);
        text.Rect().Stretch(136, 18, 36, 18);
        text.AutoSize = true;
        text.MinFontSize = 24f;
        view.GameObject.SetActive(false);

        var banner = canvas.AddComponent<NoticeBanner>();
        banner._view = view;
        banner._text = text;
        return banner;
    }

    protected override void Update()
    {
        if (_showing == null && Scene.Notices.TryTake(out var text)) _showing = StartRoutine(Show(text));
    }

    private IEnumerator Show(string text)
    {
        if (_view == null || _text == null)
        {
            Log.Warning(nameof(NoticeBanner), text);
            _showing = null;
            yield break;
        }
        _text.Text = text;
        _view.Show();
        yield return Wait.RealSeconds(SHOW_SECONDS);
        _view.Hide();
        while (_view.IsAnimating) yield return null;
        _showing = null;
    }
}
