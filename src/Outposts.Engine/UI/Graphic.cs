namespace Outposts.Engine;

/// <summary>Something drawn in a UI rectangle: an image or a label.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the element catches the pointer (and counts as "over UI").</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplied into <see cref="Color"/> by a selectable that uses this graphic for its looks.</summary>
    internal Color StateTint = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

/// <summary>A sprite by id drawn into its rectangle.</summary>
public sealed class Image : Graphic
{
    [ContentId(ContentIdAttribute.Sprite)]
    public string Sprite = "";
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;
    /// <summary>Fraction of the image shown from the left edge, 0 to 1.</summary>
    public float FillAmount = 1f;
    /// <summary>Draw the sprite as large as fits the rectangle without distorting it (simple mode).</summary>
    public bool PreserveAspect;
}
