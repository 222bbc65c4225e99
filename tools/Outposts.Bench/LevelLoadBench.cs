using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Bench;

/// <summary>
/// The cost of showing a level: reading and building the largest level's tree from its files, and the fresh
/// instance made from the loaded template at every reload (copy, injection, owners, spawn markers, lanes).
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    [Params("levels/objects/Level01", "levels/objects/Level30")]
    public string Key = "";

    private AssetLoader _assets = null!;
    private GameObject _template = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"), typeof(LevelInfo).Assembly);
        _template = _assets.LoadObject(Key).Value ?? throw new InvalidOperationException($"{Key} does not load");
        _host = new HeadlessHost();
        MatchStandIn.Add(_host.Scene);
    }

    [Benchmark]
    public GameObject ReadAndBuild()
    {
        _assets.ClearCache();
        return _assets.LoadObject(Key).Value!;
    }

    /// <summary>A reload frame: the fresh instance is set up, runs its first frame and is taken down again.</summary>
    [Benchmark]
    public LevelInfo InstantiateAndSetUp()
    {
        var instance = _host.Scene.Instantiate(_template);
        var level = instance.GetComponent<LevelInfo>()!;
        level.Init(0);
        _host.Scene.Destroy(instance);
        _host.Step();
        return level;
    }
}
