using Outposts.Engine;

namespace Tamsel.Extensions;

/// <summary>
/// A component of which one lives at a time in a scene. Derived components call <c>base.Awake()</c> first; a
/// second one is removed (its object stays) with an error line.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>
    /// The registered component of the current scene; a destroyed one counts as absent. A front over
    /// <see cref="InstanceIn"/>, for callers without a scene at hand.
    /// </summary>
    public static T? Instance => InstanceIn(Scene.RequireCurrent($"{typeof(T).Name}.Instance"));

    /// <summary>The registered component of <paramref name="scene"/>; a destroyed one counts as absent.</summary>
    public static T? InstanceIn(Scene scene)
    {
        var registered = scene.Local<Slot>().Instance;
        return registered != null && registered.IsAlive ? registered : null;
    }

    [Configured] protected bool _isDontDestroyOnLoad;

    protected override void Awake()
    {
        var existing = InstanceIn(Scene);
        if (existing != null && !ReferenceEquals(existing, this))
        {
            Log.Error(typeof(T).Name, "Instance already exist. This one will be destroyed");
            Scene.Destroy(this);
            return;
        }
        Scene.Local<Slot>().Instance = GameObject.GetComponent<T>();
        if (!_isDontDestroyOnLoad) return;
        if (Transform.Parent != null)
            Log.Warning(typeof(T).Name, "This singleton is not in the root and marked as DontDestroyOnLoad. It may cause some troubles.");
        GameObject.KeepAcrossLoads = true;
    }

    // One per scene and per T: the scene keeps the registration, so separate games never share an instance.
    private sealed class Slot
    {
        public T? Instance;
    }
}
