using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Bench;

/// <summary>The state digest of a stage of 40 buildings with fighters in flight, as taken every tick of a match.</summary>
[MemoryDiagnoser]
public class StateHashBench
{
    [Params(1_000, 10_000)]
    public int Fighters;

    private HeadlessHost _host = null!;
    private FighterFrameBench.Stage _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        _stage = new FighterFrameBench.Stage(_host.Scene, Fighters);
        _host.Step(240);
        if (_stage.InFlight < Fighters * 9 / 10) throw new InvalidOperationException($"only {_stage.InFlight} fighters in flight");
    }

    [Benchmark]
    public ulong Digest() => StateHash.Compute(_stage.Buildings, _stage.Movement, FighterGroupRegistry.Of(_host.Scene), _host.Random);
}

/// <summary>
/// Playing back a recorded five-minute match (bots on both sides of level 28, the first seed whose match lasts
/// five minutes, cut there) headless without drawing, digests checked: set-up, every tick and every check.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ReplayPlaybackBench
{
    private const int MATCH_TICKS = 5 * 60 * 60;
    private AssetLoader _assets = null!;
    private Replay _replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        _assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"), typeof(Replay).Assembly)
        {
            ParseOnCallingThread = true,
        };
        var level = _assets.LoadConfig<Level>(ContentKeys.LevelAsset(28)).Value ?? throw new InvalidOperationException("no level 28");
        // The player's side keeps pace with the opponents' upgrades, as the runner plays it.
        var even = (int)MathF.Ceiling(_assets.LoadConfig<MetaConfig>(ContentKeys.BALANCE).Value!.BotUpgrade * 50);
        Replay? recorded = null;
        for (var seed = 1; seed <= 20 && recorded == null; seed++)
        {
            var host = new HeadlessHost(seed);
            host.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, 50);
            host.Prefs.SetInt(MetaController.START_POPULATION_KEY, even);
            host.Prefs.SetInt(MetaController.SPAWN_LEVEL_KEY, even);
            var game = GameInstaller.Install(host.Scene, _assets, new GameOptions { Levels = [level], BotInPlayerSeat = true });
            if (!host.StepUntil(() => game.LevelController.CurrentLevel != null, 600)) throw new InvalidOperationException("no level");
            game.Dispatcher.Raise("Started");
            if (!host.StepUntil(() => game.Gameplay.IsGameStarted, 120)) throw new InvalidOperationException("no start");
            for (var i = 0; i < MATCH_TICKS && game.Recorder!.Current != null; i++) host.Step();
            if (game.Recorder!.Current == null) continue; // ended early: the next seed
            game.Recorder.Finish("Unfinished");
            recorded = game.Recorder.Last;
        }
        if (recorded == null) throw new InvalidOperationException("no match of the first 20 seeds lasts five minutes");
        _replay = Replay.Parse(recorded.ToJson(), "bench", _assets, out var error) ?? throw new InvalidOperationException(error);
    }

    [Benchmark]
    public long PlayBack()
    {
        var player = ReplayPlayback.PlayToEnd(new HeadlessHost(seed: 0), _assets, _replay);
        if (player.State != ReplayPlayer.PlaybackState.Ended) throw new InvalidOperationException(player.Message);
        return player.MatchTick;
    }
}
