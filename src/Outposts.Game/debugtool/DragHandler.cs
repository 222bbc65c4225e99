using System.Numerics;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// Drags on a bar slide it: across a horizontal bar a step of more than <c>_threshold</c> away from the screen's
/// middle slides it out and one toward it slides it back, as the edge's bar reads them (y up, reversed bars the
/// other way); along x for a vertical bar.
/// </summary>
public sealed class DragHandler : Selectable
{
    [Configured] private float _threshold = 0.3f;
    private MainView? _view;
    private Window? _window;
    private Vector2 _last;

    protected override void Awake()
    {
        _view = GetComponentInParent<MainView>();
        _window = GetComponentInParent<Window>();
    }

    protected override void OnPress(Vector2 canvasPoint) => _last = canvasPoint;

    protected override void OnDrag(Vector2 canvasPoint)
    {
        Drag(canvasPoint - _last);
        _last = canvasPoint;
    }

    /// <summary>One drag step in canvas pixels (y down); true when it switched the mode.</summary>
    public bool Drag(Vector2 canvasDelta)
    {
        if (_view == null || _window == null) return false;
        var before = _window.CurrentScreenMode;
        // Canvas y grows downward; the rule reads y upward.
        var dx = canvasDelta.X;
        var dy = -canvasDelta.Y;
        if (_view.Orientation == MainView.OrientationMode.Hor)
        {
            if (MathF.Abs(dy) <= _threshold) return false;
            if (_view.IsReversed ? dy < 0 : dy > 0) _window.SwitchModeUp();
            else _window.SwitchModeDown();
        }
        else
        {
            if (MathF.Abs(dx) <= _threshold) return false;
            if (_view.IsReversed ? dx > 0 : dx < 0) _window.SwitchModeUp();
            else _window.SwitchModeDown();
        }
        return _window.CurrentScreenMode != before;
    }
}
