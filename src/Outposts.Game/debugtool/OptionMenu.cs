using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>A choice among a few named options: the current one between a back and a forward button.</summary>
public sealed class OptionMenu : DebugToolBehaviour
{
    [Configured] private Label? _valueText;
    [Configured] private Button? _previous;
    [Configured] private Button? _next;
    private string[] _options = [];
    private int _value;
    private bool _hooked;

    public event Action<int>? Changed;

    public IReadOnlyList<string> Options => _options;
    public string ValueText => _valueText?.Text ?? "";

    public int Value
    {
        get => _value;
        set
        {
            if (_options.Length == 0) return;
            var v = Math.Clamp(value, 0, _options.Length - 1);
            if (v == _value) return;
            SetValueWithoutNotify(v);
            Changed?.Invoke(v);
        }
    }

    public void Configure(Label valueText, Button previous, Button next)
    {
        _valueText = valueText;
        _previous = previous;
        _next = next;
    }

    /// <summary>Replaces the options; the value stays where it is if it still exists.</summary>
    public void SetOptions(string[] options)
    {
        Hook();
        _options = options;
        SetValueWithoutNotify(Math.Clamp(_value, 0, Math.Max(0, options.Length - 1)));
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = _options.Length == 0 ? 0 : Math.Clamp(value, 0, _options.Length - 1);
        if (_valueText != null) _valueText.Text = _options.Length == 0 ? "" : _options[_value];
    }

    // The options go round: forward from the last comes the first.
    public void Step(int by)
    {
        if (_options.Length == 0) return;
        Value = ((_value + by) % _options.Length + _options.Length) % _options.Length;
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        if (_previous != null) _previous.Clicked += () => Step(-1);
        if (_next != null) _next.Clicked += () => Step(1);
    }
}
