/*
 * Checks how a building sends its population out as fighters: the size and timing of waves, a
 * command replaced midway, the spread across the path, and the reuse of pooled fighters. Each test
 * builds a FighterWorld, adds buildings and, where fighters are sent, calls Prepare before SendTo.
 * The first wave leaves inside the SendTo call and later ones need stepped time, so listeners have
 * to be attached before the command is given. Results are read from the creation events, the
 * group, the movement system or the pool.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class SpawnerTests
{
    /// <summary>
    /// Groups fighters by the scene time of their creation: one created within 0.0001 s of the last
    /// entry adds to its count, a later one opens a new entry. The list goes on filling after the
    /// return, until the caller disposes the subscription.
    /// </summary>
    private static List<(float time, int count)> RecordWaves(FighterWorld world, out IDisposable subscription)
    {
        var waves = new List<(float time, int count)>();
        subscription = Listen.FighterCreated(world.Scene, f =>
        {
            var now = world.Scene.Time.Time;
            if (waves.Count > 0 && MathF.Abs(waves[^1].time - now) < 1e-4f) waves[^1] = (now, waves[^1].count + 1);
            else waves.Add((now, 1));
        });
        return waves;
    }

    [Fact]
    public void A_send_of_twelve_leaves_as_five_five_and_two_a_quarter_second_apart()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 12);
        var far = world.AddBuilding("Far", new Vector2(40, 0), PlayerType.Neutral, 0);
        world.Prepare();
        var waves = RecordWaves(world, out var subscription);
        using var _ = subscription;
        // Wave times are taken relative to this moment, as the scene's clock need not stand at
        // zero after Prepare.
        var start = world.Scene.Time.Time;

        home.SendTo(far);
        world.Seconds(1f);

        Assert.Equal([5, 5, 2], waves.ConvertAll(w => w.count));
        Assert.Equal([0f, 0.25f, 0.5f], waves.ConvertAll(w => MathF.Round(w.time - start, 3)));
        var group = world.GroupOf(home);
        Assert.NotNull(group);
        // The group counts the whole command of 12, not the size of a single wave.
        Assert.Equal(12, group.Amount);
        Assert.Equal(0f, home.CurrentPopulation);
        Assert.False(home.Spawner!.IsSending);
    }

    /// <summary>
    /// The size of a wave is settled when it leaves, not when the command is given. Of 7, the first
    /// wave takes 5; one of the 2 left is then removed, so the second wave is 1 and the sending
    /// ends.
    /// </summary>
    [Fact]
    public void A_wave_is_only_as_large_as_what_the_building_still_holds()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 7);
        var far = world.AddBuilding("Far", new Vector2(40, 0), PlayerType.Neutral, 0);
        world.Prepare();
        var waves = RecordWaves(world, out var subscription);
        using var _ = subscription;

        home.SendTo(far);
        home.Population!.Remove(1); // enemies arrived: 7 → 2 after the first wave, then 1
        world.Seconds(1f);

        Assert.Equal([5, 1], waves.ConvertAll(w => w.count));
        Assert.False(home.Spawner!.IsSending);
    }

    [Fact]
    public void A_send_of_nothing_registers_an_empty_group_and_ends()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 0);
        var far = world.AddBuilding("Far", new Vector2(10, 0), PlayerType.Neutral, 0);
        world.Prepare();

        // Nothing is stepped after this call: the group with amount 0 must exist, and the sending
        // must be over, as soon as it returns.
        home.SendTo(far);

        var group = world.GroupOf(home);
        Assert.NotNull(group);
        Assert.Equal(0, group.Amount);
        Assert.False(home.Spawner!.IsSending);
        Assert.Equal(0, world.Movement.Count);
    }

    /// <summary>
    /// 20 at home send 5 at once and 5 after a quarter second towards A. The second command then
    /// takes the 10 still at home, and the 10 meant for A but not yet sent are not sent there as
    /// well.
    /// </summary>
    [Fact]
    public void A_new_command_replaces_the_running_one_and_the_rest_stays_home()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 20);
        var a = world.AddBuilding("A", new Vector2(30, 0), PlayerType.Neutral, 0);
        var b = world.AddBuilding("B", new Vector2(0, 30), PlayerType.Neutral, 0);
        world.Prepare();

        home.SendTo(a);
        world.Seconds(0.25f); // two waves out
        home.SendTo(b); // 10 left: commands 10 towards b
        world.Seconds(2f);

        var toA = 0;
        var toB = 0;
        foreach (var f in world.Scene.FindComponents<Fighter>())
        {
            // Fighters that have died are left out, so the two counts hold only those still under
            // way to a target.
            if (f.IsDied) continue;
            if (f.Target == a) toA++;
            else if (f.Target == b) toB++;
        }
        // 10 + 10 equals the 20 at the start, and home ends at 0, so nobody was lost or sent
        // twice.
        Assert.Equal(10, toA);
        Assert.Equal(10, toB);
        Assert.Equal(0f, home.CurrentPopulation);
    }

    [Fact]
    public void The_fighters_of_a_wave_spread_from_the_centre_outwards()
    {
        var world = new FighterWorld();
        // Five make exactly one wave, so all the fighters are created inside SendTo and no time
        // has to be stepped.
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 5);
        var far = world.AddBuilding("Far", new Vector2(20, 0), PlayerType.Neutral, 0);
        world.Prepare();
        var ys = new List<float>();
        using var subscription = Listen.FighterCreated(world.Scene, f =>
        {
            // The second waypoint is the point at the fighter's step on the first full-width section.
            var waypoints = FighterWorld.Get<Queue<Vector3>>(f, "_path").ToArray();
            ys.Add(MathF.Round(waypoints[1].Y, 3));
        });

        home.SendTo(far);

        // Left of the direction of travel (+x) is +y: steps 0.5, 0.75, 0.25, 1.0, 0.0.
        Assert.Equal([0f, -0.5f, 0.5f, -1f, 1f], ys);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void The_burst_delay_is_a_quarter_second_at_any_scale(float scale)
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 0, scale);
        Assert.Equal(0.25f, home.BurstDelay, 5);
    }

    [Fact]
    public void Fighters_come_from_the_scenes_pool_and_go_back_to_it_when_they_arrive()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 5);
        // Both buildings belong to the same owner, so arrivals add to the population here instead
        // of fighting it; that gives this building, empty at first, five to send back.
        var other = world.AddBuilding("Other", new Vector2(6, 0), PlayerType.First, 0);
        world.Prepare();
        var template = world.FighterTemplate;

        home.SendTo(other);
        var pool = FighterPool.Of(world.Scene);
        // Keeps the fighter objects themselves, so that the way back can be shown to use the same
        // five and no new ones.
        var first = new HashSet<Fighter>(world.Scene.FindComponents<Fighter>());
        Assert.Equal(5, pool.CountActive(template));
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 300));
        Assert.Equal(5, pool.CountInactive(template));

        other.SendTo(home);
        var second = world.Scene.FindComponents<Fighter>();

        Assert.Equal(5, second.Count);
        Assert.All(second, f => Assert.Contains(f, first));
        // A reused fighter must hang two steps below the level again, not stay wherever the pool
        // kept it.
        Assert.All(second, f => Assert.Same(world.Level.Transform, f.Transform.Parent!.Parent));
        Assert.Equal(0, pool.CountInactive(template));
        Assert.Equal(5, world.Movement.Count);
    }
}
