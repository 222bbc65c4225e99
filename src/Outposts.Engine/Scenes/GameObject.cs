/*
 * Holds one tree node's components and decides when they come to life. An object is active only
 * when its own flag is set, it sits in a scene and its parent is active; RefreshActive caches that
 * result and passes each change to the scene, which runs the hooks, and then to the children.
 * SetActive, Reparent and the scene's attach and destroy code change one of those inputs first and
 * call RefreshActive afterwards. Lookups walk the same component lists and transform tree.
 */
namespace Outposts.Engine;

/// <summary>
/// A node of the scene tree: a name, a transform, an active flag, a physics layer and components.
/// An object created with <c>new</c> is detached (a template): it runs no hooks until it is placed in a scene.
/// </summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result, written only by RefreshActive; it stays false while the object is detached.
    /// </summary>
    private bool _activeInHierarchy;
    /// <summary>
    /// Order matters: Scene.Instantiate finds the copy of a component by its index here.
    /// </summary>
    internal readonly List<Component> Components = [];

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>Survives the scene being cleared.</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set when the scene queues the object; until the queue is flushed IsDestroyed stays false, so
    /// the object still counts as alive and keeps running.
    /// </summary>
    public bool IsMarkedForDestroy { get; internal set; }
    public bool IsAlive => !IsDestroyed;

    public int ComponentCount => Components.Count;
    public Component GetComponentAt(int index) => Components[index];

    /// <summary>
    /// Hooks run before this returns. Under an inactive parent only the flag is stored, and it
    /// takes effect once the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.GameObject = this;
        Components.Add(component);
        // On an active object Awake and OnEnable run here, before the caller receives the
        // component; otherwise they wait for RefreshActive.
        if (_activeInHierarchy) Scene!.ActivateComponent(component);
        return component;
    }

    internal void RemoveComponent(Component component) => Components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // A component queued for destruction is still found, since Destroyed is set only when the
        // queue is flushed.
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A detached object is never active in the hierarchy, so templates skip this test and are
        // judged by their own flags alone.
        if (!includeInactive && !_activeInHierarchy && Scene != null) return null;
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Schedules this object for destruction at the end of the frame (immediately when detached).</summary>
    public void Destroy()
    {
        if (Scene != null) Scene.Destroy(this);
        else DestroyDetached();
    }

    private void DestroyDetached()
    {
        IsDestroyed = true;
        foreach (var c in Components) c.Destroyed = true;
        Transform.Parent?.DetachChild(Transform);
        // Iterates over a copy because each child detaches itself from this list during its own
        // call.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyDetached();
    }

    internal void Reparent(Transform? oldParent, Transform? newParent)
    {
        // A null parent keeps the current scene, so the object becomes one of its roots.
        var newScene = newParent != null ? newParent.GameObject.Scene : Scene;
        if (newParent != null && newParent.GameObject.Scene == null && Scene != null)
            throw new InvalidOperationException("An object in a scene cannot move under a detached template.");

        if (oldParent != null) oldParent.DetachChild(Transform);
        else Scene?.RemoveRoot(this);

        if (newScene != Scene) SetSceneRecursive(newScene);

        if (newParent != null) newParent.AttachChild(Transform);
        else Scene?.AddRoot(this);

        // Comes last because it reads both the scene and the parent set above.
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var shouldBeActive = _activeSelf && Scene != null && !IsDestroyed &&
                             (parent == null || parent.GameObject._activeInHierarchy);
        // An unchanged result ends the walk here: children depend on this object only through this
        // flag.
        if (shouldBeActive == _activeInHierarchy) return;
        // Stored before any hook runs, because ActivateComponent reads it before enabling a
        // component.
        _activeInHierarchy = shouldBeActive;
        var scene = Scene!;
        if (shouldBeActive)
        {
            for (var i = 0; i < Components.Count; i++)
            {
                // A hook may have deactivated this object again, so the remaining components must
                // not be woken.
                if (!_activeInHierarchy) break;
                scene.ActivateComponent(Components[i]);
            }
        }
        else
        {
            // Deactivating the object stops its routines, whereas clearing Component.Enabled
            // leaves them running.
            for (var i = 0; i < Components.Count; i++) scene.DeactivateComponent(Components[i], stopRoutines: true);
        }
        for (var i = 0; i < Transform.Children.Count; i++) Transform.Children[i].GameObject.RefreshActive();
    }

    public override string ToString() => $"GameObject({Name})";
}
