/*
 * Checks the balance arithmetic of MetaConfig and the assets that feed it. Three static evaluators
 * read the same kind of curve, a start value plus rows of level and value, as a running sum, as
 * stairs or as an interpolation. The case tables name a curve by string, and Named turns that back
 * into one of the shared static curves. Further tests cover the random upgrade level of bots, also
 * under parallel calls, and the last class loads the balance and currency assets through the
 * AssetLoader.
 */
using Outposts.Engine;
using Tamsel.Currency;
using static Outposts.Game.MetaConfig;

namespace Outposts.Game.Tests.Meta;

public class MetaConfigTests
{
    /// <summary>
    /// Rows keep the order in which they are passed, which lets OutOfOrder reach the evaluators
    /// unsorted.
    /// </summary>
    private static Balance Curve(float start, params (int level, float value)[] rows)
    {
        var gains = new GainBalance[rows.Length];
        for (var i = 0; i < rows.Length; i++) gains[i] = new GainBalance(rows[i].level, rows[i].value);
        return new Balance(start, gains);
    }

    private static readonly Balance TwoRows = Curve(10, (1, 2), (5, 3));
    private static readonly Balance LateRow = Curve(10, (3, 2));
    private static readonly Balance Empty = Curve(10);
    private static readonly Balance OutOfOrder = Curve(0, (1, 1), (10, 5), (5, 100));
    private static readonly Balance Stairs = Curve(5, (1, 10), (10, 20), (20, 30));
    private static readonly Balance OneStair = Curve(5, (4, 7));

    /// <summary>
    /// A row's value is a gain per level, counted until the next row begins. TwoRows at level 7
    /// gives 10 + 2 x (5 - 1) + 3 x (7 - 5) = 24. The first row counts from level 1 even if it
    /// starts later, but adds nothing until it is reached: LateRow stays at 10 on level 2 and jumps
    /// to 10 + 2 x (3 - 1) = 14 on level 3.
    /// </summary>
    public static TheoryData<string, int, float> IntegralCases => new()
    {
        { nameof(TwoRows), 1, 10 }, { nameof(TwoRows), 3, 14 }, { nameof(TwoRows), 5, 18 }, { nameof(TwoRows), 7, 24 },
        { nameof(TwoRows), 0, 10 },
        { nameof(LateRow), 2, 10 }, { nameof(LateRow), 3, 14 }, { nameof(LateRow), 4, 16 },
        { nameof(Empty), 1, 10 }, { nameof(Empty), 99, 10 },
        // The sum stops at the first row that starts beyond the level: 1 x (7 - 1), no more.
        { nameof(OutOfOrder), 7, 6 },
    };

    /// <summary>
    /// Here a row's value replaces the previous one. Below the first row the start value applies,
    /// so Stairs gives 5 at level 0, but a curve with a single row gives that row's value at any
    /// tested level, even before the row starts. A curve without rows gives its start value.
    /// </summary>
    public static TheoryData<string, int, float> StairsCases => new()
    {
        { nameof(Stairs), 0, 5 }, { nameof(Stairs), 1, 10 }, { nameof(Stairs), 9, 10 }, { nameof(Stairs), 10, 20 },
        { nameof(Stairs), 19, 20 }, { nameof(Stairs), 20, 30 }, { nameof(Stairs), 500, 30 },
        { nameof(OneStair), 0, 7 }, { nameof(OneStair), 4, 7 }, { nameof(OneStair), 100, 7 },
        { nameof(Empty), 3, 10 },
    };

    /// <summary>
    /// The line begins at the start value on level 0. OneStair goes from 5 to 7 over four levels,
    /// so level 2 gives 6, and level 8 runs on past the row to 9. With several rows the value lies
    /// between neighbours, 25 at level 15, and stays at the last row beyond it.
    /// </summary>
    public static TheoryData<string, int, float> InterpolateCases => new()
    {
        { nameof(OneStair), 2, 6 }, { nameof(OneStair), 8, 9 },        // unclamped with one row
        { nameof(Stairs), 0, 5 }, { nameof(Stairs), 15, 25 }, { nameof(Stairs), 20, 30 }, { nameof(Stairs), 40, 30 },
    };

    /// <summary>
    /// A curve added to the tables needs its own arm here, because any name not listed yields
    /// OneStair.
    /// </summary>
    private static Balance Named(string name) => name switch
    {
        nameof(TwoRows) => TwoRows,
        nameof(LateRow) => LateRow,
        nameof(Empty) => Empty,
        nameof(OutOfOrder) => OutOfOrder,
        nameof(Stairs) => Stairs,
        _ => OneStair,
    };

    [Theory]
    [MemberData(nameof(IntegralCases))]
    public void Integral_curves_sum_the_gains_per_level(string curve, int level, float expected) =>
        Assert.Equal(expected, GetBalanceValueByLevelIntegral(level, Named(curve)));

    [Theory]
    [MemberData(nameof(StairsCases))]
    public void Stair_curves_take_the_last_row_started(string curve, int level, float expected) =>
        Assert.Equal(expected, GetBalanceValueByLevelStairs(level, Named(curve)));

    [Theory]
    [MemberData(nameof(InterpolateCases))]
    public void Interpolated_curves_move_from_the_start_toward_the_rows(string curve, int level, float expected) =>
        Assert.Equal(expected, GetBalanceValueByLevelInterpolate(level, Named(curve)), 4);

    [Fact]
    public void Bot_upgrade_level_is_one_on_level_one_and_spreads_by_the_offset_elsewhere()
    {
        // On level 7 the centre is ceiling(7 x 0.5) = 4, and an offset of 2 adds -2 to 1, the
        // upper bound being excluded. That gives 2 to 5, and 2000 draws are enough to meet all
        // four.
        var config = new MetaConfig { BotUpgrade = 0.5f, BotRandomOffset = 2, Random = new GameRandom(5) };
        var seen = new SortedSet<float>();
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(1f, config.GetBotUpgradeLevelsCap(1));
            seen.Add(config.GetBotUpgradeLevelsCap(7));
        }
        Assert.Equal([2f, 3f, 4f, 5f], seen);

        // A zero or negative offset means no spread at all, so the result is the centre itself.
        var fixedOffset = new MetaConfig { BotUpgrade = 0.5f, BotRandomOffset = 0 };
        Assert.Equal(4f, fixedOffset.GetBotUpgradeLevelsCap(7));
        var negative = new MetaConfig { BotUpgrade = 0.5f, BotRandomOffset = -3 };
        Assert.Equal(4f, negative.GetBotUpgradeLevelsCap(7));
    }

    [Fact]
    public void Bot_upgrade_levels_stay_valid_when_drawn_from_many_threads_at_once()
    {
        var random = new GameRandom(11);
        var config = new MetaConfig { BotUpgrade = 0.5f, BotRandomOffset = 2, Random = random };
        const int threads = 8, draws = 20_000;
        // Each task writes to its own row, so the counts need no locking and the shared generator
        // is the thing under contention.
        var counts = new int[threads, 4];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < draws; i++)
            {
                var v = config.GetBotUpgradeLevelsCap(7);
                Assert.InRange(v, 2f, 5f);
                // The range check just above keeps this index within 0 to 3.
                counts[t, (int)v - 2]++;
            }
        });
        // An unserialised generator breaks under contention and then returns one value for ever.
        for (var k = 0; k < 4; k++)
        {
            // Four equally likely levels should each take a quarter of the 160,000 draws; the band
            // allows three points either way.
            var total = 0;
            for (var t = 0; t < threads; t++) total += counts[t, k];
            Assert.InRange(total / (double)(threads * draws), 0.22, 0.28);
        }
        // A working generator gives roughly 180 different values in 200 draws from 1000, while a
        // stuck one gives a single value.
        var after = new HashSet<int>();
        for (var i = 0; i < 200; i++) after.Add(random.Next(1000));
        Assert.True(after.Count > 100);
    }
}

/// <summary>
/// These tests read the real content folder, so editing an asset can fail them without any code
/// change. The balance test compares values with one another instead of fixing numbers, which
/// leaves room for tuning.
/// </summary>
public class MetaContentTests
{
    private static AssetLoader Loader() => new(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content folder not found"));

    [Fact]
    public void Balance_asset_loads_and_makes_the_first_upgrade_affordable_after_two_or_three_wins()
    {
        using var log = Log.Capture();
        var result = Loader().LoadConfig<MetaConfig>(ContentKeys.BALANCE);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var config = result.Value!;

        var firstCost = config.GetBoosterCost(1);
        var afterTwo = config.GetLevelFinishReward(1) + config.GetLevelFinishReward(2);
        var afterOne = config.GetLevelFinishReward(1);
        var afterThree = afterTwo + config.GetLevelFinishReward(3);
        // One win must fall short of the first price and three must reach it, so the purchase
        // becomes possible on the second or third win.
        Assert.True(afterOne < firstCost && firstCost <= afterThree, $"first cost {firstCost}, wins pay {afterOne}, {afterTwo}, {afterThree}");

        // Upgrades are felt: each early step is at least a tenth more.
        Assert.True(config.GetStartPopulation(2) >= 1.1f * config.GetStartPopulation(1));
        // The small slack absorbs float rounding when the step is exactly a tenth.
        Assert.True(config.GetGenerationSpeed(2) >= 1.1f * config.GetGenerationSpeed(1) - 1e-4f);
        // Bots grow with the stages won; neutrals grow, slowly and below the owners' rates.
        Assert.True(config.GetBotUpgradeLevelsCap(40) > config.GetBotUpgradeLevelsCap(5));
        Assert.True(config.GetNeutralRate(60) > config.GetNeutralRate(1));
        Assert.True(config.GetNeutralRate(60) < config.GetGenerationSpeed(1));
        Assert.True(config.GetNeutralCap(1) < config.GetCommonCap(1));
        Assert.True(config.GetNeutralStartPopulation(1) <= config.GetNeutralCap(1));
    }

    [Theory]
    [InlineData(ContentKeys.SOFT_CURRENCY, "Soft", 0f)]
    [InlineData(ContentKeys.RATING_CURRENCY, "Rating", 1000f)]
    public void Currency_assets_keep_whole_amounts_not_below_zero(string key, string type, float defaultAmount)
    {
        var result = Loader().LoadConfig<Currency>(key);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var currency = result.Value!;
        Assert.Equal(type, currency.Type);
        Assert.Equal(defaultAmount, currency.DefaultAmount);

        var prefs = new MemoryPreferences();
        // The amount must be in the store before Load reads it. The steps below then show the
        // rounding and the floor: 12.5 becomes 12, spending 20.7 stops at 0 instead of going
        // negative, and earning 3.6 gives 4, which is also what ends up stored.
        prefs.SetFloat("Currency_" + type, 12.5f);
        currency.Load(prefs);
        Assert.Equal(12f, currency.Amount);
        currency.Spend(20.7f);
        Assert.Equal(0f, currency.Amount);
        currency.Earn(3.6f);
        Assert.Equal(4f, currency.Amount);
        Assert.Equal(4f, prefs.GetFloat("Currency_" + type));
    }
}
