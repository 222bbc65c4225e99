using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

/// <summary>The bound on how many candidates one decision simulates.</summary>
public sealed class CandidateBoundTests
{
    // Three of the bot's own (one strong), a weak neutral close by, a strong one far off and the player's: 31 candidates.
    private static BotModelFixture Stage()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 30, x: 0, y: 0, rate: 1f, limit: 50);
        f.Add(PlayerType.Second, 2, x: 0, y: 3, rate: 1f, limit: 50);
        f.Add(PlayerType.Second, 2, x: 3, y: 3, rate: 1f, limit: 50);
        f.Add(PlayerType.Neutral, 3, x: 4, y: 0, rate: 0.3f, limit: 20);
        f.Add(PlayerType.Neutral, 50, x: 0, y: -14, rate: 0.3f, limit: 60);
        f.Add(PlayerType.First, 40, x: -6, y: 0, rate: 1f, limit: 50);
        return f;
    }

    private static BotPresetV3 Preset(int bound) => new("bound", isConsiderGroupToGroupIntersection: true, maxBuildingsMove: 3,
        targetReachedTimeBoost: 0.5f, maxScoredCommands: bound);

    [Theory]
    [InlineData(0)]    // no bound
    [InlineData(31)]   // the bound is the candidate count
    [InlineData(32)]
    [InlineData(1000)]
    public void A_bound_at_or_above_the_candidate_count_scores_them_all_and_keeps_the_best(int bound)
    {
        var f = Stage();
        var start = f.Start();
        var (all, allScores) = f.Simulation(PlayerType.Second, Preset(0), start).ScoreAll(start);

        var (kept, scores) = f.Simulation(PlayerType.Second, Preset(bound), start).ScoreAll(start);

        Assert.Equal(31, all.Count);
        Assert.Equal(all.Select(c => c.ToString()), kept.Select(c => c.ToString()));
        Assert.Equal(allScores, scores);
        var best = BotCalculationLogicV3.Rank(scores)[0];
        Assert.Equal(all[BotCalculationLogicV3.Rank(allScores)[0]].ToString(), kept[best].ToString());
    }

    [Fact]
    public void Below_the_count_it_keeps_the_best_estimated_in_their_generated_order_and_the_wait()
    {
        var f = Stage();
        var start = f.Start();
        var (every, everyScores) = f.Simulation(PlayerType.Second, Preset(0), start).ScoreAll(start);
        var all = every.Select(c => c.ToString()).ToList();

        var (kept, scores) = f.Simulation(PlayerType.Second, Preset(6), start).ScoreAll(start);

        var names = kept.Select(c => c.ToString()).ToList();
        Assert.Equal(6, names.Count);
        Assert.Equal("Wait", names[^1]);
        Assert.Equal(names, all.Where(names.Contains));
        // Taking the weak neutral with the two small ones (the strong one stays home) is the best of all 31 and
        // survives the cut.
        Assert.Equal("Move [1,2] -> 3", all[BotCalculationLogicV3.Rank(everyScores)[0]]);
        Assert.Equal("Move [1,2] -> 3", names[BotCalculationLogicV3.Rank(scores)[0]]);
        // Throwing the small ones at the far, strong neutral is not worth simulating.
        Assert.DoesNotContain("Move [1,2] -> 4", names);
    }

    [Fact]
    public void A_bound_of_one_leaves_the_wait_alone()
    {
        var f = Stage();
        var start = f.Start();
        var (kept, _) = f.Simulation(PlayerType.Second, Preset(1), start).ScoreAll(start);
        Assert.Equal(["Wait"], kept.Select(c => c.ToString()));
    }
}
