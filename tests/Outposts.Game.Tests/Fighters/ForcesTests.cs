/*
 * Tests how ForcesBalance counts units and owners while a level runs. Units in buildings and units
 * in flight are counted separately and then together, so an owner remains in the match until both
 * are gone. The tests build a small world, call Prepare to register the buildings and run the
 * first step, then send units and step the host. Event handlers attached before Prepare see the
 * opening announcements; those attached after it see later changes.
 */
using System.Numerics;

namespace Outposts.Game.Tests.Fighters;

public class ForcesTests
{
    [Fact]
    public void Fighters_in_flight_count_for_their_owner_until_they_arrive()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 12);
        var enemy = world.AddBuilding("Enemy", new Vector2(30, 0), PlayerType.Second, 20);
        world.Prepare();
        Assert.Equal(12f, world.Forces.GetPlayerFullAmount(PlayerType.First));

        home.SendTo(enemy);
        world.Seconds(0.3f);

        // After 0.3 s two of the twelve units have left: the free count drops to 10 while the full
        // amount still includes the two in flight.
        Assert.Equal(10f, world.Forces.GetFreeCount(PlayerType.First));
        Assert.Equal(12f, world.Forces.GetPlayerFullAmount(PlayerType.First));
        Assert.Equal(20f, world.Forces.GetPlayerFullAmount(PlayerType.Second));
        Assert.Equal(12, world.Forces.FirstPlayerUnits);
        Assert.Equal(1, world.Forces.Zones);

        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 1200));
        Assert.Equal(0f, world.Forces.GetPlayerFullAmount(PlayerType.First));
        // Twelve attackers take twelve of the twenty defenders, leaving 8.
        Assert.Equal(8f, world.Forces.GetPlayerFullAmount(PlayerType.Second));
    }

    [Fact]
    public void An_owner_without_buildings_stays_alive_while_its_fighters_fly()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 3);
        var enemy = world.AddBuilding("Enemy", new Vector2(30, 0), PlayerType.Second, 10);
        world.Prepare();
        var gone = new List<PlayerType>();
        world.Forces.PlayerDisappeared += gone.Add;

        home.SendTo(enemy);
        world.Host.Step();
        // The building changes hands and is emptied while its three units are still flying, so
        // they are all that First has left.
        home.SetStartOwner(PlayerType.Second); // the player's last building falls
        home.Population!.SetStartAmount(0);
        world.Host.Step();

        Assert.True(world.Forces.IsFirstAlive);
        Assert.Equal(0, world.Forces.Zones);
        Assert.Empty(gone);

        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 1200));
        // The movement count reaches zero as the last fighter leaves play; one more step lets the
        // balance notice that the owner is gone.
        world.Host.Step();
        Assert.False(world.Forces.IsFirstAlive);
        Assert.Equal([PlayerType.First], gone);
    }

    [Fact]
    public void The_first_update_announces_every_owner_on_the_stage_neutral_last()
    {
        var world = new FighterWorld();
        world.AddBuilding("A", new Vector2(0, 0), PlayerType.Third, 1);
        world.AddBuilding("B", new Vector2(5, 0), PlayerType.Neutral, 0);
        world.AddBuilding("C", new Vector2(10, 0), PlayerType.First, 0);
        var appeared = new List<PlayerType>();
        var counts = new List<int>();
        // Attached before Prepare, whose own step already makes the announcements.
        world.Forces.PlayerAppeared += appeared.Add;
        world.Forces.PlayerCountChanged += counts.Add;

        world.Prepare();
        // Further steps show that nothing is announced twice. The order follows the owners and not
        // the order in which buildings were added, and the count of 3 includes Neutral.
        world.Host.Step(3);

        Assert.Equal([PlayerType.First, PlayerType.Third, PlayerType.Neutral], appeared);
        Assert.Equal([3], counts);
        Assert.Equal(3, world.Forces.PlayersCount);
        Assert.True(world.Forces.IsAnyBotAlive);
        Assert.False(world.Forces.IsAlive(PlayerType.Second));
    }

    [Fact]
    public void The_count_changes_once_when_the_last_bot_building_falls()
    {
        var world = new FighterWorld();
        var home = world.AddBuilding("Home", new Vector2(0, 0), PlayerType.First, 5);
        var enemy = world.AddBuilding("Enemy", new Vector2(6, 0), PlayerType.Second, 1);
        world.Prepare();
        // Attached after Prepare, so the opening count is not in the list.
        var counts = new List<int>();
        world.Forces.PlayerCountChanged += counts.Add;

        home.SendTo(enemy);
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 600));
        // Five units beat one, so First takes the building and a single owner remains. The extra
        // steps would expose a repeated event.
        world.Host.Step(5);

        Assert.Equal([1], counts);
        Assert.False(world.Forces.IsAnyBotAlive);
        Assert.True(world.Forces.IsFirstAlive);
    }
}
