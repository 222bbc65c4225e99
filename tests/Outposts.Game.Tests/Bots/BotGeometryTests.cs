using System.Numerics;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

public sealed class BotGeometryTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bounds_run_width_along_the_rotation_and_follow_each_other_around_the_rectangle()
    {
        var flat = BotUtility.CalculateBounds(Vector2.Zero, 4, 2, 0);
        Near(new(-2, 1), flat[0]);
        Near(new(2, 1), flat[1]);
        Near(new(2, -1), flat[2]);
        Near(new(-2, -1), flat[3]);

        var upright = BotUtility.CalculateBounds(Vector2.Zero, 4, 2, 90);
        Near(new(-1, -2), upright[0]);
        Near(new(-1, 2), upright[1]);
        Near(new(1, 2), upright[2]);
        Near(new(1, -2), upright[3]);
    }

    [Theory]
    [InlineData(3f, 0f, 1f, true)]      // touches the edge x = 2
    [InlineData(3.5f, 0f, 1f, false)]
    [InlineData(0f, 0f, 0.1f, true)]    // a small circle wholly inside
    [InlineData(0f, 0f, 10f, true)]     // the rectangle wholly inside the circle
    [InlineData(2.6f, 1.6f, 0.5f, false)] // beyond the corner, although within reach of both edge lines
    public void A_circle_meets_a_rectangle_when_it_touches_it(float x, float y, float r, bool expected)
    {
        var segment = new GroupModel.Segment { Center = Vector2.Zero, Width = 4, Height = 2, Angle = 0, Amount = 1 };
        Assert.Equal(expected, BotUtility.IsSegmentIntersectCircle(new Vector2(x, y), r, segment));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 1f, true)]       // unit squares sharing an edge
    [InlineData(1.001f, 0f, 0f, 1f, 1f, false)]
    [InlineData(0.5f, 0.5f, 0f, 1f, 1f, true)]
    [InlineData(0f, 0f, 90f, 4f, 0.5f, true)]    // an X of two bars: no corner of one inside the other
    [InlineData(2.5f, 0f, 90f, 4f, 0.5f, false)] // the upright bar stands past the end of the flat one
    [InlineData(1.2f, 0f, 45f, 1f, 1f, true)]    // the turned square's corner reaches into the other
    [InlineData(1.3f, 0f, 45f, 1f, 1f, false)]   // and here falls short of it
    public void Rectangles_meet_unless_an_axis_separates_them(float dx, float dy, float angle, float width, float height, bool expected)
    {
        var a = new GroupModel.Segment { Center = Vector2.Zero, Width = width, Height = height, Angle = 0 };
        var b = new GroupModel.Segment { Center = new Vector2(dx, dy), Width = width, Height = height, Angle = angle };
        Assert.Equal(expected, BotUtility.IsSegmentIntersectSegment(a, b));
        Assert.Equal(expected, BotUtility.IsSegmentIntersectSegment(b, a));
        Assert.Equal(expected, BotUtility.IsRectanglesIntersecting(new BotUtility.Polygon(a), new BotUtility.Polygon(b)));
    }

    [Fact]
    public void A_corner_lies_in_its_rectangle_and_a_point_outside_does_not()
    {
        var corners = BotUtility.CalculateBounds(new Vector2(1, 1), 2, 2, 0);
        foreach (var c in corners) Assert.True(BotUtility.IsPointInRectangle(c, corners));
        var turned = BotUtility.CalculateBounds(new Vector2(1, 1), 2, 2, 30);
        Assert.True(BotUtility.IsPointInRectangle(new Vector2(1, 1), turned));
        Assert.False(BotUtility.IsPointInRectangle(new Vector2(2, 2), turned)); // the unturned corner lies outside
        Assert.False(BotUtility.IsPointInRectangle(new Vector2(3, 3), corners));
    }

    [Fact]
    public void A_zero_length_edge_is_decided_by_its_end_points()
    {
        Assert.True(BotUtility.IsLineIntersectCircle(Vector2.Zero, 1f, new Vector2(0.5f, 0), new Vector2(0.5f, 0)));
        Assert.False(BotUtility.IsLineIntersectCircle(Vector2.Zero, 1f, new Vector2(2, 0), new Vector2(2, 0)));
    }
}
