using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>An on/off switch with its caption; every change runs the handlers of its event list.</summary>
public sealed class ToggleWidget : Widget
{
    [Configured] private Label? _descriptionText;
    [Configured] private Toggle? _toggle;
    private List<Action<bool>> _events = [];
    private bool _hooked;

    public override string Description => _descriptionText?.Text ?? "";
    public Toggle? Toggle => _toggle;
    public bool IsOn => _toggle?.IsOn ?? false;

    public void Configure(Label description, Toggle toggle)
    {
        _descriptionText = description;
        _toggle = toggle;
    }

    /// <summary>Adds the callback, then puts the switch and its target in the default state.</summary>
    public void Setup(Action<bool> callback, string description, bool defaultValue)
    {
        Hook();
        _events.Add(callback);
        ShowDescription(description);
        _toggle?.SetIsOnWithoutNotify(defaultValue);
        callback(defaultValue);
    }

    /// <summary>Takes <paramref name="events"/> as the switch's own list and invokes it with the default.</summary>
    public void Setup(List<Action<bool>> events, ToggleInfo info)
    {
        Hook();
        _events = events;
        ShowDescription(info.Description);
        _toggle?.SetIsOnWithoutNotify(info.DefaultValue);
        Invoke(info.DefaultValue);
    }

    private void Invoke(bool value)
    {
        var events = _events;
        for (var i = 0; i < events.Count; i++) events[i](value);
    }

    private void ShowDescription(string description)
    {
        if (_descriptionText != null) _descriptionText.Text = description;
    }

    private void Hook()
    {
        if (_hooked || _toggle == null) return;
        _hooked = true;
        _toggle.Changed += Invoke;
    }
}
