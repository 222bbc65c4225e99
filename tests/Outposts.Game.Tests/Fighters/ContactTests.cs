/*
 * Tests what happens to fighters in flight: contact between owners, death, repeated
 * initialisation, a lost target, and turning and moving. FighterWorld supplies the scene and
 * buildings, and Prepare must run after the buildings are added, because it caches the lanes that
 * fighters follow. Fighters then enter play either through Place, which sets one down at a chosen
 * point, or through SendTo, which sends a building's units. Stepping the host moves them, and the
 * movement system's count shows how many remain.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game.Tests.Fighters;

public class ContactTests
{
    /// <summary>
    /// Puts a fighter into play without a spawner, at any point, even away from the start of its
    /// lane. The lane from the source to the target must already be cached by Prepare. The last
    /// argument is the speed in units per second.
    /// </summary>
    private static Fighter Place(FighterWorld world, PlayerType owner, Vector2 at, Building target, Building from)
    {
        var f = world.Scene.Instantiate(world.FighterTemplate, world.Level.Transform).GetComponent<Fighter>()!;
        f.Transform.Position = new Vector3(at, 0);
        f.Init(owner, target, 0.5f, from.GetPath(target), 1, 3f);
        return f;
    }

    [Theory]
    [InlineData(PlayerType.Second, true)]
    [InlineData(PlayerType.Neutral, true)]
    [InlineData(PlayerType.First, false)]
    public void Touching_fighters_of_different_owners_both_die(PlayerType otherOwner, bool bothDie)
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(20, 0), PlayerType.Second, 0);
        world.Prepare();
        var mine = Place(world, PlayerType.First, new Vector2(10, 0), b, a);
        // The centres are 0.02 apart while the two radii add up to 0.2, so the fighters overlap
        // from the start and one step is enough. Neutral counts as a different owner from First.
        var other = Place(world, otherOwner, new Vector2(10.02f, 0), a, b);

        world.Host.Step();

        Assert.Equal(bothDie, mine.IsDied);
        Assert.Equal(bothDie, other.IsDied);
        Assert.Equal(bothDie ? 0 : 2, world.Movement.Count);
    }

    [Fact]
    public void Fighters_sent_at_each_other_meet_halfway_and_nothing_arrives()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 1);
        var b = world.AddBuilding("B", new Vector2(20, 0), PlayerType.Second, 1);
        world.Prepare();
        var deathsAt = new List<float>();
        using var died = Listen.FighterDied(world.Scene, f => deathsAt.Add(MathF.Round(f.Transform.Position.X)));

        a.SendTo(b);
        b.SendTo(a);
        // A step is a sixtieth of a second, so 600 steps give the fighters ten seconds before the
        // wait fails.
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 600));

        // The fighters leave from X 0 and X 20 at the same moment, so both deaths round to the
        // midpoint.
        Assert.Equal([10f, 10f], deathsAt);
        // Both buildings sent their single unit and none arrived, so owners are unchanged and
        // populations are zero.
        Assert.Equal((PlayerType.First, 0f), (a.Owner, a.CurrentPopulation));
        Assert.Equal((PlayerType.Second, 0f), (b.Owner, b.CurrentPopulation));
        Assert.Equal(0f, world.Forces.GetFreeCount(PlayerType.First));
        Assert.Equal(0f, world.Forces.GetFreeCount(PlayerType.Second));
    }

    [Fact]
    public void Dying_twice_announces_the_death_once_and_the_group_counts_it_once()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 2);
        var b = world.AddBuilding("B", new Vector2(20, 0), PlayerType.Second, 0);
        world.Prepare();
        var deaths = 0;
        using var deathEvents = Listen.FighterDied(world.Scene, _ => deaths++);
        a.SendTo(b);
        var group = world.GroupOf(a)!;
        var fighter = world.Scene.FindComponent<Fighter>()!;

        var died = 0;
        fighter.Died += () => died++;
        fighter.Die(true);
        // The second call is ignored even though its argument differs. Two units were sent, so an
        // amount of 1 means that one death was taken off; counting it twice would leave 0.
        fighter.Die(false);

        Assert.Equal(1, deaths);
        Assert.Equal(1, died);
        Assert.Equal(1, group.Amount);
    }

    [Fact]
    public void Init_of_a_fighter_in_play_is_reported_and_goes_on()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(20, 0), PlayerType.Second, 0);
        world.Prepare();
        var f = Place(world, PlayerType.First, Vector2.Zero, b, a);

        using var log = Log.Capture();
        // The repeated call is logged but still applied: owner and target are replaced by the new
        // ones.
        f.Init(PlayerType.Third, a, 0.5f, b.GetPath(a), 1, 3f);

        Assert.Contains("[Fighter] DOUBLE INIT", log.Texts);
        Assert.Equal(PlayerType.Third, f.Owner);
        Assert.Same(a, f.Target);
    }

    [Fact]
    public void A_fighter_whose_target_is_gone_dies_at_the_end_of_its_lane()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 3);
        var b = world.AddBuilding("B", new Vector2(6, 0), PlayerType.Second, 2);
        world.Prepare();
        a.SendTo(b);
        // The target goes while the units are under way. They must still leave play at the end of
        // the lane, or the count would never reach zero.
        b.GameObject.Destroy();

        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 600));
        Assert.Equal(0f, world.Forces.GetFreeCount(PlayerType.First));
    }

    [Fact]
    public void Fighters_turn_towards_their_waypoint_and_move_at_their_speed()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(0, 20), PlayerType.Second, 0);
        world.Prepare();
        // Placed below the source, whose centre at Y 0 is the first waypoint, with rotation 0 a
        // quarter turn away from straight up.
        var f = Place(world, PlayerType.First, new Vector2(0, -2), b, a);
        f.Transform.Rotation = 0f;

        world.Host.Step();

        // The first waypoint, the source's centre, is straight up: one tick at 3 units/s, a sixth of the way to 90°.
        Assert.Equal(-2f + 3f / 60f, f.Transform.Position.Y, 4);
        Assert.Equal(0f, f.Transform.Position.X, 4);
        // A step turns by 10/60 of the remaining angle: 90 degrees to go gives 15 degrees.
        Assert.Equal(90f * 10f / 60f, f.Transform.Rotation, 3);
    }
}
