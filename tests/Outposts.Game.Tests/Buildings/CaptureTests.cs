/*
 * Plays out captures, reinforcements and freezing with real fighters in a small world. Most tests
 * place buildings, call `Prepare`, send fighters and step the host until none is moving or the
 * owner changes, with a frame limit that turns a stuck fight into a failure. Events are collected
 * by `Listen` subscriptions that are disposed with the test. The number given to `AddBuilding`
 * serves as both start population and cap.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class CaptureTests
{
    [Fact]
    public void The_player_captures_a_neutral_building_with_the_fighter_after_the_one_that_emptied_it()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 4);
        var neutral = world.AddBuilding("Neutral", new Vector2(8, 0), PlayerType.Neutral, 3);
        world.Prepare();
        var seen = new List<(float, PlayerType)>();
        var occupied = new List<(Building, PlayerType)>();
        using var occupations = Listen.BuildingOccupied(world.Scene, (b, p) => { if (b == neutral) occupied.Add((b, p)); });
        using var deaths = Listen.FighterDied(world.Scene, f =>
        {
            // Samples the building as each fighter aimed at it dies, which gives one entry per
            // arrival in order.
            if (f.Target == neutral) seen.Add((neutral.CurrentPopulation, neutral.Owner));
        });

        home.SendTo(neutral);
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 600));

        // Four fighters meet three defenders: the counts fall to 2, 1 and 0 while the building
        // stays neutral, and only the fourth changes the owner, without adding itself to the
        // population.
        Assert.Equal([(2f, PlayerType.Neutral), (1f, PlayerType.Neutral), (0f, PlayerType.Neutral), (0f, PlayerType.First)], seen);
        Assert.Equal([(neutral, PlayerType.First)], occupied);
        Assert.Equal(0f, home.CurrentPopulation);
    }

    [Fact]
    public void Own_fighters_reinforce_past_the_cap_and_every_arrival_blocks_growth()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 3);
        var full = world.AddBuilding("Full", new Vector2(6, 0), PlayerType.First, 10);
        world.Prepare();

        home.SendTo(full);
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 600));

        // 10 + 3 = 13: arrivals are added in full although the cap stays at 10.
        Assert.Equal(13f, full.CurrentPopulation);
        Assert.Equal(10, full.Population!.CurrentCap);
        // The wait ends in the frame of the last arrival, so that arrival's block must carry the
        // current time, to two decimals.
        Assert.Equal(world.Scene.Time.Time, full.LastBlockTimestamp, 2);
    }

    [Fact]
    public void A_capture_stops_the_captured_buildings_send_and_its_fighters_keep_their_owner()
    {
        var world = new FighterWorld();
        var attacker = world.AddBuilding("Attacker", new Vector2(0, 0), PlayerType.First, 0);
        var victim = world.AddBuilding("Victim", new Vector2(3, 0), PlayerType.Second, 10);
        var far = world.AddBuilding("Far", new Vector2(3, 30), PlayerType.Neutral, 50);
        world.Prepare();
        victim.SendTo(far);
        // Half of the ten leave at once as the first wave; the rest of the send is still pending,
        // and that is what the capture has to cancel.
        Assert.Equal(5, world.Movement.Count);
        victim.Population!.SetStartAmount(0);

        // The capturing fighter is made by hand, so that the capture happens in this very frame,
        // before the victim can send another wave.
        var arriving = world.Scene.Instantiate(world.FighterTemplate, world.Level.Transform).GetComponent<Fighter>()!;
        arriving.Init(PlayerType.First, victim, 0.5f, attacker.GetPath(victim), 1, 3f);
        Assert.True(victim.TryOccupy(arriving));
        arriving.Die(true);
        victim.Population.Add(5); // whatever grows now must stay home
        // A send that was still alive would draw on the five units just added within this second.
        world.Seconds(1f);

        Assert.Equal(PlayerType.First, victim.Owner);
        Assert.False(victim.Spawner!.IsSending);
        Assert.Equal(5f, victim.CurrentPopulation);
        // The first wave is still on its way to the building 30 units off and counts for the old
        // owner.
        Assert.Equal(5f, world.Forces.GetFreeCount(PlayerType.Second));
    }

    [Fact]
    public void Selecting_and_capturing_a_selected_source_deselects_it()
    {
        var world = new FighterWorld();
        var attacker = world.AddBuilding("Attacker", new Vector2(0, 0), PlayerType.Second, 1);
        var mine = world.AddBuilding("Mine", new Vector2(4, 0), PlayerType.First, 0);
        world.Prepare();
        mine.SelectAsSource();
        Assert.True(mine.IsSelected);

        attacker.SendTo(mine);
        Assert.True(world.Host.StepUntil(() => mine.Owner == PlayerType.Second, 300));

        Assert.False(mine.IsSelected);
    }

    [Fact]
    public void Set_start_owner_announces_the_owner_once()
    {
        var world = new FighterWorld();
        var b = world.AddBuilding("B", new Vector2(0, 0), PlayerType.Neutral, 5);
        world.Prepare();
        var events = new List<PlayerType>();
        // Subscribed after `Prepare`, so nothing announced during start-up gets into the list.
        using var occupations = Listen.BuildingOccupied(world.Scene, (building, p) => { if (building == b) events.Add(p); });

        b.SetStartOwner(PlayerType.Third);

        Assert.Equal([PlayerType.Third], events);
        Assert.Equal(PlayerType.Third, b.Owner);
    }

    [Fact]
    public void A_frozen_building_stops_growing_and_leaves_touch_queries()
    {
        var world = new FighterWorld();
        var b = world.AddBuilding("B", new Vector2(0, 0), PlayerType.First, 5, rate: 30f);
        world.Prepare();
        // Room up to 100 and 30 units per second mean that an unfrozen building would visibly grow
        // during the second below; the freeze is then the only thing holding it.
        b.Population!.SetPopulationLimit(100);

        b.SetInactive();
        var before = b.CurrentPopulation;
        world.Seconds(1f);

        Assert.True(b.IsInactive);
        Assert.Equal(before, b.CurrentPopulation);
        Assert.Null(world.Scene.Physics.OverlapPoint(Vector2.Zero));
    }
}
