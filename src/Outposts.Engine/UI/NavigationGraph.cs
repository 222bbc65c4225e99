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

    // ------------------------------------------------------------ loading and building

    /// <summary>Reads and uses a graph file; false (with a log line) when it is missing or does not parse.</summary>
    public bool LoadFile(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(nameof(NavigationGraph), $"{path}: cannot read the graph file: {e.Message}");
            return false;
        }
        return LoadJson(json, path);
    }

    public bool LoadJson(string json, string source)
    {
        var def = UIGraphDefinition.Parse(json, source);
        if (def == null) return false;
        return Load(def, source);
    }

    /// <summary>Uses <paramref name="definition"/> in place of the current graph; false when it had errors (they are logged, the sound parts are kept).</summary>
    public bool Load(UIGraphDefinition definition, string source = "(code)")
    {
        Unbind();
        _def = definition;
        _source = source;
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
        var ok = true;
        _nodes.Clear();
        _anyState.Clear();
        foreach (var n in _def.Nodes)
        {
            if (n == null || string.IsNullOrEmpty(n.Name))
            {
                Error("a node has no name");
                ok = false;
                continue;
            }
            n.Views ??= [];
            n.Transitions ??= [];
            n.Enter ??= [];
            n.Exit ??= [];
            if (!_nodes.TryAdd(n.Name, new NodeState { Def = n }))
            {
                Error($"node '{n.Name}' is defined twice");
                ok = false;
            }
        }
        foreach (var state in _nodes.Values)
        {
            foreach (var t in state.Def.Transitions)
            {
                if (!CheckTransition(t, $"node '{state.Name}'")) { ok = false; continue; }
                if (!state.Transitions.TryAdd(t.Event, t.To))
                {
                    Error($"node '{state.Name}' has two transitions on event '{t.Event}'");
                    ok = false;
                }
            }
        }
        foreach (var t in _def.AnyState)
        {
            if (!CheckTransition(t, "any state")) { ok = false; continue; }
            if (!_anyState.TryAdd(t.Event, t.To))
            {
                Error($"any state has two transitions on event '{t.Event}'");
                ok = false;
            }
        }
        if (string.IsNullOrEmpty(_def.Start))
        {
            if (_nodes.Count > 0) { Error("no start node"); ok = false; }
        }
        else if (!_nodes.ContainsKey(_def.Start))
        {
            Error($"start node '{_def.Start}' does not exist");
            ok = false;
        }
        foreach (var b in _def.Buttons)
        {
            if (b == null || string.IsNullOrEmpty(b.Button) || string.IsNullOrEmpty(b.Event))
            {
                Error("a button entry needs a button and an event");
                ok = false;
            }
        }
        return ok;
    }

    private bool CheckTransition(UIGraphTransition? t, string from)
    {
        if (t == null || string.IsNullOrEmpty(t.Event))
        {
            Error($"a transition of {from} has no event");
            return false;
        }
        if (string.IsNullOrEmpty(t.To) || !_nodes.ContainsKey(t.To))
        {
            Error($"transition '{t.Event}' of {from} leads to missing node '{t.To}'");
            return false;
        }
        return true;
    }

    private void Error(string message) => Log.Error(nameof(NavigationGraph), $"{_source}: {message}");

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
        var scene = SceneOrNull;
        foreach (var state in _nodes.Values)
        {
            state.Views.Clear();
            foreach (var name in state.Def.Views)
            {
                if (string.IsNullOrEmpty(name)) continue;
                var go = scene != null ? FindObject(scene, name) : null;
                if (go == null)
                {
                    if (scene != null) Error($"view '{name}' of node '{state.Name}' is not in the scene");
                    continue;
                }
                state.Views.Add(go.GetComponent<View>() ?? go.AddComponent<View>());
            }
        }
        if (scene != null)
        {
            foreach (var b in _def.Buttons)
            {
                if (b == null || string.IsNullOrEmpty(b.Button) || string.IsNullOrEmpty(b.Event)) continue;
                var go = FindObject(scene, b.Button);
                var button = go?.GetComponent<Button>();
                if (button == null)
                {
                    Error(go == null ? $"button '{b.Button}' is not in the scene" : $"object '{b.Button}' has no button");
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
