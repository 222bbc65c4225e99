using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Bot.V3;

namespace Outposts.Bench;

/// <summary>
/// The scoring of one bot decision on a stage of four own buildings and eight others (three of the player, four
/// neutral, one of another bot) with sends in flight: 141 candidates listed and traced, what runs on the worker.
/// </summary>
[MemoryDiagnoser]
public class BotDecisionBench
{
    [Params("default", "expert")]
    public string Preset = "default";

    private State _start = null!;
    private BotSimulation _simulation = null!;
    private readonly CandidateList _candidates = new();
    private float[] _scores = [];

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"), typeof(Building).Assembly);
        var template = assets.LoadObject(ContentKeys.BUILDING).Value ?? throw new InvalidOperationException("no building template");
        var host = new HeadlessHost(seed: 3);
        var scene = host.Scene;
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
        host.Step();
        // Sends in flight, so the model carries groups as in a running match.
        buildings[4].SendTo(buildings[9]);
        buildings[5].SendTo(buildings[1]);
        buildings[11].SendTo(buildings[10]);
        host.Step(40);

        var go = new GameObject("Bot");
        go.AddComponent<BotCalculationLogicV3>();
        scene.Attach(go);
        var logic = go.GetComponent<BotCalculationLogicV3>()!;
        var preset = Preset == "default" ? new BotPresetV3("default") : assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset("expert")).Value!;
        logic.SetPreset(preset);
        logic.Initialize(PlayerType.Second, buildings);
        _start = logic.GenerateStartState();
        _simulation = logic.CreateSimulation(_start);
        _simulation.ScoreAll(_start, _candidates, ref _scores);
        if (_candidates.Count != 141) throw new InvalidOperationException($"expected 141 candidates, got {_candidates.Count}");
    }

    [Benchmark]
    public int Worker()
    {
        _simulation.ScoreAll(_start, _candidates, ref _scores);
        return _candidates.Count;
    }
}

/// <summary>
/// One whole decision of a bot in a running match on the largest stage of the content (level 30, stage 3: 28
/// buildings, seven opponents and a bot in the player's seat), 25 s in, with sends in flight: the start state
/// read on the main thread, the candidates listed and scored on a worker, the result taken up, ranked, drawn and
/// turned into live buildings. The bot is the one with the most candidates at that moment.
/// </summary>
[MemoryDiagnoser]
public class LevelDecisionBench
{
    [Params("normal", "expert")]
    public string Preset = "normal";

    private BotCalculationLogicV3 _logic = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"),
            typeof(Building).Assembly)
        { ParseOnCallingThread = true };
        var host = new HeadlessHost(seed: 30);
        host.Prefs.SetInt(GameplayController.CURRENT_STAGE_KEY, 2);
        var level = assets.LoadConfig<Level>(ContentKeys.LevelAsset(30)).Value!;
        var game = GameInstaller.Install(host.Scene, assets, new GameOptions { Levels = [level], BotInPlayerSeat = true });
        if (!host.StepUntil(() => game.LevelController.CurrentLevel != null, 600)) throw new InvalidOperationException("no level");
        game.Dispatcher.Raise("Started");
        if (!host.StepUntil(() => game.Gameplay.IsGameStarted, 600)) throw new InvalidOperationException("no start");
        host.StepSeconds(25f);

        var preset = assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset(Preset)).Value!;
        var most = -1;
        foreach (var agent in game.Bots!.Bots)
        {
            agent.Stop();
            if (agent is not BotV3 { Logic: { } logic }) continue;
            logic.TakeUpNow();
            logic.SetPreset(preset);
            var start = logic.GenerateStartState();
            var candidates = logic.CreateSimulation(start).ScoreAll(start).Commands.Count;
            if (candidates > most) (most, _logic) = (candidates, logic);
        }
        var groups = 0;
        for (var i = 0; i < FighterGroupRegistry.MAX_GROUPS; i++) if (FighterGroupRegistry.Of(host.Scene).GetGroup(i) != null) groups++;
        Console.WriteLine($"// {_logic.Owner}: {most} candidates on {_logic.Buildings.Length} buildings, {groups} groups in flight");
    }

    [Benchmark]
    public BotV3.DecisionType Decision()
    {
        var decision = _logic.Calculate();
        _logic.TakeUpNow();
        return decision.Result.Type;
    }
}
