using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>A button with its caption; a click runs every handler of its event list in order.</summary>
public sealed class ButtonWidget : Widget
{
    [Configured] private Label? _descriptionText;
    [Configured] private Button? _button;
    private List<Action> _events = [];
    private bool _hooked;

    public override string Description => _descriptionText?.Text ?? "";
    public IReadOnlyList<Action> Events => _events;
    public Button? Button => _button;

    /// <summary>Sets the configuration (templates built in code).</summary>
    public void Configure(Label description, Button button)
    {
        _descriptionText = description;
        _button = button;
    }

    public void Setup(Action callback, string description)
    {
        Hook();
        _events.Add(callback);
        ShowDescription(description);
    }

    /// <summary>Takes <paramref name="events"/> as the button's own list.</summary>
    public void Setup(List<Action> events, ButtonInfo info)
    {
        Hook();
        _events = events;
        ShowDescription(info.Description);
    }

    /// <summary>Runs the handlers as a click would.</summary>
    public void Click()
    {
        var events = _events;
        for (var i = 0; i < events.Count; i++) events[i]();
    }

    private void ShowDescription(string description)
    {
        if (_descriptionText != null) _descriptionText.Text = description;
    }

    private void Hook()
    {
        if (_hooked || _button == null) return;
        _hooked = true;
        _button.Clicked += Click;
    }
}
