using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in reference pixels with y down.
/// Anchors are fractions of the parent's rectangle ((0,0) its top-left corner, (1,1) its bottom-right);
/// <see cref="SizeDelta"/> is added to the span between the anchors, so with equal anchors it is the size;
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchor point the pivot selects.
/// The object's <see cref="Transform"/> contributes only its local scale and rotation, both about the pivot;
/// its local position is not used by the UI.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>Point of the rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 AnchoredPosition;

    // Results of the last layout pass.
    internal Matrix3x2 WorldMatrix = Matrix3x2.Identity;
    internal Matrix3x2 InverseWorld = Matrix3x2.Identity;
    internal Vector2 ComputedSize;
    internal Vector2 ComputedScale = Vector2.One;
    internal float ComputedRotation;

    /// <summary>Size of the rectangle after the last layout pass, before scale.</summary>
    public Vector2 Size => ComputedSize;

    /// <summary>The rectangle in its own space (origin at its top-left corner) after the last layout pass.</summary>
    public UIRect Rect => new(0, 0, ComputedSize.X, ComputedSize.Y);

    /// <summary>Bounding box on the canvas, in reference pixels, after the last layout pass.</summary>
    public UIRect WorldRect
    {
        get
        {
            var a = Vector2.Transform(Vector2.Zero, WorldMatrix);
            var b = Vector2.Transform(new Vector2(ComputedSize.X, 0), WorldMatrix);
            var c = Vector2.Transform(ComputedSize, WorldMatrix);
            var d = Vector2.Transform(new Vector2(0, ComputedSize.Y), WorldMatrix);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return UIRect.FromMinMax(min, max);
        }
    }

    /// <summary>Centre of the rectangle on the canvas, in reference pixels.</summary>
    public Vector2 WorldCenter => Vector2.Transform(ComputedSize * 0.5f, WorldMatrix);

    /// <summary>Converts a canvas point (reference pixels) into this rectangle's own space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, InverseWorld);

    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        var p = CanvasToLocal(canvasPoint);
        return p.X >= 0 && p.Y >= 0 && p.X <= ComputedSize.X && p.Y <= ComputedSize.Y;
    }

    /// <summary>
    /// The rectangle a child with these settings occupies inside a parent of <paramref name="parentSize"/>,
    /// in the parent's space (origin at the parent's top-left), before the child's scale and rotation,
    /// and the pivot point in that space.
    /// </summary>
    public static (UIRect rect, Vector2 pivotPoint) Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchoredPosition, Vector2 parentSize)
    {
        var aMin = anchorMin * parentSize;
        var aMax = anchorMax * parentSize;
        var size = aMax - aMin + sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPoint - pivot * size;
        return (new UIRect(min.X, min.Y, size.X, size.Y), pivotPoint);
    }

    // ------------------------------------------------------------ fluent setters for building screens in code

    public RectTransform Anchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent, e.g. (0.5, 0) for the middle of the top edge.</summary>
    public RectTransform AnchorAt(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    public RectTransform WithPivot(float x, float y)
    {
        Pivot = new Vector2(x, y);
        return this;
    }

    public RectTransform WithSize(float width, float height)
    {
        SizeDelta = new Vector2(width, height);
        return this;
    }

    public RectTransform At(float x, float y)
    {
        AnchoredPosition = new Vector2(x, y);
        return this;
    }
}
