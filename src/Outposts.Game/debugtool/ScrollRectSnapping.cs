using System.Collections;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// Lets a bar's scroll area come to rest on whole steps: after a drag, and when enabled, the position moves
/// linearly (game time) to the nearest snap point. Positions are the area's own: 0 shows the content's start.
/// </summary>
public sealed class ScrollRectSnapping : DebugToolBehaviour
{
    [Configured] private float _snappingDuration = 0.1f;
    private ScrollArea? _scroll;
    private MainView? _view;
    private TweenHandle _snap;

    protected override void Awake()
    {
        _scroll = GetComponent<ScrollArea>();
        _view = GetComponentInParent<MainView>();
        if (_scroll != null) _scroll.DragEnded += Snap;
    }

    protected override void OnEnable() => Snap();

    protected override void Start() => StartRoutine(ScrollToStart());

    private IEnumerator ScrollToStart()
    {
        yield return Wait.Seconds(0.2f);
        _snap.Kill();
        if (_scroll != null) SetPosition(0f);
    }

    /// <summary>
    /// The snap point nearest to <paramref name="position"/>: with n widgets on a vertical bar (columns, half of
    /// them rounded to even, on a horizontal one) the points are i / (n − 2) for i = 0 … n − 2, or 0 below 3; a tie
    /// goes to the lower point.
    /// </summary>
    public static float SnapPoint(int widgets, bool vertical, float position)
    {
        var n = vertical ? widgets : (int)MathF.Round(widgets / 2f, MidpointRounding.ToEven);
        if (n < 3) return 0f;
        var best = 0f;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= n - 2; i++)
        {
            var p = i / (float)(n - 2);
            var d = MathF.Abs(p - position);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    public void Snap()
    {
        if (_scroll == null || _view == null) return;
        var vertical = _view.Orientation == MainView.OrientationMode.Vert;
        var target = SnapPoint(_view.WidgetsLen(), vertical, Position);
        _snap.Kill();
        _snap = Scene.Tweens.To(this, static o => ((ScrollRectSnapping)o).Position,
            static (o, v) => ((ScrollRectSnapping)o).SetPosition(v), target, _snappingDuration).SetEase(Ease.Linear).SetTarget(this);
    }

    private float Position
    {
        get
        {
            if (_scroll == null || _view == null) return 0f;
            return _view.Orientation == MainView.OrientationMode.Vert ? _scroll.VerticalPosition : _scroll.HorizontalPosition;
        }
    }

    private void SetPosition(float v)
    {
        if (_scroll == null || _view == null) return;
        if (_view.Orientation == MainView.OrientationMode.Vert) _scroll.VerticalPosition = v;
        else _scroll.HorizontalPosition = v;
    }
}
