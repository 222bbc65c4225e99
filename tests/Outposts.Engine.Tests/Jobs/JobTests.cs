/*
 * Tests BatchJobs, which splits an index range into batches shared between the caller and worker
 * threads, and Wait.ForTask, which holds a routine until a task has ended. The job structs carry
 * references to arrays, events or dictionaries, so what Execute records reaches the test even when
 * the struct itself is copied. Tests that depend on workers return early when WorkerCount is zero.
 */
using System.Collections;
using System.Collections.Concurrent;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Jobs;

public class BatchJobTests
{
    private struct CountJob : IBatchJob
    {
        public int[] Hits;
        /// <summary>
        /// Atomic, so an index wrongly run by two threads at once shows as 2 instead of losing a
        /// count.
        /// </summary>
        public void Execute(int index) => Interlocked.Increment(ref Hits[index]);
    }

    /// <summary>
    /// The counts sit around the batch size: 64 fills one batch exactly, 65 adds a second batch of
    /// one index, and 10,000 in batches of 7 leaves a last one of 4. With a count of 0 the check is
    /// that Run returns.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 64)]
    [InlineData(1000, 1)]
    [InlineData(10_000, 7)]
    [InlineData(100_000, 256)]
    public void Every_index_runs_exactly_once(int count, int batchSize)
    {
        var hits = new int[count];
        BatchJobs.Run(new CountJob { Hits = hits }, count, batchSize);
        Assert.All(hits, h => Assert.Equal(1, h));
    }

    private struct ThreadJob : IBatchJob
    {
        public ConcurrentDictionary<int, bool> Threads;
        public DateTime Until;
        public void Execute(int index)
        {
            Threads[Environment.CurrentManagedThreadId] = true;
            // Hold the batch until a second thread has shown up (or the run's time is up), so that the test sees the
            // workers; a run that went inline gives up once for all its batches.
            while (Threads.Count < 2 && DateTime.UtcNow < Until) Thread.SpinWait(100);
        }
    }

    [Fact]
    public void Batches_are_shared_with_worker_threads()
    {
        if (BatchJobs.WorkerCount == 0) return;
        // Tests of other classes may hold the workers at that moment; then the job runs inline, and a later try
        // finds them free.
        var threads = new ConcurrentDictionary<int, bool>();
        for (var attempt = 0; attempt < 50 && threads.Count < 2; attempt++)
        {
            // Each try has to find two threads by itself, so ids from an earlier one are dropped.
            threads.Clear();
            BatchJobs.Run(new ThreadJob { Threads = threads, Until = DateTime.UtcNow.AddSeconds(1) }, 64, 1);
        }
        Assert.True(threads.Count >= 2);
    }

    /// <summary>
    /// Keeps the workers occupied: each call reports that it has begun, then blocks until Release
    /// is set or ten seconds have passed.
    /// </summary>
    private struct HoldingJob : IBatchJob
    {
        public ManualResetEventSlim Started, Release;
        public void Execute(int index)
        {
            Started.Set();
            Release.Wait(TimeSpan.FromSeconds(10));
        }
    }

    private struct CallerJob : IBatchJob
    {
        public int[] Hits;
        /// <summary>
        /// Holds the thread id for each index. Entries of indices that never ran stay 0, which is
        /// why the test filters by Hits.
        /// </summary>
        public int[] Threads;
        public void Execute(int index)
        {
            Interlocked.Increment(ref Hits[index]);
            Threads[index] = Environment.CurrentManagedThreadId;
            // Thrown after the hit is counted, so index 150 itself counts as run.
            if (index == 150) throw new InvalidOperationException("index 150");
        }
    }

    [Fact]
    public void A_caller_that_finds_the_workers_busy_runs_its_job_inline_batch_by_batch()
    {
        if (BatchJobs.WorkerCount == 0) return;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // LongRunning asks for a dedicated thread, so the blocked run does not tie up a pool
        // thread.
        var holder = Task.Factory.StartNew(() => BatchJobs.Run(new HoldingJob { Started = started, Release = release }, 64, 1),
            TaskCreationOptions.LongRunning);
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the holding job never started");
            var hits = new int[1000];
            var threads = new int[hits.Length];
            var e = Assert.Throws<InvalidOperationException>(() =>
                BatchJobs.Run(new CallerJob { Hits = hits, Threads = threads }, hits.Length, 100));

            // All on this thread while the workers were held; the failing batch stops at its failure, the rest run.
            Assert.Equal("index 150", e.Message);
            // Still unset, so the second run finished without the holding job being let go.
            Assert.False(release.IsSet);
            Assert.All(threads.Where((_, i) => hits[i] == 1), t => Assert.Equal(Environment.CurrentManagedThreadId, t));
            // The batch 100 to 199 stops at 150, which skips the 49 indices from 151 to 199 and
            // leaves 1000 - 49 = 951 hits.
            Assert.Equal(hits.Length - 49, hits.Count(h => h == 1));
        }
        finally
        {
            // Set even when an assertion fails, and the holder is waited for before the events are
            // disposed, because its job still uses them.
            release.Set();
            holder.Wait(TimeSpan.FromSeconds(10));
        }
    }

    private struct FailingJob : IBatchJob
    {
        public int[] Hits;
        public void Execute(int index)
        {
            Interlocked.Increment(ref Hits[index]);
            if (index == 500) throw new InvalidOperationException("index 500");
        }
    }

    private struct NestedJob : IBatchJob
    {
        public int[] Hits;
        public void Execute(int index)
        {
            var inner = new int[100];
            BatchJobs.Run(new CountJob { Hits = inner }, inner.Length, 10);
            Hits[index] = inner.Sum();
        }
    }

    [Fact]
    public void A_failure_reaches_the_caller_after_the_batch_and_the_workers_go_on()
    {
        var hits = new int[2000];
        var e = Assert.Throws<InvalidOperationException>(() => BatchJobs.Run(new FailingJob { Hits = hits }, hits.Length, 10));
        Assert.Equal("index 500", e.Message);
        // The batch 500 to 509 stops at its first index, so 501 to 509 never run: 2000 - 9 = 1991
        // hits.
        Assert.Equal(hits.Length - 9, hits.Count(h => h == 1));

        // Runs after the failure, and from inside batches: each of the 50 outer indices starts a
        // run of 100 and stores the sum of its hits, 100.
        var nested = new int[50];
        BatchJobs.Run(new NestedJob { Hits = nested }, nested.Length, 1);
        Assert.All(nested, n => Assert.Equal(100, n));
    }

    /// <summary>
    /// Makes a done signal arrive while a worker still holds a batch. If the caller took it for the
    /// end of this run, Run would return before the sleeping worker had written its hit.
    /// </summary>
    private struct LateSignalJob : IBatchJob
    {
        public int[] Hits;
        /// <summary>
        /// A one-element array, so that copies of the struct share the counter.
        /// </summary>
        public int[] WorkerBatches;
        public int Caller;

        public void Execute(int index)
        {
            if (Environment.CurrentManagedThreadId != Caller)
            {
                // A worker holds its batch, so the caller runs out of batches first and waits for it.
                Interlocked.Increment(ref WorkerBatches[0]);
                Thread.Sleep(30);
            }
            else if (index == 0)
            {
                // Stands for the worker that took the previous run's last batch and signals only now.
                var until = DateTime.UtcNow.AddSeconds(2);
                while (Volatile.Read(ref WorkerBatches[0]) == 0 && DateTime.UtcNow < until) Thread.SpinWait(100);
                BatchJobs.SignalDoneForTests();
            }
            // Written last, after the worker's sleep, so an entry still 0 when Run returns betrays
            // a run that ended early.
            Volatile.Write(ref Hits[index], 1);
        }
    }

    [Fact]
    public void A_late_done_signal_from_the_previous_run_does_not_end_a_run_early()
    {
        if (BatchJobs.WorkerCount == 0) return;
        // Four one-index batches for each thread that can take part; 3 workers and the caller make
        // 16.
        var hits = new int[4 * (BatchJobs.WorkerCount + 1)];
        var job = new LateSignalJob { Hits = hits, WorkerBatches = new int[1], Caller = Environment.CurrentManagedThreadId };
        BatchJobs.Run(job, hits.Length, 1);
        Assert.Equal(hits.Length, hits.Count(h => h == 1));
    }

    [Fact]
    public void Callers_on_several_threads_each_get_their_own_whole_run()
    {
        var results = new int[8][];
        Parallel.For(0, results.Length, i =>
        {
            // Repeated rounds make the callers' runs overlap. Each round has its own array, so an
            // index executed for the wrong caller leaves a count other than 1.
            for (var round = 0; round < 20; round++)
            {
                var hits = new int[5000];
                BatchJobs.Run(new CountJob { Hits = hits }, hits.Length, 50);
                if (hits.Any(h => h != 1)) throw new InvalidOperationException($"caller {i} round {round}");
            }
            results[i] = [1];
        });
        Assert.All(results, Assert.NotNull);
    }
}

public class TaskWaitTests
{
    private sealed class Bot : Component
    {
        public readonly List<string> Journal = [];

        /// <summary>
        /// The work runs on a pool thread, and the entry after the yield records the thread id, so
        /// the journal tells where the routine resumed.
        /// </summary>
        public IEnumerator Think(Func<int> work)
        {
            var task = Task.Run(work);
            yield return Wait.ForTask(task);
            // Result is read only when the task has not faulted, because it would throw otherwise.
            Journal.Add(task.IsFaulted ? $"failed on main:{Environment.CurrentManagedThreadId}" : $"{task.Result} on main:{Environment.CurrentManagedThreadId}");
        }
    }

    [Fact]
    public void A_routine_resumes_on_the_main_thread_once_its_task_has_finished_or_failed()
    {
        var host = new HeadlessHost();
        var bot = host.Scene.CreateObject("bot").AddComponent<Bot>();
        var main = Environment.CurrentManagedThreadId;
        using var release = new ManualResetEventSlim();

        bot.StartRoutine(bot.Think(() => { release.Wait(); return 42; }));
        bot.StartRoutine(bot.Think(() => throw new InvalidOperationException("no")));
        host.Step(10);
        // The first task is blocked on release, so its routine must still be waiting after ten
        // steps. The failing one may already have written its entry.
        Assert.DoesNotContain(bot.Journal, j => j.StartsWith("42"));
        release.Set();

        // The tasks end in real time and in either order, so the test steps until both entries are
        // there and does not compare their order.
        Assert.True(host.StepUntilReal(() => bot.Journal.Count == 2, TimeSpan.FromMinutes(2)));
        Assert.Contains($"42 on main:{main}", bot.Journal);
        Assert.Contains($"failed on main:{main}", bot.Journal);
    }
}
