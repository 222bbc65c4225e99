using System.Numerics;

namespace Outposts.Engine;

public enum UIDrawKind : byte { Image, Text }

/// <summary>
/// One thing the desktop draws over the world, in canvas reference pixels (multiply by
/// <see cref="UISystem.Scale"/> for viewport pixels). Commands come in drawing order: later ones on top.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>The element's rectangle after scale, before rotation; rotation turns it about its centre.</summary>
    public UIRect Rect;
    /// <summary>Degrees, counter-clockwise as seen on screen (as in the world), about the centre of <see cref="Rect"/>.</summary>
    public float Rotation;
    /// <summary>Final colour: the element's colour, the selectable's tint and every group alpha above.</summary>
    public Color Color;

    // Images.
    public string Sprite;
    public SpriteDrawMode DrawMode;
    /// <summary>Fraction of the image shown from its left edge (source and destination cut alike).</summary>
    public float Fill;
    /// <summary>Fit the sprite inside <see cref="Rect"/> keeping its proportions, centred.</summary>
    public bool PreserveAspect;

    // Labels.
    /// <summary>Lines and runs, positioned from the unscaled rectangle's top-left; see <see cref="RunPosition"/>.</summary>
    public TextLayout? Text;
    /// <summary>Font size of the layout, before <see cref="Scale"/>.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Bold;
    public Color OutlineColor;
    /// <summary>Outline thickness before <see cref="Scale"/>; 0 draws none.</summary>
    public float OutlineWidth;

    /// <summary>Accumulated scale of the element and its parents (text runs and font size scale with it).</summary>
    public Vector2 Scale;

    /// <summary>When set, nothing outside <see cref="Clip"/> (canvas pixels, axis-aligned) is drawn.</summary>
    public bool Clipped;
    public UIRect Clip;

    /// <summary>The image or label this command came from.</summary>
    public Graphic Source;

    /// <summary>Top-left of a run on the canvas (reference pixels).</summary>
    public readonly Vector2 RunPosition(in TextRun run) => new(Rect.X + run.X * Scale.X, Rect.Y + run.Y * Scale.Y);

    /// <summary>Font size on the canvas (reference pixels).</summary>
    public readonly float ScaledFontSize => FontSize * Scale.Y;

    /// <summary>A run's colour: its markup colour (with the label's alpha) or the label's colour.</summary>
    public readonly Color RunColor(in TextRun run) => run.HasColor ? run.Color with { A = run.Color.A * Color.A } : Color;
}
