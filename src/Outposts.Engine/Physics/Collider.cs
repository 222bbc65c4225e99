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

    public abstract bool OverlapsPoint(Vector2 point);
    public abstract bool OverlapsCircle(Vector2 center, float radius);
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

    public override bool OverlapsPoint(Vector2 point) => Vector2.DistanceSquared(point, WorldCenter) <= WorldRadius * WorldRadius;

    public override bool OverlapsCircle(Vector2 center, float radius)
    {
        var r = WorldRadius + radius;
        return Vector2.DistanceSquared(center, WorldCenter) <= r * r;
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

    private Vector2 ToBoxSpace(Vector2 point)
    {
        var d = point - WorldCenter;
        var r = -Transform.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    public override bool OverlapsPoint(Vector2 point)
    {
        var p = ToBoxSpace(point);
        var h = HalfExtents;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }

    public override bool OverlapsCircle(Vector2 center, float radius)
    {
        var p = ToBoxSpace(center);
        var h = HalfExtents;
        var closest = Vector2.Clamp(p, -h, h);
        return Vector2.DistanceSquared(p, closest) <= radius * radius;
    }
}
