/*
 * Answers whether rotated rectangles and discs touch, working from corner points. FillBounds turns
 * a centre, size and angle into four corners, and both segment tests start from it, writing into
 * stack memory. The disc test then tries the centre against the rectangle and the disc against its
 * four edges, while the rectangle test looks for an axis that separates the two corner sets.
 * Nothing is kept between calls, so the tests depend only on their arguments.
 */
using System.Numerics;

namespace Tamsel.Bot.V3;

/// <summary>Plane geometry of the bots' model: rotated rectangles, discs and their contacts.</summary>
public static class BotUtility
{
    private const float DEG_TO_RAD = 0.017453292f;

    /// <summary>The corners of a convex polygon, in order.</summary>
    public sealed class Polygon
    {
        public Polygon(GroupModel.Segment segment) =>
            Points = CalculateBounds(segment.Center, segment.Width, segment.Height, segment.Angle);

        /// <summary>
        /// Keeps the caller's array itself, so later changes to it change this polygon.
        /// </summary>
        public Polygon(Vector2[] points) => Points = points;

        public Vector2[] Points { get; }
    }

    public static bool IsSegmentIntersectCircle(Vector2 circleCenter, float radius, GroupModel.Segment segment) =>
        IsRectIntersectCircle(circleCenter, radius, segment.Center, segment.Width, segment.Height, segment.Angle);

    public static bool IsSegmentIntersectSegment(GroupModel.Segment segment, GroupModel.Segment otherSegment)
    {
        // Same test as on two polygons, with the corners on the stack: this runs for every rectangle pair.
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        FillBounds(segment.Center, segment.Width, segment.Height, segment.Angle, a);
        FillBounds(otherSegment.Center, otherSegment.Width, otherSegment.Height, otherSegment.Angle, b);
        return IsRectanglesIntersecting(a, b);
    }

    internal static Vector2[] CalculateBounds(Vector2 rectangleCenter, float width, float height, float rotation)
    {
        var corners = new Vector2[4];
        FillBounds(rectangleCenter, width, height, rotation, corners);
        return corners;
    }

    /// <summary>
    /// Takes rotation in degrees and needs room for four corners. They are written going round the
    /// rectangle, which the edge tests and IsPointInRectangle rely on: 0 is adjacent to 1 and 3. At
    /// rotation 0, a 4 by 2 rectangle about the origin gives (-2, 1), (2, 1), (2, -1), (-2, -1).
    /// </summary>
    internal static void FillBounds(Vector2 c, float width, float height, float rotation, Span<Vector2> corners)
    {
        var angle = rotation * DEG_TO_RAD;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var hw = width / 2f;
        var hh = height / 2f;
        corners[0] = c + Rotate(-hw, hh, cos, sin);
        corners[1] = c + Rotate(hw, hh, cos, sin);
        corners[2] = c + Rotate(hw, -hh, cos, sin);
        corners[3] = c + Rotate(-hw, -hh, cos, sin);
    }

    private static Vector2 Rotate(float x, float y, float cos, float sin) => new(x * cos - y * sin, x * sin + y * cos);

    /// <summary>
    /// Projects the point on the two sides that meet at corner 0; it is inside when both
    /// projections lie between zero and the side's squared length, borders included. For the 4 by 2
    /// rectangle and the point (0, 0), u is 8 within 0 to 16 and v is 2 within 0 to 4.
    /// </summary>
    internal static bool IsPointInRectangle(Vector2 circleCenter, ReadOnlySpan<Vector2> bounds)
    {
        var a = bounds[0];
        var b = bounds[1];
        var d = bounds[3];
        var ap = a - circleCenter;
        var ab = a - b;
        var u = Vector2.Dot(ap, ab);
        if (u < 0f || u > Vector2.Dot(ab, ab)) return false;
        var ad = a - d;
        var v = Vector2.Dot(ap, ad);
        return v >= 0f && v <= Vector2.Dot(ad, ad);
    }

    internal static bool IsLineIntersectCircle(Vector2 center, float radius, Vector2 p1, Vector2 p2)
    {
        var near1 = Vector2.Distance(center, p1) <= radius;
        var near2 = Vector2.Distance(center, p2) <= radius;
        var d = p2 - p1;
        // Not clamped, so q may lie beyond either end. If p1 equals p2 this is NaN, every
        // comparison with q fails and only the end point tests decide.
        var t = Vector2.Dot(center - p1, d) / Vector2.Dot(d, d);
        var q = p1 + t * d;
        // The distances from q to both ends add up to the edge length only when q lies between
        // them. With ends (0, 0) and (4, 0) and centre (6, 0), q is (6, 0) and 6 + 2 is not 4.
        var onSegment = Approximately(Vector2.Distance(p1, q) + Vector2.Distance(p2, q), Vector2.Distance(p1, p2));
        return (onSegment && Vector2.Distance(center, q) <= radius) || near1 || near2;
    }

    /// <summary>
    /// The tolerance is relative to the larger value; the tiny floor lets two zeros pass the strict
    /// comparison.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    internal static bool IsRectIntersectCircle(Vector2 circleCenter, float circleRadius, Vector2 rectangleCenter, float width,
        float height, float rotation)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        FillBounds(rectangleCenter, width, height, rotation, c);
        // The inside test is needed for a small disc wholly within the rectangle, which reaches no
        // edge.
        return IsPointInRectangle(circleCenter, c)
            || IsLineIntersectCircle(circleCenter, circleRadius, c[0], c[1])
            || IsLineIntersectCircle(circleCenter, circleRadius, c[1], c[2])
            || IsLineIntersectCircle(circleCenter, circleRadius, c[2], c[3])
            || IsLineIntersectCircle(circleCenter, circleRadius, c[3], c[0]);
    }

    internal static bool IsRectanglesIntersecting(Polygon a, Polygon b) => IsRectanglesIntersecting(a.Points, b.Points);

    /// <summary>Separating-axis test of two convex polygons; touching counts as intersecting.</summary>
    internal static bool IsRectanglesIntersecting(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !HasSeparatingEdge(a, a, b) && !HasSeparatingEdge(b, a, b);
    }

    /// <summary>
    /// Only the edges of one polygon are tried, so the caller must run it for both.
    /// </summary>
    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var p1 = edges[i];
            var p2 = edges[(i + 1) % edges.Length];
            // Perpendicular to the edge and left unnormalised, since its length scales both
            // projections alike.
            var axis = new Vector2(p2.Y - p1.Y, p1.X - p2.X);
            Project(axis, a, out var minA, out var maxA);
            Project(axis, b, out var minB, out var maxB);
            // Strict comparisons, so ranges that share just an end value do not separate.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(Vector2 axis, ReadOnlySpan<Vector2> points, out double min, out double max)
    {
        min = double.MaxValue;
        max = double.MinValue;
        for (var i = 0; i < points.Length; i++)
        {
            double p = Vector2.Dot(axis, points[i]);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    /// <summary>The point (x, y) turned by <paramref name="angle"/> radians about <paramref name="center"/>.</summary>
    internal static Vector2 RotatePoint(Vector2 center, float x, float y, float angle)
    {
        // Here the angle is in radians, unlike FillBounds, and (x, y) is an offset from center:
        // (1, 0) about (10, 0) by a quarter turn gives (10, 1).
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        return new Vector2(center.X + x * cos - y * sin, center.Y + x * sin + y * cos);
    }
}
