using System.Collections.Concurrent;
using System.Reflection;

namespace Outposts.Engine;

/// <summary>Where in the frame a <see cref="ISceneSystem"/> runs.</summary>
public enum FramePhase
{
    /// <summary>After the clock advanced and input was read, before any update.</summary>
    Input,
    /// <summary>After routines, before late updates (tweens run here).</summary>
    Tweens,
    /// <summary>After late updates, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>A facility stepped by the frame loop at a fixed phase.</summary>
public interface ISceneSystem
{
    void Step(Scene scene);
}

public enum HookFailurePolicy
{
    /// <summary>An exception in a hook is logged and the frame goes on (the game).</summary>
    Log,
    /// <summary>An exception in a hook is thrown out of <see cref="Scene.Tick"/> (tests).</summary>
    Throw,
}

/// <summary>
/// A tree of objects and the facilities they share. <see cref="Tick"/> runs one frame: clock, input,
/// starts and updates, routines, tweens, late updates, end-of-frame systems, deferred destruction.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly SlotList<Component, UpdateSlotIndex> _updates = new();
    private readonly SlotList<Component, LateUpdateSlotIndex> _lateUpdates = new();
    private readonly List<Component> _startQueue = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<ISceneSystem>[] _systems = [[], [], []];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly Dictionary<Type, object> _locals = [];
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> HookCache = new();

    // Per thread, so that scenes ticking on different threads each see their own.
    [ThreadStatic] private static Scene? _current;

    public Scene(string name, EngineServices services)
    {
        Name = name;
        EngineServices = services;
        Services = new ServiceContainer();
        Routines = new RoutineRunner(this);
        Input = new TouchInput(services.Touch, services.Keyboard) { CoverTest = IsCoveredAt };
        Physics = new PhysicsWorld(this);
        Renderers = new RenderRegistry();
        Tweens = new TweenManager(this);
        AddSystem(FramePhase.Tweens, Tweens);
        Services.Register(this);
    }

    public string Name { get; }
    public EngineServices EngineServices { get; }
    public GameTime Time { get; } = new();
    public ServiceContainer Services { get; }
    public RoutineRunner Routines { get; }
    public TouchInput Input { get; }
    public PhysicsWorld Physics { get; }
    public RenderRegistry Renderers { get; }
    public TweenManager Tweens { get; }
    public IPreferences Prefs => EngineServices.Prefs;
    public IAudio Audio => EngineServices.Audio;
    public IPlatform Platform => EngineServices.Platform;
    public GameRandom Random => EngineServices.Random;
    public ScreenInfo Screen => EngineServices.Screen;
    public PlayerNotices Notices => EngineServices.Notices;
    /// <summary>The host's window (full screen, size); null where there is none to set (headless runs).</summary>
    public IHostWindow? HostWindow => EngineServices.Window;

    /// <summary>
    /// How a failing hook and a missing required <c>[Inject]</c> service are handled: logged in the game,
    /// thrown in tests and headless hosts.
    /// </summary>
    public HookFailurePolicy FailurePolicy
    {
        get => _failurePolicy;
        set
        {
            _failurePolicy = value;
            Services.ThrowOnMissing = value == HookFailurePolicy.Throw;
        }
    }

    private HookFailurePolicy _failurePolicy = HookFailurePolicy.Log;

    /// <summary>
    /// The scene whose frame, hook, routine or posted action runs on this thread; null outside them. For the
    /// few names that must stay static (a front over state that belongs to one scene): code that has a
    /// component or a scene at hand asks that instead, since several scenes may tick on other threads.
    /// </summary>
    public static Scene? Current => _current;

    /// <summary><see cref="Current"/>, or a clear failure naming the static front that was used outside a scene.</summary>
    public static Scene RequireCurrent(string front) => _current ?? throw new InvalidOperationException(
        $"{front} belongs to a scene, and no scene's frame or hook runs on this thread: use the scene's own instance, or Scene.MakeCurrent()");

    /// <summary>
    /// Makes this scene <see cref="Current"/> on this thread until the scope is disposed (host code and tests
    /// that use a static front outside a frame).
    /// </summary>
    public CurrentScope MakeCurrent() => new(this);

    /// <summary>Restores the previous <see cref="Current"/> when disposed.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Scene? _previous;
        private readonly bool _changed;

        internal CurrentScope(Scene scene)
        {
            _previous = _current;
            _changed = !ReferenceEquals(_previous, scene);
            if (_changed) _current = scene;
        }

        public void Dispose()
        {
            if (_changed) _current = _previous;
        }
    }

    /// <summary>
    /// The scene's own instance of <typeparamref name="T"/>, made on first use: state that belongs to one scene
    /// (its events, registries, tuning) rather than to the process. Callers on hot paths keep the result.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        lock (_locals)
        {
            if (!_locals.TryGetValue(typeof(T), out var value)) _locals[typeof(T)] = value = new T();
            return (T)value;
        }
    }

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>True while the host has the application in the background (focus lost, minimised, exiting).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>The application went to the background (true) or came back (false); raised by <see cref="SetApplicationPaused"/>.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>
    /// The host reports that the application was paused or resumed (on the desktop: window focus, minimise and
    /// restore, exit). Reporting the state the scene is already in does nothing.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        if (ApplicationPaused is { } handlers) RaiseEach(handlers, h => ((Action<bool>)h)(paused), "pause");
    }

    /// <summary>True once the host has said that the application is exiting.</summary>
    public bool IsApplicationQuitting { get; private set; }

    /// <summary>
    /// The application is exiting: the last moment to settle what the player would otherwise lose (a reward shown but
    /// not yet claimed). Raised once, by <see cref="SetApplicationQuitting"/>, before the last pause and before the
    /// host closes the preferences; no frame follows it.
    /// </summary>
    public event Action? ApplicationQuitting;

    /// <summary>
    /// The host reports that the application exits (on the desktop: the close button, SIGTERM, SIGINT, the last
    /// frame of a counted run): raises <see cref="ApplicationQuitting"/> once, then reports the application paused.
    /// </summary>
    public void SetApplicationQuitting()
    {
        // Outside any frame: the handlers run as a hook of this scene does.
        using var current = MakeCurrent();
        if (!IsApplicationQuitting)
        {
            IsApplicationQuitting = true;
            if (ApplicationQuitting is { } handlers) RaiseEach(handlers, h => ((Action)h)(), "quit");
        }
        SetApplicationPaused(true);
    }

    /// <summary>Calls every handler of <paramref name="handlers"/>; one that throws is logged and skips none of the rest (or throws, under <see cref="HookFailurePolicy.Throw"/>).</summary>
    private void RaiseEach(Delegate handlers, Action<Delegate> call, string what)
    {
        foreach (var d in handlers.GetInvocationList())
        {
            if (RethrowsFailures) { call(d); continue; }
            try { call(d); }
            catch (Exception e) { Log.Error(nameof(Scene), $"Exception in a {what} handler: {e}"); }
        }
    }

    public void AddSystem(FramePhase phase, ISceneSystem system) => _systems[(int)phase].Add(system);
    public void RemoveSystem(FramePhase phase, ISceneSystem system) => _systems[(int)phase].Remove(system);

    /// <summary>Queues work from another thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        Attach(go, parent);
        return go;
    }

    /// <summary>Places a detached object (and its children) in this scene; its hooks run now if it is active.</summary>
    public void Attach(GameObject detached, Transform? parent = null, bool worldPositionStays = false)
    {
        if (detached.Scene != null && detached.Scene != this && parent == null)
        {
            detached.Transform.SetParent(null, worldPositionStays);
            detached.Scene.RemoveRoot(detached);
        }
        if (parent != null)
        {
            if (parent.GameObject.Scene != this) throw new InvalidOperationException("The parent is not in this scene.");
            detached.Transform.SetParent(parent, worldPositionStays);
            return;
        }
        if (detached.Scene == this) return;
        detached.Transform.Parent?.DetachChild(detached.Transform);
        detached.SetSceneRecursive(this);
        AddRoot(detached);
        detached.RefreshActive();
    }

    /// <summary>
    /// Copies <paramref name="template"/> (a detached template or an object of any scene) under
    /// <paramref name="parent"/>. Configured fields are copied; references inside the template point at the
    /// copies. With <paramref name="inject"/> the scene's services fill <c>[Inject]</c> fields before Awake.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, bool inject = true)
    {
        var copy = TemplateCopier.Copy(template);
        if (inject) Services.InjectTree(copy);
        Attach(copy, parent);
        return copy;
    }

    public T Instantiate<T>(T templateComponent, Transform? parent = null, bool inject = true) where T : Component
    {
        var copy = Instantiate(templateComponent.GameObject, parent, inject);
        var index = templateComponent.GameObject.Components.IndexOf(templateComponent);
        return (T)copy.Components[index];
    }

    /// <summary>Schedules <paramref name="go"/> for destruction at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.IsMarkedForDestroy) return;
        go.IsMarkedForDestroy = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Schedules a component for removal at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.Destroyed || component.MarkedForDestroy) return;
        component.MarkedForDestroy = true;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys every root object except those kept across loads.</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
            if (!root.KeepAcrossLoads) Destroy(root);
    }

    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindIn(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// One step of a host that runs at the fixed tick: <see cref="GameTime.Speed"/> ticks, each a whole tick of
    /// game time (before the time scale) and an equal share of one tick of real time.
    /// </summary>
    public void Step()
    {
        var speed = Time.Speed;
        if (speed == 1)
        {
            Tick();
            return;
        }
        for (var i = 0; i < speed; i++) Tick(GameTime.TickSeconds / speed, speed);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (unscaled).</summary>
    public void Tick(float realDelta = GameTime.TickSeconds) => Tick(realDelta, 1);

    private void Tick(float realDelta, int speed)
    {
        InFrame = true;
        var outer = _current;
        _current = this;
        try
        {
            Time.Advance(realDelta, speed);
            while (_mainThreadQueue.TryDequeue(out var action)) Guard(null, action);
            Input.Poll();
            RunSystems(FramePhase.Input);

            RunStarts();
            for (var i = 0; i < _updates.Length; i++)
            {
                var c = _updates[i];
                if (c == null || !c.Started || !c.EnableCalled) continue;
                InvokeAsCurrent(c, Hook.Update);
            }

            Routines.Step();
            RunSystems(FramePhase.Tweens);

            for (var i = 0; i < _lateUpdates.Length; i++)
            {
                var c = _lateUpdates[i];
                if (c == null || !c.Started || !c.EnableCalled) continue;
                InvokeAsCurrent(c, Hook.LateUpdate);
            }

            RunSystems(FramePhase.EndOfFrame);
            FlushDestroyed();
            Compact();
        }
        finally
        {
            InFrame = false;
            _current = outer;
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var system = list[i];
            if (FailurePolicy == HookFailurePolicy.Throw) system.Step(this);
            else
            {
                try { system.Step(this); }
                catch (Exception e) { Log.Error(system.GetType().Name, $"Exception in {phase}: {e}"); }
            }
        }
    }

    private void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.QueuedForStart = false;
            if (c.Started || !c.EnableCalled || c.Destroyed) continue;
            c.Started = true;
            Invoke(c, Hook.Start);
        }
        _startQueue.Clear();
    }

    /// <summary>Destroys everything scheduled for destruction now.</summary>
    public void FlushDestroyed()
    {
        // Walked by index rather than taken from the front: a level's worth of objects must not cost n².
        // A flush asked for from an OnDestroy is the running one; what that hook destroys joins the queues.
        if (_flushing) return;
        _flushing = true;
        try
        {
            int c = 0, o = 0;
            while (c < _componentDestroyQueue.Count || o < _destroyQueue.Count)
            {
                if (c < _componentDestroyQueue.Count) DestroyComponentNow(_componentDestroyQueue[c++]);
                else DestroyObjectNow(_destroyQueue[o++]);
            }
        }
        finally
        {
            _componentDestroyQueue.Clear();
            _destroyQueue.Clear();
            _flushing = false;
        }
    }

    private bool _flushing;

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Leave the tree first so that every component below sees itself disabled.
        var wasActive = go.ActiveInHierarchy;
        go.IsDestroyed = true;
        if (wasActive) go.RefreshActive();
        DestroySubtree(go);
        var parent = go.Transform.Parent;
        if (parent != null) parent.DetachChild(go.Transform);
        else RemoveRoot(go);
    }

    private void DestroySubtree(GameObject go)
    {
        go.IsDestroyed = true;
        for (var i = 0; i < go.Components.Count; i++)
        {
            var c = go.Components[i];
            if (c.Destroyed) continue;
            c.Destroyed = true;
            c.StopAllRoutines();
            if (c.Awoken) Invoke(c, Hook.OnDestroy);
        }
        for (var i = 0; i < go.Transform.Children.Count; i++) DestroySubtree(go.Transform.Children[i].GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        DeactivateComponent(c, stopRoutines: true);
        c.Destroyed = true;
        if (c.Awoken) Invoke(c, Hook.OnDestroy);
        c.GameObject.RemoveComponent(c);
    }

    private void Compact()
    {
        // The loops skip holes, so a long list with a few holes waits: compacting touches every component
        // after the first hole, which would cost a pass over all of them in every frame where something dies.
        _updates.CompactIfWorthIt();
        _lateUpdates.CompactIfWorthIt();
        Routines.Compact();
    }

    private struct UpdateSlotIndex : ISlotIndex<Component>
    {
        public readonly int Get(Component c) => c.UpdateSlot;
        public readonly void Set(Component c, int slot) => c.UpdateSlot = slot;
    }

    private struct LateUpdateSlotIndex : ISlotIndex<Component>
    {
        public readonly int Get(Component c) => c.LateUpdateSlot;
        public readonly void Set(Component c, int slot) => c.LateUpdateSlot = slot;
    }

    // ---------------------------------------------------------------- hooks

    internal void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, Hook.Awake);
        }
        if (c.Enabled && !c.EnableCalled && c.GameObject.ActiveInHierarchy && !c.Destroyed) Enable(c);
    }

    internal void DeactivateComponent(Component c, bool stopRoutines)
    {
        if (stopRoutines) c.StopAllRoutines();
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Unregister(c);
        Invoke(c, Hook.OnDisable);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.Destroyed) return;
        if (c.Enabled) ActivateComponent(c);
        else DeactivateComponent(c, stopRoutines: false);
    }

    private void Enable(Component c)
    {
        c.EnableCalled = true;
        var (update, late) = HookCache.GetOrAdd(c.GetType(), static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));
        if (update) _updates.Add(c);
        if (late) _lateUpdates.Add(c);
        if (!c.Started && !c.QueuedForStart)
        {
            c.QueuedForStart = true;
            _startQueue.Add(c);
        }
        Invoke(c, Hook.OnEnable);
    }

    private void Unregister(Component c)
    {
        _updates.Remove(c);
        _lateUpdates.Remove(c);
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    private void Invoke(Component c, Hook hook)
    {
        // Hooks also run outside a frame (an object attached or destroyed by host code): they see their scene.
        using var scope = new CurrentScope(this);
        InvokeAsCurrent(c, hook);
    }

    // The frame's update loops call this directly: the frame made this scene current, and whatever a hook makes
    // current it gives back, so the per-component cost stays that of the call.
    private void InvokeAsCurrent(Component c, Hook hook)
    {
        if (FailurePolicy == HookFailurePolicy.Throw) { Call(c, hook); return; }
        try { Call(c, hook); }
        catch (Exception e) { Log.Error(c.GetType().Name, $"Exception in {hook} on '{c.GameObject.Name}': {e}"); }
    }

    private static void Call(Component c, Hook hook)
    {
        switch (hook)
        {
            case Hook.Awake: c.Awake(); break;
            case Hook.OnEnable: c.OnEnable(); break;
            case Hook.Start: c.Start(); break;
            case Hook.Update: c.Update(); break;
            case Hook.LateUpdate: c.LateUpdate(); break;
            case Hook.OnDisable: c.OnDisable(); break;
            case Hook.OnDestroy: c.OnDestroy(); break;
        }
    }

    internal void Guard(Component? owner, Action action)
    {
        using var scope = new CurrentScope(this);
        if (FailurePolicy == HookFailurePolicy.Throw) { action(); return; }
        try { action(); }
        catch (Exception e) { Log.Error(owner?.GetType().Name ?? nameof(Scene), $"Exception: {e}"); }
    }

    internal bool RethrowsFailures => FailurePolicy == HookFailurePolicy.Throw;
}
