using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The game's door to the UI navigation graph: code raises named events into the graph, and every event that
/// passes through the graph (raised by code or by its own buttons) reaches the callbacks registered here.
/// </summary>
public sealed class EventUIDispatcher : Component
{
    [Configured] private IUIGraph? _graphController;
    private readonly Dictionary<string, List<Action>> _handlers = new(StringComparer.Ordinal);

    /// <summary>The graph this dispatcher talks to; setting it binds <see cref="OnEventCame"/> to its listener.</summary>
    public IUIGraph? GraphController
    {
        get => _graphController;
        set
        {
            if (ReferenceEquals(_graphController, value)) return;
            Unbind();
            _graphController = value;
            Bind();
        }
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy() => Unbind();

    private void Bind()
    {
        if (_graphController != null) _graphController.EventListener = OnEventCame;
    }

    private void Unbind()
    {
        // Only drop the listener if it is still ours; another dispatcher may have taken the graph.
        if (_graphController?.EventListener is { } listener && listener.Target == this)
            _graphController.EventListener = null;
    }

    /// <summary>Sends a named event into the graph. Synchronous: the handlers have run when this returns.</summary>
    public void Raise(string eventString)
    {
        if (_graphController == null)
        {
            Log.Error(nameof(EventUIDispatcher), $"No UI graph to raise '{eventString}' into");
            return;
        }
        _graphController.Raise(eventString);
    }

    /// <summary>Appends <paramref name="handler"/> to the callbacks of <paramref name="eventString"/>; there is no removal.</summary>
    public void AddHandler(string eventString, Action handler)
    {
        if (!_handlers.TryGetValue(eventString, out var list))
        {
            list = [];
            _handlers[eventString] = list;
        }
        list.Add(handler);
    }

    /// <summary>Calls every handler of <paramref name="eventString"/> in registration order.</summary>
    public void OnEventCame(string eventString)
    {
        if (!_handlers.TryGetValue(eventString, out var list)) return;
        // A handler registered while the event is delivered first hears the next one.
        var count = list.Count;
        for (var i = 0; i < count; i++) list[i]();
    }

    /// <summary>Makes the graph go to the named node unless it is already the active one.</summary>
    public void GoToNode(string nodeName)
    {
        if (_graphController == null)
        {
            Log.Error(nameof(EventUIDispatcher), $"No UI graph to go to node '{nodeName}'");
            return;
        }
        if (_graphController.ActiveNode == nodeName) return;
        if (!_graphController.GoToNode(nodeName))
            Log.Error(nameof(EventUIDispatcher), $"No node '{nodeName}' in the UI graph");
    }
}
