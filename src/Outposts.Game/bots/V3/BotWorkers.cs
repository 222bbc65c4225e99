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

    /// <summary>
    /// Scores at once, on the thread that starts the calculation: for a host that already keeps every core busy with
    /// scenes of its own (the headless runner's parallel matches). The result is still taken up at its tick.
    /// </summary>
    public static TaskScheduler CallingThread { get; } = new CallingThreadScheduler();

    private sealed class CallingThreadScheduler : TaskScheduler
    {
        protected override void QueueTask(Task task) => TryExecuteTask(task);
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);
        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }

    /// <summary>Runs on the worker before each scoring of the given owner (tests make one scoring late with it).</summary>
    public Action<PlayerType>? BeforeScoring { get; init; }

    /// <summary>Scorings that were not done at the tick that takes them up, so the main thread waited.</summary>
    public int LateScorings { get; private set; }

    /// <summary>The longest of those waits.</summary>
    public TimeSpan LongestWait { get; private set; }

    /// <summary>All of those waits together.</summary>
    public TimeSpan TotalWait { get; private set; }

    /// <summary>Scorings run, the longest one's time on its worker and all of their times together.</summary>
    public int Scorings { get; private set; }
    public TimeSpan LongestScoring { get; private set; }
    public TimeSpan TotalScoring { get; private set; }

    /// <summary>A scoring to run on the workers; the calculation itself, so handing it over allocates only its task.</summary>
    internal abstract class Scoring
    {
        internal BotWorkers? Workers;
        internal PlayerType Owner;

        public abstract void Score();
    }

    private static readonly Action<object?> RunScoring = state =>
    {
        var scoring = (Scoring)state!;
        scoring.Workers!.Execute(scoring);
    };

    internal Task Run(Scoring scoring)
    {
        scoring.Workers = this;
        return Task.Factory.StartNew(RunScoring, scoring, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);
    }

    private void Execute(Scoring scoring)
    {
        BeforeScoring?.Invoke(scoring.Owner);
        var started = Stopwatch.GetTimestamp();
        scoring.Score();
        var took = Stopwatch.GetElapsedTime(started);
        lock (_gate)
        {
            Scorings++;
            TotalScoring += took;
            if (took > LongestScoring) LongestScoring = took;
        }
    }

    /// <summary>Blocks until <paramref name="work"/> is done, counting the wait.</summary>
    internal void WaitFor(Task work)
    {
        var started = Stopwatch.GetTimestamp();
        try { work.Wait(); }
        catch (AggregateException) { } // the failure reaches the agent through its task
        var waited = Stopwatch.GetElapsedTime(started);
        lock (_gate)
        {
            LateScorings++;
            TotalWait += waited;
            if (waited > LongestWait) LongestWait = waited;
        }
    }
}
