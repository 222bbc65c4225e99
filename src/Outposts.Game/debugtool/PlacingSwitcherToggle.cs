using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>A switch for one screen edge: on when the tool's bar is at that edge; turning it on moves the bar there.</summary>
public sealed class PlacingSwitcherToggle : DebugToolBehaviour
{
    [Configured] private Window.ScreenPlacing _placingType;
    private Toggle? _toggle;
    private Window? _window;

    public Window.ScreenPlacing PlacingType => _placingType;

    public void Configure(Window.ScreenPlacing placingType) => _placingType = placingType;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _window = GetComponentInParent<Window>();
        if (_toggle != null) _toggle.Changed += OnChanged;
    }

    protected override void OnEnable() => Show();

    private void Show()
    {
        if (_toggle == null || _window == null) return;
        _toggle.SetIsOnWithoutNotify(_window.CurrentScreenPlacing == _placingType);
    }

    private void OnChanged(bool isOn)
    {
        if (_window == null) return;
        // One edge at a time, as a group of choices: switching the chosen one off keeps it on.
        if (isOn) _window.SwitchPlacing(_placingType);
        var parent = Transform.Parent;
        if (parent == null) { Show(); return; }
        foreach (var sibling in parent.GameObject.GetComponentsInChildren<PlacingSwitcherToggle>()) sibling.Show();
    }
}
