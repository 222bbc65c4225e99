/*
 * Checks how EventUIDispatcher ties named handlers to a UI graph: an event raised on the
 * dispatcher goes into the graph, and handlers hear what passes the graph, whichever side raised
 * it. Create attaches a new GraphEvents to a new dispatcher, and its Raised list shows what the
 * graph saw, to compare with what the handlers heard.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public class EventUIDispatcherTests
{
    private static (HeadlessHost host, EventUIDispatcher dispatcher, GraphEvents graph) Create()
    {
        var host = new HeadlessHost();
        var graph = new GraphEvents(host.Scene);
        var dispatcher = host.Scene.CreateObject("UI").AddComponent<EventUIDispatcher>();
        graph.Attach(dispatcher);
        return (host, dispatcher, graph);
    }

    [Fact]
    public void Handlers_hear_every_event_that_passes_the_graph_in_registration_order()
    {
        var (_, dispatcher, graph) = Create();
        var calls = new List<string>();
        dispatcher.AddHandler("Break", () => calls.Add("first"));
        dispatcher.AddHandler("Break", () => calls.Add("second"));
        // Event names are case-sensitive, so this handler stays silent when "Break" is raised.
        dispatcher.AddHandler("break", () => calls.Add("other case"));

        dispatcher.Raise("Break");
        // An event of the graph's own buttons and nodes reaches the handlers the same way.
        graph.Graph.Raise("Break");

        Assert.Equal(["first", "second", "first", "second"], calls);
        // One entry for each of the two raises: going through the dispatcher does not enter an
        // event twice.
        Assert.Equal(["Break", "Break"], graph.Raised);
    }

    [Fact]
    public void An_event_without_handlers_only_reaches_the_graph()
    {
        var (_, dispatcher, graph) = Create();
        var calls = 0;
        dispatcher.AddHandler("Started", () => calls++);

        dispatcher.Raise("Loaded");

        Assert.Equal(["Loaded"], graph.Raised);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_handler_added_while_an_event_is_delivered_hears_the_next_one()
    {
        var (_, dispatcher, _) = Create();
        var late = 0;
        // The first raise only registers the inner handler. The second calls it, which makes late
        // 1, and registers another that would wait for a third raise.
        dispatcher.AddHandler("Win", () => dispatcher.AddHandler("Win", () => late++));

        dispatcher.Raise("Win");
        Assert.Equal(0, late);
        dispatcher.Raise("Win");
        Assert.Equal(1, late);
    }

    [Fact]
    public void GoToNode_switches_the_graph_and_reports_an_unknown_node()
    {
        var (_, dispatcher, graph) = Create();
        var changes = new List<string>();
        // Brings the graph to Countdown before the listener is added, so going to Countdown below
        // is no change and only WinScreen is listed.
        graph.Graph.Raise("FindOpponent");
        graph.Graph.NodeChanged += (_, to) => changes.Add(to);
        using var log = Log.Capture();

        dispatcher.GoToNode("Countdown");
        dispatcher.GoToNode("WinScreen");
        dispatcher.GoToNode("Nowhere");

        Assert.Equal(["WinScreen"], changes);
        // The unknown node leaves the graph where it was.
        Assert.Equal("WinScreen", graph.Graph.ActiveNode);
        Assert.Contains("[EventUIDispatcher] No node 'Nowhere' in the UI graph", log.Texts);
    }

    [Fact]
    public void Without_a_graph_raising_is_reported_and_does_nothing()
    {
        var host = new HeadlessHost();
        var dispatcher = host.Scene.CreateObject("UI").AddComponent<EventUIDispatcher>();
        var calls = 0;
        dispatcher.AddHandler("Win", () => calls++);
        using var log = Log.Capture();

        dispatcher.Raise("Win");

        // Delivery goes through the graph, so without one even a handler registered for this event
        // stays silent.
        Assert.Equal(0, calls);
        Assert.Contains("[EventUIDispatcher] No UI graph to raise 'Win' into", log.Texts);
    }
}
