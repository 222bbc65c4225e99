/*
 * Checks where UI rectangles end up: anchors and pivots alone, the fit of the canvas to the
 * viewport, nested transforms, row, column and grid layouts, and scroll areas. The placement table
 * goes straight to RectTransform.Place; the other tests build a small tree under a UIFixture
 * canvas, run a layout pass and compare with numbers worked out by hand. Rectangles are read only
 * after Ui.Refresh or Host.Step, since a changed property reaches Size and WorldRect through that
 * pass. Coordinates are canvas units with y growing downwards.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The rows follow one rule: size = (anchorMax - anchorMin) * parent + sizeDelta, and the pivot
    /// lands on the anchor point plus anchoredPosition. For "stretch with margins" the width is
    /// 1000 - 40 = 960 and the pivot sits at x = 500 + 10, so the left edge is 510 - 480 = 30.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected rect in a 1000×2000 parent
        { "centred point anchor", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new(400, 950, 200, 100) },
        { "top-left corner, offset", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 100), new(10, 20), new(10, 20, 200, 100) },
        { "bottom-right corner, pivot there", Vector2.One, Vector2.One, Vector2.One, new(200, 100), new(-10, -20), new(790, 1880, 200, 100) },
        { "full stretch", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 1000, 2000) },
        { "stretch with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -100), new(10, -20), new(30, 30, 960, 1900) },
        { "top strip of fixed height", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 150), Vector2.Zero, new(0, 0, 1000, 150) },
        { "left half", Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0, 500, 2000) },
        { "pivot off-centre on a point anchor", new(0.5f, 0), new(0.5f, 0), new(0, 1), new(300, 80), new(0, 200), new(500, 120, 300, 80) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rectangle_is_placed_by_anchors_pivot_size_and_position(string name, Vector2 min, Vector2 max, Vector2 pivot,
        Vector2 sizeDelta, Vector2 position, UIRect expected)
    {
        var (rect, _) = RectTransform.Place(min, max, pivot, sizeDelta, position, new Vector2(1000, 2000));
        // The message carries the row's name and the actual rectangle, which a plain boolean
        // assert would not show.
        Assert.True(expected == rect, $"{name}: {rect}");
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the canvas is the viewport divided by
    /// it. For 540×1200 that is min(0.5, 0.625) = 0.5, giving 1080×2400; the larger ratio would
    /// leave a canvas only 864 wide.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1920, 1920, 1f, 1920, 1920)] // wider than portrait: more canvas to the sides
    [InlineData(540, 1200, 0.5f, 1080, 2400)] // taller: more canvas below
    public void The_canvas_keeps_the_reference_resolution_inside_any_viewport(int w, int h, float scale, float cw, float ch)
    {
        var f = new UIFixture(w, h);
        f.Ui.Refresh();
        Assert.Equal(scale, f.Ui.Scale, 4);
        Assert.Equal(new Vector2(cw, ch), f.Ui.CanvasSize);
    }

    [Fact]
    public void Nested_rectangles_scale_and_rotate_about_their_pivots()
    {
        var f = new UIFixture();
        var panel = f.Canvas.AddChild("Panel").Rect().AnchorAt(0, 0).At(100, 200).WithSize(400, 400);
        // Moving the pivot to the middle changes what the position means, so At is called again
        // and replaces (100, 200).
        panel.WithPivot(0.5f, 0.5f).At(300, 400); // centre at (300, 400)
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = panel.GameObject.AddImage("Child").Rect().AnchorAt(1, 1).WithSize(100, 50);
        f.Ui.Refresh();
        // Doubling about the centre (300, 400) makes the side 800, so the left edge is 300 - 400
        // and the top is 400 - 400.
        Assert.Equal(new UIRect(-100, 0, 800, 800), panel.WorldRect);
        // The child's pivot (its bottom-right) sits on the panel's bottom-right corner, sized twice.
        Assert.Equal(new UIRect(500, 700, 200, 100), child.WorldRect);

        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalRotation = 90; // counter-clockwise on screen
        f.Ui.Refresh();
        // WorldMatrix takes points in the panel's own space, measured from its top-left. The
        // corner's offset from the centre, (200, 200), turns into (200, -200), and adding (300,
        // 400) gives (500, 200).
        var corner = Vector2.Transform(new Vector2(400, 400), panel.WorldMatrix); // bottom-right goes to top-right
        Assert.Equal(500, corner.X, 3);
        Assert.Equal(200, corner.Y, 3);
    }

    [Fact]
    public void A_scaled_canvas_object_scales_its_whole_tree_about_the_viewport_centre()
    {
        var f = new UIFixture();
        var child = f.Canvas.AddImage("Corner").Rect().AnchorAt(0, 0).WithSize(100, 100);
        f.Canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.Ui.Refresh();
        // The centre of the 1080×1920 canvas is (540, 960). At half scale the child's corner at
        // (0, 0) moves halfway towards it, to (270, 480).
        Assert.Equal(new UIRect(270, 480, 50, 50), child.WorldRect);
    }

    /// <summary>
    /// Builds a 1000×60 row with one segment per share and returns the segments in the same order.
    /// A preferred width of 0 leaves the whole row as free room, so the shares alone decide the
    /// widths. No layout has run yet: the caller must refresh before reading sizes.
    /// </summary>
    private static List<RectTransform> Bar(UIFixture f, params float[] shares)
    {
        var bar = f.Canvas.AddChild("Bar").Rect().AnchorAt(0, 0).WithSize(1000, 60);
        bar.GameObject.AddLayout<HorizontalLayout>();
        var list = new List<RectTransform>();
        foreach (var s in shares)
        {
            var seg = bar.GameObject.AddImage("Segment");
            seg.LayoutSize(preferredWidth: 0, flexibleWidth: s);
            list.Add(seg.Rect());
        }
        return list;
    }

    /// <summary>
    /// A segment gets 1000 * share / total, so 30 of 40 gives 750. When the shares add up to 0 the
    /// widths must stay 0, not become the NaN of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 30, 10 }, new float[] { 750, 250 })]
    [InlineData(new float[] { 1, 1, 2 }, new float[] { 250, 250, 500 })]
    [InlineData(new float[] { 5, 0, 5 }, new float[] { 500, 0, 500 })]
    [InlineData(new float[] { 0, 0 }, new float[] { 0, 0 })]
    public void A_balance_bar_gives_each_segment_its_share_of_the_width(float[] shares, float[] widths)
    {
        var f = new UIFixture();
        var segments = Bar(f, shares);
        f.Ui.Refresh();
        // Running left edge: each segment must start exactly where the previous one ended, and a
        // zero-width segment moves nothing.
        var x = 0f;
        for (var i = 0; i < segments.Count; i++)
        {
            Assert.Equal(widths[i], segments[i].Size.X, 3);
            Assert.Equal(60, segments[i].Size.Y, 3);
            Assert.Equal(x, segments[i].WorldRect.X, 3);
            x += widths[i];
        }
    }

    [Fact]
    public void Fixed_children_keep_their_size_and_flexible_ones_share_the_rest_after_padding_and_spacing()
    {
        var f = new UIFixture();
        var row = f.Canvas.AddChild("Row").Rect().AnchorAt(0, 0).WithSize(1000, 100);
        row.GameObject.AddLayout<HorizontalLayout>(spacing: 20, padding: new Padding(10, 5, 30, 5));
        var icon = row.GameObject.AddImage("Icon").Rect().WithSize(100, 100);
        var a = row.GameObject.AddImage("A");
        a.LayoutSize(preferredWidth: 40, flexibleWidth: 1);
        var b = row.GameObject.AddImage("B");
        b.LayoutSize(preferredWidth: 40, flexibleWidth: 3);
        // The badge is a child of the row but takes neither width nor spacing. Counted in, it
        // would add a third gap and shrink the flexible children; ignored, it keeps its own anchor
        // in the top-right corner.
        var ignored = row.GameObject.AddImage("Badge");
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.Rect().AnchorAt(1, 0).WithSize(30, 30);
        f.Ui.Refresh();
        // Inner width 960, spacing 40, preferred 180: 740 left, shared 1:3.
        Assert.Equal(new UIRect(10, 5, 100, 90), icon.WorldRect);
        // A starts after the left padding, the icon and one gap: 10 + 100 + 20 = 130. B follows at
        // 130 + 225 + 20 = 375 and ends at 970, which leaves the right padding of 30.
        Assert.Equal(new UIRect(130, 5, 40 + 185, 90), a.Rect().WorldRect);
        Assert.Equal(new UIRect(375, 5, 40 + 555, 90), b.Rect().WorldRect);
        Assert.Equal(new UIRect(970, 0, 30, 30), ignored.Rect().WorldRect);
    }

    /// <summary>
    /// A flexible child without a preferred width must not have its current width counted as one.
    /// If the 300 of A were counted, only 600 would be shared and A would get 500. Repeating the
    /// step shows that the result of one layout does not feed into the next.
    /// </summary>
    [Fact]
    public void Flexible_children_keep_their_share_frame_after_frame()
    {
        var f = new UIFixture();
        var row = f.Canvas.AddChild("Row").Rect().AnchorAt(0, 0).WithSize(900, 100);
        row.GameObject.AddLayout<HorizontalLayout>();
        var a = row.GameObject.AddImage("A");
        a.Rect().WithSize(300, 100);
        a.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var b = row.GameObject.AddImage("B");
        b.Rect().WithSize(0, 100);
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 2;
        for (var i = 0; i < 3; i++)
        {
            f.Host.Step();
            Assert.Equal(300, a.Rect().Size.X, 3);
            Assert.Equal(600, b.Rect().Size.X, 3);
        }
    }

    [Fact]
    public void Without_flexible_children_the_free_room_goes_to_the_alignment()
    {
        var f = new UIFixture();
        var column = f.Canvas.AddChild("Column").Rect().AnchorAt(0, 0).WithSize(400, 1000);
        var layout = column.GameObject.AddLayout<VerticalLayout>(spacing: 10);
        layout.ChildAlignment = new Vector2(0.5f, 0.5f);
        layout.StretchChildren = false;
        var a = column.GameObject.AddImage("A").Rect().WithSize(200, 100);
        var b = column.GameObject.AddImage("B").Rect().WithSize(100, 290);
        f.Ui.Refresh();
        // The children and the gap take 100 + 10 + 290 = 400 of 1000, and half of the remaining
        // 600 goes above them. With stretching off each keeps its width and is centred: (400 -
        // 200) / 2 = 100 and (400 - 100) / 2 = 150.
        Assert.Equal(new UIRect(100, 300, 200, 100), a.WorldRect);
        Assert.Equal(new UIRect(150, 410, 100, 290), b.WorldRect);
    }

    [Fact]
    public void A_list_that_fits_its_content_grows_with_its_children_and_skips_inactive_ones()
    {
        var f = new UIFixture();
        var list = f.Canvas.AddChild("List").Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(0, 0);
        var layout = list.GameObject.AddLayout<VerticalLayout>(spacing: 10, padding: Padding.All(20));
        layout.FitContent = true;
        for (var i = 0; i < 4; i++) list.GameObject.AddImage($"Item{i}").Rect().WithSize(0, 150);
        // The inactive item keeps its child index but must add neither its height nor a gap, so
        // the sum below has three items and two gaps.
        list.Transform.GetChild(3).GameObject.SetActive(false);
        f.Ui.Refresh();
        Assert.Equal(20 + 3 * 150 + 2 * 10 + 20, list.Size.Y, 3);
        // The list spans the 1080 canvas, so an item is 1080 - 2 * 20 = 1040 wide although its own
        // width was set to 0.
        Assert.Equal(new UIRect(20, 20 + 2 * 160, 1040, 150), list.Transform.GetChild(2).GameObject.Rect().WorldRect);
    }

    [Theory]
    [InlineData(0, 1000, 3)] // as many columns as fit: (1000 + 20) / (300 + 20) = 3
    [InlineData(2, 1000, 2)]
    public void A_grid_fills_rows_from_the_top_left(int columns, float width, int expectedColumns)
    {
        var f = new UIFixture();
        var grid = f.Canvas.AddChild("Grid").Rect().AnchorAt(0, 0).WithSize(width, 100);
        var layout = grid.GameObject.AddLayout<GridLayout>(spacing: 20);
        layout.CellSize = new Vector2(300, 200);
        layout.RowSpacing = 30;
        layout.Columns = columns;
        layout.FitContent = true;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 5; i++) cells.Add(grid.GameObject.AddImage($"Cell{i}").Rect());
        f.Ui.Refresh();
        // Integer division rounding up: five cells in three columns need (5 + 2) / 3 = 2 rows, and
        // in two columns 6 / 2 = 3.
        var rows = (5 + expectedColumns - 1) / expectedColumns;
        Assert.Equal(rows * 200 + (rows - 1) * 30, grid.Size.Y, 3);
        var last = cells[4].WorldRect;
        // The remainder is taken before the multiplication: cell 4 of three columns is in column
        // 1, at x = 320. The line below divides first in the same way, so its row 1 starts at 230.
        Assert.Equal(4 % expectedColumns * 320, last.X, 3);
        Assert.Equal(4 / expectedColumns * 230, last.Y, 3);
    }

    [Fact]
    public void A_scroll_area_shows_its_content_at_the_normalised_position_and_clips_it()
    {
        var f = new UIFixture();
        var scroll = f.Canvas.AddScrollArea("Scroll");
        scroll.Rect().AnchorAt(0, 0).At(0, 100).WithSize(500, 400);
        for (var i = 0; i < 5; i++) scroll.Content!.GameObject.AddImage($"Row{i}").Rect().WithSize(0, 200);
        f.Ui.Refresh();
        // Five rows of 200 in a window of 400 leave 600 to scroll, so position 0.5 lifts the
        // content by 300 and position 1 by 600.
        Assert.Equal(new Vector2(0, 600), scroll.Overflow);
        Assert.Equal(100, scroll.Content!.WorldRect.Y, 3);

        scroll.VerticalPosition = 0.5f;
        f.Ui.Refresh();
        Assert.Equal(100 - 300, scroll.Content.WorldRect.Y, 3);
        scroll.VerticalPosition = 7;
        // The setter clamps at once, so the value can be checked before the next layout.
        Assert.Equal(1, scroll.VerticalPosition);
        f.Ui.Refresh();
        Assert.Equal(100 - 600, scroll.Content.WorldRect.Y, 3);

        var rows = 0;
        foreach (var c in f.Ui.Commands)
        {
            if (!c.Source.Name.StartsWith("Row")) continue;
            rows++;
            Assert.True(c.Clipped);
            Assert.Equal(new UIRect(0, 100, 500, 400), c.Clip);
        }
        // Rows scrolled wholly out of the window still produce a draw command with the clip. The
        // count also keeps the loop above from passing because it met no rows.
        Assert.Equal(5, rows);
    }
}
