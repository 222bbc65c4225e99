namespace Outposts.Engine;

/// <summary>The active renderers and cameras of a scene, kept as flat lists so the desktop never walks the tree.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];

    public IReadOnlyList<Renderer> All => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Bumped whenever a renderer joins or leaves.</summary>
    public int Version { get; private set; }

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
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}
