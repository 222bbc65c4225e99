/*
 * Checks where a building gets its start population, cap and growth rate, and when its numbers may
 * move. `AddMeta` loads the real balance config and registers a `MetaController` in the world, and
 * expected values are read back from that controller, so rebalancing does not break the tests. The
 * worlds start with no match running, which keeps growth out of the results until a test switches
 * it on.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class BuildingStatsTests
{
    /// <summary>
    /// Call it before `Prepare`, so that the controller is registered when the buildings start up.
    /// The currency manager is registered ahead of the controller's instantiation for the same kind
    /// of reason: it is in place first.
    /// </summary>
    private static MetaController AddMeta(FighterWorld world)
    {
        var loader = new AssetLoader(AssetLoader.FindContentRoot()!, typeof(MetaController).Assembly);
        var config = loader.LoadConfig<MetaConfig>(ContentKeys.BALANCE);
        Assert.True(config.Ok, string.Join("\n", config.Errors));
        var currencies = new GameObject("Currencies").AddComponent<Tamsel.Currency.CurrencyManager>();
        currencies.Configure([new Tamsel.Currency.Currency("Soft", 0f)]);
        world.Scene.Services.Register(world.Scene.Instantiate(currencies));
        var template = new GameObject("Meta").AddComponent<MetaController>();
        template.Configure(config.Value!);
        var meta = world.Scene.Instantiate(template);
        world.Scene.Services.Register(meta);
        return meta;
    }

    [Theory]
    [InlineData(PlayerType.First)]
    [InlineData(PlayerType.Neutral)]
    [InlineData(PlayerType.Fifth)]
    public void Start_up_takes_the_owners_start_population_cap_and_rate_from_the_meta_controller(PlayerType owner)
    {
        var world = new FighterWorld(running: false);
        var meta = AddMeta(world);
        // 999 and 99 are marker values: if either survived start-up, the comparisons below would
        // fail.
        var b = world.AddBuilding("B", Vector2.Zero, owner, 999, rate: 99f);
        world.Prepare();

        Assert.Equal((int)meta.GetStartPopulation(owner), b.Population!.CurrentPopulation);
        Assert.Equal((int)meta.GetBuildingPopulationLimit(owner), b.Population.CurrentCap);
        Assert.Equal(meta.GetPopulationRate(owner), b.Population.PopulationSpeed);
        Assert.Equal(new Building.StateInfo(meta.GetPopulationRate(owner), meta.GetBuildingPopulationLimit(owner)), b.CurrentStateInfo);
        Assert.Equal(meta.GetBuildingPopulationLimit(PlayerType.Neutral), b.AttackedStateInfo(PlayerType.Neutral).SpawnLimit);
    }

    [Fact]
    public void A_captured_building_keeps_its_old_cap_until_the_capture_sets_the_new_owners()
    {
        var world = new FighterWorld(running: false);
        var meta = AddMeta(world);
        var attacker = world.AddBuilding("Attacker", new Vector2(-5, 0), PlayerType.First, 0);
        var neutral = world.AddBuilding("Neutral", Vector2.Zero, PlayerType.Neutral, 0);
        world.Prepare();
        // Start-up has already filled both buildings from the config, so the amounts are set
        // afterwards. With nobody left in the neutral building, the attacker's single fighter is
        // enough to capture it.
        neutral.Population!.SetStartAmount(0);
        attacker.Population!.SetStartAmount(1);

        attacker.SendTo(neutral);
        Assert.True(world.Host.StepUntil(() => neutral.Owner == PlayerType.First, 300));

        Assert.Equal((int)meta.GetBuildingPopulationLimit(PlayerType.First), neutral.Population.CurrentCap);
        Assert.Equal(meta.GetPopulationRate(PlayerType.First), neutral.Population.PopulationSpeed);
        Assert.Equal(0, neutral.Population.CurrentPopulation);
    }

    [Fact]
    public void Nothing_grows_and_the_totals_stand_still_while_no_match_runs()
    {
        var world = new FighterWorld(running: false);
        var b = world.AddBuilding("B", Vector2.Zero, PlayerType.First, 5, rate: 30f);
        world.Prepare();
        // Without the higher cap, seven units would exceed the cap of five and the building would
        // count as full, so the second half could not grow.
        b.Population!.SetPopulationLimit(100);
        b.Population.SetStartAmount(7);

        world.Seconds(1f);
        Assert.Equal(7f, b.CurrentPopulation);
        // The building holds seven, but the player's total still shows the five from start-up; the
        // two agree again only once the match runs.
        Assert.Equal(5f, world.Forces.GetPlayerFullAmount(PlayerType.First));

        world.SetRunning(true);
        world.Seconds(1f);
        Assert.True(b.CurrentPopulation > 7f);
        Assert.Equal(b.CurrentPopulation, world.Forces.GetPlayerFullAmount(PlayerType.First));
    }
}
