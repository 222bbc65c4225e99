using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Where analytics events go. Values are strings, integers, booleans or absent.</summary>
public interface IAnalyticSink
{
    void Write(string eventName, IReadOnlyDictionary<string, object?> parameters);
    void Flush();
}

/// <summary>The default: events are composed by their senders and go nowhere.</summary>
public sealed class DroppingAnalyticSink : IAnalyticSink
{
    public static readonly DroppingAnalyticSink Instance = new();
    public void Write(string eventName, IReadOnlyDictionary<string, object?> parameters) { }
    public void Flush() { }
}

/// <summary>
/// The game's event transport: every screen and controller reports what happened as a named event with
/// named parameters. Nothing here ever fails toward the sender.
/// </summary>
public static class Analytic
{
    private static readonly IReadOnlyDictionary<string, object?> NoParameters = new Dictionary<string, object?>();
    private static readonly AsyncLocal<AnalyticRecorder?> CurrentRecorder = new();
    private static volatile IAnalyticSink _sink = DroppingAnalyticSink.Instance;

    /// <summary>The process-wide sink; dropping by default.</summary>
    public static IAnalyticSink Sink
    {
        get => _sink;
        set => _sink = value ?? DroppingAnalyticSink.Instance;
    }

    public static void Send(string eventName) => Deliver(eventName, NoParameters);

    public static void Send(string eventName, IReadOnlyDictionary<string, object?> args) => Deliver(eventName, args ?? NoParameters);

    /// <summary>Parameters as name-value pairs; a name given twice keeps its first value and is reported.</summary>
    public static void Send(string eventName, params (string Name, object? Value)[] args)
    {
        var map = new Dictionary<string, object?>(args?.Length ?? 0, StringComparer.Ordinal);
        if (args != null)
        {
            foreach (var (name, value) in args)
            {
                if (!map.TryAdd(name, value))
                    Log.Error(nameof(Analytic), $"Parameter '{name}' given twice in '{eventName}'");
            }
        }
        Deliver(eventName, map);
    }

    /// <summary>Flushes whatever the transport has buffered.</summary>
    public static void SendBufferForce()
    {
        CurrentRecorder.Value?.Flush();
        try { _sink.Flush(); }
        catch (Exception e) { Log.Warning(nameof(Analytic), $"Flush failed: {e.Message}"); }
    }

    /// <summary>Records the events sent from this async flow until disposed (tests), besides the process-wide sink.</summary>
    public static AnalyticRecorder Record()
    {
        var recorder = new AnalyticRecorder(CurrentRecorder.Value);
        CurrentRecorder.Value = recorder;
        return recorder;
    }

    internal static void EndRecord(AnalyticRecorder recorder)
    {
        if (ReferenceEquals(CurrentRecorder.Value, recorder)) CurrentRecorder.Value = recorder.Outer;
    }

    private static void Deliver(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        CurrentRecorder.Value?.Write(eventName, parameters);
        try { _sink.Write(eventName, parameters); }
        catch (Exception e) { Log.Warning(nameof(Analytic), $"Event '{eventName}' was not written: {e.Message}"); }
    }
}

/// <summary>An event as it was sent.</summary>
public sealed record AnalyticEvent(string Name, IReadOnlyDictionary<string, object?> Parameters)
{
    public object? this[string parameter] => Parameters.TryGetValue(parameter, out var v) ? v : null;
}

/// <summary>A sink that keeps every event; returned by <see cref="Analytic.Record"/>.</summary>
public sealed class AnalyticRecorder : IAnalyticSink, IDisposable
{
    private readonly List<AnalyticEvent> _events = [];

    internal AnalyticRecorder(AnalyticRecorder? outer) => Outer = outer;

    internal AnalyticRecorder? Outer { get; }

    public int Flushes { get; private set; }

    public IReadOnlyList<AnalyticEvent> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public void Write(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        lock (_events) _events.Add(new AnalyticEvent(eventName, new Dictionary<string, object?>(parameters)));
        Outer?.Write(eventName, parameters);
    }

    public void Flush()
    {
        lock (_events) Flushes++;
        Outer?.Flush();
    }

    public void Dispose() => Analytic.EndRecord(this);
}
