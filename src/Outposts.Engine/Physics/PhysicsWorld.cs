using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Overlap queries over the active colliders of a scene, filtered by a layer mask (bit n = layer n).
/// Results come in the order the colliders were enabled.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    private readonly List<Collider?> _colliders = [];
    private int _holes;

    public int Count => _colliders.Count - _holes;

    internal void Add(Collider c)
    {
        if (c.WorldSlot >= 0) return;
        c.WorldSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.WorldSlot < 0) return;
        _colliders[c.WorldSlot] = null;
        c.WorldSlot = -1;
        if (++_holes > 64 && _holes > _colliders.Count / 2) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _colliders.Count; r++)
        {
            var c = _colliders[r];
            if (c == null) continue;
            c.WorldSlot = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _holes = 0;
    }

    private static bool InMask(Collider c, int mask) => (mask & (1 << c.Layer)) != 0;

    public Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        foreach (var c in _colliders)
            if (c != null && InMask(c, layerMask) && c.OverlapsPoint(point)) return c;
        return null;
    }

    public int OverlapPointNonAlloc(Vector2 point, Collider[] results, int layerMask = AllLayers)
    {
        var n = 0;
        foreach (var c in _colliders)
        {
            if (n >= results.Length) break;
            if (c != null && InMask(c, layerMask) && c.OverlapsPoint(point)) results[n++] = c;
        }
        return n;
    }

    public Collider[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        foreach (var c in _colliders)
            if (c != null && InMask(c, layerMask) && c.OverlapsPoint(point)) list.Add(c);
        return list.ToArray();
    }

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        foreach (var c in _colliders)
            if (c != null && InMask(c, layerMask) && c.OverlapsCircle(center, radius)) return c;
        return null;
    }

    public int OverlapCircleNonAlloc(Vector2 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        var n = 0;
        foreach (var c in _colliders)
        {
            if (n >= results.Length) break;
            if (c != null && InMask(c, layerMask) && c.OverlapsCircle(center, radius)) results[n++] = c;
        }
        return n;
    }

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        foreach (var c in _colliders)
            if (c != null && InMask(c, layerMask) && c.OverlapsCircle(center, radius)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
