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
    /// <summary>
    /// Largest size the rectangle takes on each axis (0: no limit): a stretched panel stops growing there and
    /// stays about its pivot, so a wide window gets a centred panel instead of a stretched one.
    /// </summary>
    public Vector2 MaxSize;
    /// <summary>
    /// Shrinks the rectangle and everything in it uniformly (about its pivot) when it does not fit inside its
    /// parent less <see cref="FitMargin"/> on every side: a card laid out for a tall canvas still fits a short one.
    /// </summary>
    public bool FitInParent;
    public float FitMargin;
    /// <summary>
    /// Where the rectangle goes while the canvas is landscape (wider than tall), when set; the fields above
    /// hold the placement of the canvas's current orientation and the other one is kept here.
    /// </summary>
    public RectPlacement OtherPlacement;
    /// <summary>True while the fields above hold the landscape placement of <see cref="OtherPlacement"/>.</summary>
    public bool ShowsLandscape;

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

    /// <summary>The placement the fields hold now.</summary>
    public RectPlacement Placement
    {
        get => new(AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition, MaxSize, IsSet: true);
        set
        {
            AnchorMin = value.AnchorMin;
            AnchorMax = value.AnchorMax;
            Pivot = value.Pivot;
            SizeDelta = value.SizeDelta;
            AnchoredPosition = value.AnchoredPosition;
            MaxSize = value.MaxSize;
        }
    }

    /// <summary>The placement used on a canvas of the given orientation (the one shown or the one waiting).</summary>
    public RectPlacement PlacementFor(bool landscape) => OtherPlacement.IsSet && ShowsLandscape != landscape ? OtherPlacement : Placement;

    /// <summary>
    /// The rectangle this element takes on a canvas of <paramref name="canvasSize"/> and orientation, as the next
    /// layout would place it, for an element whose parent covers the whole canvas (scale and fitting aside).
    /// </summary>
    public UIRect RectOnCanvas(Vector2 canvasSize, bool landscape)
    {
        var p = PlacementFor(landscape);
        return Place(p.AnchorMin, p.AnchorMax, p.Pivot, p.SizeDelta, p.AnchoredPosition, p.MaxSize, canvasSize).rect;
    }

    /// <summary>
    /// Gives the rectangle its own placement for a landscape canvas, made from the current (portrait) one:
    /// <c>rect.InLandscape(p =&gt; p.AnchorAt(1, 0.5f).At(-40, 0))</c>. Call it after the portrait placement is set.
    /// </summary>
    public RectTransform InLandscape(Func<RectPlacement, RectPlacement> edit)
    {
        var landscape = edit(Placement) with { IsSet = true };
        if (ShowsLandscape) Placement = landscape;
        else OtherPlacement = landscape;
        return this;
    }

    /// <summary>Puts the placement of the given orientation into the fields (a no-op without a landscape placement).</summary>
    internal void UseOrientation(bool landscape)
    {
        if (!OtherPlacement.IsSet || ShowsLandscape == landscape) return;
        var other = OtherPlacement;
        OtherPlacement = Placement;
        Placement = other;
        ShowsLandscape = landscape;
    }

    /// <summary>
    /// <see cref="Place"/> with the size limited to <paramref name="maxSize"/> (0: no limit) about the pivot.
    /// </summary>
    public static (UIRect rect, Vector2 pivotPoint) Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchoredPosition, Vector2 maxSize, Vector2 parentSize)
    {
        var (rect, pivotPoint) = Place(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, parentSize);
        var size = rect.Size;
        if (maxSize.X > 0 && size.X > maxSize.X) size.X = maxSize.X;
        if (maxSize.Y > 0 && size.Y > maxSize.Y) size.Y = maxSize.Y;
        if (size == rect.Size) return (rect, pivotPoint);
        var min = pivotPoint - pivot * size;
        return (new UIRect(min.X, min.Y, size.X, size.Y), pivotPoint);
    }

    /// <summary>
    /// The uniform factor (at most 1) that makes a rectangle of <paramref name="size"/> fit inside
    /// <paramref name="parentSize"/> less <paramref name="margin"/> on every side.
    /// </summary>
    public static float FitFactor(Vector2 size, Vector2 parentSize, float margin)
    {
        var room = parentSize - new Vector2(2 * margin);
        var f = 1f;
        if (size.X > 0 && room.X < size.X) f = MathF.Min(f, MathF.Max(room.X, 0) / size.X);
        if (size.Y > 0 && room.Y < size.Y) f = MathF.Min(f, MathF.Max(room.Y, 0) / size.Y);
        return f;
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

    /// <summary>Limits the size (0 on an axis: no limit); see <see cref="MaxSize"/>.</summary>
    public RectTransform WithMaxSize(float width, float height)
    {
        MaxSize = new Vector2(width, height);
        return this;
    }

    /// <summary>Shrinks uniformly to fit inside the parent less a margin; see <see cref="FitInParent"/>.</summary>
    public RectTransform FitInside(float margin = 0)
    {
        FitInParent = true;
        FitMargin = margin;
        return this;
    }
}

/// <summary>
/// One placement of a <see cref="RectTransform"/> (anchors, pivot, size, position, size limit), with the same
/// fluent setters, for the placement a rectangle takes in the other orientation.
/// </summary>
public readonly record struct RectPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta,
    Vector2 AnchoredPosition, Vector2 MaxSize, bool IsSet)
{
    public RectPlacement Anchors(Vector2 min, Vector2 max) => this with { AnchorMin = min, AnchorMax = max };

    public RectPlacement AnchorAt(float x, float y) => this with { AnchorMin = new(x, y), AnchorMax = new(x, y), Pivot = new(x, y) };

    public RectPlacement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) => this with
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        Pivot = new(0.5f, 0.5f),
        SizeDelta = new(-(left + right), -(top + bottom)),
        AnchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f),
    };

    public RectPlacement WithPivot(float x, float y) => this with { Pivot = new(x, y) };

    public RectPlacement WithSize(float width, float height) => this with { SizeDelta = new(width, height) };

    public RectPlacement At(float x, float y) => this with { AnchoredPosition = new(x, y) };

    public RectPlacement WithMaxSize(float width, float height) => this with { MaxSize = new(width, height) };
}
