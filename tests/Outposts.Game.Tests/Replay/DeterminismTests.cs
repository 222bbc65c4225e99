using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Replay;

/// <summary>A match is a function of its seed and inputs: never of how fast the bots' workers were.</summary>
public sealed class DeterminismTests
{
    /// <summary>Bots on both sides of level 12 (four opponents) for <paramref name="ticks"/> ticks; the digest of every tick.</summary>
    internal static ulong[] PlayHashes(int seed, int ticks, BotWorkers workers)
    {
        using var match = new BotMatch(seed, workers: workers);
        var hashes = new ulong[ticks];
        for (var i = 0; i < ticks; i++)
        {
            match.Host.Step();
            hashes[i] = StateHash.Compute(match.Host.Scene);
        }
        return hashes;
    }

    private static TaskScheduler Workers(int threads) =>
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, threads).ConcurrentScheduler;

    [Fact]
    public void One_worker_eight_workers_and_a_late_scoring_give_the_same_digest_at_every_tick()
    {
        const int ticks = 40 * 60;
        var single = new BotWorkers { Scheduler = Workers(1) };
        var baseline = PlayHashes(seed: 21, ticks, single);

        // One scoring of one bot runs long: later scorings of the others finish first.
        var delayed = 0;
        var eight = new BotWorkers
        {
            Scheduler = Workers(8),
            BeforeScoring = owner =>
            {
                if (owner == PlayerType.Third && Interlocked.Increment(ref delayed) == 2) Thread.Sleep(250);
            },
        };
        var other = PlayHashes(seed: 21, ticks, eight);

        Assert.True(delayed >= 2, "the delayed bot never scored twice");
        Assert.True(eight.LateScorings > 0, "nothing was waited for");
        var first = Enumerable.Range(0, ticks).FirstOrDefault(i => baseline[i] != other[i], -1);
        Assert.True(first < 0, $"the runs part at tick {first}");
        // The digests moved: the match did run.
        Assert.True(baseline.Distinct().Count() > ticks / 2);
    }

    [Fact]
    public void Another_seed_gives_another_match()
    {
        var a = PlayHashes(seed: 21, 600, new BotWorkers());
        var b = PlayHashes(seed: 22, 600, new BotWorkers());
        Assert.NotEqual(a[^1], b[^1]);
    }

    /// <summary>A match of bots on both sides of level 12 recorded for <paramref name="ticks"/> ticks, at 2× from its start when asked.</summary>
    private static Game.Replay Recorded(int ticks, bool fast)
    {
        using var match = new BotMatch(seed: 23);
        if (fast) match.Host.Scene.FindComponent<MatchPause>()!.ToggleSpeed();
        return match.Record(ticks);
    }

    [Fact]
    public void At_twice_the_speed_a_match_plays_the_very_same_ticks()
    {
        var normal = Recorded(30 * 60, fast: false);
        var fast = Recorded(30 * 60, fast: true);
        Assert.True(normal.Orders.Count > 5);
        Assert.Equal(normal.Hashes, fast.Hashes);
        Assert.Equal(normal.Orders.Select(o => (o.Tick, o.Owner, o.Target, o.Hash)), fast.Orders.Select(o => (o.Tick, o.Owner, o.Target, o.Hash)));
        Assert.Equal(normal.FinalHash, fast.FinalHash);
    }
}
