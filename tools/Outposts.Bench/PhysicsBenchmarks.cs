/*
 * Measures circle overlap queries in two workloads: many queries over still colliders, and whole
 * frames in which the colliders move first. Each class builds its scene once in Setup, from fixed
 * random seeds so that runs share a layout, then switches physics to manual syncing. From there
 * on, moved transforms must be pushed with SyncTransforms before a query. Points, velocities and
 * result buffers are allocated up front and reused, which keeps them out of the measured memory.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;

namespace Outposts.Bench;

/// <summary>
/// One circle query among n colliders spread at a constant density (one per square unit, as fighters on a
/// map that grows with them): the grid must make the cost independent of n.
/// </summary>
[MemoryDiagnoser]
public class OverlapQueryBenchmarks
{
    private const int Queries = 1024;
    private HeadlessHost _host = null!;
    private readonly Vector2[] _points = new Vector2[Queries];
    private readonly Collider[] _buffer = new Collider[16];

    [Params(1_000, 10_000, 100_000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new Random(1);
        // The area equals the collider count: 10,000 colliders give a side of 100.
        var side = MathF.Sqrt(Colliders);
        for (var i = 0; i < Colliders; i++)
        {
            var go = _host.Scene.CreateObject("c");
            go.Transform.Position2D = new Vector2(random.NextSingle() * side, random.NextSingle() * side);
            go.AddComponent<CircleCollider>().Radius = 0.25f;
        }
        for (var i = 0; i < Queries; i++) _points[i] = new Vector2(random.NextSingle() * side, random.NextSingle() * side);
        // Synced once, after the last collider is placed; nothing moves later, so the queries pay
        // for no syncing.
        _host.Scene.Physics.SyncMode = PhysicsSyncMode.Manual;
        _host.Scene.Physics.SyncTransforms();
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int CircleQuery()
    {
        var physics = _host.Scene.Physics;
        var found = 0;
        for (var i = 0; i < Queries; i++) found += physics.OverlapCircleNonAlloc(_points[i], 0.5f, _buffer);
        return found;
    }
}

/// <summary>A frame of 50,000 fighters: all move, the grid is rebuilt, each does one contact query.</summary>
[MemoryDiagnoser]
public class MovingCollidersBenchmarks
{
    private const int Count = 50_000;
    private HeadlessHost _host = null!;
    private readonly Transform[] _transforms = new Transform[Count];
    private readonly Vector2[] _velocity = new Vector2[Count];
    private readonly Collider[] _buffer = new Collider[8];
    private float _side;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new Random(2);
        // About 156.5 units, which makes roughly two fighters per square unit.
        _side = MathF.Sqrt(Count) * 0.7f;
        for (var i = 0; i < Count; i++)
        {
            var go = _host.Scene.CreateObject("f");
            go.Layer = 8 + i % 2;
            go.Transform.Position2D = new Vector2(random.NextSingle() * _side, random.NextSingle() * _side);
            go.AddComponent<CircleCollider>().Radius = 0.15f;
            _transforms[i] = go.Transform;
            _velocity[i] = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.05f;
        }
        _host.Scene.Physics.SyncMode = PhysicsSyncMode.Manual;
        _host.Scene.Physics.SyncTransforms();
    }

    [Benchmark]
    public int Frame()
    {
        for (var i = 0; i < Count; i++)
        {
            var p = _transforms[i].Position2D + _velocity[i];
            // The position is stored unclamped, so a fighter can pass the edge by up to 0.025; the
            // reversed velocity brings it back next frame.
            if (p.X < 0 || p.X > _side) _velocity[i].X = -_velocity[i].X;
            if (p.Y < 0 || p.Y > _side) _velocity[i].Y = -_velocity[i].Y;
            _transforms[i].Position2D = p;
        }
        var physics = _host.Scene.Physics;
        // Has to follow the moves, as syncing is manual and the queries below need this frame's
        // positions.
        physics.SyncTransforms();
        var hits = 0;
        for (var i = 0; i < Count; i++)
        {
            // Layers alternate between 8 and 9 by index: an even fighter sits on 8 and gets mask 1
            // << 9, an odd one the reverse, so neither finds itself or its own side.
            var enemies = 1 << (8 + (1 - i % 2));
            hits += physics.OverlapCircleNonAlloc(_transforms[i].Position2D, 0.15f, _buffer, enemies);
        }
        return hits;
    }
}
