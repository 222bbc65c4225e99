/*
 * Exercises NavigationGraph, a state machine whose nodes each show a set of views and whose named
 * events move it from node to node. Build makes a scene with four views and a button, loads a JSON
 * graph into it and records the events the listener hears; a few tests build nodes in code or load
 * from disk instead. An event goes in through Raise, a button or the back key, switches the node
 * if a transition matches, and then reaches the listener. Broken graph data is expected to end up
 * in Faults and in the log, not in an exception.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class NavigationGraphTests
{
    /// <summary>
    /// The text holds a comment and trailing commas on purpose or not, the loader has to accept
    /// both. HudView belongs to Countdown and to Match, which lets a test watch a shared view
    /// across a switch. The "back" entry of Match names an event, not a node.
    /// </summary>
    private const string GameGraph = """
    {
      // menu → countdown → match, with the end screens reachable from anywhere
      "start": "Menu",
      "nodes": [
        { "name": "Menu", "views": ["MenuView"], "transitions": [ { "event": "FindOpponent", "to": "Countdown" } ] },
        { "name": "Countdown", "views": ["CountdownView", "HudView"], "transitions": [ { "event": "Started", "to": "Match" } ] },
        { "name": "Match", "views": ["HudView"], "back": "Break", "transitions": [ { "event": "Break", "to": "Menu" } ] },
        { "name": "Win", "views": ["WinView"], "transitions": [ { "event": "ToMenu", "to": "Menu" } ] },
      ],
      "anyState": [ { "event": "Win", "to": "Win" } ],
      "buttons": [ { "button": "MenuView/PlayButton", "event": "FindOpponent" } ],
    }
    """;

    /// <summary>
    /// Bundles what a test needs after Build. Events holds the raised events in the order heard,
    /// until a test puts its own listener in place of Events.Add.
    /// </summary>
    private sealed class Screens
    {
        public required UIFixture F;
        public required NavigationGraph Graph;
        public required Dictionary<string, View> Views;
        public readonly List<string> Events = [];
        /// <summary>
        /// Throws for a name that Build did not create, so a misspelt view fails the test rather
        /// than reading as hidden.
        /// </summary>
        public bool Shown(string view) => Views[view].IsShown;
    }

    /// <summary>
    /// The views and the button are created before the graph loads, under the names the JSON refers
    /// to. The listener is attached before loading as well, so an event raised during the start
    /// would also be recorded.
    /// </summary>
    private static Screens Build(string json = GameGraph, string file = "content/ui/graph.json")
    {
        var f = new UIFixture();
        var views = new Dictionary<string, View>();
        foreach (var name in new[] { "MenuView", "CountdownView", "HudView", "WinView" })
            views[name] = f.Canvas.AddView(name);
        views["MenuView"].AddButton("PlayButton", "PLAY").Rect().AnchorAt(0, 0).WithSize(400, 200);
        var graph = f.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        var s = new Screens { F = f, Graph = graph, Views = views };
        graph.EventListener = s.Events.Add;
        graph.LoadJson(json, file);
        return s;
    }

    [Fact]
    public void Events_move_between_nodes_and_nodes_show_their_views()
    {
        var s = Build();
        s.F.Host.Step();
        Assert.Equal("Menu", s.Graph.ActiveNode);
        Assert.True(s.Shown("MenuView"));
        Assert.False(s.Shown("HudView"));

        // Counting starts while Menu is active and HudView is hidden, so entering Countdown must
        // bring the count to 1 and going on to Match must leave it there.
        var hudShows = 0;
        s.Views["HudView"].ShowStarted += () => hudShows++;
        s.Graph.Raise("FindOpponent");
        Assert.Equal("Countdown", s.Graph.ActiveNode);
        Assert.False(s.Shown("MenuView"));
        Assert.True(s.Shown("CountdownView") && s.Shown("HudView"));

        s.Graph.Raise("Started");
        Assert.Equal("Match", s.Graph.ActiveNode);
        Assert.False(s.Shown("CountdownView"));
        Assert.True(s.Shown("HudView"));
        Assert.Equal(1, hudShows); // a view both nodes show stays up

        s.Graph.Raise("Win"); // from any state
        Assert.Equal("Win", s.Graph.ActiveNode);
        s.Graph.Raise("Started"); // the win node does not know it: no change
        Assert.Equal("Win", s.Graph.ActiveNode);
        s.Graph.Raise("ToMenu");
        Assert.Equal("Menu", s.Graph.ActiveNode);
        // The second "Started" changed no node but is in the list: the listener hears an event
        // whether or not a transition matches.
        Assert.Equal(["FindOpponent", "Started", "Win", "Started", "ToMenu"], s.Events);
    }

    /// <summary>
    /// The node name is stored with each event, which shows that the switch to Countdown comes
    /// before the listener call. "Loaded" has no transition, so it is heard in Countdown too, and
    /// "returned" comes last only if the nested event is finished before the outer Raise returns.
    /// </summary>
    [Fact]
    public void Raise_returns_after_the_switch_and_every_listener_call_including_events_raised_from_the_listener()
    {
        var s = Build();
        var seen = new List<string>();
        s.Graph.EventListener = e =>
        {
            seen.Add($"{e}@{s.Graph.ActiveNode}");
            if (e == "FindOpponent") s.Graph.Raise("Loaded"); // the level controller answers at once
        };
        s.Graph.Raise("FindOpponent");
        seen.Add("returned");
        Assert.Equal(["FindOpponent@Countdown", "Loaded@Countdown", "returned"], seen);
    }

    [Fact]
    public void Enter_and_exit_events_follow_the_event_that_caused_the_switch()
    {
        var f = new UIFixture();
        var graph = f.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        var events = new List<string>();
        graph.EventListener = events.Add;
        // Store points to Menu before Menu is declared, so the order in which nodes are declared
        // does not matter to transitions.
        graph.Node("Store").On("Close", "Menu").RaiseOnExit("SkinChanged");
        graph.Node("Menu").On("OpenStore", "Store").RaiseOnEnter("MenuShown");
        graph.StartAt("Menu");
        Assert.Equal("Menu", graph.ActiveNode); // binding enters the start node and raises its enter events
        graph.Raise("OpenStore");
        graph.Raise("Close");
        // Raising "Close" adds three entries: the event itself, then the exit event of Store, then
        // the enter event of Menu. "OpenStore" adds only itself, because Menu has no exit event
        // and Store no enter event.
        Assert.Equal(["MenuShown", "OpenStore", "Close", "SkinChanged", "MenuShown"], events);
    }

    [Fact]
    public void GoToNode_switches_only_when_the_node_exists_and_is_not_active()
    {
        var s = Build();
        Assert.Equal("Menu", s.Graph.ActiveNode);
        var changes = new List<string>();
        s.Graph.NodeChanged += (from, to) => changes.Add($"{from}->{to}");
        // True means that the graph is at the node, not that it moved: going to the active node
        // succeeds without a NodeChanged call.
        Assert.True(s.Graph.GoToNode("Menu"));
        Assert.Empty(changes);
        Assert.True(s.Graph.GoToNode("Match"));
        Assert.True(s.Shown("HudView"));
        Assert.False(s.Shown("MenuView"));
        using var log = Log.Capture();
        Assert.False(s.Graph.GoToNode("Nowhere"));
        Assert.Equal("Match", s.Graph.ActiveNode);
        Assert.Equal(["Menu->Match"], changes);
        Assert.Empty(s.Events); // going to a node raises no event
    }

    [Fact]
    public void A_graph_button_raises_its_event_through_the_graph()
    {
        var s = Build();
        s.F.Host.Step();
        // The point is the middle of the 400×200 PlayButton that Build places in the top-left
        // corner. The graph finds that button by the path "MenuView/PlayButton".
        s.F.Tap(new Vector2(200, 100));
        Assert.Equal(["FindOpponent"], s.Events);
        Assert.Equal("Countdown", s.Graph.ActiveNode);
    }

    [Fact]
    public void The_back_key_raises_the_active_nodes_back_event()
    {
        var s = Build();
        s.Graph.GoToNode("Match");
        // The key is held over one step and released over another. The single "Break" in the list
        // shows that one press raises the back event once.
        s.F.Host.Input.KeyDown(Key.Escape);
        s.F.Host.Step();
        s.F.Host.Input.KeyUp(Key.Escape);
        s.F.Host.Step();
        Assert.Equal(["Break"], s.Events);
        Assert.Equal("Menu", s.Graph.ActiveNode);
    }

    /// <summary>
    /// The plain host has no canvas and no views, so the graph has to work as pure logic. StartAt
    /// is not called either; the first event still leaves from Menu, the first node declared.
    /// </summary>
    [Fact]
    public void A_node_without_views_works_without_screens()
    {
        var host = new HeadlessHost();
        var graph = host.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        var events = new List<string>();
        graph.EventListener = events.Add;
        graph.Node("Menu").On("FindOpponent", "Match");
        graph.Node("Match").On("Win", "Menu");
        graph.Raise("FindOpponent");
        graph.Raise("Started");
        Assert.Equal("Match", graph.ActiveNode);
        Assert.Equal(["FindOpponent", "Started"], events);
    }

    [Theory]
    [InlineData("{ \"start\": \"Menu\", \"nodes\": [ ", "not a valid graph file", 1)]
    [InlineData("[1, 2]", "not a valid graph file", 1)]
    [InlineData("{ \"start\": \"Menu\", \"nodez\": [] }", "not a valid graph file", 1)] // a misspelt property
    [InlineData("{ \"nodes\": [ { \"name\": \"Menu\", \"views\": 5 } ] }", "not a valid graph file", 1)]
    [InlineData("", "not a valid graph file", 1)]
    [InlineData("null", "the graph file is empty", 0)]
    public void A_malformed_file_is_reported_with_its_path_and_the_graph_stays_usable(string json, string message, int line)
    {
        // Capturing begins before Build, because Build loads the JSON and the fault is logged
        // there.
        using var log = Log.Capture();
        var s = Build(json, "content/ui/broken.json");
        var fault = Assert.Single(s.Graph.Faults);
        Assert.Equal(("content/ui/broken.json", line), (fault.File, fault.Line));
        Assert.Contains(message, fault.Message);
        Assert.Contains($"[NavigationGraph] {fault}", log.Texts);
        s.F.Host.Step();
        s.Graph.Raise("Win");
        // Without a usable graph there is no active node, and the step and the event before this
        // must not throw.
        Assert.Null(s.Graph.ActiveNode);
        Assert.Equal(["Win"], s.Events); // events still reach the listener
    }

    [Fact]
    public void Missing_nodes_views_and_buttons_are_reported_by_name_and_the_rest_works()
    {
        const string json = """
        {
          "start": "Menu",
          "nodes": [
            { "name": "Menu", "views": ["MenuView", "GhostView"], "transitions": [
              { "event": "FindOpponent", "to": "Countdown" },
              { "event": "OpenStore", "to": "Store" } ] },
            { "name": "Countdown", "views": ["CountdownView"] },
            { "name": "Menu", "views": [] }
          ],
          "anyState": [ { "event": "Win", "to": "Victory" } ],
          "buttons": [ { "button": "NoSuchButton", "event": "X" }, { "button": "HudView", "event": "Y" } ]
        }
        """;
        using var log = Log.Capture();
        var s = Build(json, "content/ui/graph.json");
        s.F.Host.Step();
        var lines = log.Texts;
        // Builds the expected start of a log line from the place of the needle in the JSON. The
        // needles keep their quotes so that "Store" does not match inside "OpenStore", and the one
        // with an empty view list picks out the second Menu.
        string At(string needle) => "[NavigationGraph] content/ui/graph.json " + Assets.ContentFolder.Position(json, needle) + ": ";
        Assert.Contains(At("\"Store\"") + "transition 'OpenStore' of node 'Menu' leads to missing node 'Store'", lines);
        Assert.Contains(At("\"Victory\"") + "transition 'Win' of any state leads to missing node 'Victory'", lines);
        Assert.Contains(At("\"Menu\", \"views\": []") + "node 'Menu' is defined twice", lines);
        Assert.Contains(At("\"GhostView\"") + "view 'GhostView' of node 'Menu' is not in the scene", lines);
        Assert.Contains(At("\"NoSuchButton\"") + "button 'NoSuchButton' is not in the scene", lines);
        Assert.Contains(At("\"HudView\"") + "object 'HudView' has no button", lines);
        Assert.Equal(6, s.Graph.Faults.Count);

        // The first definition of Menu wins: the duplicate lists no views, yet MenuView is shown.
        Assert.True(s.Shown("MenuView"));
        // A transition to a missing node leaves the active node as it was, and the sound
        // transition beside it still works.
        s.Graph.Raise("OpenStore");
        Assert.Equal("Menu", s.Graph.ActiveNode);
        s.Graph.Raise("FindOpponent");
        Assert.Equal("Countdown", s.Graph.ActiveNode);
    }

    [Fact]
    public void The_graph_file_is_loaded_at_start()
    {
        var path = Path.Combine(Path.GetTempPath(), $"graph-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, GameGraph);
        try
        {
            var f = new UIFixture();
            f.Canvas.AddView("MenuView");
            // The path is set on a template outside the scene, so the instance already has its
            // GraphFile when the step starts it.
            var template = new GameObject("Graph");
            template.AddComponent<NavigationGraph>().GraphFile = path;
            var graph = f.Scene.Instantiate(template).GetComponent<NavigationGraph>()!;
            // Capturing begins after Instantiate, so the expected message has to come from the
            // step. Only MenuView exists here, which makes HudView a missing view; the check
            // leaves the line and column open.
            using var log = Log.Capture();
            f.Host.Step();
            Assert.Equal("Menu", graph.ActiveNode);
            Assert.Contains(log.Texts, l => l.StartsWith($"[NavigationGraph] {path} (", StringComparison.Ordinal) &&
                                            l.EndsWith("): view 'HudView' of node 'Countdown' is not in the scene", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_content_key_is_found_under_the_content_root()
    {
        var root = Path.Combine(Path.GetTempPath(), $"content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "ui", "graph.json"), GameGraph);
        try
        {
            var f = new UIFixture();
            // The key "ui/graph" has no extension and is relative to this loader's root, where it
            // must resolve to ui/graph.json. The loader is registered before the step that loads
            // the graph.
            f.Scene.Services.Register(new AssetLoader(root));
            var template = new GameObject("Graph");
            template.AddComponent<NavigationGraph>().GraphFile = "ui/graph";
            var graph = f.Scene.Instantiate(template).GetComponent<NavigationGraph>()!;
            f.Host.Step();
            Assert.Equal("Menu", graph.ActiveNode);
            Assert.Contains("Countdown", graph.NodeNames);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_missing_graph_file_is_reported()
    {
        var f = new UIFixture();
        var graph = f.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        using var log = Log.Capture();
        Assert.False(graph.LoadFile("/nonexistent/graph.json"));
        // The colon follows the path directly, since a file that cannot be read has no line to
        // point to.
        Assert.Contains(log.Texts, l => l.StartsWith("[NavigationGraph] /nonexistent/graph.json: cannot read the graph file"));
    }

    /// <summary>
    /// The listener answers each "Ping" with another, and the only node has no transitions, so the
    /// loop lies in the listener alone. The range asks for at least one nested call and a bounded
    /// total without fixing the exact limit.
    /// </summary>
    [Fact]
    public void Events_that_raise_each_other_forever_are_cut_off_and_reported()
    {
        var host = new HeadlessHost();
        var graph = host.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        var count = 0;
        graph.EventListener = e => { count++; if (e == "Ping") graph.Raise("Ping"); };
        graph.Node("Only");
        using var log = Log.Capture();
        graph.Raise("Ping");
        Assert.InRange(count, 2, 64);
        Assert.Contains(log.Texts, l => l.Contains("[NavigationGraph] Event 'Ping' dropped"));
    }
}
