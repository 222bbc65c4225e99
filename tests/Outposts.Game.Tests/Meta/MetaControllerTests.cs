/*
 * Checks MetaController, which turns stored upgrade levels and the absolute level into prices,
 * populations, rates and rewards. Make builds a small world around it: preferences are seeded, a
 * match controller and a currency manager are registered as services, and the controller is
 * created from a configured template and stepped once. Tests then call upgrades or getters and
 * look at the Soft amount, the stored levels and the recorded events. The player's values follow
 * the stored levels, bots draw theirs around a centre given by the absolute level, and neutral
 * buildings follow the absolute level directly.
 */
using Outposts.Engine;
using Tamsel.Currency;
using static Outposts.Game.MetaConfig;

namespace Outposts.Game.Tests.Meta;

public class MetaControllerTests
{
    private static Balance Curve(float start, params (int level, float value)[] rows) =>
        new(start, Array.ConvertAll(rows, r => new GainBalance(r.level, r.value)));

    // Start population 10, 12, 14...; rate 1, 1.5, 2...; costs 100, 150, 200...; bots at ceil(level / 2) ± offset.
    private static MetaConfig Balance(int botOffset = 2) => new()
    {
        LevelFinishReward = Curve(40, (1, 4)),
        StartPopulation = Curve(10, (1, 2)),
        GenerationSpeed = Curve(1, (1, 0.5f)),
        OfflineEarning = Curve(20, (1, 5)),
        BoostersCost = Curve(100, (1, 50)),
        NeutralRate = Curve(0.2f, (1, 0.25f), (5, 0.5f)),
        NeutralStart = Curve(3, (1, 5), (5, 8)),
        NeutralCap = Curve(10, (1, 15), (5, 25)),
        CommonCap = Curve(30, (1, 40), (5, 60)),
        BotUpgrade = 0.5f,
        BotRandomOffset = botOffset,
    };

    private sealed record World(HeadlessHost Host, MetaController Meta, Currency Soft, List<string> Events);

    private static World Make(int absoluteLevel = 1, float soft = 0, int botOffset = 2, Action<IPreferences>? prefs = null)
    {
        var host = new HeadlessHost(seed: 3);
        // The store is filled before any controller exists, because the upgrade levels are read
        // when the controller is created. The caller's own action runs last, so it can overwrite
        // the defaults set here.
        host.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, absoluteLevel);
        host.Prefs.SetFloat("Currency_Soft", soft);
        prefs?.Invoke(host.Prefs);

        // The match controller only supplies the counters here; disabled, it never starts a match.
        var matchObject = new GameObject("match");
        var match = matchObject.AddComponent<GameplayController>();
        match.Enabled = false;
        host.Scene.Attach(matchObject);

        var currencies = new GameObject("currencies");
        currencies.AddComponent<CurrencyManager>().Configure([new Currency("Soft", 0f)]);
        host.Scene.Attach(currencies);

        // Both services must be registered before the template is instantiated, since the new
        // controller relies on them for the level counter and for the currency it spends.
        host.Scene.Services.Register(match);
        host.Scene.Services.Register(currencies.GetComponent<CurrencyManager>()!);
        var template = new GameObject("meta");
        template.AddComponent<MetaController>().Configure(Balance(botOffset));
        var meta = host.Scene.Instantiate(template).GetComponent<MetaController>()!;
        host.Step();

        // The handlers are attached after the first step, so the list holds just what the test
        // itself causes.
        var events = new List<string>();
        meta.UpgradedForFree += () => events.Add("free");
        meta.Upgraded += () => events.Add("upgraded");
        return new World(host, meta, currencies.GetComponent<CurrencyManager>()!.GetCurrency("Soft")!, events);
    }

    [Fact]
    public void A_fresh_install_starts_every_upgrade_at_level_one()
    {
        // No upgrade key is stored here, and a missing key counts as level 1. The "next" getters
        // evaluate the same curve one level higher, and the reward for level 3 is 40 + 4 x (3 - 1)
        // = 48.
        var w = Make();
        Assert.Equal((1, 1, 1), (w.Meta.PlayerStartPopulationLevel, w.Meta.PlayerSpawnLevel, w.Meta.PlayerOfflineLevel));
        Assert.Equal(100f, w.Meta.GetStartPopulationCost());
        Assert.Equal(100f, w.Meta.GetPopulationRateCost());
        Assert.Equal(100f, w.Meta.GetOfflineEarningCost());
        Assert.Equal(10f, w.Meta.GetStartPopulation(PlayerType.First));
        Assert.Equal(12f, w.Meta.GetNextStartPopulation(PlayerType.First));
        Assert.Equal(1f, w.Meta.GetPopulationRate(PlayerType.First));
        Assert.Equal(1.5f, w.Meta.GetNextPopulationRate(PlayerType.First));
        Assert.Equal(20f, w.Meta.GetOfflineEarning());
        Assert.Equal(25f, w.Meta.GetNextOfflineEarning());
        Assert.Equal(48f, w.Meta.GetReward(3));
        Assert.Equal(0.2f, w.Meta.LoseMultiplier);
    }

    [Fact]
    public void Stored_levels_are_read_when_the_object_is_created()
    {
        // Three different levels reveal any mix-up between the keys. Start population is 10 + 2 x
        // 2 = 14, the rate 1 + 0.5 x 3 = 2.5 and the offline earning 20 + 5 x 4 = 40. Prices share
        // one curve but use each upgrade's own level, hence 200, 250 and 300.
        var w = Make(prefs: p =>
        {
            p.SetInt("player-start-population", 3);
            p.SetInt("player-spawn-level", 4);
            p.SetInt("player-offline-level", 5);
        });
        Assert.Equal(14f, w.Meta.GetStartPopulation(PlayerType.First));
        Assert.Equal(2.5f, w.Meta.GetPopulationRate(PlayerType.First));
        Assert.Equal(40f, w.Meta.GetOfflineEarning());
        Assert.Equal(200f, w.Meta.GetStartPopulationCost());
        Assert.Equal(250f, w.Meta.GetPopulationRateCost());
        Assert.Equal(300f, w.Meta.GetOfflineEarningCost());
    }

    public static TheoryData<string, string> Upgrades => new()
    {
        { nameof(MetaController.IncreaseStartPopulation), "player-start-population" },
        { nameof(MetaController.IncreaseSpawn), "player-spawn-level" },
        { nameof(MetaController.IncreaseOffline), "player-offline-level" },
    };

    /// <summary>
    /// Looks the method up by name, so the theory data can stay plain strings. The target has to be
    /// public, parameterless and not overloaded, or the lookup or the call fails.
    /// </summary>
    private static void Call(MetaController meta, string operation) =>
        typeof(MetaController).GetMethod(operation)!.Invoke(meta, null);

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void A_paid_upgrade_with_exactly_the_price_succeeds_and_leaves_nothing(string operation, string key)
    {
        // 100 is exactly the price at level 1, which pins the comparison as inclusive.
        var w = Make(soft: 100);
        Call(w.Meta, operation);
        Assert.Equal(0f, w.Soft.Amount);
        Assert.Equal(2, w.Host.Prefs.GetInt(key));
        Assert.Equal(["upgraded"], w.Events);
        Assert.Equal(0f, w.Host.Prefs.GetFloat("Currency_Soft"));
    }

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void A_paid_upgrade_without_enough_soft_changes_nothing(string operation, string key)
    {
        // The currency built here keeps fractions, so 99.5 is not rounded up to the price. The key
        // must also remain absent: a refused purchase does not even write back the current level.
        var w = Make(soft: 99.5f);
        Call(w.Meta, operation);
        Assert.Equal(99.5f, w.Soft.Amount);
        Assert.False(w.Host.Prefs.HasKey(key));
        Assert.Empty(w.Events);
    }

    [Theory]
    [InlineData(nameof(MetaController.IncreaseStartPopulationFree), "player-start-population")]
    [InlineData(nameof(MetaController.IncreaseSpawnFree), "player-spawn-level")]
    [InlineData(nameof(MetaController.IncreaseOfflineFree), "player-offline-level")]
    public void A_granted_upgrade_costs_nothing_and_announces_itself_as_free_first(string operation, string key)
    {
        // There is enough Soft for both upgrades, so an unchanged amount proves that nothing was
        // charged. Calling twice shows that the level goes 1, 2, 3 and that the pair of events
        // repeats in the same order.
        var w = Make(soft: 500);
        Call(w.Meta, operation);
        Call(w.Meta, operation);
        Assert.Equal(500f, w.Soft.Amount);
        Assert.Equal(3, w.Host.Prefs.GetInt(key));
        Assert.Equal(["free", "upgraded", "free", "upgraded"], w.Events);
    }

    [Fact]
    public void Successive_paid_upgrades_follow_the_shared_cost_curve()
    {
        var w = Make(soft: 400);
        w.Meta.IncreaseSpawn();   // 100
        w.Meta.IncreaseSpawn();   // 150
        w.Meta.IncreaseOffline(); // 100, its own level
        // 400 - 100 - 150 - 100 = 50. The offline upgrade costs 100 again because its own level is
        // still 1, although spawn has already reached 3.
        Assert.Equal(50f, w.Soft.Amount);
        Assert.Equal(3, w.Meta.PlayerSpawnLevel);
        Assert.Equal(2f, w.Meta.GetPopulationRate(PlayerType.First));
        Assert.Equal(200f, w.Meta.GetPopulationRateCost());
        Assert.Equal(150f, w.Meta.GetOfflineEarningCost());
    }

    [Fact]
    public void On_level_one_bots_match_the_player_at_upgrade_level_one()
    {
        // The player's upgrade level of 6 must not leak into the bots: the player starts with 10 +
        // 2 x 5 = 20, the bots with 10. The balance has a random offset of 2, so repeating the
        // calls would expose a draw that should not happen on level 1.
        var w = Make(absoluteLevel: 1, prefs: p => p.SetInt("player-start-population", 6));
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(10f, w.Meta.GetStartPopulation(PlayerType.Second));
            Assert.Equal(1f, w.Meta.GetPopulationRate(PlayerType.Eighth));
        }
        Assert.Equal(20f, w.Meta.GetStartPopulation(PlayerType.First));
        Assert.Equal(40f, w.Meta.GetBuildingPopulationLimit(PlayerType.Third));
        Assert.Equal(40f, w.Meta.GetBuildingPopulationLimit(PlayerType.First));
    }

    [Fact]
    public void Neutral_buildings_follow_the_absolute_level_only()
    {
        // Levels 4 and 5 lie on either side of the second row of the neutral curves, which are
        // read as stairs. The high player upgrades in the first world are there to show that they
        // have no influence.
        var early = Make(absoluteLevel: 4, prefs: p => { p.SetInt("player-start-population", 9); p.SetInt("player-spawn-level", 9); });
        var late = Make(absoluteLevel: 5);
        Assert.Equal((5f, 0.25f, 15f), (early.Meta.GetStartPopulation(PlayerType.Neutral), early.Meta.GetPopulationRate(PlayerType.Neutral),
            early.Meta.GetBuildingPopulationLimit(PlayerType.Neutral)));
        Assert.Equal((8f, 0.5f, 25f), (late.Meta.GetStartPopulation(PlayerType.Neutral), late.Meta.GetPopulationRate(PlayerType.Neutral),
            late.Meta.GetBuildingPopulationLimit(PlayerType.Neutral)));
        Assert.Equal(60f, late.Meta.GetBuildingPopulationLimit(PlayerType.First));
    }

    [Fact]
    public void Bot_buildings_on_a_later_level_draw_their_own_upgrade_level()
    {
        // Level 7: ceiling(3.5) = 4, offset -2 to 1: upgrade levels 2 to 5, rates 1.5 to 3.
        var w = Make(absoluteLevel: 7);
        // The sets drop duplicates and sort, so comparing them with a full list catches missing
        // values as well as unexpected ones. Upgrade levels 2 to 5 give start populations of 10 +
        // 2 x (level - 1), that is 12 to 18.
        var rates = new SortedSet<float>();
        var starts = new SortedSet<float>();
        for (var i = 0; i < 400; i++)
        {
            rates.Add(w.Meta.GetPopulationRate(PlayerType.Second));
            starts.Add(w.Meta.GetStartPopulation(PlayerType.Third));
        }
        Assert.Equal([1.5f, 2f, 2.5f, 3f], rates);
        Assert.Equal([12f, 14f, 16f, 18f], starts);
        // One level further: ceiling(4) = 4 as well, so the next values spread the same way.
        Assert.InRange(w.Meta.GetNextPopulationRate(PlayerType.Second), 1.5f, 3f);
    }

    [Fact]
    public void Bot_values_stay_valid_when_worker_threads_ask_at_once()
    {
        var w = Make(absoluteLevel: 7);
        var meta = w.Meta;
        var bad = 0;
        var seen = new int[4];
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            // Owner values run from 2 to 8, and the eighth task shares 2 with the first.
            var owner = (PlayerType)(2 + t % 7);
            for (var i = 0; i < 5000; i++)
            {
                var rate = meta.GetPopulationRate(owner);
                var start = meta.GetStartPopulation(owner);
                var cap = meta.GetBuildingPopulationLimit(owner);
                // Bad values are counted here and asserted after the loop. The index maps the
                // rates 1.5, 2, 2.5 and 3 to 0 to 3, and the counters are shared between threads,
                // which is why they are raised with Interlocked.
                if (rate is < 1.5f or > 3f || start is < 12f or > 18f || cap != 60f) Interlocked.Increment(ref bad);
                else Interlocked.Increment(ref seen[(int)((rate - 1.5f) * 2)]);
            }
        });
        Assert.Equal(0, bad);
        // 8 tasks of 5000 draws make 40,000, so each of the four rates should appear about 10,000
        // times, give or take 15 percent.
        foreach (var count in seen) Assert.InRange(count, 40_000 / 4 * 0.85, 40_000 / 4 * 1.15);
    }

    /// <summary>
    /// Each row gives the start, spawn and offline levels, then the accepted answers. As all three
    /// upgrades are priced on one rising curve, the highest level is the dearest, and equal levels
    /// tie.
    /// </summary>
    public static TheoryData<int, int, int, UpgradeType[]> MostExpensive => new()
    {
        { 2, 1, 1, [UpgradeType.Start] },
        { 1, 3, 1, [UpgradeType.Spawn] },
        { 2, 2, 1, [UpgradeType.Start, UpgradeType.Spawn] },
        { 1, 3, 3, [UpgradeType.Spawn, UpgradeType.Offline] },
        { 4, 4, 4, [UpgradeType.Start, UpgradeType.Spawn, UpgradeType.Offline] },
    };

    [Theory]
    [MemberData(nameof(MostExpensive))]
    public void The_most_expensive_upgrade_spreads_ties_evenly(int start, int spawn, int offline, UpgradeType[] expected)
    {
        var w = Make(prefs: p =>
        {
            p.SetInt("player-start-population", start);
            p.SetInt("player-spawn-level", spawn);
            p.SetInt("player-offline-level", offline);
        });
        // The enum value serves as the index, so the three upgrade types must be numbered 0 to 2.
        var counts = new int[3];
        const int draws = 3000;
        for (var i = 0; i < draws; i++) counts[(int)w.Meta.GetMostExpensiveUpgrade()]++;
        for (var type = 0; type < 3; type++)
        {
            // A type that is not among the dearest may not be returned even once. The others share
            // the draws evenly within 15 percent: a two-way tie expects 1500 each, so 1275 to 1725
            // passes.
            if (Array.IndexOf(expected, (UpgradeType)type) < 0) Assert.Equal(0, counts[type]);
            else Assert.InRange(counts[type], draws / expected.Length * 0.85, draws / expected.Length * 1.15);
        }
    }
}
