using System.Runtime.ExceptionServices;

namespace Outposts.Engine;

/// <summary>Work on one index of a batch; a struct so that running it boxes and allocates nothing.</summary>
public interface IBatchJob
{
    void Execute(int index);
}

/// <summary>
/// Runs a batch job over indices 0 … count − 1 on the calling thread and a few persistent worker threads and
/// returns when every index is done, so a system can finish it within the frame. Workers should only read
/// shared state and write to their own array slots; the caller applies the results afterwards.
/// <para>
/// Our own workers rather than <c>Parallel.For</c>, which allocates on every call: a steady frame must not.
/// </para>
/// <para>
/// One job runs on the workers at a time. A caller that finds them busy with another thread's job (scenes stepped
/// on several threads at once) runs its job inline rather than wait: its results are the same either way, and the
/// other threads already keep the cores busy.
/// </para>
/// </summary>
public static class BatchJobs
{
    private static readonly Lazy<WorkerPool> Pool = new(() => new WorkerPool(Math.Clamp(Environment.ProcessorCount - 1, 0, 7)));

    /// <summary>Number of worker threads besides the caller.</summary>
    public static int WorkerCount => Pool.Value.Workers;

    /// <summary>Runs <paramref name="job"/> for every index, in batches of <paramref name="batchSize"/>; rethrows the first failure.</summary>
    public static void Run<T>(in T job, int count, int batchSize = 64) where T : struct, IBatchJob
    {
        if (count <= 0) return;
        if (batchSize < 1) batchSize = 1;
        var pool = Pool.Value;
        // Small batches, nested calls from a job and a pool without workers run inline.
        if (count <= batchSize || pool.Workers == 0 || WorkerPool.OnWorker)
        {
            var copy = job;
            for (var i = 0; i < count; i++) copy.Execute(i);
            return;
        }
        var runner = Runner<T>.Instance;
        var ran = false;
        if (Monitor.TryEnter(runner))
        {
            try
            {
                runner.Job = job;
                ran = pool.TryRun(runner, count, batchSize);
            }
            finally
            {
                runner.Job = default;
                Monitor.Exit(runner);
            }
        }
        if (!ran) RunBatchesInline(job, count, batchSize);
    }

    // As the workers would run it, batch after batch: a failing batch stops there, the others still run, and the
    // first failure is rethrown at the end.
    private static void RunBatchesInline<T>(T job, int count, int batchSize) where T : struct, IBatchJob
    {
        Exception? failure = null;
        for (var start = 0; start < count; start += batchSize)
        {
            try
            {
                for (int i = start, end = Math.Min(start + batchSize, count); i < end; i++) job.Execute(i);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }
        if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>Sets the done signal as a worker does after a run's last batch (tests of a late signal).</summary>
    internal static void SignalDoneForTests() => Pool.Value.SignalDone();

    internal abstract class JobRunner
    {
        public abstract void Execute(int start, int end);
    }

    private sealed class Runner<T> : JobRunner where T : struct, IBatchJob
    {
        public static readonly Runner<T> Instance = new();
        public T Job;

        public override void Execute(int start, int end)
        {
            var job = Job;
            for (var i = start; i < end; i++) job.Execute(i);
        }
    }

    private sealed class WorkerPool
    {
        // Set on worker threads for good and on a caller while it works on batches: a job that runs a
        // job of its own runs that one inline instead of re-entering the pool.
        [ThreadStatic] private static bool _inBatch;
        private readonly object _gate = new();
        private readonly object _oneJobAtATime = new();
        private readonly SemaphoreSlim _wake = new(0);
        private readonly ManualResetEventSlim _done = new(false);

        // The job being run: written under _gate before the ticket of its generation is published.
        private JobRunner? _runner;
        private int _count, _batchSize, _batches;
        private int _generation;
        // High 32 bits: generation; low 32 bits: next batch. One compare-and-swap takes a batch of the
        // current job only, so a worker that wakes late cannot take a batch of the next job.
        private long _ticket;
        private int _remaining;
        private Exception? _failure;

        public WorkerPool(int workers)
        {
            Workers = workers;
            for (var i = 0; i < workers; i++)
                new Thread(WorkerLoop) { IsBackground = true, Name = $"Batch worker {i + 1}" }.Start();
        }

        public int Workers { get; }
        public static bool OnWorker => _inBatch;

        internal void SignalDone() => _done.Set();

        /// <summary>Runs the job on the workers; false, having done nothing, when they are busy with another caller's.</summary>
        public bool TryRun(JobRunner runner, int count, int batchSize)
        {
            if (!Monitor.TryEnter(_oneJobAtATime)) return false;
            try { RunAlone(runner, count, batchSize); }
            finally { Monitor.Exit(_oneJobAtATime); }
            return true;
        }

        private void RunAlone(JobRunner runner, int count, int batchSize)
        {
            lock (_gate)
            {
                _runner = runner;
                _count = count;
                _batchSize = batchSize;
                _batches = (count + batchSize - 1) / batchSize;
                _remaining = _batches;
                _failure = null;
                _done.Reset();
                _generation++;
                Volatile.Write(ref _ticket, (long)_generation << 32);
            }
            _wake.Release(Math.Min(Workers, _batches - 1));
            _inBatch = true;
            try { Work(_generation, runner, count, batchSize, _batches); }
            finally { _inBatch = false; }
            // The signal is only a wake-up, the count decides: the worker that finished the previous run's last
            // batch may set it after this run has begun (the previous caller saw the count at 0 and went on).
            while (Volatile.Read(ref _remaining) > 0)
            {
                _done.Wait();
                if (Volatile.Read(ref _remaining) > 0) _done.Reset();
            }
            var failure = _failure;
            _runner = null;
            if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        }

        private void WorkerLoop()
        {
            _inBatch = true;
            while (true)
            {
                _wake.Wait();
                int generation, count, batchSize, batches;
                JobRunner? runner;
                lock (_gate)
                {
                    generation = _generation;
                    runner = _runner;
                    count = _count;
                    batchSize = _batchSize;
                    batches = _batches;
                }
                if (runner != null) Work(generation, runner, count, batchSize, batches);
            }
        }

        private void Work(int generation, JobRunner runner, int count, int batchSize, int batches)
        {
            while (true)
            {
                var ticket = Volatile.Read(ref _ticket);
                if ((int)(ticket >> 32) != generation) return;
                var batch = (int)ticket;
                if (batch >= batches) return;
                if (Interlocked.CompareExchange(ref _ticket, ticket + 1, ticket) != ticket) continue;
                var start = batch * batchSize;
                try { runner.Execute(start, Math.Min(start + batchSize, count)); }
                catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
                if (Interlocked.Decrement(ref _remaining) == 0) _done.Set();
            }
        }
    }
}
