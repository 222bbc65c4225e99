namespace Outposts.Sim;

/// <summary>
/// Runs independent pieces of work (matches, replays) on threads of their own, each taking the next piece as it
/// comes free; the results come back in list order whatever finished first.
/// </summary>
internal static class Jobs
{
    /// <param name="progress">Called on the calling thread with the number of pieces done, now and then and at the end.</param>
    /// <param name="cost">An estimate of each piece's work: the costly ones are started first, so that the last one to
    /// finish is a short one rather than the longest started last. Null: list order.</param>
    public static TResult[] Run<TResult>(int count, int threads, Func<int, TResult> work, Action<int>? progress = null,
        Func<int, int>? cost = null)
    {
        var results = new TResult[count];
        threads = Math.Clamp(threads, 1, Math.Max(count, 1));
        if (threads == 1)
        {
            for (var i = 0; i < count; i++)
            {
                results[i] = work(i);
                progress?.Invoke(i + 1);
            }
            return results;
        }

        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        if (cost != null)
        {
            var costs = new int[count];
            for (var i = 0; i < count; i++) costs[i] = cost(i);
            // Stable: equal estimates keep list order.
            order = [.. order.OrderByDescending(i => costs[i])];
        }
        var next = -1;
        var done = 0;
        Exception? failure = null;
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                try
                {
                    int k;
                    while (Volatile.Read(ref failure) == null && (k = Interlocked.Increment(ref next)) < count)
                    {
                        results[order[k]] = work(order[k]);
                        Interlocked.Increment(ref done);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }) { IsBackground = true, Name = $"Job {t + 1}" };
            workers[t].Start();
        }
        foreach (var worker in workers)
            while (!worker.Join(100)) progress?.Invoke(Volatile.Read(ref done));
        progress?.Invoke(done);
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return results;
    }
}
