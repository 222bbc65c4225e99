namespace Outposts.Engine;

/// <summary>
/// The UI navigation graph: nodes show views, named events move between nodes, buttons raise events, and
/// every event that passes is reported to <see cref="EventListener"/>.
/// <para>
/// <see cref="Raise"/> is synchronous: it switches the node (hiding the views the new node does not show,
/// showing the ones it does), then calls the listener with the event, then raises the old node's exit
/// events and the new node's enter events, each as a full nested <see cref="Raise"/>. An event that the
/// active node and the any-state transitions do not know still reaches the listener. A transition to the
/// node that is already active changes nothing.
/// </para>
/// The graph is built in code (<see cref="Node"/>, <see cref="AnyState"/>, <see cref="BindButton(string, string)"/>)
/// or loaded from content (<see cref="GraphFile"/>, <see cref="LoadFile"/>), and bound to the scene's views
/// and buttons at its first frame or first use, whichever comes first.
/// </summary>
public sealed class NavigationGraph : Component, IUIGraph
{
    /// <summary>
    /// Graph loaded at start when no graph was given in code: a content key such as "ui/graph" (the file
    /// content/ui/graph.json under the root of the scene's <see cref="AssetLoader"/>), or a file path.
    /// </summary>
    public string GraphFile = "";

    private const int MaxDepth = 32;

    private sealed class NodeState
    {
        public required UIGraphNode Def;
        public readonly List<View> Views = [];
        public readonly Dictionary<string, string> Transitions = new(StringComparer.Ordinal);
        public string Name => Def.Name;
    }

    private UIGraphDefinition _def = new();
    private string _source = "(code)";
    // The file as read, to place faults found after parsing (a missing view) at their line and column.
    private JsonNode? _tree;
    private int[] _lineStarts = [0];
    private readonly List<ContentFault> _fileFaults = [];
    private readonly List<ContentFault> _checkFaults = [];
    private readonly List<ContentFault> _bindFaults = [];
    private readonly Dictionary<string, NodeState> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _anyState = new(StringComparer.Ordinal);
    private readonly List<(Button button, Action handler)> _boundButtons = [];
    private NodeState? _active;
    private bool _bound;
    private bool _loaded;
    private bool _validated;
    private readonly List<(Button button, Action handler)> _codeButtons = [];
    private int _depth;

    public Action<string>? EventListener { get; set; }

    /// <summary>Raised after the active node changed: old node (if any), new node.</summary>
    public event Action<string?, string>? NodeChanged;

    public string? ActiveNode
    {
        get { Bind(); return _active?.Name; }
    }

    /// <summary>The graph as given (for tools and tests).</summary>
    public UIGraphDefinition Definition => _def;

    public IEnumerable<string> NodeNames => _nodes.Keys;

    /// <summary>
    /// What is wrong with the graph as loaded and bound: an unreadable file, broken JSON, transitions to missing
    /// nodes, a missing start node, views and buttons that are not in the scene. Empty for a sound graph.
    /// </summary>
    public IReadOnlyList<ContentFault> Faults => [.. _fileFaults, .. _checkFaults, .. _bindFaults];

    // ------------------------------------------------------------ loading and building

    /// <summary>Reads and uses a graph file; false (with a log line) when it is missing or does not parse.</summary>
    public bool LoadFile(string path)
    {
        string json;
        _fileFaults.Clear();
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _source = path;
            FileFault(0, 0, $"cannot read the graph file: {e.Message}");
            return false;
        }
        return LoadJson(json, path);
    }

    public bool LoadJson(string json, string source)
    {
        _fileFaults.Clear();
        _source = source;
        var def = UIGraphDefinition.Parse(json, source, out var error, out var line, out var column);
        if (def == null)
        {
            FileFault(line, column, error!);
            return false;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var lines = new List<int> { 0 };
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lines.Add(i + 1);
        JsonNode? tree;
        try { tree = JsonNode.Parse(bytes); }
        catch (System.Text.Json.JsonException) { tree = null; }
        return Load(def, source, tree, [.. lines]);
    }

    private void FileFault(int line, int column, string message)
    {
        var fault = new ContentFault(_source, line, column, message);
        _fileFaults.Add(fault);
        Log.Error(nameof(NavigationGraph), fault.ToString());
    }

    /// <summary>Uses <paramref name="definition"/> in place of the current graph; false when it had errors (they are logged, the sound parts are kept).</summary>
    public bool Load(UIGraphDefinition definition, string source = "(code)") => Load(definition, source, null, [0]);

    private bool Load(UIGraphDefinition definition, string source, JsonNode? tree, int[] lineStarts)
    {
        Unbind();
        _def = definition;
        _source = source;
        _tree = tree;
        _lineStarts = lineStarts;
        _loaded = true;
        return Validate();
    }

    /// <summary>Checks the graph now (it is checked anyway when bound); false when it has errors, which are logged.</summary>
    public bool Check() => Validate();

    /// <summary>Adds a node showing <paramref name="views"/> (object names); chain transitions on the result.</summary>
    public NodeBuilder Node(string name, params string[] views)
    {
        _loaded = true;
        var node = new UIGraphNode { Name = name, Views = [.. views] };
        _def.Nodes.Add(node);
        _def.Start ??= name;
        Invalidate();
        return new NodeBuilder(this, node);
    }

    /// <summary>A transition to <paramref name="to"/> from any node on <paramref name="eventName"/>.</summary>
    public NavigationGraph AnyState(string eventName, string to)
    {
        _def.AnyState.Add(new UIGraphTransition { Event = eventName, To = to });
        Invalidate();
        return this;
    }

    public NavigationGraph StartAt(string node)
    {
        _def.Start = node;
        Invalidate();
        return this;
    }

    /// <summary>Makes the named button (object name or path) raise <paramref name="eventName"/> on click.</summary>
    public NavigationGraph BindButton(string buttonPath, string eventName)
    {
        _def.Buttons.Add(new UIGraphButton { Button = buttonPath, Event = eventName });
        Invalidate();
        return this;
    }

    /// <summary>Makes <paramref name="button"/> raise <paramref name="eventName"/> on click.</summary>
    public NavigationGraph BindButton(Button button, string eventName)
    {
        Action handler = () => Raise(eventName);
        button.Clicked += handler;
        _codeButtons.Add((button, handler));
        return this;
    }

    public readonly struct NodeBuilder(NavigationGraph graph, UIGraphNode node)
    {
        public NodeBuilder On(string eventName, string to)
        {
            node.Transitions.Add(new UIGraphTransition { Event = eventName, To = to });
            graph.Invalidate();
            return this;
        }

        public NodeBuilder RaiseOnEnter(string eventName) { node.Enter.Add(eventName); return this; }
        public NodeBuilder RaiseOnExit(string eventName) { node.Exit.Add(eventName); return this; }
        public NodeBuilder Back(string eventName) { node.Back = eventName; return this; }
        public NavigationGraph Graph => graph;
    }

    private void Invalidate()
    {
        // Code-built graphs are checked when they are bound.
        _validated = false;
        if (_bound) Unbind();
    }

    private bool Validate()
    {
        _validated = true;
        _checkFaults.Clear();
        var ok = true;
        _nodes.Clear();
        _anyState.Clear();
        for (var i = 0; i < _def.Nodes.Count; i++)
        {
            var n = _def.Nodes[i];
            if (n == null || string.IsNullOrEmpty(n.Name))
            {
                Error(_checkFaults, "a node has no name", "nodes", i);
                ok = false;
                continue;
            }
            n.Views ??= [];
            n.Transitions ??= [];
            n.Enter ??= [];
            n.Exit ??= [];
            if (!_nodes.TryAdd(n.Name, new NodeState { Def = n }))
            {
                Error(_checkFaults, $"node '{n.Name}' is defined twice", "nodes", i, "name");
                ok = false;
            }
        }
        for (var i = 0; i < _def.Nodes.Count; i++)
        {
            var n = _def.Nodes[i];
            if (n == null || string.IsNullOrEmpty(n.Name) || !_nodes.TryGetValue(n.Name, out var state) || state.Def != n) continue;
            for (var t = 0; t < n.Transitions.Count; t++)
            {
                var tr = n.Transitions[t];
                if (!CheckTransition(tr, $"node '{state.Name}'", "nodes", i, "transitions", t)) { ok = false; continue; }
                if (!state.Transitions.TryAdd(tr.Event, tr.To))
                {
                    Error(_checkFaults, $"node '{state.Name}' has two transitions on event '{tr.Event}'", "nodes", i, "transitions", t, "event");
                    ok = false;
                }
            }
        }
        for (var t = 0; t < _def.AnyState.Count; t++)
        {
            var tr = _def.AnyState[t];
            if (!CheckTransition(tr, "any state", "anyState", t)) { ok = false; continue; }
            if (!_anyState.TryAdd(tr.Event, tr.To))
            {
                Error(_checkFaults, $"any state has two transitions on event '{tr.Event}'", "anyState", t, "event");
                ok = false;
            }
        }
        if (string.IsNullOrEmpty(_def.Start))
        {
            if (_nodes.Count > 0) { Error(_checkFaults, "no start node"); ok = false; }
        }
        else if (!_nodes.ContainsKey(_def.Start))
        {
            Error(_checkFaults, $"start node '{_def.Start}' does not exist", "start");
            ok = false;
        }
        for (var i = 0; i < _def.Buttons.Count; i++)
        {
            var b = _def.Buttons[i];
            if (b == null || string.IsNullOrEmpty(b.Button) || string.IsNullOrEmpty(b.Event))
            {
                Error(_checkFaults, "a button entry needs a button and an event", "buttons", i);
                ok = false;
            }
        }
        return ok;
    }

    private bool CheckTransition(UIGraphTransition? t, string from, params object[] at)
    {
        if (t == null || string.IsNullOrEmpty(t.Event))
        {
            Error(_checkFaults, $"a transition of {from} has no event", at);
            return false;
        }
        if (string.IsNullOrEmpty(t.To) || !_nodes.ContainsKey(t.To))
        {
            Error(_checkFaults, $"transition '{t.Event}' of {from} leads to missing node '{t.To}'", [.. at, "to"]);
            return false;
        }
        return true;
    }

    /// <summary>Logs and keeps a fault, placed at the value the path names in the file (when the graph came from one).</summary>
    private void Error(List<ContentFault> into, string message, params object[] at)
    {
        var (line, column) = Locate(at);
        var fault = new ContentFault(_source, line, column, message);
        into.Add(fault);
        Log.Error(nameof(NavigationGraph), fault.ToString());
    }

    private (int line, int column) Locate(object[] path)
    {
        var node = _tree;
        if (node == null) return (0, 0);
        foreach (var step in path)
        {
            JsonNode? next = null;
            if (step is int index && node.Kind == JsonKind.Array && index < node.Items.Count) next = node.Items[index];
            else if (step is string name && node.Kind == JsonKind.Object)
                foreach (var p in node.Properties)
                    if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { next = p.Value; break; }
            if (next == null) break;
            node = next;
        }
        var line = Array.BinarySearch(_lineStarts, node.Offset);
        if (line < 0) line = ~line - 1;
        return (line + 1, node.Offset - _lineStarts[line] + 1);
    }

    // ------------------------------------------------------------ binding to the scene

    protected internal override void Start() => Bind();

    protected internal override void Update()
    {
        if (_active?.Def.Back is { Length: > 0 } back && Scene.Input.BackPressed) Raise(back);
    }

    protected internal override void OnDestroy()
    {
        Unbind();
        foreach (var (button, handler) in _codeButtons) button.Clicked -= handler;
        _codeButtons.Clear();
    }

    /// <summary>Resolves views and buttons and enters the start node, once; true when the graph is ready.</summary>
    public bool Bind()
    {
        if (_bound) return true;
        if (!_loaded && GraphFile.Length > 0) LoadFile(ResolveGraphFile(GraphFile));
        if (!_validated) Validate();
        _bound = true;
        _bindFaults.Clear();
        var scene = SceneOrNull;
        for (var i = 0; i < _def.Nodes.Count; i++)
        {
            var def = _def.Nodes[i];
            if (def == null || string.IsNullOrEmpty(def.Name) || !_nodes.TryGetValue(def.Name, out var state) || state.Def != def) continue;
            state.Views.Clear();
            for (var v = 0; v < def.Views.Count; v++)
            {
                var name = def.Views[v];
                if (string.IsNullOrEmpty(name)) continue;
                var go = scene != null ? FindObject(scene, name) : null;
                if (go == null)
                {
                    if (scene != null) Error(_bindFaults, $"view '{name}' of node '{state.Name}' is not in the scene", "nodes", i, "views", v);
                    continue;
                }
                state.Views.Add(go.GetComponent<View>() ?? go.AddComponent<View>());
            }
        }
        if (scene != null)
        {
            for (var i = 0; i < _def.Buttons.Count; i++)
            {
                var b = _def.Buttons[i];
                if (b == null || string.IsNullOrEmpty(b.Button) || string.IsNullOrEmpty(b.Event)) continue;
                var go = FindObject(scene, b.Button);
                var button = go?.GetComponent<Button>();
                if (button == null)
                {
                    Error(_bindFaults, go == null ? $"button '{b.Button}' is not in the scene" : $"object '{b.Button}' has no button", "buttons", i, "button");
                    continue;
                }
                var eventName = b.Event;
                Action handler = () => Raise(eventName);
                button.Clicked += handler;
                _boundButtons.Add((button, handler));
            }
        }

        _active = null;
        if (_def.Start != null && _nodes.TryGetValue(_def.Start, out var start))
        {
            // Every view the graph owns starts hidden, except those of the start node.
            foreach (var state in _nodes.Values)
                foreach (var v in state.Views)
                    if (!start.Views.Contains(v)) v.Hide(animated: false);
            foreach (var v in start.Views) v.Show(animated: false);
            _active = start;
            NodeChanged?.Invoke(null, start.Name);
            foreach (var e in start.Def.Enter) Raise(e);
        }
        return true;
    }

    private string ResolveGraphFile(string file)
    {
        if (Path.IsPathRooted(file) || File.Exists(file)) return file;
        var loader = SceneOrNull?.Services.Resolve<AssetLoader>();
        if (loader == null) return file;
        var relative = Path.HasExtension(file) ? file : file + ".json";
        return Path.Combine(loader.ContentRoot, relative);
    }

    private void Unbind()
    {
        foreach (var (button, handler) in _boundButtons) button.Clicked -= handler;
        _boundButtons.Clear();
        _bound = false;
        _validated = false;
        _active = null;
        _nodes.Clear();
        _anyState.Clear();
    }

    private static GameObject? FindObject(Scene scene, string path)
    {
        var slash = path.IndexOf('/');
        if (slash < 0) return scene.Find(path);
        var root = scene.Find(path[..slash]);
        return root?.Transform.Find(path[(slash + 1)..])?.GameObject;
    }

    // ------------------------------------------------------------ events

    public void Raise(string eventName)
    {
        Bind();
        if (string.IsNullOrEmpty(eventName)) return;
        if (_depth >= MaxDepth)
        {
            Log.Error(nameof(NavigationGraph), $"Event '{eventName}' dropped: events raise each other in a loop");
            return;
        }
        _depth++;
        try
        {
            string? target = null;
            if (_active != null && _active.Transitions.TryGetValue(eventName, out var to)) target = to;
            else if (_anyState.TryGetValue(eventName, out var any)) target = any;
            NodeState? left = null;
            NodeState? entered = null;
            if (target != null && _nodes.TryGetValue(target, out var next) && next != _active)
            {
                left = _active;
                entered = next;
                Switch(next);
            }
            Notify(eventName);
            if (left != null) foreach (var e in left.Def.Exit) Raise(e);
            if (entered != null) foreach (var e in entered.Def.Enter) Raise(e);
        }
        finally
        {
            _depth--;
        }
    }

    public bool GoToNode(string nodeName)
    {
        Bind();
        if (!_nodes.TryGetValue(nodeName, out var next))
        {
            Log.Warning(nameof(NavigationGraph), $"No node '{nodeName}' to go to");
            return false;
        }
        if (next == _active) return true;
        var left = _active;
        Switch(next);
        if (left != null) foreach (var e in left.Def.Exit) Raise(e);
        foreach (var e in next.Def.Enter) Raise(e);
        return true;
    }

    private void Switch(NodeState next)
    {
        var previous = _active;
        _active = next;
        if (previous != null)
            foreach (var v in previous.Views)
                if (!next.Views.Contains(v) && v.IsAlive) v.Hide();
        foreach (var v in next.Views)
            if (v.IsAlive) v.Show();
        NodeChanged?.Invoke(previous?.Name, next.Name);
    }

    private void Notify(string eventName)
    {
        var listener = EventListener;
        if (listener == null) return;
        var scene = SceneOrNull;
        if (scene == null || scene.RethrowsFailures) { listener(eventName); return; }
        try { listener(eventName); }
        catch (Exception e) { Log.Error(nameof(NavigationGraph), $"Exception in the listener for '{eventName}': {e}"); }
    }
}
