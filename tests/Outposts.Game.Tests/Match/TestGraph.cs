using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

/// <summary>A UI graph without views: it records what it was told and reports every event back at once.</summary>
internal sealed class TestGraph : IUIGraph
{
    public List<string> Raised { get; } = [];
    public List<string> Visited { get; } = [];
    public Action<string>? EventListener { get; set; }
    public string? ActiveNode { get; set; }
    public HashSet<string> Nodes { get; } = ["Menu", "Game", "Win", "Lose"];

    public void Raise(string eventName)
    {
        Raised.Add(eventName);
        EventListener?.Invoke(eventName);
    }

    public bool GoToNode(string nodeName)
    {
        if (!Nodes.Contains(nodeName)) return false;
        Visited.Add(nodeName);
        ActiveNode = nodeName;
        return true;
    }

    public int Count(string eventName) => Raised.FindAll(e => e == eventName).Count;
}
