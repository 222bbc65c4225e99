using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Copies of templates kept for reuse. <see cref="Spawn(GameObject, Vector3, float, Transform?)"/> hands out a
/// returned copy (or makes a new one with <see cref="Scene.Instantiate(GameObject, Transform?, bool)"/>
/// semantics: configured fields, injection); <see cref="Return"/> deactivates a copy and parks it under the
/// pool's own object, which survives scene clears, so destroying the level a copy was under does not lose
/// it as long as the level returns its copies first. A spawn from a warm pool allocates nothing. A reused
/// copy keeps the component state of its last life: components reset themselves when spawned (OnEnable).
/// </summary>
public sealed class ObjectPool
{
    private const string Source = nameof(ObjectPool);
    private readonly Scene _scene;
    private readonly Dictionary<GameObject, Group> _groups = [];
    private readonly List<Group> _groupList = [];

    public ObjectPool(Scene scene, string name = "Pool")
    {
        _scene = scene;
        Holder = scene.CreateObject(name);
        Holder.KeepAcrossLoads = true;
    }

    /// <summary>The object the returned copies wait under.</summary>
    public GameObject Holder { get; }

    internal sealed class Group(GameObject template)
    {
        public readonly GameObject Template = template;
        public readonly Stack<PooledObject> Free = new();
        public readonly List<PooledObject> Active = [];
    }

    /// <summary>Copies in play spawned from <paramref name="template"/>.</summary>
    public int CountActive(GameObject template) => _groups.TryGetValue(template, out var g) ? g.Active.Count : 0;

    /// <summary>Returned copies of <paramref name="template"/> waiting for reuse.</summary>
    public int CountInactive(GameObject template) => _groups.TryGetValue(template, out var g) ? g.Free.Count : 0;

    /// <summary>Makes copies ahead of time so that later spawns only reuse.</summary>
    public void Prewarm(GameObject template, int count)
    {
        var group = GroupOf(template);
        for (var i = 0; i < count; i++)
        {
            var p = Create(group, Holder.Transform, Vector3.Zero, 0, keepTemplateTransform: true);
            RemoveActive(p);
            Park(p);
        }
    }

    /// <summary>A copy under <paramref name="parent"/> with the template's local position, rotation and scale.</summary>
    public GameObject Spawn(GameObject template, Transform? parent = null)
    {
        var group = GroupOf(template);
        if (group.Free.Count == 0) return Create(group, parent, Vector3.Zero, 0, keepTemplateTransform: true).GameObject;
        var p = group.Free.Pop();
        var t = p.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = template.Transform.LocalPosition;
        t.LocalRotation = template.Transform.LocalRotation;
        t.LocalScale = template.Transform.LocalScale;
        return Activate(group, p);
    }

    /// <summary>A copy under <paramref name="parent"/> at a world position and rotation (degrees).</summary>
    public GameObject Spawn(GameObject template, Vector3 position, float rotation, Transform? parent = null)
    {
        var group = GroupOf(template);
        if (group.Free.Count == 0) return Create(group, parent, position, rotation, keepTemplateTransform: false).GameObject;
        var p = group.Free.Pop();
        var t = p.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalScale = template.Transform.LocalScale;
        t.Position = position;
        t.Rotation = rotation;
        return Activate(group, p);
    }

    /// <summary>Like <see cref="Spawn(GameObject, Vector3, float, Transform?)"/>, answering the copy of a template component.</summary>
    public T Spawn<T>(T templateComponent, Vector3 position, float rotation, Transform? parent = null) where T : Component
    {
        var copy = Spawn(templateComponent.GameObject, position, rotation, parent);
        var index = templateComponent.GameObject.Components.IndexOf(templateComponent);
        return (T)copy.Components[index];
    }

    /// <summary>Deactivates a copy and keeps it for reuse; false (with a log line) for anything else.</summary>
    public bool Return(GameObject instance)
    {
        var p = instance.GetComponent<PooledObject>();
        if (p == null || p.Pool != this)
        {
            Log.Error(Source, $"'{instance.Name}' was not spawned by this pool");
            return false;
        }
        if (p.ActiveIndex < 0)
        {
            Log.Warning(Source, $"'{instance.Name}' is already in the pool");
            return false;
        }
        RemoveActive(p);
        Park(p);
        return true;
    }

    /// <summary>Returns every copy in play, of every template.</summary>
    public void ReturnAll()
    {
        for (var g = 0; g < _groupList.Count; g++) ReturnAll(_groupList[g]);
    }

    public void ReturnAll(GameObject template)
    {
        if (_groups.TryGetValue(template, out var group)) ReturnAll(group);
    }

    private void ReturnAll(Group group)
    {
        // From the end: each return takes the last entry out, and a copy's OnDisable may return others.
        while (group.Active.Count > 0)
        {
            var p = group.Active[^1];
            RemoveActive(p);
            Park(p);
        }
    }

    // ---------------------------------------------------------------- internals

    private Group GroupOf(GameObject template)
    {
        if (_groups.TryGetValue(template, out var group)) return group;
        group = new Group(template);
        _groups[template] = group;
        _groupList.Add(group);
        return group;
    }

    private PooledObject Create(Group group, Transform? parent, Vector3 position, float rotation, bool keepTemplateTransform)
    {
        var copy = TemplateCopier.Copy(group.Template);
        // Placed inactive so that Awake and OnEnable see the final place.
        copy.SetActive(false);
        var p = copy.AddComponent<PooledObject>();
        p.Pool = this;
        p.Group = group;
        _scene.Services.InjectTree(copy);
        _scene.Attach(copy, parent);
        if (!keepTemplateTransform)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        Activate(group, p);
        return p;
    }

    private static GameObject Activate(Group group, PooledObject p)
    {
        p.ActiveIndex = group.Active.Count;
        group.Active.Add(p);
        p.GameObject.SetActive(true);
        return p.GameObject;
    }

    private static void RemoveActive(PooledObject p)
    {
        var active = p.Group.Active;
        var last = active[^1];
        active[p.ActiveIndex] = last;
        last.ActiveIndex = p.ActiveIndex;
        active.RemoveAt(active.Count - 1);
        p.ActiveIndex = -1;
    }

    private void Park(PooledObject p)
    {
        p.GameObject.SetActive(false);
        if (p.IsAlive && !p.GameObject.IsMarkedForDestroy) p.Transform.SetParent(Holder.Transform, worldPositionStays: false);
        p.Group.Free.Push(p);
    }

    /// <summary>A copy destroyed by someone else (e.g. with its parent) leaves the pool for good.</summary>
    internal void Forget(PooledObject p)
    {
        if (p.ActiveIndex >= 0) RemoveActive(p);
        else if (p.Group.Free.Contains(p))
        {
            // Rare (a parked copy destroyed by hand): rebuild the stack without it.
            var keep = p.Group.Free.ToArray();
            p.Group.Free.Clear();
            for (var i = keep.Length - 1; i >= 0; i--)
                if (keep[i] != p) p.Group.Free.Push(keep[i]);
        }
    }
}

/// <summary>The pool's bookkeeping on each copy it made.</summary>
public sealed class PooledObject : Component
{
    internal ObjectPool Pool = null!;
    internal ObjectPool.Group Group = null!;
    internal int ActiveIndex = -1;

    /// <summary>True while the copy is in play (spawned and not returned).</summary>
    public bool IsSpawned => ActiveIndex >= 0;

    protected internal override void OnDestroy() => Pool?.Forget(this);
}
