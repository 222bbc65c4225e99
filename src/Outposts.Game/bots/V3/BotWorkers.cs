using System.Diagnostics;
using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>
/// Where a scene's bots score their candidates, and how long its main thread had to wait for scorings that were
/// late for their tick. One per game scene (a scene service); without one the bots use the thread pool.
/// </summary>
public sealed class BotWorkers
{
    private readonly object _gate = new();

    /// <summary>The workers that score (the thread pool unless a host limits them).</summary>
    public TaskScheduler Scheduler { get; init; } = TaskScheduler.Default;

    /// <summary>Runs on the worker before each scoring of the given owner (tests make one scoring late with it).</summary>
    public Action<PlayerType>? BeforeScoring { get; init; }

    /// <summary>Scorings that were not done at the tick that takes them up, so the main thread waited.</summary>
    public int LateScorings { get; private set; }

    /// <summary>The longest of those waits.</summary>
    public TimeSpan LongestWait { get; private set; }

    /// <summary>All of those waits together.</summary>
    public TimeSpan TotalWait { get; private set; }

    /// <summary>Scorings run, and the longest one's time on its worker.</summary>
    public int Scorings { get; private set; }
    public TimeSpan LongestScoring { get; private set; }

    internal Task<T> Run<T>(PlayerType owner, Func<T> work) =>
        Task.Factory.StartNew(() =>
        {
            BeforeScoring?.Invoke(owner);
            var clock = Stopwatch.StartNew();
            var result = work();
            var took = clock.Elapsed;
            lock (_gate)
            {
                Scorings++;
                if (took > LongestScoring) LongestScoring = took;
            }
            return result;
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);

    /// <summary>Blocks until <paramref name="work"/> is done, counting the wait.</summary>
    internal void WaitFor(Task work)
    {
        var clock = Stopwatch.StartNew();
        try { work.Wait(); }
        catch (AggregateException) { } // the failure reaches the agent through its task
        var waited = clock.Elapsed;
        lock (_gate)
        {
            LateScorings++;
            TotalWait += waited;
            if (waited > LongestWait) LongestWait = waited;
        }
    }
}
