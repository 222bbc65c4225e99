using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Rich text in a rectangle (see <see cref="RichText"/> for the markup). Wraps at the rectangle's width when
/// <see cref="Wrap"/> is set; with <see cref="AutoSize"/> the font shrinks from <see cref="FontSize"/> down to
/// <see cref="MinFontSize"/> until the text fits the rectangle.
/// </summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 44f;
    public bool AutoSize;
    public float MinFontSize = 18f;
    public TextAlignment Alignment = TextAlignment.Center;
    public VerticalAlignment VerticalAlignment = VerticalAlignment.Middle;
    public bool Wrap = true;
    public bool Bold;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float OutlineWidth;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;

    public Label() => RaycastTarget = false;

    private TextLayout? _layout;
    private string? _laidText;
    private TextSettings _laidSettings;
    private Vector2 _laidBox;
    private ITextMeasurer? _laidMeasurer;

    /// <summary>The layout of the last pass (null before the label was first laid out).</summary>
    public TextLayout? Layout => _layout;

    /// <summary>Font size actually used after auto size.</summary>
    public float ShownFontSize => _layout?.FontSize ?? FontSize;

    /// <summary>The link id of the run under a canvas point (as of the last layout pass), or null.</summary>
    public string? LinkAt(Vector2 canvasPoint)
    {
        var rect = GetComponent<RectTransform>();
        if (_layout == null || rect == null) return null;
        var p = rect.CanvasToLocal(canvasPoint);
        foreach (var run in _layout.Runs)
        {
            if (run.Link == null) continue;
            if (p.X >= run.X && p.X <= run.X + run.Width && p.Y >= run.Y && p.Y <= run.Y + _layout.LineHeight) return run.Link;
        }
        return null;
    }

    internal TextSettings Settings => new(FontSize, Bold, Wrap, AutoSize, MinFontSize, Alignment, VerticalAlignment, LineSpacing);

    /// <summary>Lays the text out again only when the text, its settings or its box changed.</summary>
    public TextLayout EnsureLayout(Vector2 box, ITextMeasurer measurer)
    {
        var settings = Settings;
        if (_layout != null && ReferenceEquals(_laidMeasurer, measurer) && string.Equals(_laidText, Text, StringComparison.Ordinal) &&
            _laidSettings == settings && _laidBox == box)
            return _layout;
        _layout ??= new TextLayout();
        _layout.Rebuild(Text, settings, box, measurer);
        _laidText = Text;
        _laidSettings = settings;
        _laidBox = box;
        _laidMeasurer = measurer;
        return _layout;
    }
}
