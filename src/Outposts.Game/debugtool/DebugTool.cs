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

    public ButtonWidget? AddButton(Action callback, string description, bool isOnMain)
    {
        var widget = Place(_buttonPrefab, isOnMain);
        widget?.Setup(callback, description);
        Refresh(widget);
        return widget;
    }

    public ButtonWidget? AddButton(List<Action> events, ButtonInfo info, bool isOnMain)
    {
        var widget = Place(_buttonPrefab, isOnMain);
        widget?.Setup(events, info);
        Refresh(widget);
        return widget;
    }

    public ToggleWidget? AddToggle(Action<bool> callback, string description, bool defaultValue, bool isOnMain)
    {
        var widget = Place(_togglePrefab, isOnMain);
        widget?.Setup(callback, description, defaultValue);
        Refresh(widget);
        return widget;
    }

    public ToggleWidget? AddToggle(List<Action<bool>> events, ToggleInfo info, bool isOnMain)
    {
        var widget = Place(_togglePrefab, isOnMain);
        widget?.Setup(events, info);
        Refresh(widget);
        return widget;
    }

    public RangeWidget? AddRange(Action<float> callback, string description, float defaultValue, float min, float max, bool isOnMain)
    {
        var widget = Place(_rangePrefab, isOnMain);
        widget?.Setup(callback, description, defaultValue, min, max);
        Refresh(widget);
        return widget;
    }

    public RangeWidget? AddRange(List<Action<float>> events, RangeInfo info, bool isOnMain)
    {
        var widget = Place(_rangePrefab, isOnMain);
        widget?.Setup(events, info);
        Refresh(widget);
        return widget;
    }

    /// <summary>A copy of the template in a new wrapper of the full view.</summary>
    private T? Place<T>(T? template, bool isOnMain) where T : Widget
    {
        if (template == null || _fullView?.Content == null)
        {
            LogError($"No {typeof(T).Name} template or full view to create a widget in");
            return null;
        }
        var widget = Scene.Instantiate(template, _fullView.Content);
        _fullView.AddWidget(widget, isOnMain);
        return widget;
    }

    // A widget made once the tool shows joins the bar at once, not at the next switch of mode.
    private void Refresh(Widget? widget)
    {
        if (widget != null) _window?.Refresh();
    }
}
