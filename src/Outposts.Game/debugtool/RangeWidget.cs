using System.Globalization;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>A slider with its caption, its bounds and its current value (two decimals each).</summary>
public sealed class RangeWidget : Widget
{
    [Configured] private Label? _descriptionText;
    [Configured] private Label? _valueText;
    [Configured] private Label? _minText;
    [Configured] private Label? _maxText;
    [Configured] private Slider? _slider;
    private List<Action<float>> _events = [];
    private bool _hooked;

    public override string Description => _descriptionText?.Text ?? "";
    public Slider? Slider => _slider;
    public string ValueText => _valueText?.Text ?? "";
    public string MinText => _minText?.Text ?? "";
    public string MaxText => _maxText?.Text ?? "";

    public void Configure(Label description, Label value, Label min, Label max, Slider slider)
    {
        _descriptionText = description;
        _valueText = value;
        _minText = min;
        _maxText = max;
        _slider = slider;
    }

    /// <summary>
    /// Adds the callback, sets the bounds and moves the slider to the default; the callback runs only when that
    /// changes the slider's value.
    /// </summary>
    public void Setup(Action<float> callback, string description, float defaultValue, float min, float max)
    {
        _events.Add(callback);
        Prepare(description, min, max);
        Hook();
        if (_slider != null) _slider.Value = defaultValue;
    }

    /// <summary>Takes <paramref name="events"/> as the slider's own list, then as the callback form.</summary>
    public void Setup(List<Action<float>> events, RangeInfo info)
    {
        _events = events;
        Prepare(info.Description, info.MinValue, info.MaxValue);
        Hook();
        if (_slider != null) _slider.Value = info.DefaultValue;
    }

    // The bounds are set before the handlers listen: a value clamped into new bounds is not a change of the user's.
    private void Prepare(string description, float min, float max)
    {
        if (_descriptionText != null) _descriptionText.Text = description;
        if (_slider != null)
        {
            _slider.MinValue = min;
            _slider.MaxValue = max;
        }
        if (_minText != null) _minText.Text = Format(min);
        if (_maxText != null) _maxText.Text = Format(max);
        ShowValue(_slider?.Value ?? 0f);
    }

    private void OnChanged(float value)
    {
        ShowValue(value);
        var events = _events;
        for (var i = 0; i < events.Count; i++) events[i](value);
    }

    private void ShowValue(float value)
    {
        if (_valueText != null) _valueText.Text = Format(value);
    }

    private static string Format(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private void Hook()
    {
        if (_hooked || _slider == null) return;
        _hooked = true;
        _slider.ValueChanged += OnChanged;
    }
}
