/*
 * Pins down the geometry of the lanes that fighters follow between buildings. A lane is an array
 * of four `PathNode` sections, each with a left and a right end: the outer two shrink to the
 * centres of source and target, the inner two lie one target scale from each centre and reach one
 * target scale to either side. The tests read lanes through `GetPath` after `Prepare` and compare
 * rounded points.
 */
using System.Numerics;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class LaneTests
{
    [Fact]
    public void A_lane_opens_from_the_source_runs_a_target_scale_wide_and_closes_on_the_target()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(10, 0), PlayerType.Neutral, 0);
        world.Prepare();

        var path = a.GetPath(b);

        Assert.Equal(
            [(new Vector3(0, 0, 0), new Vector3(0, 0, 0)), (new Vector3(1, 1, 0), new Vector3(1, -1, 0)),
             (new Vector3(9, 1, 0), new Vector3(9, -1, 0)), (new Vector3(10, 0, 0), new Vector3(10, 0, 0))],
            Array.ConvertAll(path, n => (Round(n.Left), Round(n.Right))));
        // A step runs from the left end to the right one: a quarter of the way from y = 1 to y =
        // -1 is 1 - 0.25 * 2 = 0.5.
        Assert.Equal(new Vector3(1, 0.5f, 0), Round(path[1].GetPointByStep(0.25f)));
        Assert.All(path, n => Assert.Equal(Vector3.Zero, n.Center));
    }

    [Fact]
    public void A_lane_takes_its_width_from_the_target()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0, scale: 1f);
        var b = world.AddBuilding("B", new Vector2(0, 10), PlayerType.Neutral, 0, scale: 2f);
        world.Prepare();

        var toB = a.GetPath(b);
        var toA = b.GetPath(a);

        // Going up, left is -x; the inner sections sit one target scale from each end.
        Assert.Equal(new Vector3(-2, 2, 0), Round(toB[1].Left));
        Assert.Equal(new Vector3(2, 8, 0), Round(toB[2].Right));
        // On the way back the target has scale 1, so the sections lie at y = 9 and y = 1 and reach
        // only one unit out. Going down, left is +x.
        Assert.Equal(new Vector3(1, 9, 0), Round(toA[1].Left));
        Assert.Equal(new Vector3(-1, 1, 0), Round(toA[2].Right));
    }

    [Fact]
    public void Every_building_caches_one_lane_to_each_other_building()
    {
        var world = new FighterWorld();
        for (var i = 0; i < 4; i++) world.AddBuilding($"B{i}", new Vector2(i * 5, i % 2 * 3), PlayerType.Neutral, 0);
        world.Prepare();

        foreach (var b in world.Buildings)
        {
            var ways = b.PathHolder!.CachedWays;
            Assert.Equal(3, ways.Count);
            Assert.DoesNotContain(ways, w => w.Target == b);
            // `Same` compares references: `GetPath` must hand out the cached array itself, not an
            // equal one built again.
            foreach (var w in ways) Assert.Same(w.Path, b.GetPath(w.Target));
        }
    }

    /// <summary>
    /// One unit apart at scale 1, the two inner sections overshoot each other: one sits at 0 + 1 =
    /// 1, the other at 1 - 1 = 0.
    /// </summary>
    [Fact]
    public void Buildings_closer_than_two_scales_get_a_crossed_first_section()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(1, 0), PlayerType.Neutral, 0);
        world.Prepare();

        var path = a.GetPath(b);

        // C1 = (1,0) lies beyond C2 = (0,0): the first inner section points back, its ends swapped.
        Assert.Equal(new Vector3(1, -1, 0), Round(path[1].Left));
        Assert.Equal(new Vector3(1, 1, 0), Round(path[1].Right));
        // The second inner section keeps its usual sides, left at +y, so the lane twists between
        // the two.
        Assert.Equal(new Vector3(0, 1, 0), Round(path[2].Left));
    }

    [Theory]
    [InlineData(1.7f, 4f)]
    [InlineData(-0.2f, 2f)]
    [InlineData(0.5f, 3f)]
    public void A_step_outside_zero_to_one_gives_the_nearer_end(float step, float expectedX)
    {
        // The section runs from x = 2 to x = 4, so 1.7 is held at 4, -0.2 at 2, and 0.5 gives 3.
        var node = new PathNode(new Vector3(2, 0, 0), new Vector3(4, 0, 0));
        Assert.Equal(expectedX, node.GetPointByStep(step).X, 5);
    }

    [Fact]
    public void The_distance_to_a_building_follows_the_lane_centre_line()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(6, 8), PlayerType.Neutral, 0);
        world.Prepare();

        // Offsets of 6 and 8 give a straight distance of 10.
        Assert.Equal(10f, a.GetDistance(b), 4);
        Assert.Equal(0f, a.GetDistance(a));
    }

    /// <summary>
    /// Rounds away floating-point noise, so that points can be compared with exact equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
