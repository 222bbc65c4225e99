/*
 * Checks the drawn lane between two buildings in two stages. The first test lets TargetPath draw
 * over simulated time in a FighterWorld and counts the marker children that appear under the line.
 * The second places markers by hand and calls Rebuild on CurvedLineRenderer directly, so the shape
 * of the curve is tested without any timing.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Input;

public sealed class TargetPathTests
{
    /// <summary>
    /// Builds buildings A at (0, 0) and B at (8, 3) and a path object whose child carries both line
    /// components. The path gets its line through Configure before it is attached to the scene.
    /// </summary>
    private static (FighterWorld world, TargetPath path, LineRenderer line) Create()
    {
        var world = new FighterWorld();
        world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        world.AddBuilding("B", new Vector2(8, 3), PlayerType.Second, 0);
        world.Prepare();
        var go = new GameObject("Path");
        var lineObject = new GameObject("Line");
        lineObject.Transform.SetParent(go.Transform, false);
        var line = lineObject.AddComponent<LineRenderer>();
        lineObject.AddComponent<CurvedLineRenderer>();
        var path = go.AddComponent<TargetPath>();
        path.Configure(line);
        world.Scene.Attach(go);
        return (world, path, line);
    }

    private static int Markers(LineRenderer line)
    {
        var n = 0;
        for (var i = 0; i < line.Transform.ChildCount; i++)
        {
            var child = line.Transform.GetChild(i).GameObject;
            // Objects marked for destruction can still hang under the line until they are flushed,
            // so they are left out; otherwise markers of an earlier drawing would be counted.
            if (!child.IsMarkedForDestroy && child.Name == TargetPath.POINT_NAME && child.GetComponent<CurvedLinePoint>() != null) n++;
        }
        return n;
    }

    [Fact]
    public void The_lane_is_drawn_from_source_to_target_in_one_second_through_its_end_markers()
    {
        var (world, path, line) = Create();
        var a = world.Buildings[0];
        var b = world.Buildings[1];
        // The route has four points, yet only two markers are expected below.
        Assert.Equal(4, a.GetPath(b).Length);
        path.Visualize(a, b);
        Assert.True(line.Enabled);

        world.Seconds(0.2f);
        // The first marker appears between 0.2 and 0.3 seconds and the second between 0.9 and 1.0.
        Assert.Equal(0, Markers(line));
        world.Seconds(0.1f);
        Assert.Equal(1, Markers(line));
        world.Seconds(0.6f);
        Assert.Equal(1, Markers(line));
        world.Seconds(0.1f);
        Assert.Equal(2, Markers(line));
        Assert.False(path.IsDrawing);
        Assert.Equal(new Vector3(0, 0, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(8, 3, 0), line.GetPosition(line.PositionCount - 1));

        // Drawing again starts over; hiding empties and switches the line off.
        path.Visualize(b, a);
        world.Host.Step();
        Assert.Equal(0, Markers(line));
        path.Hide();
        Assert.False(line.Enabled);
        Assert.Equal(0, line.PositionCount);
        // Longer than a whole drawing, so one still running after Hide would have placed its
        // markers by now.
        world.Seconds(1.2f);
        Assert.Equal(0, Markers(line));
    }

    [Fact]
    public void The_curve_passes_smoothly_through_every_marker_in_order()
    {
        var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Line");
        var line = go.AddComponent<LineRenderer>();
        var curve = go.AddComponent<CurvedLineRenderer>();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2, 3, 0), new Vector3(5, 3, 0), new Vector3(6, -1, 0) };
        foreach (var p in points)
        {
            var marker = host.Scene.CreateObject(TargetPath.POINT_NAME, go.Transform);
            marker.AddComponent<CurvedLinePoint>();
            marker.Transform.Position = p;
        }
        curve.Rebuild();

        var found = 0;
        // The search moves on to the next marker only after finding the current one, so reaching
        // the full count proves the order as well as the contact.
        for (var i = 0; i < line.PositionCount && found < points.Length; i++)
            if (Vector3.Distance(line.GetPosition(i), points[found]) < 1e-4f) found++;
        Assert.Equal(points.Length, found);
        // Neighboring markers are at least 3 units apart, so a line that merely jumped from one to
        // the next would break the 1.2 limit.
        for (var i = 1; i < line.PositionCount; i++)
            Assert.True(Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i)) < 1.2f);
        // Between two markers at the same height the curve bulges the way the path turns, not straight across.
        var mid = line.GetPosition(8 + 4);
        // Position 12 must lie in the span from (2, 3) to (5, 3). A straight span would keep Y at
        // 3, so a value above 3.05 shows the bulge.
        Assert.InRange(mid.X, 2f, 5f);
        Assert.True(mid.Y > 3.05f, $"{mid}");
    }
}
