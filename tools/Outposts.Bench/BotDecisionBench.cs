using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Bot.V3;

namespace Outposts.Bench;

/// <summary>
/// One bot decision on a stage of four own buildings and eight others (three of the player, four neutral, one of
/// another bot) with sends in flight: 141 candidates. <see cref="Worker"/> is what runs on the worker thread
/// (listing and scoring); <see cref="MainThread"/> the share of the main thread (start state, ranking, conversion).
/// </summary>
[MemoryDiagnoser]
public class BotDecisionBench
{
    [Params("default", "expert")]
    public string Preset = "default";

    private HeadlessHost _host = null!;
    private BotCalculationLogicV3 _logic = null!;
    private State _start = null!;
    private List<Command> _commands = null!;
    private float[] _scores = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"), typeof(Building).Assembly);
        var template = assets.LoadObject(ContentKeys.BUILDING).Value ?? throw new InvalidOperationException("no building template");
        _host = new HeadlessHost(seed: 3);
        var scene = _host.Scene;
        var level = scene.CreateObject("Level").Transform;

        (PlayerType Owner, float X, float Y)[] spots =
        [
            (PlayerType.Second, -4, 6), (PlayerType.Second, 0, 7), (PlayerType.Second, 4, 6), (PlayerType.Second, 0, 3),
            (PlayerType.First, -4, -6), (PlayerType.First, 0, -7), (PlayerType.First, 4, -6),
            (PlayerType.Neutral, -5, 0), (PlayerType.Neutral, 5, 0), (PlayerType.Neutral, -2, -1), (PlayerType.Neutral, 2, 1),
            (PlayerType.Third, 0, -2),
        ];
        var buildings = new Building[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            var copy = TemplateCopier.Copy(template);
            copy.Name = $"B{i}";
            copy.Transform.LocalPosition = new Vector3(spots[i].X, spots[i].Y, 0);
            copy.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            scene.Attach(copy, level);
            buildings[i] = copy.GetComponent<Building>()!;
        }
        foreach (var b in buildings)
        {
            b.PathHolder!.ClearAllCache();
            b.PathHolder.GeneratePathCache(buildings);
        }
        for (var i = 0; i < spots.Length; i++) buildings[i].SetStartOwner(spots[i].Owner);
        _host.Step();
        // Sends in flight, so the model carries groups as in a running match.
        buildings[4].SendTo(buildings[9]);
        buildings[5].SendTo(buildings[1]);
        buildings[11].SendTo(buildings[10]);
        _host.Step(40);

        var go = new GameObject("Bot");
        go.AddComponent<BotCalculationLogicV3>();
        scene.Attach(go);
        _logic = go.GetComponent<BotCalculationLogicV3>()!;
        var preset = Preset == "default" ? new BotPresetV3("default") : assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset("expert")).Value!;
        _logic.SetPreset(preset);
        _logic.Initialize(PlayerType.Second, buildings);
        _start = _logic.GenerateStartState();
        (_commands, _scores) = _logic.CreateSimulation(_start).ScoreAll(_start);
        if (_commands.Count != 141) throw new InvalidOperationException($"expected 141 candidates, got {_commands.Count}");
    }

    [Benchmark]
    public int Worker() => _logic.CreateSimulation(_start).ScoreAll(_start).Commands.Count;

    [Benchmark]
    public BotV3.DecisionType MainThread()
    {
        _logic.GenerateStartState();
        return _logic.Choose(_commands, _scores).Type;
    }
}
