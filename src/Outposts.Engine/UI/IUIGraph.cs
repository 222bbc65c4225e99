namespace Outposts.Engine;

/// <summary>
/// The UI navigation graph as the game sees it: named events switch its nodes, and every event that passes
/// through it (raised by code or by its own buttons and transitions) is reported to one listener.
/// </summary>
public interface IUIGraph
{
    /// <summary>
    /// Sends a named event into the graph. Synchronous: when it returns, the graph has switched and
    /// <see cref="EventListener"/> has run.
    /// </summary>
    void Raise(string eventName);

    /// <summary>Receives every event that passes through the graph, after the graph has handled it.</summary>
    Action<string>? EventListener { get; set; }

    /// <summary>Goes to the named node unless it is already active; false when there is no such node.</summary>
    bool GoToNode(string nodeName);

    /// <summary>Name of the active node, if any.</summary>
    string? ActiveNode { get; }
}
