using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// The slot of one widget in the full view: where the widget sits, and the switch that also puts it on the bar.
/// </summary>
public sealed class WidgetWrapper : DebugToolBehaviour
{
    [Configured] private Transform? _parent;
    [Configured] private Widget? _widget;
    [Configured] private Toggle? _toggle;
    [Configured] private bool _isOnMain;
    private bool _hooked;

    public Widget? Widget => _widget;
    public Toggle? OnMainToggle => _toggle;

    public bool IsOnMain
    {
        get => _isOnMain;
        set
        {
            _isOnMain = value;
            _toggle?.SetIsOnWithoutNotify(value);
        }
    }

    public void Configure(Transform parent, Toggle toggle)
    {
        _parent = parent;
        _toggle = toggle;
    }

    /// <summary>Takes <paramref name="widget"/> into the slot and sets the on-bar switch.</summary>
    public void SetWidget(Widget widget, bool isOnMain)
    {
        _widget = widget;
        ReturnWidget();
        IsOnMain = isOnMain;
        if (_hooked || _toggle == null) return;
        _hooked = true;
        _toggle.Changed += v => _isOnMain = v;
    }

    /// <summary>Puts the widget back into the slot (from the bar).</summary>
    public void ReturnWidget()
    {
        if (_widget != null && _parent != null) _widget.AttachTo(_parent);
    }
}
