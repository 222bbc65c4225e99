using System.Numerics;
using System.Runtime.CompilerServices;

namespace Outposts.Engine;

/// <summary>The shape a query asks about: a point or a circle. A struct, so each gets its own compiled search.</summary>
internal interface IQueryShape
{
    Vector2 Center { get; }
    /// <summary>0 for a point.</summary>
    float Radius { get; }
    /// <summary>Whether the shape touches a circle collider; the same arithmetic as <see cref="ColliderShape"/>, so grid and direct tests agree to the bit.</summary>
    bool TouchesCircle(Vector2 center, float radius);
    bool Touches(in ColliderShape shape);
}

internal readonly struct PointQuery(Vector2 point) : IQueryShape
{
    public Vector2 Center => point;
    public float Radius => 0f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TouchesCircle(Vector2 center, float radius) => Vector2.DistanceSquared(point, center) <= radius * radius;

    public bool Touches(in ColliderShape shape) => shape.OverlapsPoint(point);
}

internal readonly struct CircleQuery(Vector2 center, float radius) : IQueryShape
{
    public Vector2 Center => center;
    public float Radius => radius;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TouchesCircle(Vector2 other, float otherRadius)
    {
        var r = otherRadius + radius;
        return Vector2.DistanceSquared(center, other) <= r * r;
    }

    public bool Touches(in ColliderShape shape) => shape.OverlapsCircle(center, radius);
}

/// <summary>
/// The matching collider of the lowest slot over the grid, which is what the full search would list first: the
/// same tests, but without a hit list, and an item whose slot cannot beat the best so far is not tested.
/// </summary>
internal struct FirstHitSearch<TShape>(PhysicsGrid grid, Collider?[] colliders, TShape shape, int mask, bool checkRemoved) : IGridVisitor
    where TShape : struct, IQueryShape
{
    private readonly ColliderShape[] _shapes = grid.Shapes;
    private readonly ColliderRef[] _itemColliders = grid.ItemColliders;
    public int Best = int.MaxValue;
    public Collider? Found;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void VisitItem(in GridItem item, int k)
    {
        var slot = item.Slot;
        if (slot >= Best || !item.InMask(mask)) return;
        if (!item.IsBox)
        {
            if (!shape.TouchesCircle(item.Center, item.Bound)) return;
        }
        else
        {
            var reach = item.Bound + shape.Radius + PhysicsGrid.BoundSlack;
            if (Vector2.DistanceSquared(item.Center, shape.Center) > reach * reach || !shape.Touches(in _shapes[slot])) return;
        }
        var collider = _itemColliders[k].Collider!;
        // A collider removed since the sync (or removed and enabled again elsewhere) no longer holds this slot.
        if (checkRemoved && collider.WorldSlot != slot) return;
        Best = slot;
        Found = collider;
    }

    public bool VisitSlot(int slot)
    {
        if (slot >= Best) return false;
        var collider = colliders[slot];
        ref readonly var s = ref _shapes[slot];
        if (collider == null || s.Hole || (mask & (1 << s.Layer)) == 0 || !shape.Touches(in s)) return true;
        Best = slot;
        Found = collider;
        return false;
    }
}

/// <summary>Every matching collider over the grid into a hit list (in no order, and twice when a query reaches one hashed cell from two places).</summary>
internal struct CollectSearch<TShape>(PhysicsGrid grid, Collider?[] colliders, HitList hits, TShape shape, int mask) : IGridVisitor
    where TShape : struct, IQueryShape
{
    private readonly ColliderShape[] _shapes = grid.Shapes;
    private readonly ColliderRef[] _itemColliders = grid.ItemColliders;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void VisitItem(in GridItem item, int k)
    {
        if (!item.InMask(mask)) return;
        if (!item.IsBox)
        {
            if (shape.TouchesCircle(item.Center, item.Bound)) hits.Add(item.Slot, _itemColliders[k].Collider!);
            return;
        }
        var reach = item.Bound + shape.Radius + PhysicsGrid.BoundSlack;
        if (Vector2.DistanceSquared(item.Center, shape.Center) > reach * reach) return;
        if (shape.Touches(in _shapes[item.Slot])) hits.Add(item.Slot, _itemColliders[k].Collider!);
    }

    public readonly bool VisitSlot(int slot)
    {
        var collider = colliders[slot];
        ref readonly var s = ref _shapes[slot];
        if (collider != null && !s.Hole && (mask & (1 << s.Layer)) != 0 && shape.Touches(in s)) hits.Add(slot, collider);
        return true;
    }
}

/// <summary>The hits of one query with their slots; put in slot order, each once, before they are handed out.</summary>
internal sealed class HitList
{
    private Hit[] _hits = new Hit[64];

    public int Count { get; private set; }

    private struct Hit
    {
        public int Slot;
        public Collider Collider;
    }

    private readonly struct BySlot : IComparer<Hit>
    {
        public int Compare(Hit a, Hit b) => a.Slot.CompareTo(b.Slot);
    }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int slot, Collider collider)
    {
        if (Count == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[Count++] = new Hit { Slot = slot, Collider = collider };
    }

    /// <summary>Slot order, each collider once, without those that left their slot since the sync.</summary>
    public void Finish(bool dropRemoved)
    {
        if (Count > 1) SortAndDedupe();
        if (dropRemoved) DropRemoved();
    }

    private void SortAndDedupe()
    {
        var hits = _hits.AsSpan(0, Count);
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
        // A hashed cell reached from two places was visited twice.
        var w = 1;
        for (var r = 1; r < hits.Length; r++)
            if (hits[r].Slot != hits[w - 1].Slot) hits[w++] = hits[r];
        Count = w;
    }

    private void DropRemoved()
    {
        var w = 0;
        for (var r = 0; r < Count; r++)
            if (_hits[r].Collider.WorldSlot == _hits[r].Slot) _hits[w++] = _hits[r];
        Count = w;
    }

    public int CopyTo(Collider[] results)
    {
        var n = Math.Min(Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _hits[i].Collider;
        return n;
    }

    public Collider[] ToArray()
    {
        var array = new Collider[Count];
        CopyTo(array);
        return array;
    }
}
