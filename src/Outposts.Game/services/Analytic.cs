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
/// named parameters. Nothing here ever fails toward the sender. Each scene has its own sink and recorders, so
/// separate games never mix their events; the forms without a scene send through the scene current on this
/// thread, and components pass their own.
/// </summary>
public static class Analytic
{
    private static readonly IReadOnlyDictionary<string, object?> NoParameters = new Dictionary<string, object?>();

    // One per scene: where its events go and who records them.
    private sealed class Channel
    {
        public volatile IAnalyticSink Sink = DroppingAnalyticSink.Instance;
        public volatile AnalyticRecorder? Recorder;
    }

    /// <summary>The current scene's sink; dropping by default.</summary>
    public static IAnalyticSink Sink
    {
        get => SinkOf(Scene.RequireCurrent("Analytic.Sink"));
        set => SetSink(Scene.RequireCurrent("Analytic.Sink"), value);
    }

    public static IAnalyticSink SinkOf(Scene scene) => scene.Local<Channel>().Sink;

    public static void SetSink(Scene scene, IAnalyticSink? sink) => scene.Local<Channel>().Sink = sink ?? DroppingAnalyticSink.Instance;

    public static void Send(string eventName) => Deliver(Scene.Current, eventName, NoParameters);

    public static void Send(string eventName, IReadOnlyDictionary<string, object?> args) => Deliver(Scene.Current, eventName, args ?? NoParameters);

    /// <summary>Parameters as name-value pairs; a name given twice keeps its first value and is reported.</summary>
    public static void Send(string eventName, params (string Name, object? Value)[] args) => Send(Scene.Current, eventName, args);

    /// <summary>The same for the events of <paramref name="scene"/>.</summary>
    public static void Send(Scene? scene, string eventName, params (string Name, object? Value)[] args)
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
        Deliver(scene, eventName, map);
    }

    /// <summary>Flushes whatever the current scene's transport has buffered.</summary>
    public static void SendBufferForce() => SendBufferForce(Scene.Current);

    public static void SendBufferForce(Scene? scene)
    {
        if (scene == null) return;
        var channel = scene.Local<Channel>();
        channel.Recorder?.Flush();
        try { channel.Sink.Flush(); }
        catch (Exception e) { Log.Warning(nameof(Analytic), $"Flush failed: {e.Message}"); }
    }

    /// <summary>Records the events of <paramref name="scene"/> until disposed (tests), besides its sink.</summary>
    public static AnalyticRecorder Record(Scene scene)
    {
        var channel = scene.Local<Channel>();
        var recorder = new AnalyticRecorder(channel.Recorder, r => { if (ReferenceEquals(channel.Recorder, r)) channel.Recorder = r.Outer; });
        channel.Recorder = recorder;
        return recorder;
    }

    private static void Deliver(Scene? scene, string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        if (scene == null)
        {
            // Only a scene's code sends; an event from elsewhere has no game to belong to.
            Log.Error(nameof(Analytic), $"'{eventName}' was sent outside a scene and is dropped");
            return;
        }
        var channel = scene.Local<Channel>();
        channel.Recorder?.Write(eventName, parameters);
        try { channel.Sink.Write(eventName, parameters); }
        catch (Exception e) { Log.Warning(nameof(Analytic), $"Event '{eventName}' was not written: {e.Message}"); }
    }
}

/// <summary>An event as it was sent.</summary>
public sealed record AnalyticEvent(string Name, IReadOnlyDictionary<string, object?> Parameters)
{
    public object? this[string parameter] => Parameters.TryGetValue(parameter, out var v) ? v : null;
}

/// <summary>A sink that keeps every event of a scene; returned by <see cref="Analytic.Record"/>.</summary>
public sealed class AnalyticRecorder : IAnalyticSink, IDisposable
{
    private readonly List<AnalyticEvent> _events = [];
    private readonly Action<AnalyticRecorder> _end;

    internal AnalyticRecorder(AnalyticRecorder? outer, Action<AnalyticRecorder> end)
    {
        Outer = outer;
        _end = end;
    }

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

    public void Dispose() => _end(this);
}
