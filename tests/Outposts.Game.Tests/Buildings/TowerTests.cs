/*
 * Checks a tower's choice of target, the timing and look of its shots, and its reach circle.
 * TowerWorld builds two buildings and a third that carries the tower, and Place puts motionless
 * fighters around it, so distances stay fixed while time is stepped. The tests share one
 * timetable: an attempt comes every 0.5 s, counted from the tower's placing, and a kill follows
 * its shot by 0.15 s. The stepped times fall between those moments, so a change of rate or delay
 * means working them out again.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Buildings;

public sealed class TowerTests
{
    /// <summary>
    /// The player's A at (0, 0) and the second owner's B at (20, 0), far from the tower building T at (10, 6) that
    /// carries the content's tower with a reach of 3 and 2 shots a second.
    /// </summary>
    private sealed class TowerWorld
    {
        public readonly FighterWorld World = new();
        public readonly Building A, B, T;
        public readonly Tower Tower;

        public TowerWorld(PlayerType towerOwner)
        {
            A = World.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
            B = World.AddBuilding("B", new Vector2(20, 0), PlayerType.Second, 0);
            T = World.AddBuilding("T", new Vector2(10, 6), towerOwner, 0);
            var template = MatchServices.Assets.LoadObject("templates/tower");
            Assert.True(template.Ok, string.Join("\n", template.Errors));
            // The reach is set on the template before it is copied, so the tower has it from the
            // start.
            FighterWorld.Set(template.Value!.GetComponent<Tower>()!, "_radius", 3f);
            Tower = World.Scene.Instantiate(template.Value!, T.Transform).GetComponent<Tower>()!;
            World.Prepare();
        }

        /// <summary>A still fighter of <paramref name="owner"/> at an offset from the tower.</summary>
        public Fighter Place(PlayerType owner, Vector2 offset)
        {
            var f = World.Scene.Instantiate(World.FighterTemplate, World.Level.Transform).GetComponent<Fighter>()!;
            f.Transform.Position = new Vector3(T.Transform.Position2D + offset, 0);
            // A fighter of the first owner heads from A to B; one of any other owner, Neutral and
            // Third included, borrows the way from B to A, as those owners have no building of
            // their own here.
            f.Init(owner, owner == PlayerType.First ? B : A, 0.5f, (owner == PlayerType.First ? A : B).GetPath(owner == PlayerType.First ? B : A), 1, 0f);
            return f;
        }

        public void Seconds(float s) => World.Seconds(s);
    }

    /// <summary>
    /// Neutral fighters are in none of the lists: a tower leaves them alone whoever holds it. A
    /// neutral tower shoots all three players.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.Neutral, new[] { PlayerType.First, PlayerType.Second, PlayerType.Third })]
    [InlineData(PlayerType.First, new[] { PlayerType.Second, PlayerType.Third })]
    [InlineData(PlayerType.Second, new[] { PlayerType.First, PlayerType.Third })]
    public void A_tower_shoots_every_owner_but_its_buildings_and_nobody(PlayerType towerOwner, PlayerType[] shot)
    {
        var w = new TowerWorld(towerOwner);
        var fighters = new Dictionary<PlayerType, Fighter>();
        var owners = new[] { PlayerType.Neutral, PlayerType.First, PlayerType.Second, PlayerType.Third };
        for (var i = 0; i < owners.Length; i++)
            fighters[owners[i]] = w.Place(owners[i], new Vector2(-1.5f + i, 1.5f + 0.3f * i));

        // Up to three targets need attempts at 0.5, 1.0 and 1.5 s, the last kill coming at 1.65 s;
        // 3 s leaves room for a wrong fourth one to show.
        w.Seconds(3f);

        foreach (var owner in owners) Assert.Equal(shot.Contains(owner), fighters[owner].IsDied);
    }

    [Fact]
    public void Of_two_fighters_at_the_same_distance_the_first_listed_is_shot()
    {
        var w = new TowerWorld(PlayerType.First);
        var first = w.Place(PlayerType.Second, new Vector2(-2, 0));
        var second = w.Place(PlayerType.Second, new Vector2(2, 0));
        var farther = w.Place(PlayerType.Second, new Vector2(0, 2.5f));

        // The first attempt comes one pause (0.5 s) after the tower was placed; its kill 0.15 s later.
        w.Seconds(0.7f);
        Assert.True(first.IsDied);
        Assert.False(second.IsDied);
        Assert.False(farther.IsDied);

        // Now at 1.2 s: the second attempt at 1.0 s killed at 1.15 s, while the third is not due
        // before 1.5 s.
        w.Seconds(0.5f);
        Assert.True(second.IsDied);
        Assert.False(farther.IsDied);
    }

    [Fact]
    public void The_first_listed_fighter_is_taken_even_beyond_reach_but_a_closer_one_replaces_it()
    {
        var w = new TowerWorld(PlayerType.First);
        // Its centre lies beyond the reach of 3; its collider (radius 0.1) still overlaps the circle.
        var edge = w.Place(PlayerType.Second, new Vector2(3.05f, 0));
        // The choice is asked for directly, with no time stepped, so no shot can remove the
        // fighter before the next check.
        Assert.Same(edge, w.Tower.GetClosestEntity());
        var near = w.Place(PlayerType.Second, new Vector2(0, 2.9f));
        // At 2.9 it is closer than the 3.05 of the other, so it wins although it was listed later.
        Assert.Same(near, w.Tower.GetClosestEntity());
    }

    [Fact]
    public void A_shot_turns_the_gun_draws_the_ray_to_where_the_target_was_recoils_and_clears()
    {
        var w = new TowerWorld(PlayerType.First);
        var target = w.Place(PlayerType.Second, new Vector2(0, -2));
        // Stored while the target lives: the ray must end where it stood when shot at, whatever
        // happens to the object afterwards.
        var end = target.Transform.Position;
        w.Seconds(0.5f);
        var line = w.Tower.ShootLine!;
        Assert.Equal(2, line.PositionCount);

        w.World.Host.Step(6); // 0.1 s: the gun has turned
        // The target is straight below the tower, at (0, -2), which is an angle of -90 degrees.
        Assert.Equal(-90f, w.Tower.GunHolder!.LocalRotation, 1);

        Assert.True(w.World.Host.StepUntil(() => target.IsDied, 6)); // the kill at 0.15 s: ray out, barrel back
        Assert.Equal(end, line.GetPosition(1));
        Assert.Equal(2f, line.WidthMultiplier, 3);
        // The recoil moves the barrel backwards along its own x axis, so the value is negative and
        // goes no further than GUN_RECOIL_DISTANCE.
        Assert.InRange(w.Tower.GunTriangleVisual!.LocalPosition.X, -Tower.GUN_RECOIL_DISTANCE, -0.02f);

        w.World.Host.Step(10); // 0.3 s: the ray is gone, the barrel back
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0f, w.Tower.GunTriangleVisual.LocalPosition.X, 3);
    }

    [Fact]
    public void A_captured_tower_changes_side_at_its_next_attempt_and_an_empty_attempt_costs_a_pause()
    {
        var w = new TowerWorld(PlayerType.First);
        var mine = w.Place(PlayerType.First, new Vector2(0, 1));
        w.Seconds(0.55f); // the first attempt found nothing to shoot
        w.T.SetStartOwner(PlayerType.Second);
        // 0.95 s in all, just before the second attempt at 1.0 s: the new owner alone kills
        // nobody.
        w.Seconds(0.4f);
        Assert.False(mine.IsDied);
        // 1.2 s in all: the attempt at 1.0 s went by the new owner, and its kill came at 1.15 s.
        w.Seconds(0.25f);
        Assert.True(mine.IsDied);
    }

    [Fact]
    public void The_reach_circle_is_drawn_at_the_reach_whatever_the_building_scale()
    {
        var w = new TowerWorld(PlayerType.First);
        w.Tower.SetRadius(2.5f);
        w.Seconds(0.2f);
        var reach = w.Tower.ReachVisual!;
        // The scale is the circle's diameter, 2 × 2.5 = 5, read in world units so that the scales
        // of its parents are counted in.
        Assert.Equal(5f, reach.LossyScale.X, 3);

        // Switching the tower off must hide its circle and gun at once; no frame is stepped before
        // the checks.
        w.Tower.Enabled = false;
        Assert.False(reach.GameObject.ActiveSelf);
        Assert.False(w.Tower.GunHolder!.GameObject.ActiveSelf);
    }
}
