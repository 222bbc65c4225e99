using Outposts.Engine;
using Outposts.Game.Tests.Match;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Replay;

/// <summary>A composed game on a headless host whose match runs with bots on both sides, from its start.</summary>
internal sealed class BotMatch : IDisposable
{
    public HeadlessHost Host { get; }
    public GameContext Game { get; }

    /// <summary>Level <paramref name="levelKey"/>, stage <paramref name="stage"/>, up to its first running tick.</summary>
    public BotMatch(int seed, string levelKey = "levels/list/level12", int stage = 0, BotWorkers? workers = null, Action<HeadlessHost>? before = null)
    {
        Host = new HeadlessHost(seed);
        Host.Prefs.SetInt(GameplayController.CURRENT_STAGE_KEY, stage);
        before?.Invoke(Host);
        var level = MatchServices.Assets.LoadConfig<Level>(levelKey).Value!;
        Game = GameInstaller.Install(Host.Scene, MatchServices.Assets, new GameOptions { Levels = [level], BotInPlayerSeat = true, BotWorkers = workers });
        Assert.True(Host.StepUntil(() => Game.LevelController.CurrentLevel != null, 600), "no level");
        Game.Dispatcher.Raise("Started");
        Assert.True(Host.StepUntil(() => Game.Gameplay.IsGameStarted, 120), "no start");
    }

    /// <summary>Steps until the match ends or <paramref name="ticks"/> ticks of it have run; its replay.</summary>
    public Game.Replay Record(int ticks)
    {
        var start = Host.Scene.Time.Ticks;
        while (Host.Scene.Time.Ticks - start < ticks && Game.Recorder!.Current != null) Host.Step();
        Game.Recorder!.Finish("Unfinished");
        return Game.Recorder.Last!;
    }

    public void Dispose()
    {
        foreach (var root in Host.Scene.Roots.ToArray()) Host.Scene.Destroy(root);
        Host.Scene.FlushDestroyed();
    }
}
