using System.Collections;
using Outposts.Engine;
using Outposts.Game;

namespace Nolt;

/// <summary>
/// A short message in a dark pill near the bottom of the screen that the player need not answer. It shows for
/// <see cref="LONG_SECONDS"/> of real time (so also while the game is paused) and never takes a press; a new
/// text replaces the one shown and starts its time again.
/// </summary>
public sealed class Toast : Component
{
    /// <summary>How long a long toast stays.</summary>
    public const float LONG_SECONDS = 3.5f;
    private const float Padding = 56f;

    [Configured] public View? View;
    [Configured] public Label? Text;
    [Configured] public RectTransform? Pill;
    private Routine? _timer;

    /// <summary>The text on screen, or null while no toast shows.</summary>
    public string? ShownText => View != null && View.IsShown && Text != null ? Text.Text : null;

    public void Show(string text)
    {
        if (View == null || Text == null) return;
        Text.Text = text;
        if (Pill != null)
        {
            var width = UISystem.Of(Scene).Measurer.Measure(text, Text.FontSize, Text.Bold) + 2 * Padding;
            Pill.WithSize(Math.Clamp(width, 320f, 980f), Pill.SizeDelta.Y);
        }
        View.Show();
        StopRoutine(_timer);
        _timer = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(LONG_SECONDS);
        View?.Hide();
        _timer = null;
    }

    /// <summary>Builds the toast under <paramref name="canvas"/> (hidden) and returns it.</summary>
    public static Toast Build(GameObject canvas)
    {
        var view = canvas.AddView("Toast", ViewAnimation.Fade);
        view.GetComponent<CanvasGroup>()!.BlocksPointer = false;
        var pill = view.AddImage("Pill", UIBuild.PanelSprite, new Color(0.12f, 0.13f, 0.16f, 0.9f), SpriteDrawMode.Stretched);
        pill.RaycastTarget = false;
        pill.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -60).WithSize(600, 120);
        var label = pill.AddLabel("Text", "", UIStyle.Body, color: Color.White);
        label.Rect().Stretch(24, 8, 24, 8);
        label.Wrap = false;
        label.AutoSize = true;
        view.GameObject.SetActive(false);
        var toast = canvas.AddComponent<Toast>();
        toast.View = view;
        toast.Text = label;
        toast.Pill = pill.Rect();
        return toast;
    }
}
