/*
 * Tests the Log class: the text form of a line, captures and sinks. A capture collects lines from
 * its own execution flow and the tasks started in it, whereas a sink hears every flow from AddSink
 * until RemoveSink. Sinks therefore also receive lines from tests running alongside, so the sink
 * tests filter by source names of their own and undo their registration in finally blocks.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Logging;

public class LogTests
{
    private sealed class Reporter;

    private sealed class ListSink : ILogSink
    {
        public readonly List<LogLine> Lines = [];
        public void Write(in LogLine line)
        {
            // Lines can arrive from several threads at once, so the list serves as its own lock,
            // and the tests take the same lock to read it.
            lock (Lines) Lines.Add(line);
        }
    }

    [Fact]
    public void Lines_read_source_in_brackets_then_the_message()
    {
        using var log = Log.Capture();
        Log.Info("LevelSystem", "Instance already exist. This one will be destroyed");
        Log.Warning(new Reporter(), "careful");
        // The braces must come through unchanged: a message is not treated as a format string.
        Log.Error("Tamsel.Bot.V3.BotAgent", "no {0} here");

        Assert.Equal(["[LevelSystem] Instance already exist. This one will be destroyed", "[Reporter] careful",
            "[Tamsel.Bot.V3.BotAgent] no {0} here"], log.Texts);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], log.Lines.Select(l => l.Level));
        Assert.True(log.Contains("careful"));
        Assert.False(log.Contains("absent"));
    }

    [Fact]
    public async Task A_capture_sees_its_own_flow_and_the_tasks_it_starts_and_nested_captures_share_with_the_outer()
    {
        using var outer = Log.Capture();
        Log.Info("T", "outer 1");
        await Task.Run(() => Log.Info("T", "from a task"));

        // Flows that do not descend from this one (as tests running beside it) keep their lines to themselves.
        Task<IReadOnlyList<string>>[] others;
        // Tasks started here do not inherit the outer capture; otherwise their lines would land in
        // it as well. The block closes before the await because the flow has to be restored on the
        // thread that suppressed it.
        using (ExecutionContext.SuppressFlow())
        {
            others = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
            {
                using var own = Log.Capture();
                Log.Info("Other", $"line {i}");
                return own.Texts;
            })).ToArray();
        }
        var otherTexts = await Task.WhenAll(others);

        using (var inner = Log.Capture())
        {
            Log.Info("T", "inner");
            Assert.Equal(["[T] inner"], inner.Texts);
        }
        Log.Info("T", "outer 2");

        Assert.Equal(["[T] outer 1", "[T] from a task", "[T] inner", "[T] outer 2"], outer.Texts);
        for (var i = 0; i < others.Length; i++) Assert.Equal([$"[Other] line {i}"], otherTexts[i]);
    }

    [Fact]
    public void Sinks_receive_lines_from_every_flow_until_removed()
    {
        var sink = new ListSink();
        Log.AddSink(sink);
        try
        {
            Log.Info("SinkTest", "seen");
            // Waited for, so the second line is written before the sink is removed.
            Task.Run(() => Log.Error("SinkTest", "seen from a task")).Wait();
        }
        finally { Log.RemoveSink(sink); }
        // Uses the same source, so it would show up as a third line if the sink were still
        // registered.
        Log.Info("SinkTest", "after removal");

        List<string> mine;
        // ToList runs the query inside the lock; left lazy, it would read the list after the lock
        // was released.
        lock (sink.Lines) mine = sink.Lines.Where(l => l.Source == "SinkTest").Select(l => l.ToString()).ToList();
        Assert.Equal(["[SinkTest] seen", "[SinkTest] seen from a task"], mine);
    }

    private sealed class FullDiskSink : ILogSink
    {
        public int Tries;
        public void Write(in LogLine line)
        {
            // Counted before the throw, so failed writes are included.
            Tries++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_sink_that_fails_loses_its_lines_and_says_so_once_while_the_others_and_the_caller_go_on()
    {
        var full = new FullDiskSink();
        var good = new ListSink();
        var stderr = new StringWriter();
        // Static state shared by the whole process, so the finally block sets it back to null.
        Log.FailureOutput = stderr;
        Log.AddSink(full);
        // Registered behind the failing sink, to show that the exception does not cut off the
        // other sinks.
        Log.AddSink(good);
        try
        {
            // Sources of their own: tests running beside this one log to every sink too.
            Log.Warning("FullDisk.Audio", "No audio device: the game runs silent");
            Log.Error("FullDisk.Building", "Exception in Update: boom");

            Assert.True(full.Tries >= 2); // other tests running beside this one log too
            List<string> mine;
            lock (good.Lines) mine = good.Lines.Where(l => l.Source.StartsWith("FullDisk.", StringComparison.Ordinal)).Select(l => l.ToString()).ToList();
            Assert.Equal(["[FullDisk.Audio] No audio device: the game runs silent", "[FullDisk.Building] Exception in Update: boom"], mine);
            var said = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // At least two writes have failed by now, yet only one notice may name the sink.
            var line = Assert.Single(said, l => l.Contains(nameof(FullDiskSink)));
            Assert.Contains("No space left on device", line);
        }
        finally
        {
            Log.RemoveSink(full);
            Log.RemoveSink(good);
            Log.FailureOutput = null;
        }
    }
}
