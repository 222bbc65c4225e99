/*
 * Moves points towards random targets by a small fixed distance, once through the engine's
 * BatchJobs and once through Parallel.For as the baseline. Both run the same Step over the same
 * arrays in blocks of 512, and positions are not reset between calls, so each call continues from
 * where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;

namespace Outposts.Bench;

/// <summary>The fighter movement batch: 50,000 positions stepped in parallel and waited for.</summary>
[MemoryDiagnoser]
public class BatchJobBenchmarks
{
    private const int Count = 50_000;
    private readonly Vector2[] _positions = new Vector2[Count];
    private readonly Vector2[] _targets = new Vector2[Count];

    private struct Step : IBatchJob
    {
        public Vector2[] Positions;
        public Vector2[] Targets;
        public float Distance;

        public void Execute(int i)
        {
            var d = Targets[i] - Positions[i];
            var length = d.Length();
            // Within one step of the target the point lands on it exactly, which prevents
            // overshooting and also avoids dividing by a zero length. Otherwise, at length 5 and
            // Distance 0.01, it covers 0.002 of the way.
            Positions[i] = length <= Distance ? Targets[i] : Positions[i] + d * (Distance / length);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        for (var i = 0; i < Count; i++) _targets[i] = new Vector2(random.NextSingle() * 100, random.NextSingle() * 100);
    }

    [Benchmark]
    public void BatchJob() => BatchJobs.Run(new Step { Positions = _positions, Targets = _targets, Distance = 0.01f }, Count, 512);

    [Benchmark(Baseline = true)]
    public void ParallelFor()
    {
        var positions = _positions;
        var targets = _targets;
        Parallel.For(0, Count / 512, b =>
        {
            var job = new Step { Positions = positions, Targets = targets, Distance = 0.01f };
            var end = Math.Min(Count, (b + 1) * 512);
            for (var i = b * 512; i < end; i++) job.Execute(i);
        });
    }
}
