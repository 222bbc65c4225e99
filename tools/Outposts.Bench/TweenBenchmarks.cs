using BenchmarkDotNet.Attributes;
using Outposts.Engine;

namespace Outposts.Bench;

/// <summary>The tween facility under the load of a full battlefield.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private HeadlessHost _small = null!;
    private Transform[] _transforms = null!;
    private Transform _one = null!;
    private LineRenderer _line = null!;
    private int _kills;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _transforms = new Transform[10_000];
        for (var i = 0; i < _transforms.Length; i++)
        {
            var t = _host.Scene.CreateObject("o" + i).Transform;
            _transforms[i] = t;
            // Endless loops so the set stays running however many frames are measured.
            if ((i & 1) == 0) t.TweenLocalMove(new System.Numerics.Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            else t.TweenScale(2f, 0.7f).SetEase(Ease.OutBack).SetLoops(-1);
        }
        _host.Step(2);

        // A scene of its own, so creating does not also step the 10,000.
        _small = new HeadlessHost();
        _one = _small.Scene.CreateObject("one").Transform;
        for (var i = 0; i < 64; i++) _one.TweenLocalMoveX(1f, 1f).Kill();
        _line = _small.Scene.CreateObject("ray").AddComponent<LineRenderer>();
        _line.SetPositions([System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero]);
        for (var i = 0; i < 8; i++) CreateShotSequenceFromWarmPool();
        _small.Scene.Tweens.Step();
    }

    /// <summary>One whole frame of a scene whose only work is 10,000 running tweens.</summary>
    [Benchmark]
    public void Step10000RunningTweens() => _host.Scene.Tick();

    /// <summary>A tween created from a warm pool, then killed and returned.</summary>
    [Benchmark]
    public void CreateFromWarmPool()
    {
        var t = _one.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.InOutSine).SetId(_one);
        t.Kill();
        _small.Scene.Tweens.Step();
    }

    /// <summary>A tower's whole shot timeline (aim, ray, recoil, kill, fade) built and cut off, from a warm pool.</summary>
    [Benchmark]
    public void CreateShotSequenceFromWarmPool()
    {
        var tweens = _small.Scene.Tweens;
        tweens.KillById(_one);
        tweens.Sequence().SetId(_one)
            .Append(_one.TweenLocalRotate(new System.Numerics.Vector3(0, 0, 45), 0.1f))
            .Append(_line.TweenPoint(1, new System.Numerics.Vector3(2, 2, 0), 0.05f))
            .Join(_line.TweenWidthMultiplier(2f, 0.05f))
            .Join(_one.TweenLocalMoveX(-0.05f, 0.05f))
            .AppendCallback(this, static b => ((TweenBenchmarks)b!)._kills++)
            .Append(_one.TweenLocalMoveX(0, 0.05f))
            .Append(_line.TweenWidthMultiplier(0, 0.1f));
        tweens.Step();
    }
}
