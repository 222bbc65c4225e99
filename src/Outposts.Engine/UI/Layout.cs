using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// What a child asks of the layout group above it. Along each axis a child starts from its preferred size:
/// <see cref="PreferredWidth"/> when set (not negative), else its minimum when it is flexible, else its own
/// size. Flexible sizes then share the room left over, in proportion.
/// </summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    public float FlexibleWidth;
    public float FlexibleHeight;
    public float MinWidth;
    public float MinHeight;
    /// <summary>The layout group above leaves this child where its own rectangle puts it.</summary>
    public bool IgnoreLayout;
}

/// <summary>Inner margins of a layout group, in reference pixels.</summary>
public record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Base of the groups that place their active children themselves.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public float Spacing;
    /// <summary>Where the children sit inside the free room: x and y as fractions (0 left/top, 1 right/bottom).</summary>
    public Vector2 ChildAlignment = Vector2.Zero;
    /// <summary>Grow or shrink this rectangle along the group's main axis to hold its children (lists in scroll areas).</summary>
    public bool FitContent;

    internal abstract void Arrange(RectTransform self, List<RectTransform> children, Vector2 size);
    internal abstract Vector2 ContentSize(List<RectTransform> children, Vector2 size);

    internal static float Preferred(RectTransform child, bool horizontal)
    {
        var e = child.GetComponent<LayoutElement>();
        var own = horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
        if (e == null || !e.Enabled) return own;
        var pref = horizontal ? e.PreferredWidth : e.PreferredHeight;
        var min = horizontal ? e.MinWidth : e.MinHeight;
        // A flexible child's own size is what the group gave it last time; starting from it would compound.
        if (pref < 0 && (horizontal ? e.FlexibleWidth : e.FlexibleHeight) > 0) pref = 0;
        return MathF.Max(min, pref >= 0 ? pref : own);
    }

    internal static float Flexible(RectTransform child, bool horizontal)
    {
        var e = child.GetComponent<LayoutElement>();
        if (e == null || !e.Enabled) return 0f;
        return MathF.Max(0, horizontal ? e.FlexibleWidth : e.FlexibleHeight);
    }

    /// <summary>Puts a child's rectangle at a place in the parent's space, top-left anchored, keeping its pivot.</summary>
    internal static void Put(RectTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, y + child.Pivot.Y * h);
    }
}

/// <summary>
/// Places children in a row (or column, for <see cref="VerticalLayout"/>): each gets its preferred size along
/// the axis plus its share of the room left, in proportion to its flexible size. Across the axis each child
/// fills the group when <see cref="StretchChildren"/> is set, else keeps its own size and is aligned.
/// </summary>
public class HorizontalLayout : LayoutGroup
{
    public bool StretchChildren = true;
    internal virtual bool Horizontal => true;

    internal override Vector2 ContentSize(List<RectTransform> children, Vector2 size)
    {
        var h = Horizontal;
        var main = 0f;
        var cross = 0f;
        foreach (var c in children)
        {
            main += Preferred(c, h);
            cross = MathF.Max(cross, Preferred(c, !h));
        }
        if (children.Count > 1) main += Spacing * (children.Count - 1);
        return h ? new Vector2(main + Padding.Horizontal, cross + Padding.Vertical)
                 : new Vector2(cross + Padding.Horizontal, main + Padding.Vertical);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children, Vector2 size)
    {
        var h = Horizontal;
        var n = children.Count;
        if (n == 0) return;
        var innerMain = h ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var innerCross = h ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        var used = Spacing * (n - 1);
        var flexTotal = 0f;
        foreach (var c in children)
        {
            used += Preferred(c, h);
            flexTotal += Flexible(c, h);
        }
        var free = innerMain - used;
        // Room that nobody takes (no flexible child, or too little to share) goes to the alignment.
        var lead = flexTotal > 0 && free > 0 ? 0 : MathF.Max(0, free) * (h ? ChildAlignment.X : ChildAlignment.Y);
        var pos = (h ? Padding.Left : Padding.Top) + lead;
        foreach (var c in children)
        {
            var length = Preferred(c, h);
            if (flexTotal > 0 && free > 0) length += free * Flexible(c, h) / flexTotal;
            var crossLength = StretchChildren ? innerCross : Preferred(c, !h);
            var crossPos = (h ? Padding.Top : Padding.Left) + (innerCross - crossLength) * (h ? ChildAlignment.Y : ChildAlignment.X);
            if (h) Put(c, pos, crossPos, length, crossLength);
            else Put(c, crossPos, pos, crossLength, length);
            pos += length + Spacing;
        }
    }
}

/// <summary>A <see cref="HorizontalLayout"/> along y (top to bottom).</summary>
public sealed class VerticalLayout : HorizontalLayout
{
    internal override bool Horizontal => false;
}

/// <summary>
/// Cells of <see cref="CellSize"/> in rows from the top-left, <see cref="Columns"/> per row (0: as many as
/// the width holds). <see cref="LayoutGroup.FitContent"/> sets the height to the rows.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(200, 200);
    /// <summary>Gap between rows; <see cref="LayoutGroup.Spacing"/> is the gap between columns.</summary>
    public float RowSpacing;
    public int Columns;

    private int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var inner = width - Padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing) / (CellSize.X + Spacing)));
    }

    internal override Vector2 ContentSize(List<RectTransform> children, Vector2 size)
    {
        var cols = ColumnsFor(size.X);
        var rows = (children.Count + cols - 1) / cols;
        var height = rows * CellSize.Y + Math.Max(0, rows - 1) * RowSpacing + Padding.Vertical;
        var width = cols * CellSize.X + (cols - 1) * Spacing + Padding.Horizontal;
        return new Vector2(width, height);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children, Vector2 size)
    {
        var cols = ColumnsFor(size.X);
        var rowWidth = cols * CellSize.X + (cols - 1) * Spacing;
        var lead = MathF.Max(0, size.X - Padding.Horizontal - rowWidth) * ChildAlignment.X;
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Put(children[i], Padding.Left + lead + col * (CellSize.X + Spacing), Padding.Top + row * (CellSize.Y + RowSpacing), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>
/// A window onto a larger <see cref="Content"/> rectangle (a child of this one): drags with the finger,
/// clips what is drawn and pressed to its own rectangle. <see cref="NormalizedPosition"/> runs from 0
/// (content's left or top edge shown) to 1 (right or bottom edge shown).
/// </summary>
public sealed class ScrollArea : Component
{
    public RectTransform? Content;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Clip = true;
    [Configured] private Vector2 _normalizedPosition;

    /// <summary>How far content extends beyond the window on each axis (as of the last layout pass).</summary>
    public Vector2 Overflow { get; internal set; }

    public Vector2 NormalizedPosition
    {
        get => _normalizedPosition;
        set => _normalizedPosition = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
    }

    public float VerticalPosition
    {
        get => _normalizedPosition.Y;
        set => NormalizedPosition = new Vector2(_normalizedPosition.X, value);
    }

    public float HorizontalPosition
    {
        get => _normalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, _normalizedPosition.Y);
    }

    internal Vector2 Offset => new(Horizontal ? -Overflow.X * _normalizedPosition.X : 0, Vertical ? -Overflow.Y * _normalizedPosition.Y : 0);

    /// <summary>Moves the content with the finger by a delta in reference pixels.</summary>
    internal void DragBy(Vector2 delta)
    {
        var n = _normalizedPosition;
        if (Horizontal && Overflow.X > 0) n.X -= delta.X / Overflow.X;
        if (Vertical && Overflow.Y > 0) n.Y -= delta.Y / Overflow.Y;
        NormalizedPosition = n;
    }

    internal bool CanScroll => (Horizontal && Overflow.X > 0) || (Vertical && Overflow.Y > 0);

    /// <summary>A finger that dragged the content let go (or the drag was cut off).</summary>
    public event Action? DragEnded;

    internal void EndDrag() => DragEnded?.Invoke();
}
