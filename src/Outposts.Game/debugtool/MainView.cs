using System.Numerics;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// A slim bar at one screen edge showing the widgets marked for it. Shown, its panel rests at (0, 0); slid away,
/// it rests one panel height (or width) beyond its edge, where only its handle still shows.
/// </summary>
public sealed class MainView : View
{
    public enum OrientationMode
    {
        Hor = 0,
        Vert = 1,
    }

    [Configured] private RectTransform? _content;
    [Configured] private OrientationMode _orientation;
    [Configured] private FullView? _fullView;
    [Configured] private bool _isReversed;
    [Configured] private ScrollArea? _scrollRect;
    [Configured] private RectTransform? _view;
    [Configured] private RectTransform? _child;
    [Configured] private float _animationDuration = 0.1f;
    [Configured] private GridLayout? _grid;
    private int _widgets;
    private TweenHandle _slide;

    public OrientationMode Orientation => _orientation;
    public bool IsReversed => _isReversed;
    public RectTransform? Panel => _child;
    public RectTransform? ContentRect => _content;
    public ScrollArea? ScrollRect => _scrollRect;
    public bool IsShown => _child != null && _child.GameObject.ActiveSelf;

    public void Configure(OrientationMode orientation, bool isReversed, FullView fullView, RectTransform view, RectTransform child,
        ScrollArea scrollRect, RectTransform content, GridLayout? grid = null, float animationDuration = 0.1f)
    {
        _orientation = orientation;
        _isReversed = isReversed;
        _fullView = fullView;
        _view = view;
        _child = child;
        _scrollRect = scrollRect;
        _content = content;
        _grid = grid;
        _animationDuration = animationDuration;
    }

    /// <summary>
    /// Where the panel rests when slid away: (0, height) for a horizontal bar and (width, 0) for a vertical one,
    /// with y up, negated for a reversed bar; returned in canvas terms (y down).
    /// </summary>
    public Vector2 HiddenPosition
    {
        get
        {
            if (_child == null) return Vector2.Zero;
            var up = _orientation == OrientationMode.Hor ? new Vector2(0, _child.SizeDelta.Y) : new Vector2(_child.SizeDelta.X, 0);
            if (_isReversed) up = -up;
            return new Vector2(up.X, -up.Y);
        }
    }

    protected override void Awake()
    {
        if (_child != null) _child.AnchoredPosition = HiddenPosition;
    }

    public override int WidgetsLen() => _widgets;

    public override void ShowFull()
    {
        TakeWidgets();
        _scrollRect?.GameObject.SetActive(true);
        SlideTo(Vector2.Zero);
    }

    // Slid away only the handle is on screen: the widgets' area is put to sleep once it is out of sight, so a
    // closed tool lays out and draws next to nothing.
    public override void ShowMinimal()
    {
        TakeWidgets();
        SlideTo(HiddenPosition)?.OnComplete(SleepContent);
    }

    private void SleepContent() => _scrollRect?.GameObject.SetActive(false);

    public override void Hide()
    {
        _slide.Kill();
        _child?.GameObject.SetActive(false);
    }

    private void TakeWidgets()
    {
        if (_child == null) return;
        _child.GameObject.SetActive(true);
        if (_fullView == null || _content == null) return;
        var widgets = _fullView.GetActiveOnMainWidgets();
        _widgets = widgets.Count;
        foreach (var w in widgets) w.AttachTo(_content.Transform);
        if (_grid == null) return;
        // A horizontal bar holds two rows; the content is as wide as its columns, so it scrolls sideways.
        var columns = Math.Max(1, (widgets.Count + 1) / 2);
        _grid.Columns = columns;
        var width = columns * _grid.CellSize.X + (columns - 1) * _grid.Spacing + _grid.Padding.Horizontal;
        _content.SizeDelta = new Vector2(width, _content.SizeDelta.Y);
    }

    private Tweener<Vector2>? SlideTo(Vector2 target)
    {
        if (_child == null) return null;
        _slide.Kill();
        var tween = _child.TweenAnchorPos(target, _animationDuration).SetEase(Ease.Linear).SetRealTime();
        _slide = tween;
        return tween;
    }
}
