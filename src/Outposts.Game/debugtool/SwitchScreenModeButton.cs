using System.Numerics;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// The bar's handle. A short press slides the bar in or out; holding it longer than <c>_longTapThreshold</c> (real
/// time) opens the full view, and that press ends there. Drags on it go to the bar's drag handler.
/// </summary>
public sealed class SwitchScreenModeButton : Selectable
{
    [Configured] private float _longTapThreshold = 0.5f;
    private Window? _window;
    private DragHandler? _drag;
    private float _pressedAt;
    private bool _held;
    private bool _isLong;
    private bool _dragged;
    private Vector2 _last;
    private Vector2 _start;

    public bool IsLongPress => _isLong;

    protected override void Awake()
    {
        _window = GetComponentInParent<Window>();
        _drag = GetComponentInParent<DragHandler>();
    }

    protected override void OnPress(Vector2 canvasPoint)
    {
        _pressedAt = Scene.Time.RealTime;
        _held = true;
        _isLong = false;
        _dragged = false;
        _last = canvasPoint;
        _start = canvasPoint;
    }

    protected override void Update()
    {
        if (!_held || _isLong || Scene.Time.RealTime - _pressedAt <= _longTapThreshold) return;
        _isLong = true;
        _window?.SwitchMode(Window.ScreenMode.Full);
    }

    protected override void OnDrag(Vector2 canvasPoint)
    {
        var delta = canvasPoint - _last;
        _last = canvasPoint;
        // A press that travelled, or slid the bar, was a drag: its release is no click.
        if ((_drag != null && _drag.Drag(delta)) || Vector2.Distance(canvasPoint, _start) > UISystem.DragThreshold) _dragged = true;
    }

    protected override void OnClick()
    {
        _held = false;
        if (_isLong || _dragged || _window == null) return;
        if (_window.CurrentScreenMode == Window.ScreenMode.Minimal) _window.SwitchMode(Window.ScreenMode.Hided);
        else if (_window.CurrentScreenMode == Window.ScreenMode.Hided) _window.SwitchMode(Window.ScreenMode.Minimal);
    }

    protected override void OnCancel() => _held = false;
}
