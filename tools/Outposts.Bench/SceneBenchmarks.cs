using BenchmarkDotNet.Attributes;
using Outposts.Engine;

namespace Outposts.Bench;

/// <summary>One frame of a scene of 10,000 components whose Update does nothing: the loop itself must not allocate.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Idle : Component
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 10_000; i++) _host.Scene.CreateObject("o").AddComponent<Idle>();
        _host.Step(2);
    }

    [Benchmark]
    public void Frame() => _host.Scene.Tick(GameTime.TickSeconds);
}
