namespace Outposts.Engine;

/// <summary>
/// Keeps the keyboard's focus in sight in a <see cref="ScrollArea"/>: when the ring moves onto an element of the
/// area's content, the content scrolls so that element stands in the middle of the window (as far as the content
/// allows). The rows beside it then show, so the arrow keys reach them too; the wheel and the finger still scroll
/// freely until the ring moves again.
/// </summary>
public sealed class ScrollToFocus : Component
{
    private ScrollArea? _scroll;
    private Selectable? _last;

    protected internal override void Awake() => _scroll = GetComponent<ScrollArea>();

    protected internal override void LateUpdate()
    {
        var ui = UISystem.Find(Scene);
        if (_scroll?.Content == null || ui == null || !ui.IsFocusRingVisible)
        {
            _last = null;
            return;
        }
        var focused = ui.Focused;
        if (focused == _last) return;
        _last = focused;
        var target = focused?.GetComponent<RectTransform>();
        if (target == null || !target.Transform.IsChildOf(_scroll.Content.Transform)) return;

        var window = GameObject.Rect();
        var offset = window.CanvasToLocal(target.WorldCenter) - window.Size * 0.5f;
        var overflow = _scroll.Overflow;
        var position = _scroll.NormalizedPosition;
        if (_scroll.Vertical && overflow.Y > 0) position.Y += offset.Y / overflow.Y;
        if (_scroll.Horizontal && overflow.X > 0) position.X += offset.X / overflow.X;
        _scroll.NormalizedPosition = position;
    }
}
