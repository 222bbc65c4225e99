using Outposts.Engine;

namespace Nolt;

/// <summary>
/// A component made on first use: <see cref="GetInstance()"/> puts it on a new object of the current scene, named
/// after the type and kept across loads, and hands out the same one afterwards (one per scene).
/// </summary>
public abstract class SingletonAutoMono<T> : Component where T : SingletonAutoMono<T>, new()
{
    public static T GetInstance() => GetInstance(Scene.RequireCurrent($"{typeof(T).Name}.GetInstance"));

    public static T GetInstance(Scene scene)
    {
        var slot = scene.Local<Slot>();
        if (slot.Instance is { IsAlive: true } live) return live;
        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name) { KeepAcrossLoads = true };
        var instance = go.AddComponent<T>();
        slot.Instance = instance;
        scene.Services.InjectTree(go);
        scene.Attach(go);
        return instance;
    }

    private sealed class Slot
    {
        public T? Instance;
    }
}

/// <summary>A component that becomes its scene's instance when it is created; a later one replaces an earlier one.</summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
{
    public static T? GetInstance() => GetInstance(Scene.RequireCurrent($"{typeof(T).Name}.GetInstance"));

    public static T? GetInstance(Scene scene) => scene.Local<Slot>().Instance is { IsAlive: true } live ? live : null;

    protected override void Awake() => Scene.Local<Slot>().Instance = (T)this;

    private sealed class Slot
    {
        public T? Instance;
    }
}

/// <summary>A plain object made with its default constructor on first use; the same one afterwards (one per scene).</summary>
public abstract class BaseManager<T> where T : BaseManager<T>, new()
{
    public static T GetInstance() => GetInstance(Scene.RequireCurrent($"{typeof(T).Name}.GetInstance"));

    public static T GetInstance(Scene scene) => scene.Local<Slot>().Instance;

    private sealed class Slot
    {
        public T Instance { get; } = new();
    }
}
