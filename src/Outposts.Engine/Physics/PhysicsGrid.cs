using System.Numerics;
using System.Runtime.CompilerServices;

namespace Outposts.Engine;

/// <summary>
/// The uniform grid of a <see cref="PhysicsWorld"/> as of its last synchronisation. Each collider is listed in the
/// one cell of its centre, and a query reaches out by the largest bound listed; colliders larger than a cell go
/// to a short list that every query scans, so that one large collider does not widen every query. The cells are
/// a dense table over the occupied rectangle, or hashed when that rectangle would be mostly empty.
/// <para>
/// <see cref="Build"/> reads the shapes on the batch workers, places them in cells there when the cell size is
/// known ahead, and sorts them into cells with a counting sort in chunks of slots, so that every cell lists its
/// colliders in slot order; the main thread only combines what the workers found.
/// </para>
/// </summary>
internal sealed class PhysicsGrid
{
    // A collider whose bound is above this many cells is not listed in the cells but in the oversized list.
    private const float MaxBoundInCells = 1f;
    /// <summary>Added to a box's reach so that rounding never drops a box the exact test would hit.</summary>
    public const float BoundSlack = 1e-4f;
    private const int GatherBatch = 1024;
    private const int SortChunk = 4096;
    // In the row column: a slot that is not in the cells (a hole or an oversized collider).
    private const int NotListed = int.MinValue;

    private readonly SlotList<Collider, ColliderSlotIndex> _colliders;

    // Per slot, from the last synchronisation: the shape, and during a build the cell column (then the cell
    // index) and row of the collider's centre, and whether its transform had to be brought up to date first.
    private readonly SlotColumn<ColliderShape> _shapes;
    private readonly SlotColumn<int> _cellOf;
    private readonly SlotColumn<int> _rowOf;
    private readonly SlotColumn<bool> _pending;

    private int[] _cellStart = new int[65];
    private int _cellCount = 64;
    private GridItem[] _items = new GridItem[64];
    // The collider of each item, at the same index: touched only on a hit, and then close to its neighbours.
    private ColliderRef[] _itemColliders = new ColliderRef[64];
    private int _itemCount;
    // Dense: cells (x, y) with _gridX0 <= x < _gridX0 + _gridWidth, row by row; else hashed cells.
    private bool _dense;
    private int _gridX0, _gridY0, _gridWidth, _gridHeight;
    private int[] _oversized = new int[16];
    private int _oversizedCount;
    private float _cellSize = 1f;
    private float _inverseCell = 1f;
    private float _maxBound;
    // Mean bound of the colliders at the last build (0 before the first): the next one sizes its cells from
    // it, so that the workers can place each collider in its cell while they read it.
    private double _lastMeanBound;
    private GatherPartial[] _partials = new GatherPartial[4];
    // Per sort chunk and cell: the count of the chunk's colliders in the cell, then the next place to fill.
    private int[] _chunkPlaces = new int[64];

    public PhysicsGrid(SlotList<Collider, ColliderSlotIndex> colliders)
    {
        _colliders = colliders;
        // Rebuilt for every slot by each build; a compaction forgets the grid, so they need not move.
        _shapes = colliders.AddScratchColumn<ColliderShape>();
        _cellOf = colliders.AddScratchColumn<int>();
        _rowOf = colliders.AddScratchColumn<int>();
        _pending = colliders.AddScratchColumn<bool>();
    }

    /// <summary>Slots read by the last build; colliders in later slots were enabled since.</summary>
    public int SyncedCount { get; private set; }

    public float CellSize => _cellSize;

    public GridItem[] Items => _items;
    public ColliderRef[] ItemColliders => _itemColliders;
    /// <summary>The shape of each synced slot (a hole's is marked so).</summary>
    public ColliderShape[] Shapes => _shapes.Items;

    /// <summary>The slots moved: nothing of this grid describes them any more.</summary>
    public void Forget() => SyncedCount = 0;

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Reads every collider's shape and rebuilds the cells: O(n), no allocation once warm. A
    /// <paramref name="cellSize"/> of 0 sizes the cells at 12 × the mean bound of the previous build.
    /// </summary>
    public void Build(float cellSize)
    {
        var n = _colliders.Length;
        var live = _colliders.Count;
        var batches = (n + GatherBatch - 1) / GatherBatch;
        EnsureCapacity(ref _partials, Math.Max(1, batches));
        var sizeKnown = cellSize > 0 || _lastMeanBound > 0;
        _cellSize = SaneCell(cellSize > 0 ? cellSize : 12 * _lastMeanBound);
        _inverseCell = sizeKnown ? 1f / _cellSize : 0f;

        // The shapes of colliders whose transforms are up to date are read on the workers (each collider is its
        // own object somewhere in memory, so this pass is mostly waiting for memory); the rest are brought up to
        // date here, on the main thread, in slot order.
        var gather = new GatherJob { Grid = this, Count = n };
        BatchJobs.Run(in gather, batches, 1);
        var shapes = _shapes.Items;
        var pending = _pending.Items;
        var boundSum = 0.0;
        for (var b = 0; b < batches; b++)
        {
            ref var partial = ref _partials[b];
            if (partial.Pending > 0)
            {
                for (int i = b * GatherBatch, end = Math.Min(i + GatherBatch, n); i < end; i++)
                {
                    if (!pending[i]) continue;
                    pending[i] = false;
                    _colliders[i]!.GetShape(out shapes[i]);
                    partial.BoundSum += shapes[i].Bound;
                    if (sizeKnown) Place(i, ref partial);
                }
            }
            boundSum += partial.BoundSum;
        }
        SyncedCount = n;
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
                    if (!shapes[i].Hole) Place(i, ref partial);
            }
        }

        CombinePartials(batches, n, out var minX, out var minY, out var maxX, out var maxY);
        ChooseCells(minX, minY, maxX, maxY, live);
        SortIntoCells(n);
    }

    /// <summary>Marks an oversized collider, or works out the cell of its centre and widens the extent.</summary>
    private void Place(int i, ref GatherPartial partial)
    {
        ref var shape = ref _shapes.Items[i];
        shape.Oversized = !(shape.Bound <= MaxBoundInCells * _cellSize) || !float.IsFinite(shape.Center.X) || !float.IsFinite(shape.Center.Y);
        if (shape.Oversized) { partial.Oversized++; _rowOf.Items[i] = NotListed; return; }
        partial.MaxBound = MathF.Max(partial.MaxBound, shape.Bound);
        var x = CellOf(shape.Center.X);
        var y = CellOf(shape.Center.Y);
        _cellOf.Items[i] = x;
        _rowOf.Items[i] = y;
        partial.MinX = Math.Min(partial.MinX, x);
        partial.MinY = Math.Min(partial.MinY, y);
        partial.MaxX = Math.Max(partial.MaxX, x);
        partial.MaxY = Math.Max(partial.MaxY, y);
    }

    /// <summary>The extent of the listed colliders and the largest bound, and the oversized ones in slot order.</summary>
    private void CombinePartials(int batches, int n, out int minX, out int minY, out int maxX, out int maxY)
    {
        var shapes = _shapes.Items;
        _oversizedCount = 0;
        minX = int.MaxValue; minY = int.MaxValue; maxX = int.MinValue; maxY = int.MinValue;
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
                if (shapes[i].Hole || !shapes[i].Oversized) continue;
                EnsureCapacityKeep(ref _oversized, _oversizedCount + 1);
                _oversized[_oversizedCount++] = i;
            }
        }
    }

    /// <summary>A dense table when the occupied rectangle is small enough, else a hash table of cells.</summary>
    private void ChooseCells(int minX, int minY, int maxX, int maxY, int live)
    {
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
    }

    /// <summary>
    /// Counting sort of the listed colliders by cell, on the workers when there are many: each chunk of slots
    /// counts its colliders per cell, the counts become each chunk's first place in each cell, and each chunk
    /// fills its places in slot order. Chunks come in slot order too, so every cell lists its colliders by slot.
    /// </summary>
    private void SortIntoCells(int n)
    {
        var chunks = n >= 2 * SortChunk && BatchJobs.WorkerCount > 0 ? Math.Min(BatchJobs.WorkerCount + 1, n / SortChunk) : 1;
        // Hashed cells can be many more than the colliders: then a table per chunk costs more than it saves.
        if ((long)chunks * _cellCount > 8L * n) chunks = 1;
        EnsureCapacity(ref _chunkPlaces, chunks * _cellCount);
        var sort = new SortJob { Grid = this, Count = n, Chunks = chunks, Filling = false };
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
    }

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
        public PhysicsGrid Grid;
        public int Count;

        public readonly void Execute(int batch)
        {
            var grid = Grid;
            var colliders = grid._colliders.AsSpan();
            var shapes = grid._shapes.Items;
            var rowOf = grid._rowOf.Items;
            var pending = grid._pending.Items;
            var start = batch * GatherBatch;
            var end = Math.Min(start + GatherBatch, Count);
            var partial = GatherPartial.Empty;
            var place = grid._inverseCell > 0;
            for (var i = start; i < end; i++)
            {
                var c = colliders[i];
                if (c == null) { shapes[i] = new ColliderShape { Hole = true }; rowOf[i] = NotListed; continue; }
                // Bringing a transform up to date writes to it and its parents: left to the main thread.
                if (!c.Transform.IsWorldCached) { pending[i] = true; partial.Pending++; continue; }
                c.GetShape(out shapes[i]);
                partial.BoundSum += shapes[i].Bound;
                if (place) grid.Place(i, ref partial);
            }
            grid._partials[batch] = partial;
        }
    }

    /// <summary>One chunk of slots of the counting sort: its counts per cell, or its part of the fill.</summary>
    private struct SortJob : IBatchJob
    {
        public PhysicsGrid Grid;
        public int Count, Chunks;
        public bool Filling;

        public readonly void Execute(int chunk)
        {
            var grid = Grid;
            var start = (int)((long)Count * chunk / Chunks);
            var end = (int)((long)Count * (chunk + 1) / Chunks);
            var cells = grid._cellCount;
            var places = grid._chunkPlaces.AsSpan(chunk * cells, cells);
            var cellOf = grid._cellOf.Items;
            var rowOf = grid._rowOf.Items;
            if (!Filling)
            {
                places.Clear();
                for (var i = start; i < end; i++)
                {
                    var y = rowOf[i];
                    if (y == NotListed) continue;
                    var cell = grid.CellIndex(cellOf[i], y);
                    cellOf[i] = cell;
                    places[cell]++;
                }
                return;
            }
            var shapes = grid._shapes.Items;
            var items = grid._items;
            var itemColliders = grid._itemColliders;
            var colliders = grid._colliders.AsSpan();
            for (var i = start; i < end; i++)
            {
                if (rowOf[i] == NotListed) continue;
                var at = places[cellOf[i]]++;
                items[at] = new GridItem(i, in shapes[i]);
                itemColliders[at].Collider = colliders[i];
            }
        }
    }

    // ---------------------------------------------------------------- cells

    private int CellIndex(int x, int y) => _dense
        ? (y - _gridY0) * _gridWidth + (x - _gridX0)
        : (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & (_cellCount - 1);

    private int CellOf(float v)
    {
        var c = MathF.Floor(v * _inverseCell);
        return c >= 1e9f ? 1_000_000_000 : c <= -1e9f ? -1_000_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    /// <summary>
    /// The cells a query of <paramref name="radius"/> around <paramref name="center"/> must visit, clamped to the
    /// table when it is dense, and how many they are (0 when none).
    /// </summary>
    private long QueryCells(Vector2 center, float radius, out int x0, out int y0, out int x1, out int y1)
    {
        // A collider is listed under its centre only, so reach out by the largest bound listed.
        var extent = radius + _maxBound + BoundSlack;
        x0 = CellOf(center.X - extent);
        y0 = CellOf(center.Y - extent);
        x1 = CellOf(center.X + extent);
        y1 = CellOf(center.Y + extent);
        if (_dense)
        {
            x0 = Math.Max(x0, _gridX0);
            y0 = Math.Max(y0, _gridY0);
            x1 = Math.Min(x1, _gridX0 + _gridWidth - 1);
            y1 = Math.Min(y1, _gridY0 + _gridHeight - 1);
        }
        return x1 < x0 || y1 < y0 ? 0 : (long)(x1 - x0 + 1) * (y1 - y0 + 1);
    }

    /// <summary>
    /// Shows <paramref name="visitor"/> every item of the cells a query of <paramref name="radius"/> around
    /// <paramref name="center"/> reaches, then the oversized colliders by slot; a query wider than the table is
    /// shown every synced slot instead. Slots come in ascending order, so a visitor that only wants the first
    /// hit may stop there. Only reads, so workers may walk at once. Inlined into each search, so that the search's
    /// fields are locals of one method (a shared walk called by reference measured a few per cent slower).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Walk<TVisitor>(Vector2 center, float radius, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        var synced = SyncedCount;
        if (synced == 0) return;
        var cells = QueryCells(center, radius, out var x0, out var y0, out var x1, out var y1);
        if (cells > _cellCount)
        {
            // Every cell would be visited anyway.
            for (var i = 0; i < synced; i++)
                if (!visitor.VisitSlot(i)) return;
            return;
        }
        var items = _items;
        var cellStart = _cellStart;
        if (cells > 0)
        {
            if (_dense)
            {
                // The cells of one row are neighbours in memory, so each row is one run of items.
                for (var y = y0; y <= y1; y++)
                {
                    var end = cellStart[CellIndex(x1, y) + 1];
                    for (var k = cellStart[CellIndex(x0, y)]; k < end; k++) visitor.VisitItem(in items[k], k);
                }
            }
            else
            {
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var cell = CellIndex(x, y);
                        var end = cellStart[cell + 1];
                        for (var k = cellStart[cell]; k < end; k++) visitor.VisitItem(in items[k], k);
                    }
            }
        }
        var oversized = _oversized;
        for (var k = 0; k < _oversizedCount; k++)
            if (!visitor.VisitSlot(oversized[k])) return;
    }

    // ---------------------------------------------------------------- arrays

    private static float SaneCell(double cell) => cell > 1e-4 && double.IsFinite(cell) ? (float)cell : 1f;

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
}

/// <summary>A struct around the reference: storing it into an array needs no type check.</summary>
internal struct ColliderRef
{
    public Collider? Collider;
}

/// <summary>What <see cref="PhysicsGrid.Walk"/> shows a search; a struct, so each search gets its own compiled walk.</summary>
internal interface IGridVisitor
{
    /// <summary>An item of a visited cell; <paramref name="k"/> is its index in <see cref="PhysicsGrid.Items"/>.</summary>
    void VisitItem(in GridItem item, int k);

    /// <summary>A synced slot to test by its shape (it may be a hole, or its collider gone); false ends the walk.</summary>
    bool VisitSlot(int slot);
}
