using System.Numerics;

namespace Outposts.Engine;

/// <summary>A 2D collider on its object's layer. It takes part in queries while it is active and enabled.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset from the object's position, in local units.</summary>
    public Vector2 Offset;

    internal int WorldSlot = -1;

    /// <summary>Centre in world space.</summary>
    public Vector2 WorldCenter => Transform.TransformPoint(Offset);

    public int Layer => GameObject.Layer;

    protected internal override void OnEnable() => Scene.Physics.Add(this);
    protected internal override void OnDisable() => Scene.Physics.Remove(this);

    /// <summary>Radius of a circle around <see cref="WorldCenter"/> that holds the whole collider.</summary>
    public abstract float WorldBoundingRadius { get; }

    public bool OverlapsPoint(Vector2 point)
    {
        GetShape(out var s);
        return s.OverlapsPoint(point);
    }

    public bool OverlapsCircle(Vector2 center, float radius)
    {
        GetShape(out var s);
        return s.OverlapsCircle(center, radius);
    }

    /// <summary>The collider's world geometry now; the physics grid keeps a copy per synchronisation.</summary>
    internal abstract void GetShape(out ColliderShape shape);
}

/// <summary>A collider's slot in its scene's <see cref="PhysicsWorld"/>.</summary>
internal struct ColliderSlotIndex : ISlotIndex<Collider>
{
    public readonly int Get(Collider c) => c.WorldSlot;
    public readonly void Set(Collider c, int slot) => c.WorldSlot = slot;
}

public sealed class CircleCollider : Collider
{
    /// <summary>Radius in local units (scaled by the larger of the object's x and y scale).</summary>
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public override float WorldBoundingRadius => WorldRadius;

    internal override void GetShape(out ColliderShape shape)
    {
        var r = WorldRadius;
        shape = new ColliderShape { Center = WorldCenter, Bound = r, Radius = r, Layer = GameObject.Layer };
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Size in local units; the box turns with the object.</summary>
    public Vector2 Size = Vector2.One;

    private Vector2 HalfExtents
    {
        get { var s = Transform.LossyScale; return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f; }
    }

    public override float WorldBoundingRadius => HalfExtents.Length();

    internal override void GetShape(out ColliderShape shape)
    {
        var half = HalfExtents;
        var (sin, cos) = MathF.SinCos(-Transform.Rotation * MathF.PI / 180f);
        shape = new ColliderShape
        {
            Center = WorldCenter, Bound = half.Length(), IsBox = true, Half = half, Sin = sin, Cos = cos, Layer = GameObject.Layer,
        };
    }
}

/// <summary>World geometry of a collider at one moment: a circle, or a box turned by (sin, cos).</summary>
internal struct ColliderShape
{
    public Vector2 Center;
    public float Bound;
    public int Layer;
    public bool IsBox;
    public bool Oversized;
    /// <summary>A slot whose collider left; not in the grid.</summary>
    public bool Hole;
    public float Radius;
    public Vector2 Half;
    public float Sin;
    public float Cos;

    private readonly Vector2 ToBoxSpace(Vector2 point)
    {
        var d = point - Center;
        return new Vector2(d.X * Cos - d.Y * Sin, d.X * Sin + d.Y * Cos);
    }

    public readonly bool OverlapsPoint(Vector2 point)
    {
        if (!IsBox) return Vector2.DistanceSquared(point, Center) <= Radius * Radius;
        var p = ToBoxSpace(point);
        return MathF.Abs(p.X) <= Half.X && MathF.Abs(p.Y) <= Half.Y;
    }

    public readonly bool OverlapsCircle(Vector2 center, float radius)
    {
        if (!IsBox)
        {
            var r = Radius + radius;
            return Vector2.DistanceSquared(center, Center) <= r * r;
        }
        var p = ToBoxSpace(center);
        var closest = Vector2.Clamp(p, -Half, Half);
        return Vector2.DistanceSquared(p, closest) <= radius * radius;
    }
}
