using System.Runtime.CompilerServices;

namespace Outposts.Engine;

/// <summary>
/// Where an item keeps its slot in one <see cref="SlotList{T, TIndex}"/> (-1 when it is in none). A struct, so the
/// list's code is compiled for each kind of slot and the accessor costs nothing.
/// </summary>
public interface ISlotIndex<in T>
{
    int Get(T item);
    void Set(T item, int slot);
}

/// <summary>
/// A list of items in the order they were added, each of which knows its slot, with columns of per-slot values
/// beside it (struct of arrays). Removing an item leaves a hole (a null slot) that loops skip, so a removal costs
/// nothing but the hole; the list is compacted only when holes make up about an eighth of it, since compacting
/// moves every item after the first hole. Columns grow and move with the items.
/// <para>
/// Loops over slots should run to <see cref="Length"/> and re-read it: items added during a loop are visited
/// too. Never compact during such a loop.
/// </para>
/// </summary>
public sealed class SlotList<T, TIndex> where T : class where TIndex : struct, ISlotIndex<T>
{
    private T?[] _items;
    private int _length;
    private int _holes;
    private readonly List<SlotColumn> _columns = [];
    // Compaction moves runs of live slots: (from, to, length) triples.
    private int[] _runs = new int[48];

    public SlotList(int capacity = 16) => _items = new T?[Math.Max(4, capacity)];

    /// <summary>Items in the list.</summary>
    public int Count => _length - _holes;

    /// <summary>Slots in use, holes included: every item's slot is below it.</summary>
    public int Length => _length;

    public int Holes => _holes;

    /// <summary>Length of every column's array (at least <see cref="Length"/>).</summary>
    public int Capacity => _items.Length;

    /// <summary>The item in a slot below <see cref="Length"/>; null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    /// <summary>The array behind the slots (longer than <see cref="Length"/>); replaced when the list grows.</summary>
    internal T?[] Items => _items;

    /// <summary>The slots in use; valid until the list next grows or compacts.</summary>
    public ReadOnlySpan<T?> AsSpan() => _items.AsSpan(0, _length);

    /// <summary>
    /// A column of one value per slot, moved with the items when the list compacts. Its array is
    /// <see cref="Capacity"/> long and is replaced (values kept) when the list grows, so read
    /// <see cref="SlotColumn{TValue}.Items"/> again after adding.
    /// </summary>
    public SlotColumn<TValue> AddColumn<TValue>() => Add(new SlotColumn<TValue>(_items.Length, moves: true));

    /// <summary>
    /// A column its owner writes afresh for every slot after a compaction before it reads it again (what a batch
    /// computes per frame, a grid's per-slot state): it grows with the list but a compaction leaves it alone.
    /// </summary>
    public SlotColumn<TValue> AddScratchColumn<TValue>() => Add(new SlotColumn<TValue>(_items.Length, moves: false));

    private SlotColumn<TValue> Add<TValue>(SlotColumn<TValue> column)
    {
        _columns.Add(column);
        return column;
    }

    public bool Contains(T item)
    {
        var slot = default(TIndex).Get(item);
        return slot >= 0 && slot < _length && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Puts <paramref name="item"/> in the next slot and returns it; an item already listed keeps its slot.</summary>
    public int Add(T item)
    {
        if (Contains(item)) return default(TIndex).Get(item);
        if (_length == _items.Length) Grow(_length * 2);
        var slot = _length++;
        _items[slot] = item;
        default(TIndex).Set(item, slot);
        return slot;
    }

    /// <summary>Takes <paramref name="item"/> out, leaving a hole; false when it was not listed here.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        var slot = default(TIndex).Get(item);
        _items[slot] = null;
        default(TIndex).Set(item, -1);
        _holes++;
        return true;
    }

    /// <summary>Whether holes are enough of the list that closing them is worth a pass over it.</summary>
    public bool WorthCompacting => _holes > 0 && (_holes >= 64 ? _holes * 8 >= _length : _length <= 512);

    /// <summary>Compacts when <see cref="WorthCompacting"/>; true when slots moved.</summary>
    public bool CompactIfWorthIt()
    {
        if (!WorthCompacting) return false;
        Compact();
        return true;
    }

    /// <summary>Closes every hole: items keep their order and take new slots, their columns' values with them.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        var items = _items;
        var runCount = 0;
        var w = 0;
        var r = 0;
        while (r < _length)
        {
            while (r < _length && items[r] == null) r++;
            var start = r;
            while (r < _length && items[r] != null) r++;
            var length = r - start;
            if (length == 0) break;
            if (start != w)
            {
                if (runCount + 3 > _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
                _runs[runCount++] = start;
                _runs[runCount++] = w;
                _runs[runCount++] = length;
            }
            w += length;
        }
        var runs = _runs.AsSpan(0, runCount);
        for (var i = 0; i < runs.Length; i += 3)
        {
            var (from, to, length) = (runs[i], runs[i + 1], runs[i + 2]);
            // Runs move to lower slots in order, so no run overwrites one that has yet to move.
            items.AsSpan(from, length).CopyTo(items.AsSpan(to, length));
            for (var s = to; s < to + length; s++) default(TIndex).Set(items[s]!, s);
        }
        foreach (var column in _columns) column.Move(runs, w, _length);
        Array.Clear(items, w, _length - w);
        _length = w;
        _holes = 0;
    }

    /// <summary>Takes every item out (their slots become -1) and lets go of what the columns held.</summary>
    public void Clear()
    {
        for (var i = 0; i < _length; i++)
            if (_items[i] is { } item) default(TIndex).Set(item, -1);
        Array.Clear(_items, 0, _length);
        foreach (var column in _columns) column.Clear(_length);
        _length = 0;
        _holes = 0;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref _items, capacity);
        foreach (var column in _columns) column.Resize(capacity);
    }
}

/// <summary>A column of a <see cref="SlotList{T, TIndex}"/> as the list sees it.</summary>
public abstract class SlotColumn
{
    private protected SlotColumn() { }

    internal abstract void Resize(int capacity);

    /// <summary>Applies a compaction's runs, then forgets the values from slot <paramref name="live"/> to <paramref name="length"/>.</summary>
    internal abstract void Move(ReadOnlySpan<int> runs, int live, int length);

    internal abstract void Clear(int length);
}

/// <summary>One value per slot of a <see cref="SlotList{T, TIndex}"/>.</summary>
public sealed class SlotColumn<TValue> : SlotColumn
{
    private readonly bool _moves;

    internal SlotColumn(int capacity, bool moves)
    {
        Items = new TValue[capacity];
        _moves = moves;
    }

    /// <summary>The values by slot; replaced (contents kept) when the list grows.</summary>
    public TValue[] Items { get; private set; }

    internal override void Resize(int capacity)
    {
        var items = Items;
        Array.Resize(ref items, capacity);
        Items = items;
    }

    internal override void Move(ReadOnlySpan<int> runs, int live, int length)
    {
        var items = Items;
        if (_moves)
            for (var i = 0; i < runs.Length; i += 3) items.AsSpan(runs[i], runs[i + 2]).CopyTo(items.AsSpan(runs[i + 1], runs[i + 2]));
        // Values past the end hold on to nothing.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TValue>()) Array.Clear(items, live, length - live);
    }

    internal override void Clear(int length)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TValue>()) Array.Clear(Items, 0, length);
    }
}
