/*
 * Measures a stretch of work by reading process-wide counters in Start and subtracting them in
 * Started.Stop. Whatever else the process does in between is counted too, so the calls belong
 * tightly around the work.
 */
using System.Diagnostics;
using System.Globalization;

namespace Outposts.Sim;

/// <summary>What a run cost: its wall time, the processor time of the whole process, what it allocated and the collections.</summary>
internal readonly record struct RunUsage(TimeSpan Wall, TimeSpan Processor, long Allocated, int Gen0, int Gen1, int Gen2)
{
    public static Started Start() => new(Stopwatch.GetTimestamp(), Process.GetCurrentProcess().TotalProcessorTime,
        GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>
    /// Holds raw readings, not durations: Clock is a Stopwatch timestamp and means something only
    /// to GetElapsedTime.
    /// </summary>
    public readonly record struct Started(long Clock, TimeSpan Processor, long Allocated, int Gen0, int Gen1, int Gen2)
    {
        public RunUsage Stop() => new(Stopwatch.GetElapsedTime(Clock), Process.GetCurrentProcess().TotalProcessorTime - Processor,
            GC.GetTotalAllocatedBytes() - Allocated, GC.CollectionCount(0) - Gen0, GC.CollectionCount(1) - Gen1, GC.CollectionCount(2) - Gen2);
    }

    public string Describe(int count, string what, int jobs)
    {
        // The floor keeps the divisions below finite for an instant run. 40 s of processor time in
        // 10 s of wall time reads as 4.0 cores busy.
        var seconds = Math.Max(Wall.TotalSeconds, 1e-9);
        return string.Create(CultureInfo.InvariantCulture,
            $"{count} {what} in {Wall.TotalSeconds:0.0} s, {Math.Min(jobs, Math.Max(count, 1))} at once, {Processor.TotalSeconds / seconds:0.0} cores busy; " +
            $"allocated {Allocated / 1e6:0} MB ({Allocated / 1e6 / seconds:0.0} MB/s), collections gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}");
    }
}
