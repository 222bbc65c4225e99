using System.Collections;

namespace Outposts.Engine;

/// <summary>
/// Marks a private field as configured: it is copied with templates and set from content by its name.
/// Public instance fields are configured without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfiguredAttribute : Attribute;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Hooks run in this order: <see cref="Awake"/>
/// when the object first becomes active, <see cref="OnEnable"/>, <see cref="Start"/> before its first
/// <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame,
/// <see cref="OnDisable"/> and finally <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool QueuedForStart;
    internal bool MarkedForDestroy;
    internal bool Destroyed;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal List<Routine>? Routines;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    /// <summary>The scene the object lives in; absent for templates that are not in a scene.</summary>
    public Scene? SceneOrNull => GameObject.Scene;
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");
    public GameTime Time => Scene.Time;
    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Scene?.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => EnableCalled;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Runs <paramref name="routine"/> until its first yield now, then once per frame in the routine phase.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops a routine at once; nothing after its current yield runs.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (var i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    public override string ToString() => $"{GetType().Name}({(GameObject != null ? GameObject.Name : "?")})";
}
