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

/// <summary>An answer of <see cref="PhysicsWorld.PrepareOverlapCircle"/>; the default is no answer.</summary>
public struct PreparedOverlap
{
    internal Collider? Hit;
    internal int Slot;
    internal long Generation;
    internal Vector2 Center;
    internal float Radius;
    internal int Mask;
}

/// <summary>
/// Overlap queries over the active colliders of a scene, filtered by a layer mask (bit n = layer n).
/// Results come in the order the colliders were enabled.
/// <para>
/// The colliders hold slots in enable order (<see cref="SlotList{T, TIndex}"/>); a <see cref="PhysicsGrid"/> of
/// them is rebuilt from the transforms by <see cref="SyncTransforms"/> in O(n), mostly on the batch workers,
/// without allocating. A query looks only at the cells its circle touches, so its cost depends on how crowded
/// that neighbourhood is, not on how many colliders there are. Between synchronisations queries see each
/// collider where it was at the last one; colliders enabled since then are tested where they are now, disabled
/// ones drop out at once. Queries are for the main thread.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    private readonly Scene? _scene;
    private readonly SlotList<Collider, ColliderSlotIndex> _colliders = new(64);
    private readonly PhysicsGrid _grid;
    private readonly HitList _hits = new();
    private long _syncedFrame = -1;
    // Counts synchronisations, so that an answer prepared against one grid is not taken for another.
    private long _syncGeneration;
    private bool _everSynced;
    private int _removedSinceSync;

    public PhysicsWorld() => _grid = new PhysicsGrid(_colliders);

    internal PhysicsWorld(Scene scene) : this() => _scene = scene;

    public int Count => _colliders.Count;

    public PhysicsSyncMode SyncMode { get; set; } = PhysicsSyncMode.Automatic;

    /// <summary>
    /// Side of a grid cell in world units; 0 (the default) picks 12 × the mean collider radius, as measured at the
    /// previous sync (the first sync measures its own).
    /// </summary>
    public float CellSize { get; set; }

    /// <summary>The cell size in use since the last synchronisation.</summary>
    public float EffectiveCellSize => _grid.CellSize;

    // ---------------------------------------------------------------- collider slots

    internal void Add(Collider c)
    {
        if (_colliders.Contains(c)) return;
        // Without queries nothing would ever synchronise, so a world that only churns compacts here.
        if (_colliders.Holes > 64 && _colliders.Holes > _colliders.Length / 2) Compact();
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (_colliders.Remove(c)) _removedSinceSync++;
    }

    private void Compact()
    {
        _colliders.Compact();
        // Slots moved: the grid no longer describes them; the next query rebuilds it.
        _grid.Forget();
        _everSynced = false;
    }

    // ---------------------------------------------------------------- synchronisation

    /// <summary>Reads every collider's transform and rebuilds the grid: O(n), no allocation once warm.</summary>
    public void SyncTransforms()
    {
        // Holes stay out of the grid; compacting renumbers every collider after the first hole, so it waits
        // until they are a good share of the list.
        if (_colliders.WorthCompacting) Compact();
        _grid.Build(CellSize);
        _removedSinceSync = 0;
        _syncedFrame = _scene?.Time.FrameCount ?? 0;
        _everSynced = true;
        _syncGeneration++;
    }

    private void EnsureSynced()
    {
        if (!GridIsCurrent) SyncTransforms();
    }

    // Whether a query may use the grid as it is: in manual mode once there is one (a compaction moving the
    // slots drops it), else only inside the frame that synchronised it.
    private bool GridIsCurrent => _everSynced &&
        (SyncMode == PhysicsSyncMode.Manual || (_scene != null && _scene.InFrame && _syncedFrame == _scene.Time.FrameCount));

    // ---------------------------------------------------------------- searches

    /// <summary>Puts every matching collider into the hit list, in slot order, each once.</summary>
    private void Collect<TShape>(in TShape shape, int mask) where TShape : struct, IQueryShape
    {
        EnsureSynced();
        _hits.Clear();
        var colliders = _colliders.Items;
        var search = new CollectSearch<TShape>(_grid, colliders, _hits, shape, mask);
        _grid.Walk(shape.Center, shape.Radius, ref search);
        // Enabled since the last synchronisation: tested where they are now.
        for (var i = _grid.SyncedCount; i < _colliders.Length; i++)
        {
            var c = colliders[i];
            if (c == null || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            c.GetShape(out var s);
            if (shape.Touches(in s)) _hits.Add(i, c);
        }
        _hits.Finish(dropRemoved: _removedSinceSync > 0);
    }

    private Collider? FindFirst<TShape>(in TShape shape, int mask) where TShape : struct, IQueryShape
    {
        EnsureSynced();
        return FindFirstSynced(in shape, mask, out _) ?? FindFirstEnabledSince(in shape, mask);
    }

    /// <summary>The first hit over the synchronised grid; only reads, so workers may run it.</summary>
    private Collider? FindFirstSynced<TShape>(in TShape shape, int mask, out int slot) where TShape : struct, IQueryShape
    {
        var search = new FirstHitSearch<TShape>(_grid, _colliders.Items, shape, mask, checkRemoved: _removedSinceSync > 0);
        _grid.Walk(shape.Center, shape.Radius, ref search);
        slot = search.Found != null ? search.Best : -1;
        return search.Found;
    }

    // Enabled since the last synchronisation: their slots come after every synced one.
    private Collider? FindFirstEnabledSince<TShape>(in TShape shape, int mask) where TShape : struct, IQueryShape
    {
        var colliders = _colliders.Items;
        for (var i = _grid.SyncedCount; i < _colliders.Length; i++)
        {
            var c = colliders[i];
            if (c == null || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            c.GetShape(out var s);
            if (shape.Touches(in s)) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- queries

    public Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers) => FindFirst(new PointQuery(point), layerMask);

    public int OverlapPointNonAlloc(Vector2 point, Collider[] results, int layerMask = AllLayers)
    {
        Collect(new PointQuery(point), layerMask);
        return _hits.CopyTo(results);
    }

    public Collider[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        Collect(new PointQuery(point), layerMask);
        return _hits.ToArray();
    }

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => FindFirst(new CircleQuery(center, radius), layerMask);

    /// <summary>
    /// Works out ahead what <see cref="OverlapCircle(Vector2, float, int)"/> would answer against the grid of
    /// the last synchronisation. It only reads, so batch workers may call it for many circles at once right after
    /// <see cref="SyncTransforms"/>, while nothing else changes the world.
    /// </summary>
    public void PrepareOverlapCircle(Vector2 center, float radius, int layerMask, out PreparedOverlap prepared)
    {
        prepared = default;
        if (!_everSynced) return;
        prepared.Hit = FindFirstSynced(new CircleQuery(center, radius), layerMask, out prepared.Slot);
        prepared.Generation = _syncGeneration;
        prepared.Center = center;
        prepared.Radius = radius;
        prepared.Mask = layerMask;
    }

    /// <summary>
    /// The same answer as <see cref="OverlapCircle(Vector2, float, int)"/>, taken from <paramref name="prepared"/>
    /// when it was made for this circle against the current grid and the world has not changed it since
    /// (its collider is still enabled in place); otherwise searched afresh.
    /// </summary>
    public Collider? OverlapCircle(in PreparedOverlap prepared, Vector2 center, float radius, int layerMask = AllLayers)
    {
        EnsureSynced();
        var circle = new CircleQuery(center, radius);
        if (prepared.Generation != _syncGeneration || prepared.Center != center || prepared.Radius != radius || prepared.Mask != layerMask)
            return FindFirst(in circle, layerMask);
        // Since then colliders can only have left (and the rest joined after every synced slot).
        if (prepared.Hit == null) return FindFirstEnabledSince(in circle, layerMask);
        return prepared.Hit.WorldSlot == prepared.Slot ? prepared.Hit : FindFirst(in circle, layerMask);
    }

    /// <summary>
    /// True when <paramref name="prepared"/> found nothing against the current grid and no collider has been
    /// enabled since, so that <see cref="OverlapCircle(in PreparedOverlap, Vector2, float, int)"/> for the same
    /// circle would answer null without searching: a caller may skip it. False for no answer at all.
    /// </summary>
    public bool IsStandingMiss(in PreparedOverlap prepared) =>
        prepared.Hit == null && prepared.Generation == _syncGeneration && _grid.SyncedCount == _colliders.Length && GridIsCurrent;

    public int OverlapCircleNonAlloc(Vector2 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        Collect(new CircleQuery(center, radius), layerMask);
        return _hits.CopyTo(results);
    }

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        Collect(new CircleQuery(center, radius), layerMask);
        return _hits.ToArray();
    }

    /// <summary>Mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
