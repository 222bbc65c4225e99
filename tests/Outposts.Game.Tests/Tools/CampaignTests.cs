/*
 * Checks the campaign from two sides: real matches through levels 1 and 2, played twice with one
 * seed, and the report's figures for runs put together by hand. Describe flattens a run into text,
 * so two runs compare as strings and a failure is readable. Player builds runs without playing a
 * match, which keeps medians and maxima easy to reckon.
 */
using Outposts.Game.Tests.Match;
using Outposts.Sim;

namespace Outposts.Game.Tests.Tools;

/// <summary>The headless runner's campaign: one player through the first levels, and its table's closing line.</summary>
public sealed class CampaignTests
{
    /// <summary>
    /// Only what is in this text takes part in the comparison of two runs; the timeouts, for one,
    /// are not.
    /// </summary>
    private static string Describe(PlayerRun run) => string.Join("; ", run.Levels.Select(l =>
        $"level {l.Level}: {l.Matches} matches, tries {l.Tries}, won {l.Won}, {string.Join("/", l.Lengths)} s, " +
        $"arrived with {l.StartLevel}/{l.SpawnLevel} and {l.Coins} coins at bot level {l.BotLevel}")) + $"; boxes {run.Boxes}, error {run.Error}";

    [Fact]
    public void A_campaign_plays_the_same_for_the_same_seed_from_a_fresh_install()
    {
        // One Campaign object plays both runs, so anything the first left behind would show up as
        // a difference in the second.
        var campaign = new Campaign(MatchServices.NewLoader(), lastLevel: 2, new MatchLimits(600f, LeaveWhenOutOfTime: true), maxTries: 10);

        var first = campaign.Play(seed: 4);
        var again = campaign.Play(seed: 4);

        Assert.Null(first.Error);
        Assert.Equal(Describe(first), Describe(again));
        Assert.Equal([1, 2], first.Levels.Select(l => l.Level));
        Assert.All(first.Levels, l => Assert.True(l.Won));
        // A fresh install, then what level 1 paid less what was spent on the upgrades bought.
        Assert.Equal((1, 1, 0f, 0), (first.Levels[0].StartLevel, first.Levels[0].SpawnLevel, first.Levels[0].Coins, first.Levels[0].BotLevel));
        // All the coins may have been spent, so either some are left or the two levels add up to
        // more than the 1 + 1 of the start.
        Assert.True(first.Levels[1].Coins > 0 || first.Levels[1].StartLevel + first.Levels[1].SpawnLevel > 2, Describe(first));
    }

    /// <summary>
    /// Marks the levels it builds as won and takes the match count from the lengths, so a level not
    /// won has to be added by hand.
    /// </summary>
    private static PlayerRun Player(params (int Level, int Tries, float[] Lengths, int Timeouts)[] levels)
    {
        var run = new PlayerRun(1);
        foreach (var (level, tries, lengths, timeouts) in levels)
        {
            var l = new LevelRun(level) { Tries = tries, Won = true, Timeouts = timeouts, Matches = lengths.Length };
            l.Lengths.AddRange(lengths);
            run.Levels.Add(l);
        }
        return run;
    }

    [Fact]
    public void The_closing_line_takes_the_most_tries_the_timeouts_and_the_longest_median_over_all_players()
    {
        var a = Player((1, 1, [40], 0), (2, 3, [50, 70, 200], 1));
        var b = Player((1, 2, [30, 45], 0));
        // Won stays unset, so level 2 does not count as done by all, yet its 4 tries and its
        // lengths still enter the maximum and the median.
        b.Levels.Add(new LevelRun(2) { Tries = 4, Matches = 4 });
        b.Levels[1].Lengths.AddRange([60, 61, 62, 63]);

        // Level 2: lengths 50 60 61 62 63 70 200 → median 62; level 1: 30 40 45 → 40. Player b never won level 2.
        Assert.Equal("campaign: levels 1, timeouts 1, max-tries 4, max-median-s 62.0", CampaignReport.ClosingLine([a, b], 2));
        var rows = CampaignReport.Rows([a, b], 2);
        Assert.Equal(["1", "1", "1.5", "2", "0", "40", "45"], rows[0][..7]);
    }
}
