using System.Numerics;

namespace Outposts.Engine;

/// <summary>When the grid of a <see cref="PhysicsWorld"/> is brought up to date with the transforms.</summary>
public enum PhysicsSyncMode
{
    /// <summary>
    /// Inside a frame: before the first query of the frame. Outside a frame (tests, tools): before every
    /// query, so that objects moved between frames are always found where they are.
    /// </summary>
    Automatic,
    /// <summary>Only by <see cref="PhysicsWorld.SyncTransforms"/> (benchmarks and tools that manage it).</summary>
    Manual,
}

/// <summary>
/// Overlap queries over the active colliders of a scene, filtered by a layer mask (bit n = layer n).
/// Results come in the order the colliders were enabled.
/// <para>
/// The colliders are kept in a uniform grid (hashed cells, so the world has no bounds) that is rebuilt from
/// the transforms by <see cref="SyncTransforms"/> in one O(n) pass without allocating. A query looks only at
/// the cells its circle touches, so its cost depends on how crowded that neighbourhood is, not on how many
/// colliders there are. Between synchronisations queries see each collider where it was at the last one;
/// colliders enabled since then are tested where they are now, disabled ones drop out at once. Queries are
/// for the main thread.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    // Colliders wider than this many cells go to a short list that every query scans.
    private const int MaxCellsPerCollider = 16;
    private const float BoundSlack = 1e-4f;

    private readonly Scene? _scene;
    private readonly List<Collider?> _colliders = [];
    private int _holes;

    // Grid state from the last synchronisation; slots index _colliders.
    private ColliderShape[] _shapes = new ColliderShape[64];
    private int _syncedCount;
    private int[] _bucketStart = new int[65];
    private int[] _bucketItems = new int[64];
    private int _bucketMask = 63;
    private int[] _oversized = new int[16];
    private int _oversizedCount;
    private float _cellSize = 1f;
    private float _inverseCell = 1f;
    private long _syncedFrame = -1;
    private bool _everSynced;

    // Per-query scratch.
    private int[] _stamps = new int[64];
    private int _stamp;
    private int[] _hits = new int[64];
    private int _hitCount;

    public PhysicsWorld() { }

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int Count => _colliders.Count - _holes;

    public PhysicsSyncMode SyncMode { get; set; } = PhysicsSyncMode.Automatic;

    /// <summary>Side of a grid cell in world units; 0 (the default) picks 4 × the mean collider radius at each sync.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell size in use since the last synchronisation.</summary>
    public float EffectiveCellSize => _cellSize;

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
        _holes++;
    }

    private static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    // ---------------------------------------------------------------- synchronisation

    /// <summary>Reads every collider's transform and rebuilds the grid: O(n), no allocation once warm.</summary>
    public void SyncTransforms()
    {
        if (_holes > 0) Compact();
        var n = _colliders.Count;
        EnsureCapacity(ref _shapes, n);
        EnsureCapacity(ref _stamps, n);

        var boundSum = 0.0;
        for (var i = 0; i < n; i++)
        {
            _colliders[i]!.GetShape(out _shapes[i]);
            boundSum += _shapes[i].Bound;
        }
        _syncedCount = n;

        var cell = CellSize > 0 ? CellSize : n > 0 ? (float)(4 * boundSum / n) : 1f;
        _cellSize = cell > 1e-4f && float.IsFinite(cell) ? cell : 1f;
        _inverseCell = 1f / _cellSize;

        var buckets = 64;
        while (buckets < 2 * n) buckets <<= 1;
        _bucketMask = buckets - 1;
        EnsureCapacity(ref _bucketStart, buckets + 1);
        Array.Clear(_bucketStart, 0, buckets + 1);

        // Counting sort of (cell, slot) pairs by bucket: count, prefix sums, then fill.
        _oversizedCount = 0;
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            CellRange(_shapes[i].Center, _shapes[i].Bound + BoundSlack, out var x0, out var y0, out var x1, out var y1);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                EnsureCapacity(ref _oversized, _oversizedCount + 1);
                _oversized[_oversizedCount++] = i;
                _shapes[i].Layer |= OversizedFlag;
                continue;
            }
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) { _bucketStart[Bucket(x, y) + 1]++; total++; }
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        EnsureCapacity(ref _bucketItems, total);
        // Fill each bucket from its end downwards; afterwards _bucketStart[b + 1] is where bucket b starts.
        for (var i = n - 1; i >= 0; i--)
        {
            if ((_shapes[i].Layer & OversizedFlag) != 0) continue;
            CellRange(_shapes[i].Center, _shapes[i].Bound + BoundSlack, out var x0, out var y0, out var x1, out var y1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var b = Bucket(x, y) + 1;
                    _bucketItems[--_bucketStart[b]] = i;
                }
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b] = _bucketStart[b + 1];
        _bucketStart[buckets] = total;

        _syncedFrame = _scene?.Time.FrameCount ?? 0;
        _everSynced = true;
    }

    private const int OversizedFlag = 1 << 30;

    private void EnsureSynced()
    {
        if (SyncMode == PhysicsSyncMode.Manual)
        {
            if (!_everSynced) SyncTransforms();
            return;
        }
        if (_scene == null || !_scene.InFrame || _syncedFrame != _scene.Time.FrameCount || !_everSynced) SyncTransforms();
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
        // Slots moved: the grid no longer describes them until the rebuild that follows.
        _syncedCount = 0;
    }

    private static void EnsureCapacity<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        var length = array.Length;
        while (length < size) length *= 2;
        array = new T[length];
    }

    private static void EnsureCapacityKeep<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        var length = array.Length;
        while (length < size) length *= 2;
        Array.Resize(ref array, length);
    }

    private int Bucket(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & _bucketMask;

    private void CellRange(Vector2 center, float extent, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellOf(center.X - extent);
        y0 = CellOf(center.Y - extent);
        x1 = CellOf(center.X + extent);
        y1 = CellOf(center.Y + extent);
    }

    private int CellOf(float v)
    {
        var c = MathF.Floor(v * _inverseCell);
        return c >= 1e9f ? 1_000_000_000 : c <= -1e9f ? -1_000_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    // ---------------------------------------------------------------- the search

    /// <summary>Puts the slots of every matching collider into _hits, in slot order.</summary>
    private void Collect(Vector2 center, float radius, bool point, int mask)
    {
        EnsureSynced();
        _hitCount = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        var stamp = _stamp;
        var synced = _syncedCount;

        if (synced > 0)
        {
            CellRange(center, radius, out var x0, out var y0, out var x1, out var y1);
            var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            if (cells > _bucketMask + 1)
            {
                // A query wider than the table: every bucket would be visited anyway.
                for (var i = 0; i < synced; i++) TestSynced(i, center, radius, point, mask, stamp);
            }
            else
            {
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var b = Bucket(x, y);
                        var end = _bucketStart[b + 1];
                        for (var k = _bucketStart[b]; k < end; k++) TestSynced(_bucketItems[k], center, radius, point, mask, stamp);
                    }
                for (var k = 0; k < _oversizedCount; k++) TestSynced(_oversized[k], center, radius, point, mask, stamp);
            }
        }

        // Enabled since the last synchronisation: tested where they are now.
        for (var i = synced; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !InMask(c.GameObject.Layer, mask)) continue;
            c.GetShape(out var shape);
            if (point ? shape.OverlapsPoint(center) : shape.OverlapsCircle(center, radius)) AddHit(i);
        }

        if (_hitCount > 1) _hits.AsSpan(0, _hitCount).Sort();
    }

    private void TestSynced(int slot, Vector2 center, float radius, bool point, int mask, int stamp)
    {
        if (_stamps[slot] == stamp) return;
        _stamps[slot] = stamp;
        if (_colliders[slot] == null) return;
        ref readonly var s = ref _shapes[slot];
        if (!InMask(s.Layer & ~OversizedFlag, mask)) return;
        if (s.IsBox)
        {
            var reach = s.Bound + radius + BoundSlack;
            if (Vector2.DistanceSquared(s.Center, center) > reach * reach) return;
        }
        if (point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius)) AddHit(slot);
    }

    private void AddHit(int slot)
    {
        EnsureCapacityKeep(ref _hits, _hitCount + 1);
        _hits[_hitCount++] = slot;
    }

    private Collider? First() => _hitCount > 0 ? _colliders[_hits[0]] : null;

    private int CopyTo(Collider[] results)
    {
        var n = Math.Min(_hitCount, results.Length);
        for (var i = 0; i < n; i++) results[i] = _colliders[_hits[i]]!;
        return n;
    }

    private Collider[] ToArray()
    {
        var array = new Collider[_hitCount];
        CopyTo(array);
        return array;
    }

    // ---------------------------------------------------------------- queries

    public Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        Collect(point, 0, point: true, layerMask);
        return First();
    }

    public int OverlapPointNonAlloc(Vector2 point, Collider[] results, int layerMask = AllLayers)
    {
        Collect(point, 0, point: true, layerMask);
        return CopyTo(results);
    }

    public Collider[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        Collect(point, 0, point: true, layerMask);
        return ToArray();
    }

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        Collect(center, radius, point: false, layerMask);
        return First();
    }

    public int OverlapCircleNonAlloc(Vector2 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        Collect(center, radius, point: false, layerMask);
        return CopyTo(results);
    }

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        Collect(center, radius, point: false, layerMask);
        return ToArray();
    }

    /// <summary>Mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
