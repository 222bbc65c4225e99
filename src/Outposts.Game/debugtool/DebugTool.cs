using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// The developer panel: buttons, switches and sliders for members marked <see cref="DTButton"/>,
/// <see cref="DTToggle"/> and <see cref="DTRange"/>, for entries of the binders and for code that asks through
/// <see cref="CreateButton"/> and its kin. One per scene, registered in the scene's services; the static
/// operations are a front over the tool of <see cref="Scene.Current"/> (there is one in a developer's game, none in
/// a player's).
/// </summary>
public sealed class DebugTool : DebugToolBehaviour
{
    [Configured] private ToggleWidget? _togglePrefab;
    [Configured] private RangeWidget? _rangePrefab;
    [Configured] private ButtonWidget? _buttonPrefab;
    [Configured] private FullView? _fullView;
    private Window? _window;
    private DebugToolAttributesLoader? _loader;
    private CommonBinder? _binder;

    /// <summary>The tool of the scene whose frame or hook runs now, or none (also outside any scene).</summary>
    public static DebugTool? Instance => Scene.Current is { } scene ? InstanceIn(scene) : null;

    /// <summary>The registered tool of <paramref name="scene"/>, or none.</summary>
    public static DebugTool? InstanceIn(Scene scene)
    {
        var tool = scene.Services.Resolve<DebugTool>();
        return tool != null && tool.IsAlive && !tool.GameObject.IsMarkedForDestroy ? tool : null;
    }

    public Window? Window => _window;
    public FullView? FullView => _fullView;

    public void Configure(ButtonWidget buttonPrefab, ToggleWidget togglePrefab, RangeWidget rangePrefab, FullView fullView)
    {
        _buttonPrefab = buttonPrefab;
        _togglePrefab = togglePrefab;
        _rangePrefab = rangePrefab;
        _fullView = fullView;
    }

    protected override void Awake()
    {
        if (Scene.Services.Resolve<DebugTool>() is { } existing && existing != this && existing.IsAlive)
        {
            LogError("Debug tool already exist! This one will be destroyed");
            Scene.Destroy(GameObject);
            return;
        }
        Scene.Services.Register(this);
        _loader = GetComponent<DebugToolAttributesLoader>();
        _window = GetComponent<Window>();
        _binder = GetComponent<CommonBinder>();
    }

    protected override void Start()
    {
        if (!IsRegistered) return;
        _loader?.Bind(this);
        _binder?.Initialize();
        _window?.Initialize();
    }

    protected override void OnDestroy()
    {
        if (!IsRegistered) return;
        Scene.Services.Unregister<DebugTool>();
    }

    private bool IsRegistered => Scene.Services.Resolve<DebugTool>() == this;

    // ---------------------------------------------------------------- static creation

    public static ButtonWidget? CreateButton(Action callback, string description, bool isOnMain) =>
        Require()?.AddButton(callback, description, isOnMain);

    public static ToggleWidget? CreateToggle(Action<bool> callback, string description, bool defaultValue, bool isOnMain) =>
        Require()?.AddToggle(callback, description, defaultValue, isOnMain);

    public static RangeWidget? CreateRange(Action<float> callback, string description, float defaultValue, float min, float max, bool isOnMain) =>
        Require()?.AddRange(callback, description, defaultValue, min, max, isOnMain);

    private static DebugTool? Require()
    {
        var tool = Instance;
        if (tool == null) Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
        return tool;
    }

    // ---------------------------------------------------------------- instance creation

    public ButtonWidget? AddButton(Action callback, string description, bool isOnMain) =>
        Add(_buttonPrefab, isOnMain, w => w.Setup(callback, description));

    public ButtonWidget? AddButton(List<Action> events, ButtonInfo info, bool isOnMain) =>
        Add(_buttonPrefab, isOnMain, w => w.Setup(events, info));

    public ToggleWidget? AddToggle(Action<bool> callback, string description, bool defaultValue, bool isOnMain) =>
        Add(_togglePrefab, isOnMain, w => w.Setup(callback, description, defaultValue));

    public ToggleWidget? AddToggle(List<Action<bool>> events, ToggleInfo info, bool isOnMain) =>
        Add(_togglePrefab, isOnMain, w => w.Setup(events, info));

    public RangeWidget? AddRange(Action<float> callback, string description, float defaultValue, float min, float max, bool isOnMain) =>
        Add(_rangePrefab, isOnMain, w => w.Setup(callback, description, defaultValue, min, max));

    public RangeWidget? AddRange(List<Action<float>> events, RangeInfo info, bool isOnMain) =>
        Add(_rangePrefab, isOnMain, w => w.Setup(events, info));

    /// <summary>
    /// A copy of the template in a new wrapper of the full view, then set up; once the tool shows, a new widget
    /// joins the bar at once, not at the next switch of mode.
    /// </summary>
    private T? Add<T>(T? template, bool isOnMain, Action<T> setup) where T : Widget
    {
        if (template == null || _fullView?.Content == null)
        {
            LogError($"No {typeof(T).Name} template or full view to create a widget in");
            return null;
        }
        var widget = Scene.Instantiate(template, _fullView.Content);
        _fullView.AddWidget(widget, isOnMain);
        setup(widget);
        _window?.Refresh();
        return widget;
    }
}
