/*
 * Checks the navigation graph file against the screens that the game's code builds. Graph first
 * stops on a missing or unreadable file, then lets the game's own graph reader report malformed
 * properties, and after that walks the raw JSON itself, because its nodes carry the offsets that
 * place a fault. It collects the nodes and their transitions in one pass, checks targets and
 * buttons next, and ends with a search for unreachable nodes. The built screens are also scanned
 * for unknown content ids. Faults are gathered rather than thrown, so one run can report many.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Lint;

internal sealed partial class LintRun
{
    // Where faults of the screens built in code are reported.
    private const string ScreensSource = "screens built by GameScreens.Build (src/Outposts.Game/ui)";

    /// <summary>Nodes the game's code goes to by name (<c>GoToNode</c>), not along a transition: they must exist, and count as reached.</summary>
    private static readonly string[] CodeNodes =
    [
        UIOfflineEarning.NODE, UIOfflineEarning.MENU_NODE, UIPrivacyView.NODE, UIPrivacyView.FIRST_NODE, UIPrivacyView.SETTINGS_NODE,
        Tamsel.Rate.UIRateUs.NODE,
    ];

    /// <summary>
    /// The navigation graph against the screens the game builds: its views and buttons exist among them, its
    /// transitions lead to nodes it has, and every node can be reached from the start.
    /// </summary>
    private void Graph()
    {
        var key = ContentKeys.UI_GRAPH;
        // Marked as used before the early returns, so a graph that is missing or broken still
        // counts as named by the game.
        _used.Add(key);
        var file = _assets.GetFile(key);
        if (file == null)
        {
            Fault(new LintFault(PathOf(key), 0, 0, "no navigation graph: the screens would never change"));
            return;
        }
        if (file.Error != null)
        {
            Fault(ContentLint.Parse(file.Error));
            return;
        }
        // The graph's own reader knows its properties and their kinds.
        using (var capture = Log.Capture())
        {
            // The parsed result is dropped; what matters is the log lines the reader writes while
            // the capture is open, each of which becomes a fault.
            UIGraphDefinition.Parse(File.ReadAllText(file.Path), file.Path);
            foreach (var line in capture.Lines) Fault(GraphReaderFault(file.Path, line.Message));
        }

        var screens = GameScreens.Build().GameObject;
        ScreenIds(screens, screens.Name);
        var root = file.Root!;
        var nodes = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        var edges = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var node in Items(root, "nodes"))
        {
            if (node["name"] is not { Kind: JsonKind.String } name) continue;
            // The first definition of a name wins. A duplicate's views are not checked and its
            // transitions do not count towards reachability, though their targets are still
            // checked below.
            if (!nodes.TryAdd(name.Text, name))
            {
                Fault(key, name.Offset, $"node '{name.Text}' is defined twice");
                continue;
            }
            var to = edges[name.Text] = [];
            foreach (var view in Items(node, "views"))
                if (view.Kind == JsonKind.String && FindIn(screens, view.Text) == null)
                    Fault(key, view.Offset, $"view '{view.Text}' of node '{name.Text}' is not among the screens");
            foreach (var t in Items(node, "transitions"))
                if (t["to"] is { Kind: JsonKind.String } target) to.Add(target.Text);
        }
        var anyState = new List<string>();
        foreach (var t in Items(root, "anyState"))
            if (t["to"] is { Kind: JsonKind.String } target) anyState.Add(target.Text);

        // A second pass, because a transition may lead to a node defined further down; targets can
        // be judged only once all names are collected.
        foreach (var node in Items(root, "nodes"))
            foreach (var t in Items(node, "transitions"))
                MissingTarget(t, $"a transition of '{node["name"]?.Text}'");
        foreach (var t in Items(root, "anyState")) MissingTarget(t, "an any-state transition");
        void MissingTarget(JsonNode transition, string what)
        {
            if (transition["to"] is { Kind: JsonKind.String } target && !nodes.ContainsKey(target.Text))
                Fault(key, target.Offset, $"{what} on '{transition["event"]?.Text}' leads to node '{target.Text}', which the graph does not have");
        }

        foreach (var b in Items(root, "buttons"))
        {
            if (b["button"] is not { Kind: JsonKind.String } path) continue;
            var go = FindIn(screens, path.Text);
            if (go == null) Fault(key, path.Offset, $"button '{path.Text}' is not among the screens");
            else if (go.GetComponent<Button>() == null) Fault(key, path.Offset, $"'{path.Text}' is not a button");
        }

        // Every node must be reachable from the start: along its transitions, anywhere along the any-state ones,
        // and where the code goes by name.
        if (root["start"] is not { Kind: JsonKind.String } start)
        {
            // Without a valid start the search has no root, so both start checks return instead of
            // reporting nodes as unreachable.
            Fault(key, root.Offset, "the graph has no \"start\" node");
            return;
        }
        if (!nodes.ContainsKey(start.Text))
        {
            Fault(key, start.Offset, $"the start node '{start.Text}' is not among the nodes");
            return;
        }
        foreach (var name in CodeNodes)
            if (!nodes.ContainsKey(name)) Fault(key, root.Offset, $"the game goes to node '{name}', which the graph does not have");
        // The search begins from the start, the any-state targets and the code-named nodes
        // together. Some of these names may be missing from the graph; they have no edges and
        // simply lead nowhere.
        var reached = new HashSet<string>(StringComparer.Ordinal) { start.Text };
        foreach (var n in anyState) reached.Add(n);
        foreach (var n in CodeNodes) reached.Add(n);
        var pending = new Queue<string>(reached);
        // Add returns true only for a new name, so each node is queued once and cycles end. With
        // start A, A to B and B back to A, both are reached, while a node C that only points to
        // itself is reported.
        while (pending.Count > 0)
            foreach (var next in edges.GetValueOrDefault(pending.Dequeue()) ?? [])
                if (nodes.ContainsKey(next) && reached.Add(next)) pending.Enqueue(next);
        foreach (var (name, node) in nodes)
            if (!reached.Contains(name)) Fault(key, node.Offset, $"node '{name}' cannot be reached from the start node '{start.Text}'");
    }

    /// <summary>
    /// A missing property or one that is not an array yields nothing, so callers can loop without
    /// checking.
    /// </summary>
    private static IEnumerable<JsonNode> Items(JsonNode node, string property) =>
        node[property] is { Kind: JsonKind.Array } array ? array.Items : [];

    /// <summary>As the graph finds objects: the first of that name, then a path of children below it.</summary>
    private static GameObject? FindIn(GameObject root, string path)
    {
        // For "Store/Items/Card", the first object named "Store" is sought depth first, the root
        // included, and "Items/Card" is then looked up below it. If that fails, a later object
        // also named "Store" is not tried.
        var slash = path.IndexOf('/');
        var first = Named(root, slash < 0 ? path : path[..slash]);
        return first == null || slash < 0 ? first : first.Transform.Find(path[(slash + 1)..])?.GameObject;

        static GameObject? Named(GameObject go, string name)
        {
            if (go.Name == name) return go;
            for (var i = 0; i < go.Transform.ChildCount; i++)
                if (Named(go.Transform.GetChild(i).GameObject, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>Sprites and sounds the screens name in code, by the same field marks content is checked by.</summary>
    private void ScreenIds(GameObject go, string path)
    {
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var component = go.GetComponentAt(i);
            // Climbs the base types with DeclaredOnly, because reflection on a derived type leaves
            // out the private fields of its bases; this way each field is also seen just once.
            // Null and empty ids are passed over.
            for (var type = component.GetType(); type != null && type != typeof(object); type = type.BaseType)
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (field.GetCustomAttribute<ContentIdAttribute>() is { } mark && field.GetValue(component) is string { Length: > 0 } id && !Knows(mark.Kind, id))
                        Fault(new LintFault(ScreensSource, 0, 0, $"'{path}' ({component.GetType().Name}.{field.Name}): unknown {mark.Kind} '{id}'"));
        }
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            ScreenIds(child, path + "/" + child.Name);
        }
    }

    [GeneratedRegex(@"^(?<file>.+?): (?<what>.*?) \(line (?<line>\d+), position (?<column>\d+)\): (?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex GraphReaderPlaced();

    private static LintFault GraphReaderFault(string path, string message)
    {
        var m = GraphReaderPlaced().Match(message);
        if (m.Success)
            return new LintFault(path, int.Parse(m.Groups["line"].Value), int.Parse(m.Groups["column"].Value), $"{m.Groups["what"].Value}: {m.Groups["message"].Value}");
        return new LintFault(path, 0, 0, message.StartsWith(path + ": ", StringComparison.Ordinal) ? message[(path.Length + 2)..] : message);
    }
}
