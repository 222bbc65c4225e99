using System.Collections.Concurrent;

namespace Outposts.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Source, string Message)
{
    public override string ToString() => $"[{Source}] {Message}";
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The one logger of the game. Every line reads "[{0}] {1}": the reporting class, then the message.
/// Sinks are process-wide; captures are scoped to the async flow that opened them, so tests running
/// in parallel see only their own lines (including lines written from tasks they started).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly ConcurrentQueue<string> Recent = new();
    private const int RecentLimit = 200;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string source, string message) => Write(LogLevel.Info, source, message);
    public static void Warning(string source, string message) => Write(LogLevel.Warning, source, message);
    public static void Error(string source, string message) => Write(LogLevel.Error, source, message);

    public static void Info(object source, string message) => Write(LogLevel.Info, NameOf(source), message);
    public static void Warning(object source, string message) => Write(LogLevel.Warning, NameOf(source), message);
    public static void Error(object source, string message) => Write(LogLevel.Error, NameOf(source), message);

    private static string NameOf(object source) => source as string ?? source.GetType().Name;

    public static void Write(LogLevel level, string source, string message)
    {
        var line = new LogLine(level, source, message);
        Recent.Enqueue(line.ToString());
        while (Recent.Count > RecentLimit) Recent.TryDequeue(out _);
        CurrentCapture.Value?.Add(line);
        foreach (var sink in _sinks)
        {
            // Logging never throws: a sink that fails (a full disk, a closed terminal) loses its lines, not the game.
            try { sink.Write(line); }
            catch (Exception e) { ReportFailedSink(sink, e); }
        }
    }

    /// <summary>Where a failing sink is reported, once per sink; null for standard error.</summary>
    public static TextWriter? FailureOutput { get; set; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILogSink, object> FailedSinks = new();

    private static void ReportFailedSink(ILogSink sink, Exception e)
    {
        if (!FailedSinks.TryAdd(sink, FailedSinks)) return;
        try
        {
            (FailureOutput ?? Console.Error).WriteLine($"[Log] {sink.GetType().Name} cannot write ({e.GetType().Name}: {e.Message}); its lines are dropped");
        }
        catch (Exception) { } // standard error itself is gone: nowhere left to say it
    }

    /// <summary>The last 200 lines written by anyone, oldest first (for crash reports).</summary>
    public static string[] RecentLines() => Recent.ToArray();

    /// <summary>Collects the lines written in this async flow until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture)) CurrentCapture.Value = capture.Outer;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = [];
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal void Add(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
        Outer?.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The formatted lines, "[Source] message".</summary>
    public IReadOnlyList<string> Texts
    {
        get { lock (_lines) return _lines.ConvertAll(l => l.ToString()); }
    }

    public bool Contains(string text)
    {
        lock (_lines) return _lines.Exists(l => l.ToString().Contains(text, StringComparison.Ordinal));
    }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Writes lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line) => Console.Error.WriteLine(line.Level == LogLevel.Info ? line.ToString() : $"{line.Level}: {line}");
}
