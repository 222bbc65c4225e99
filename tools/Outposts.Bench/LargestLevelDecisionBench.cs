using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Bot.V3;

namespace Outposts.Bench;

/// <summary>
/// One bot decision's worker time (listing and scoring its candidates) at every preset, on the stage of the level
/// list with the most buildings, at the moment of its match when a bot has the most candidates: the stage is played by
/// the game's own bots for up to two minutes and looked at every two seconds. The setup also says how often the bound on
/// scored candidates kept the command that scoring them all would have ranked first.
/// </summary>
[MemoryDiagnoser]
public class LargestLevelDecisionBench
{
    [Params("start_bot", "easy", "normal", "hard", "expert")]
    public string Preset = "expert";

    /// <summary>Which moment: the one with the most candidates, or the one with the most groups in flight (each group
    /// meets every enemy group at every step of every scored candidate).</summary>
    [Params("candidates", "groups")]
    public string Moment = "candidates";

    private const float WATCH_SECONDS = 120f;

    private BotCalculationLogicV3 _logic = null!;
    private State _start = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"), typeof(Building).Assembly)
        {
            ParseOnCallingThread = true,
        };
        var (number, level, stage, buildings) = Largest(assets);
        var host = new HeadlessHost(seed: 11);
        host.Prefs.SetInt(GameplayController.CURRENT_STAGE_KEY, stage);
        var game = GameInstaller.Install(host.Scene, assets, new GameOptions { Levels = [level], BotInPlayerSeat = true });
        if (!host.StepUntil(() => game.LevelController.CurrentLevel != null, 600)) throw new InvalidOperationException($"level {number} did not load");
        game.Dispatcher.Raise("Started");
        if (!host.StepUntil(() => game.Gameplay.IsGameStarted, 600)) throw new InvalidOperationException("the match did not start");

        var preset = assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset(Preset)).Value ?? throw new InvalidOperationException($"no preset '{Preset}'");
        var unbounded = new BotPresetV3("all", preset.WaitTimeBetweenDecisions, preset.TraceDuration, preset.StepDuration,
            preset.ForcesBalanceFactor, preset.BuildingsBalanceFactor, preset.FightersInSegment, preset.IsConsiderGroupToGroupIntersection,
            preset.CommandInDecisionOrder, preset.MaxBuildingsMove, preset.TargetReachedTimeBoost, preset.AlivePlayerBuildingsLimit);
        var listed = 0;
        var most = -1;
        var decisions = 0;
        var agreed = 0;
        for (var t = 0f; t < WATCH_SECONDS && game.Gameplay.IsGameStarted; t += 2f)
        {
            host.StepSeconds(2f);
            foreach (var agent in game.Bots!.Bots)
            {
                if (agent is not BotV3 { Logic: { } logic } || agent.Owner == PlayerType.First || logic.Preset == null) continue;
                var own = logic.Preset;
                var start = logic.GenerateStartState();
                // How often the bound keeps the command that scoring them all would rank first.
                logic.SetPreset(unbounded);
                var (all, allScores) = logic.CreateSimulation(start).ScoreAll(start);
                logic.SetPreset(preset);
                var (kept, keptScores) = logic.CreateSimulation(start).ScoreAll(start);
                logic.SetPreset(own);
                decisions++;
                if (all[BotCalculationLogicV3.Rank(allScores)[0]].ToString() == kept[BotCalculationLogicV3.Rank(keptScores)[0]].ToString()) agreed++;
                var measure = Moment == "groups" ? start.Groups.Count * 100_000 + all.Count : all.Count;
                if (measure <= most) continue;
                most = measure;
                listed = all.Count;
                _logic = logic;
                _start = start;
            }
        }
        if (_logic == null) throw new InvalidOperationException("no bot had a candidate");
        _logic.SetPreset(preset);
        var scored = _logic.CreateSimulation(_start).ScoreAll(_start).Commands.Count;
        Console.WriteLine($"// level {number} stage {stage + 1}: {buildings} buildings; {_logic.Owner} holds " +
                          $"{_start.CountBuildings(_logic.Owner)}, {_start.Groups.Count} groups in flight; '{Preset}' lists {listed} " +
                          $"candidates and scores {scored}; " +
                          $"over the match the bound kept the best of all in {agreed} of {decisions} decisions");
    }

    /// <summary>The level and stage of the list with the most buildings (the first of equals).</summary>
    private static (int Number, Level Level, int Stage, int Buildings) Largest(AssetLoader assets)
    {
        var best = (Number: 0, Level: (Level)null!, Stage: 0, Buildings: -1);
        for (var n = 1; ; n++)
        {
            var level = assets.LoadConfig<Level>(ContentKeys.LevelAsset(n));
            if (!level.Ok || level.Value!.LevelObjectReference == null) break;
            var tree = assets.LoadObject(level.Value.LevelObjectReference).Value ?? throw new InvalidOperationException($"level {n} does not load");
            var stages = tree.GetComponentsInChildren<Stage>(includeInactive: true);
            for (var s = 0; s < stages.Count; s++)
            {
                var count = stages[s].GameObject.GetComponentsInChildren<Building>(includeInactive: true).Count;
                if (count > best.Buildings) best = (n, level.Value, s, count);
            }
        }
        return best;
    }

    [Benchmark]
    public int Worker() => _logic.CreateSimulation(_start).ScoreAll(_start).Commands.Count;

    private readonly CandidateList _candidates = new();
    private readonly CommandBound _bound = new();

    /// <summary>The part of <see cref="Worker"/> that does not simulate: listing the candidates and keeping the best estimated.</summary>
    [Benchmark]
    public int ListAndBound()
    {
        var preset = _logic.Preset!;
        _candidates.Generate(_start, _logic.Owner, preset);
        _bound.Keep(_candidates, _start, _logic.Owner, preset, _logic, _start.CaptureInfo);
        return _candidates.Count;
    }
}
