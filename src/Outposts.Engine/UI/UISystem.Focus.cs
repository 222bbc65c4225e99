using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Keyboard navigation of a scene's UI. The candidates are the navigable selectables that can be pressed right now:
/// active, interactable, visible and not covered by another element at their centre (a panel over the menu takes
/// the menu's buttons out). Tab and Shift+Tab walk them in drawing order, the arrow keys move to the nearest one in
/// that direction, Enter or Space press the focused one; with no ring shown Enter presses the primary button of the
/// topmost shown view (<see cref="View.PrimaryButton"/>). The ring appears with the first navigation key and goes
/// with the next press of the pointer. A view that comes up with a primary button takes the focus, and while the
/// ring is up and its button goes away (the screen changed) it moves to the new screen's primary button. A key
/// presses only a button that was in the last picture drawn, never one of a screen that came up in the same frame.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Reference pixels between an element and its focus ring.</summary>
    public const float FocusRingPadding = 14f;

    private readonly List<Selectable> _candidates = [];
    private Selectable? _focused;
    private Selectable? _lastPrimary;
    private bool _ringShown;
    // Draws made so far (the layout that emits counts them): see Selectable.DrawnIn.
    private int _draws;
    private Image? _ring;

    /// <summary>The element Enter and Space press when the ring is shown, if any.</summary>
    public Selectable? Focused => _focused;

    /// <summary>True while the ring is drawn around <see cref="Focused"/>.</summary>
    public bool IsFocusRingVisible => _ringShown && _focused != null;

    /// <summary>
    /// Whether the keys act on this scene's UI; a host turns it off while another scene's screen covers this one
    /// (the pointer and the ring are not affected).
    /// </summary>
    public bool KeyboardEnabled { get; set; } = true;

    /// <summary>The ring's look: sprite, colour (a detached image, never in a scene).</summary>
    public Image FocusRing
    {
        get
        {
            if (_ring != null) return _ring;
            _ring = new GameObject("FocusRing").AddComponent<Image>();
            _ring.Sprite = UIBuild.FocusSprite;
            _ring.DrawMode = SpriteDrawMode.Stretched;
            _ring.Color = new Color(1f, 0.74f, 0.16f);
            return _ring;
        }
    }

    /// <summary>The selectables the keys can reach now, in drawing order (as of this frame's input step).</summary>
    public IReadOnlyList<Selectable> FocusCandidates => _candidates;

    /// <summary>Moves the focus to <paramref name="selectable"/> (null clears it) and shows or hides the ring.</summary>
    public void Focus(Selectable? selectable, bool showRing = true)
    {
        _focused = selectable;
        _ringShown = showRing && selectable != null;
    }

    /// <summary>The primary button of the topmost shown view that can be pressed now, or null.</summary>
    public Selectable? PrimaryCandidate()
    {
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var c = _candidates[i];
            var view = c.GetComponentInParent<View>();
            while (view != null)
            {
                if (view.PrimaryButton == c && view.IsShown) return c;
                view = view.Transform.Parent?.GameObject.GetComponentInParent<View>();
            }
        }
        return null;
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes);
        for (var i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            var s = n.Interactive;
            // A selectable is listed once, at its own rectangle (its children's nodes name it too).
            if (s == null || !n.Blocks || n.Alpha <= 0.01f || !ReferenceEquals(s.GameObject, n.Rect.GameObject)) continue;
            if (!s.Navigable || !s.IsInteractableInTree || !s.IsActiveAndEnabled) continue;
            var center = n.Rect.WorldCenter;
            if (n.Clipped && !n.Clip.Contains(center)) continue;
            var hit = HitTest(center);
            // Under a screen of a scene above (a loading screen over the menu) a button takes no key either.
            if (hit >= 0 && nodes[hit].Interactive == s && !_scene.IsCoveredAt(CanvasToScreen(center))) _candidates.Add(s);
        }
    }

    private void RouteKeys()
    {
        var input = _scene.Input;
        if (input.TryGetFinger(0, out var finger) && finger.WentDown) _ringShown = false;
        CollectCandidates();
        if (_focused != null && (!_focused.IsAlive || !_candidates.Contains(_focused))) _focused = null;
        // A screen that comes up with a primary button of its own takes the focus, as a dialog does.
        var primary = PrimaryCandidate();
        if (primary != _lastPrimary)
        {
            _lastPrimary = primary;
            if (primary != null) _focused = primary;
        }
        if (!KeyboardEnabled) return;
        if (_focused == null && _ringShown) _focused = primary;

        if (input.KeyWentDown(Key.Tab)) Step(input.IsKeyDown(Key.Shift) ? -1 : 1);
        else if (input.KeyWentDown(Key.Left)) { if (!Adjust(-1)) Move(new Vector2(-1, 0)); }
        else if (input.KeyWentDown(Key.Right)) { if (!Adjust(1)) Move(new Vector2(1, 0)); }
        else if (input.KeyWentDown(Key.Up)) Move(new Vector2(0, -1));
        else if (input.KeyWentDown(Key.Down)) Move(new Vector2(0, 1));

        if (input.KeyWentDown(Key.Enter) || (input.KeyWentDown(Key.Space) && IsFocusRingVisible))
        {
            var target = IsFocusRingVisible ? _focused : PrimaryCandidate();
            // A button that was not on screen in the last picture is not pressed by a key: the screen came up in
            // this frame (another scene's answer to this very key, say) and the player has not seen it yet.
            if (target == null || target.DrawnIn != _draws || _draws == 0) return;
            // Keyboard use from here on: the ring shows, and follows into the next screen.
            _focused = target;
            _ringShown = true;
            Call(target, PointerCall.Click, target.GetComponent<RectTransform>()?.WorldCenter ?? default);
        }
    }

    /// <summary>Shows the ring where it would start, or moves it by <paramref name="by"/> in drawing order (wrapping).</summary>
    private void Step(int by)
    {
        if (_candidates.Count == 0) return;
        if (!_ringShown || _focused == null)
        {
            Focus(_focused ?? PrimaryCandidate() ?? _candidates[by > 0 ? 0 : _candidates.Count - 1]);
            return;
        }
        var i = _candidates.IndexOf(_focused);
        Focus(_candidates[((i + by) % _candidates.Count + _candidates.Count) % _candidates.Count]);
    }

    /// <summary>Moves the ring to the nearest candidate in <paramref name="direction"/> (canvas space, y down); stays at the edge.</summary>
    private void Move(Vector2 direction)
    {
        if (_candidates.Count == 0) return;
        if (!_ringShown || _focused == null)
        {
            Step(1);
            return;
        }
        var from = CenterOf(_focused);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == _focused) continue;
            var d = CenterOf(c) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            // Straight ahead beats nearer but off to the side.
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>Left and right change a focused slider's value by a tenth of its range (one for whole numbers).</summary>
    private bool Adjust(int sign)
    {
        if (!IsFocusRingVisible || _focused is not Slider slider) return false;
        var step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
        slider.Value += sign * step;
        return true;
    }

    private static Vector2 CenterOf(Selectable s) => s.GetComponent<RectTransform>()?.WorldCenter ?? default;

    /// <summary>The ring's draw command, on top of every canvas.</summary>
    private void EmitFocusRing()
    {
        var s = _focused;
        if (!_ringShown || s == null || !s.IsAlive || !s.IsActiveAndEnabled || !s.IsInteractableInTree) return;
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return;
        var ring = FocusRing;
        var size = rt.ComputedSize * rt.ComputedScale + new Vector2(2 * FocusRingPadding);
        var center = rt.WorldCenter;
        _commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Image,
            Rect = new UIRect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y),
            Rotation = rt.ComputedRotation,
            Color = ring.Color,
            Scale = Vector2.One,
            Sprite = ring.Sprite,
            DrawMode = ring.DrawMode,
            Fill = 1f,
            Source = ring,
        });
    }
}
