using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// What a grid cell lists of a collider: enough to test a circle without touching anything else. Sixteen bytes,
/// so that a cell's items are few cache lines: the slot (up to 2^25), the box flag and the layer share one int.
/// </summary>
internal struct GridItem
{
    private const int LayerBits = 5;
    private const int LayerMask = (1 << LayerBits) - 1;
    private const int BoxFlag = 1 << LayerBits;
    private const int SlotShift = LayerBits + 1;

    public Vector2 Center;
    /// <summary>Radius of a circle, or of the circle around a box.</summary>
    public float Bound;
    private int _packed;

    public GridItem(int slot, in ColliderShape shape)
    {
        Center = shape.Center;
        Bound = shape.Bound;
        _packed = slot << SlotShift | (shape.IsBox ? BoxFlag : 0) | (shape.Layer & LayerMask);
    }

    /// <summary>The collider's slot in the world (and of its shape).</summary>
    public readonly int Slot => _packed >> SlotShift;

    /// <summary>A box must be tested against its shape; a circle is all in the item.</summary>
    public readonly bool IsBox => (_packed & BoxFlag) != 0;

    public readonly int Layer => _packed & LayerMask;

    public readonly bool InMask(int mask) => (mask & (1 << (_packed & LayerMask))) != 0;
}
