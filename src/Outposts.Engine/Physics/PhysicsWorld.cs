using System.Runtime.InteropServices;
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
/// The colliders are kept in a uniform grid (each in the cell of its centre; a dense array over the occupied
/// rectangle, or hashed cells when that is sparse) that is rebuilt from the transforms by
/// <see cref="SyncTransforms"/> in O(n), mostly on the batch workers, without allocating. A query looks only at
/// the cells its circle touches, so its cost depends on how crowded that neighbourhood is, not on how many
/// colliders there are. Between synchronisations queries see each collider where it was at the last one;
/// colliders enabled since then are tested where they are now, disabled ones drop out at once. Queries are
/// for the main thread.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    // A collider is listed in the one cell of its centre; those with a bounding radius above this many cells
    // go to a short list that every query scans, so that one large collider does not widen every query.
    private const float MaxBoundInCells = 1f;
    private const float BoundSlack = 1e-4f;

    private readonly Scene? _scene;
    private readonly List<Collider?> _colliders = [];
    private int _holes;

    // Grid state from the last synchronisation; slots index _colliders.
    private ColliderShape[] _shapes = new ColliderShape[64];
    private int _syncedCount;
    private int[] _cellStart = new int[65];
    // The listed colliders by cell.
    private GridItem[] _items = new GridItem[64];
    // The collider of each item, at the same index: touched only on a hit, and then close to its neighbours.
    private ColliderRef[] _itemColliders = new ColliderRef[64];
    private int _itemCount;

    // A struct around the reference: storing it into the array needs no type check.
    private struct ColliderRef
    {
        public Collider? Collider;
    }
    // Per slot during a sync: the cell column (then the cell index) and row of the collider's centre; the row
    // is NotListed for a slot that is not in the cells.
    private int[] _shapeCell = new int[64];
    private int[] _shapeCellY = new int[64];
    private int _cellCount = 64;
    // Dense grid: cells (x, y) with _gridX0 <= x < _gridX0 + _gridWidth row by row; else hashed cells.
    private bool _dense;
    private int _gridX0, _gridY0, _gridWidth, _gridHeight;
    private int[] _oversized = new int[16];
    private int _oversizedCount;
    private float _cellSize = 1f;
    private float _maxBound;
    private float _inverseCell = 1f;
    private long _syncedFrame = -1;
    // Counts synchronisations, so that an answer prepared against one grid is not taken for another.
    private long _syncGeneration;
    private bool _everSynced;
    private int _removedSinceSync;

    private bool[] _shapePending = new bool[64];
    private const int GatherBatch = 1024;
    // Mean bound of the colliders at the last synchronisation (0 before the first): the next one sizes its
    // cells from it, so that the workers can place each collider in its cell while they read it.
    private double _lastMeanBound;
    private GatherPartial[] _partials = new GatherPartial[4];

    /// <summary>What one batch of the gather found: the serial part only combines these.</summary>
    private struct GatherPartial
    {
        public double BoundSum;
        public int Pending, Oversized;
        public int MinX, MinY, MaxX, MaxY;
        public float MaxBound;

        public static GatherPartial Empty => new() { MinX = int.MaxValue, MinY = int.MaxValue, MaxX = int.MinValue, MaxY = int.MinValue };
    }

    /// <summary>Reads the shapes of one batch of slots and, when the cell size is known, places them in cells.</summary>
    private struct GatherJob : IBatchJob
    {
        public PhysicsWorld World;
        public int Count;

        public readonly void Execute(int batch)
        {
            var world = World;
            var colliders = CollectionsMarshal.AsSpan(world._colliders);
            var shapes = world._shapes;
            var start = batch * GatherBatch;
            var end = Math.Min(start + GatherBatch, Count);
            var partial = GatherPartial.Empty;
            var place = world._inverseCell > 0;
            for (var i = start; i < end; i++)
            {
                var c = colliders[i];
                if (c == null) { shapes[i] = new ColliderShape { Hole = true }; world._shapeCellY[i] = NotListed; continue; }
                // Bringing a transform up to date writes to it and its parents: left to the main thread.
                if (!c.Transform.IsWorldCached) { world._shapePending[i] = true; partial.Pending++; continue; }
                c.GetShape(out shapes[i]);
                partial.BoundSum += shapes[i].Bound;
                if (place) world.Place(i, ref partial);
            }
            world._partials[batch] = partial;
        }
    }

    /// <summary>Marks an oversized collider, or works out the cell of its centre and widens the extent.</summary>
    private void Place(int i, ref GatherPartial partial)
    {
        ref var shape = ref _shapes[i];
        shape.Oversized = !(shape.Bound <= MaxBoundInCells * _cellSize) || !float.IsFinite(shape.Center.X) || !float.IsFinite(shape.Center.Y);
        if (shape.Oversized) { partial.Oversized++; _shapeCellY[i] = NotListed; return; }
        partial.MaxBound = MathF.Max(partial.MaxBound, shape.Bound);
        var x = CellOf(shape.Center.X);
        var y = CellOf(shape.Center.Y);
        _shapeCell[i] = x;
        _shapeCellY[i] = y;
        partial.MinX = Math.Min(partial.MinX, x);
        partial.MinY = Math.Min(partial.MinY, y);
        partial.MaxX = Math.Max(partial.MaxX, x);
        partial.MaxY = Math.Max(partial.MaxY, y);
    }

    // In the row array: a slot that is not in the cells (a hole or an oversized collider).
    private const int NotListed = int.MinValue;

    private const int SortChunk = 4096;
    // Per sort chunk and cell: the count of the chunk's colliders in the cell, then the next place to fill.
    private int[] _chunkPlaces = new int[64];

    /// <summary>One chunk of slots of the counting sort: its counts per cell, or its part of the fill.</summary>
    private struct SortJob : IBatchJob
    {
        public PhysicsWorld World;
        public int Count, Chunks;
        public bool Filling;

        public readonly void Execute(int chunk)
        {
            var world = World;
            var start = (int)((long)Count * chunk / Chunks);
            var end = (int)((long)Count * (chunk + 1) / Chunks);
            var cells = world._cellCount;
            var places = world._chunkPlaces.AsSpan(chunk * cells, cells);
            var cellOf = world._shapeCell;
            var rowOf = world._shapeCellY;
            if (!Filling)
            {
                places.Clear();
                for (var i = start; i < end; i++)
                {
                    var y = rowOf[i];
                    if (y == NotListed) continue;
                    var cell = world.CellIndex(cellOf[i], y);
                    cellOf[i] = cell;
                    places[cell]++;
                }
                return;
            }
            var shapes = world._shapes;
            var items = world._items;
            var itemColliders = world._itemColliders;
            var colliders = CollectionsMarshal.AsSpan(world._colliders);
            for (var i = start; i < end; i++)
            {
                if (rowOf[i] == NotListed) continue;
                ref readonly var shape = ref shapes[i];
                var at = places[cellOf[i]]++;
                items[at] = new GridItem { Center = shape.Center, Bound = shape.Bound, Packed = i << 6 | (shape.IsBox ? 32 : 0) | shape.Layer };
                itemColliders[at].Collider = colliders[i];
            }
        }
    }

    private static float SaneCell(double cell) => cell > 1e-4 && double.IsFinite(cell) ? (float)cell : 1f;

    private Hit[] _hits = new Hit[64];
    private int _hitCount;

    private struct Hit
    {
        public int Slot;
        public Collider Collider;
    }

    /// <summary>What a cell lists of a collider: enough to test a circle without touching anything else.</summary>
    private struct GridItem
    {
        public Vector2 Center;
        public float Bound;
        // slot << 6 | box << 5 | layer
        public int Packed;
    }

    public PhysicsWorld() { }

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int Count => _colliders.Count - _holes;

    public PhysicsSyncMode SyncMode { get; set; } = PhysicsSyncMode.Automatic;

    /// <summary>
    /// Side of a grid cell in world units; 0 (the default) picks 12 × the mean collider radius, as measured at the
    /// previous sync (the first sync measures its own).
    /// </summary>
    public float CellSize { get; set; }

    /// <summary>The cell size in use since the last synchronisation.</summary>
    public float EffectiveCellSize => _cellSize;

    internal void Add(Collider c)
    {
        if (c.WorldSlot >= 0) return;
        // Without queries nothing would ever synchronise, so a world that only churns compacts here.
        if (_holes > 64 && _holes > _colliders.Count / 2) Compact();
        c.WorldSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.WorldSlot < 0) return;
        _colliders[c.WorldSlot] = null;
        c.WorldSlot = -1;
        _holes++;
        _removedSinceSync++;
    }

    private static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    // ---------------------------------------------------------------- synchronisation

    /// <summary>Reads every collider's transform and rebuilds the grid: O(n), no allocation once warm.</summary>
    public void SyncTransforms()
    {
        // Holes stay out of the grid; compacting renumbers every collider after the first hole, so it waits
        // until they are a good share of the list.
        if (_holes > 0 && (_holes >= 64 ? _holes * 8 >= _colliders.Count : _colliders.Count <= 512)) Compact();
        var n = _colliders.Count;
        EnsureCapacity(ref _shapes, n);

        // The shapes of colliders whose transforms are up to date are read on the workers, and placed in
        // their cells there when the cell size is known ahead (each collider is its own object somewhere in
        // memory, so this pass is mostly waiting for memory); the rest are brought up to date here, on the
        // main thread, in slot order.
        EnsureCapacity(ref _shapePending, n);
        EnsureCapacity(ref _shapeCell, n);
        EnsureCapacity(ref _shapeCellY, n);
        var batches = (n + GatherBatch - 1) / GatherBatch;
        EnsureCapacity(ref _partials, Math.Max(1, batches));
        var sizeKnown = CellSize > 0 || _lastMeanBound > 0;
        _cellSize = SaneCell(CellSize > 0 ? CellSize : 12 * _lastMeanBound);
        _inverseCell = sizeKnown ? 1f / _cellSize : 0f;
        var gather = new GatherJob { World = this, Count = n };
        BatchJobs.Run(in gather, batches, 1);

        var boundSum = 0.0;
        for (var b = 0; b < batches; b++)
        {
            ref var partial = ref _partials[b];
            if (partial.Pending > 0)
            {
                for (int i = b * GatherBatch, end = Math.Min(i + GatherBatch, n); i < end; i++)
                {
                    if (!_shapePending[i]) continue;
                    _shapePending[i] = false;
                    _colliders[i]!.GetShape(out _shapes[i]);
                    partial.BoundSum += _shapes[i].Bound;
                    if (sizeKnown) Place(i, ref partial);
                }
            }
            boundSum += partial.BoundSum;
        }
        _syncedCount = n;
        _removedSinceSync = 0;
        var live = n - _holes;
        _lastMeanBound = live > 0 ? boundSum / live : 0;
        if (!sizeKnown)
        {
            // The first grid: sized from what was just read.
            _cellSize = SaneCell(12 * _lastMeanBound);
            _inverseCell = 1f / _cellSize;
            for (var b = 0; b < batches; b++)
            {
                ref var partial = ref _partials[b];
                for (int i = b * GatherBatch, end = Math.Min(i + GatherBatch, n); i < end; i++)
                    if (!_shapes[i].Hole) Place(i, ref partial);
            }
        }

        // The extent of the listed colliders, and the oversized ones in slot order.
        _oversizedCount = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        _maxBound = 0;
        for (var b = 0; b < batches; b++)
        {
            ref readonly var partial = ref _partials[b];
            minX = Math.Min(minX, partial.MinX);
            minY = Math.Min(minY, partial.MinY);
            maxX = Math.Max(maxX, partial.MaxX);
            maxY = Math.Max(maxY, partial.MaxY);
            _maxBound = MathF.Max(_maxBound, partial.MaxBound);
            if (partial.Oversized == 0) continue;
            for (int i = b * GatherBatch, end = Math.Min(i + GatherBatch, n); i < end; i++)
            {
                if (_shapes[i].Hole || !_shapes[i].Oversized) continue;
                EnsureCapacityKeep(ref _oversized, _oversizedCount + 1);
                _oversized[_oversizedCount++] = i;
            }
        }

        // A dense grid when the occupied rectangle is small enough, else a hash table of cells.
        var limit = Math.Max(1024L, 4L * live);
        var area = minX <= maxX ? ((long)maxX - minX + 1) * ((long)maxY - minY + 1) : 0;
        _dense = area > 0 && area <= limit;
        if (_dense)
        {
            _gridX0 = minX;
            _gridY0 = minY;
            _gridWidth = maxX - minX + 1;
            _gridHeight = maxY - minY + 1;
            _cellCount = (int)area;
        }
        else
        {
            var buckets = 64;
            while (buckets < 2 * live) buckets <<= 1;
            _cellCount = buckets;
        }
        EnsureCapacity(ref _cellStart, _cellCount + 1);

        // Counting sort of the listed colliders by cell, on the workers when there are many: each chunk of slots
        // counts its colliders per cell, the counts become each chunk's first place in each cell, and each chunk
        // fills its places in slot order. Chunks come in slot order too, so every cell lists its colliders by slot.
        var chunks = n >= 2 * SortChunk && BatchJobs.WorkerCount > 0 ? Math.Min(BatchJobs.WorkerCount + 1, n / SortChunk) : 1;
        // Hashed cells can be many more than the colliders: then a table per chunk costs more than it saves.
        if ((long)chunks * _cellCount > 8L * n) chunks = 1;
        EnsureCapacity(ref _chunkPlaces, chunks * _cellCount);
        var sort = new SortJob { World = this, Count = n, Chunks = chunks };
        sort.Filling = false;
        BatchJobs.Run(in sort, chunks, 1);
        var places = _chunkPlaces;
        var total = 0;
        for (var cell = 0; cell < _cellCount; cell++)
        {
            _cellStart[cell] = total;
            for (int c = 0, at = cell; c < chunks; c++, at += _cellCount)
            {
                var count = places[at];
                places[at] = total;
                total += count;
            }
        }
        _cellStart[_cellCount] = total;
        EnsureCapacity(ref _items, total);
        EnsureCapacity(ref _itemColliders, total);
        // Let go of colliders the last grid held beyond the new end.
        if (_itemCount > total) Array.Clear(_itemColliders, total, Math.Min(_itemCount, _itemColliders.Length) - total);
        _itemCount = total;
        sort.Filling = true;
        BatchJobs.Run(in sort, chunks, 1);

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
        // Slots moved: the grid no longer describes them; the next query rebuilds it.
        _syncedCount = 0;
        _everSynced = false;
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

    private int CellIndex(int x, int y) => _dense
        ? (y - _gridY0) * _gridWidth + (x - _gridX0)
        : (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & (_cellCount - 1);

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

    /// <summary>
    /// The cells a query of <paramref name="radius"/> around <paramref name="center"/> must visit, clamped to the
    /// table when it is dense, and how many they are (0 when none).
    /// </summary>
    private long QueryCells(Vector2 center, float radius, out int x0, out int y0, out int x1, out int y1)
    {
        // A collider is listed under its centre only, so reach out by the largest radius listed.
        CellRange(center, radius + _maxBound + BoundSlack, out x0, out y0, out x1, out y1);
        if (_dense)
        {
            x0 = Math.Max(x0, _gridX0);
            y0 = Math.Max(y0, _gridY0);
            x1 = Math.Min(x1, _gridX0 + _gridWidth - 1);
            y1 = Math.Min(y1, _gridY0 + _gridHeight - 1);
        }
        return x1 < x0 || y1 < y0 ? 0 : (long)(x1 - x0 + 1) * (y1 - y0 + 1);
    }

    /// <summary>Puts the slots of every matching collider into _hits, in slot order, each once.</summary>
    private void Collect(Vector2 center, float radius, bool point, int mask)
    {
        EnsureSynced();
        _hitCount = 0;
        var synced = _syncedCount;

        if (synced > 0)
        {
            var cells = QueryCells(center, radius, out var x0, out var y0, out var x1, out var y1);
            if (cells > _cellCount)
            {
                // A query wider than the table: every cell would be visited anyway.
                for (var i = 0; i < synced; i++)
                {
                    ref readonly var s = ref _shapes[i];
                    // A collider removed since the sync has left its slot empty.
                    var c = _colliders[i];
                    if (c != null && !s.Hole && InMask(s.Layer, mask) && (point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius))) AddHit(i, c);
                }
            }
            else
            {
                if (_dense)
                {
                    // The cells of one row are neighbours in memory, so each row is one run of items.
                    for (var y = y0; y <= y1 && cells > 0; y++)
                    {
                        var end = _cellStart[CellIndex(x1, y) + 1];
                        for (var k = _cellStart[CellIndex(x0, y)]; k < end; k++) TestItem(k, center, radius, point, mask);
                    }
                }
                else
                {
                    for (var y = y0; y <= y1 && cells > 0; y++)
                        for (var x = x0; x <= x1; x++)
                        {
                            var cell = CellIndex(x, y);
                            var end = _cellStart[cell + 1];
                            for (var k = _cellStart[cell]; k < end; k++) TestItem(k, center, radius, point, mask);
                        }
                }
                for (var k = 0; k < _oversizedCount; k++)
                {
                    var slot = _oversized[k];
                    ref readonly var s = ref _shapes[slot];
                    var c = _colliders[slot];
                    if (c != null && InMask(s.Layer, mask) && (point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius))) AddHit(slot, c);
                }
            }
        }

        // Enabled since the last synchronisation: tested where they are now.
        for (var i = synced; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !InMask(c.GameObject.Layer, mask)) continue;
            c.GetShape(out var shape);
            if (point ? shape.OverlapsPoint(center) : shape.OverlapsCircle(center, radius)) AddHit(i, c);
        }

        if (_hitCount > 1) SortAndDedupe();
        if (_removedSinceSync > 0) DropRemoved();
    }

    /// <summary>
    /// The matching collider of the lowest slot, which is what the full search would list first: the same
    /// tests, but without the hit list, and an item whose slot cannot beat the best so far is not tested.
    /// </summary>
    private Collider? FindFirst(Vector2 center, float radius, bool point, int mask)
    {
        EnsureSynced();
        return FindFirstSynced(center, radius, point, mask, out _) ?? FindFirstEnabledSince(center, radius, point, mask);
    }

    /// <summary>The part of <see cref="FindFirst"/> over the synchronised grid; only reads, so workers may run it.</summary>
    private Collider? FindFirstSynced(Vector2 center, float radius, bool point, int mask, out int foundSlot)
    {
        var synced = _syncedCount;
        var best = int.MaxValue;
        Collider? found = null;
        var checkRemoved = _removedSinceSync > 0;
        foundSlot = -1;

        if (synced > 0)
        {
            var cells = QueryCells(center, radius, out var x0, out var y0, out var x1, out var y1);
            if (cells > _cellCount)
            {
                for (var i = 0; i < synced; i++)
                {
                    ref readonly var s = ref _shapes[i];
                    var c = _colliders[i];
                    if (c != null && !s.Hole && InMask(s.Layer, mask) && (point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius)))
                    {
                        foundSlot = i;
                        return c;
                    }
                }
            }
            else
            {
                if (_dense)
                {
                    for (var y = y0; y <= y1 && cells > 0; y++)
                    {
                        var end = _cellStart[CellIndex(x1, y) + 1];
                        for (var k = _cellStart[CellIndex(x0, y)]; k < end; k++)
                            if (ItemBeats(k, best, center, radius, point, mask, checkRemoved)) { best = _items[k].Packed >> 6; found = _itemColliders[k].Collider; }
                    }
                }
                else
                {
                    for (var y = y0; y <= y1 && cells > 0; y++)
                        for (var x = x0; x <= x1; x++)
                        {
                            var cell = CellIndex(x, y);
                            var end = _cellStart[cell + 1];
                            for (var k = _cellStart[cell]; k < end; k++)
                                if (ItemBeats(k, best, center, radius, point, mask, checkRemoved)) { best = _items[k].Packed >> 6; found = _itemColliders[k].Collider; }
                        }
                }
                for (var k = 0; k < _oversizedCount; k++)
                {
                    var slot = _oversized[k];
                    if (slot >= best) continue;
                    ref readonly var s = ref _shapes[slot];
                    var c = _colliders[slot];
                    if (c != null && InMask(s.Layer, mask) && (point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius)))
                    {
                        best = slot;
                        found = c;
                    }
                }
            }
        }
        if (found != null) foundSlot = best;
        return found;
    }

    // Enabled since the last synchronisation: their slots come after every synced one.
    private Collider? FindFirstEnabledSince(Vector2 center, float radius, bool point, int mask)
    {
        for (var i = _syncedCount; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !InMask(c.GameObject.Layer, mask)) continue;
            c.GetShape(out var shape);
            if (point ? shape.OverlapsPoint(center) : shape.OverlapsCircle(center, radius)) return c;
        }
        return null;
    }

    private bool ItemBeats(int k, int best, Vector2 center, float radius, bool point, int mask, bool checkRemoved)
    {
        ref readonly var item = ref _items[k];
        var slot = item.Packed >> 6;
        if (slot >= best || (mask & (1 << (item.Packed & 31))) == 0) return false;
        bool hit;
        if ((item.Packed & 32) == 0)
        {
            var r = point ? item.Bound : item.Bound + radius;
            hit = Vector2.DistanceSquared(center, item.Center) <= r * r;
        }
        else
        {
            var reach = item.Bound + radius + BoundSlack;
            if (Vector2.DistanceSquared(item.Center, center) > reach * reach) return false;
            ref readonly var s = ref _shapes[slot];
            hit = point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius);
        }
        // A collider removed since the sync (or removed and enabled again elsewhere) no longer holds this slot.
        return hit && (!checkRemoved || _itemColliders[k].Collider!.WorldSlot == slot);
    }

    private void TestItem(int k, Vector2 center, float radius, bool point, int mask)
    {
        ref readonly var item = ref _items[k];
        if ((mask & (1 << (item.Packed & 31))) == 0) return;
        var slot = item.Packed >> 6;
        if ((item.Packed & 32) == 0)
        {
            // A circle: the same arithmetic as ColliderShape, so grid and direct tests agree to the bit.
            if (point)
            {
                if (Vector2.DistanceSquared(center, item.Center) <= item.Bound * item.Bound) AddHit(slot, _itemColliders[k].Collider);
            }
            else
            {
                var r = item.Bound + radius;
                if (Vector2.DistanceSquared(center, item.Center) <= r * r) AddHit(slot, _itemColliders[k].Collider);
            }
            return;
        }
        var reach = item.Bound + radius + BoundSlack;
        if (Vector2.DistanceSquared(item.Center, center) > reach * reach) return;
        ref readonly var s = ref _shapes[slot];
        if (point ? s.OverlapsPoint(center) : s.OverlapsCircle(center, radius)) AddHit(slot, _itemColliders[k].Collider);
    }

    private readonly struct BySlot : IComparer<Hit>
    {
        public int Compare(Hit a, Hit b) => a.Slot.CompareTo(b.Slot);
    }

    private void SortAndDedupe()
    {
        var hits = _hits.AsSpan(0, _hitCount);
        if (hits.Length <= 16)
        {
            for (var i = 1; i < hits.Length; i++)
            {
                var h = hits[i];
                var j = i - 1;
                while (j >= 0 && hits[j].Slot > h.Slot) { hits[j + 1] = hits[j]; j--; }
                hits[j + 1] = h;
            }
        }
        else hits.Sort(default(BySlot));
        // A collider that spans several visited cells was found once per cell.
        var w = 1;
        for (var r = 1; r < hits.Length; r++)
            if (hits[r].Slot != hits[w - 1].Slot) hits[w++] = hits[r];
        _hitCount = w;
    }

    private void DropRemoved()
    {
        var w = 0;
        for (var r = 0; r < _hitCount; r++)
            if (_hits[r].Collider.WorldSlot == _hits[r].Slot) _hits[w++] = _hits[r];
        _hitCount = w;
    }

    private void AddHit(int slot, Collider? collider)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new Hit { Slot = slot, Collider = collider! };
    }

    private int CopyTo(Collider[] results)
    {
        var n = Math.Min(_hitCount, results.Length);
        for (var i = 0; i < n; i++) results[i] = _hits[i].Collider;
        return n;
    }

    private Collider[] ToArray()
    {
        var array = new Collider[_hitCount];
        CopyTo(array);
        return array;
    }

    // ---------------------------------------------------------------- queries

    public Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers) => FindFirst(point, 0, point: true, layerMask);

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

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => FindFirst(center, radius, point: false, layerMask);

    /// <summary>
    /// Works out ahead what <see cref="OverlapCircle(Vector2, float, int)"/> would answer against the grid of
    /// the last synchronisation. It only reads, so batch workers may call it for many circles at once right after
    /// <see cref="SyncTransforms"/>, while nothing else changes the world.
    /// </summary>
    public void PrepareOverlapCircle(Vector2 center, float radius, int layerMask, out PreparedOverlap prepared)
    {
        prepared = default;
        if (!_everSynced) return;
        prepared.Hit = FindFirstSynced(center, radius, point: false, layerMask, out prepared.Slot);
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
        if (prepared.Generation != _syncGeneration || prepared.Center != center || prepared.Radius != radius || prepared.Mask != layerMask)
            return FindFirst(center, radius, point: false, layerMask);
        // Since then colliders can only have left (and the rest joined after every synced slot).
        if (prepared.Hit == null) return FindFirstEnabledSince(center, radius, point: false, layerMask);
        return prepared.Hit.WorldSlot == prepared.Slot ? prepared.Hit : FindFirst(center, radius, point: false, layerMask);
    }

    /// <summary>
    /// True when <paramref name="prepared"/> found nothing against the current grid and no collider has been
    /// enabled since, so that <see cref="OverlapCircle(in PreparedOverlap, Vector2, float, int)"/> for the same
    /// circle would answer null without searching: a caller may skip it. False for no answer at all.
    /// </summary>
    public bool IsStandingMiss(in PreparedOverlap prepared) =>
        prepared.Hit == null && prepared.Generation == _syncGeneration && _syncedCount == _colliders.Count && GridIsCurrent;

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
