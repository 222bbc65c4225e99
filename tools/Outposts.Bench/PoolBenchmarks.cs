/*
 * Measures spawning a batch of objects from a pool and returning them, with a scene tick after
 * each half. Setup builds a template with an empty updating component, a collider and a sprite,
 * then prewarms the pool with as many instances as a batch needs. Results are given per object,
 * not per batch.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;

namespace Outposts.Bench;

/// <summary>A frame that spawns 256 fighters from a warm pool and one that returns them: no allocation.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Batch = 256;
    private HeadlessHost _host = null!;
    private ObjectPool _pool = null!;
    private GameObject _template = null!;
    private Transform _level = null!;
    private readonly GameObject[] _spawned = new GameObject[Batch];

    private sealed class Mover : Component
    {
        public float Speed = 1;
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _pool = new ObjectPool(_host.Scene);
        _template = new GameObject("fighter");
        _template.AddComponent<Mover>();
        _template.AddComponent<CircleCollider>().Radius = 0.2f;
        _template.AddComponent<SpriteRenderer>();
        _level = _host.Scene.CreateObject("level").Transform;
        _pool.Prewarm(_template, Batch);
        // Runs the measured path once, so first-use work in the pool and scene is done before
        // measuring starts.
        SpawnAndReturn();
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void SpawnAndReturn()
    {
        for (var i = 0; i < Batch; i++) _spawned[i] = _pool.Spawn(_template, new Vector3(i, 0, 0), 0, _level);
        _host.Scene.Tick();
        for (var i = 0; i < Batch; i++) _pool.Return(_spawned[i]);
        _host.Scene.Tick();
    }
}
