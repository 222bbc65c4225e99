using BenchmarkDotNet.Attributes;
using Outposts.Desktop;
using Outposts.Engine;

namespace Outposts.Bench.Drawing;

/// <summary>
/// Bringing the draw order of 50,000 sprites up to date for a frame, headless: the list the immediate path
/// rebuilds and sorts every frame, against the buckets the batched path keeps (a refresh that finds nothing
/// moved, and one where a hundred sprites changed their picture).
/// </summary>
[MemoryDiagnoser]
public class DrawOrderBench
{
    [Params(50_000)]
    public int Sprites;

    private static readonly string[] Ids = ["fighter.dot", "fighter.triangle", "fighter.diamond", "fighter.star", "disc", "ring", "building.castle", "arrow"];
    private readonly Dictionary<string, uint> _textures = new(StringComparer.Ordinal);
    private HeadlessHost _host = null!;
    private DrawList _list = null!;
    private DrawBuckets _buckets = null!;
    private SpriteRenderer[] _renderers = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Ids.Length; i++) _textures[Ids[i]] = (uint)(i + 3);
        _host = new HeadlessHost();
        _buckets = new DrawBuckets(r => r is SpriteRenderer s && _textures.TryGetValue(s.Sprite, out var t) ? t : 0);
        _host.Scene.Renderers.Observer = _buckets;
        _list = new DrawList();
        _renderers = new SpriteRenderer[Sprites];
        var rng = new Random(3);
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject("s");
            var s = go.AddComponent<SpriteRenderer>();
            // Mostly fighters at one order, as in a match; a few buildings and rings at others.
            s.Sprite = i % 50 == 0 ? Ids[4 + rng.Next(4)] : Ids[rng.Next(4)];
            s.SortingOrder = i % 50 == 0 ? rng.Next(5) : 20;
            _host.Scene.Attach(go);
            _renderers[i] = s;
        }
        _buckets.Refresh();
    }

    [Benchmark(Baseline = true)]
    public int ListBuiltAndSorted()
    {
        _list.Clear();
        var all = _host.Scene.Renderers.All;
        for (var i = 0; i < all.Count; i++)
        {
            var s = (SpriteRenderer)all[i];
            _list.Add(s, _textures[s.Sprite]);
        }
        _list.Sort();
        return _list.Count;
    }

    [Benchmark]
    public int BucketsRefreshed()
    {
        _buckets.Refresh();
        return _buckets.Count;
    }

    [Benchmark]
    public int BucketsRefreshedAfterAHundredChanges()
    {
        _flip ^= 1;
        for (var i = 0; i < 100; i++) _renderers[i * 97].Sprite = Ids[(i + _flip) % 4];
        _buckets.Refresh();
        return _buckets.Count;
    }
}
