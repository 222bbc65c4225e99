using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

/// <summary>
/// The menu-to-match part of the game's navigation graph, on the real graph, and a journal of every event
/// that passed through it.
/// </summary>
internal sealed class GraphEvents
{
    public GraphEvents(Scene scene)
    {
        Graph = scene.CreateObject("UIGraph").AddComponent<NavigationGraph>();
        Graph.Node("Menu").On("FindOpponent", "Countdown").On("ToMenu", "Menu");
        Graph.Node("Countdown").On("Started", "Game");
        Graph.Node("Game").On("Win", "WinScreen").On("Lose", "LoseScreen").On("Break", "Menu");
        Graph.Node("WinScreen").On("ToMenu", "Menu");
        Graph.Node("LoseScreen").On("ToMenu", "Menu");
        Graph.StartAt("Menu");
    }

    public NavigationGraph Graph { get; }
    public List<string> Raised { get; } = [];

    /// <summary>Puts the journal between the graph and the dispatcher.</summary>
    public void Attach(EventUIDispatcher dispatcher)
    {
        dispatcher.GraphController = Graph;
        var deliver = Graph.EventListener!;
        Graph.EventListener = e =>
        {
            Raised.Add(e);
            deliver(e);
        };
    }

    public int Count(string eventName) => Raised.FindAll(e => e == eventName).Count;
}
