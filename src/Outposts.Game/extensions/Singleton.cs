using Outposts.Engine;

namespace Tamsel.Extensions;

/// <summary>
/// A component of which one lives at a time. Derived components call <c>base.Awake()</c> first; a second one
/// is removed (its object stays) with an error line.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;

    /// <summary>The registered component; a destroyed one counts as absent.</summary>
    public static T? Instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        private set => _instance = value;
    }

    [Configured] protected bool _isDontDestroyOnLoad;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Log.Error(typeof(T).Name, "Instance already exist. This one will be destroyed");
            Scene.Destroy(this);
            return;
        }
        Instance = GameObject.GetComponent<T>();
        if (!_isDontDestroyOnLoad) return;
        if (Transform.Parent != null)
            Log.Warning(typeof(T).Name, "This singleton is not in the root and marked as DontDestroyOnLoad. It may cause some troubles.");
        GameObject.KeepAcrossLoads = true;
    }
}
