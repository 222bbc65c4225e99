namespace Outposts.Engine;

/// <summary>Told of every renderer that joins or leaves a scene's registry (the desktop keeps its draw order with it).</summary>
public interface IRenderObserver
{
    void Joined(Renderer renderer);
    void Left(Renderer renderer);
}

/// <summary>The active renderers and cameras of a scene, kept as flat lists so the desktop never walks the tree.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];

    public IReadOnlyList<Renderer> All => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Bumped whenever a renderer joins or leaves.</summary>
    public int Version { get; private set; }

    private IRenderObserver? _observer;

    /// <summary>
    /// The one observer of joins and leaves; setting it tells it of every renderer already here. Headless hosts
    /// have none, so keeping count costs them nothing.
    /// </summary>
    public IRenderObserver? Observer
    {
        get => _observer;
        set
        {
            _observer = value;
            if (value != null) for (var i = 0; i < _renderers.Count; i++) value.Joined(_renderers[i]);
        }
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.IsMain) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
        Version++;
        _observer?.Joined(r);
    }

    internal void Remove(Renderer r)
    {
        var slot = r.RegistrySlot;
        if (slot < 0) return;
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.RegistrySlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegistrySlot = -1;
        Version++;
        _observer?.Left(r);
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}
