/*
 * Installs the game straight into one headless scene, without the launch screen, and checks what
 * the installer wired together. The constructor installs and starts recording the "Loaded" event;
 * each test then steps the host until a current level exists before reading it. The match is
 * driven purely by named dispatcher events, in the order FindOpponent, Started, Break.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Composition;

public sealed class GameInstallerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 7);
    private readonly GameContext _game;
    private readonly List<string> _events = [];

    public GameInstallerTests()
    {
        _game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions());
        // Attached after the install, so it records what is raised from here on; the list must
        // hold a single entry once the level is there.
        _game.Dispatcher.AddHandler("Loaded", () => _events.Add("Loaded"));
    }

    public void Dispose()
    {
        // The level list survives loads; a test's scene goes whole.
        foreach (var root in _host.Scene.Roots.ToArray()) _host.Scene.Destroy(root);
        _host.Scene.FlushDestroyed();
    }

    [Fact]
    public void The_composed_scene_loads_the_first_level_and_plays_a_match_from_the_named_events()
    {
        using var log = Log.Capture();
        // Arguments are evaluated from left to right, so the message is put together after the
        // wait and holds what was logged during it.
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600), "no level instance: " + string.Join("\n", log.Texts));
        var level = _game.LevelController.CurrentLevel!;
        Assert.Equal(0, _game.LevelSystem.RawLevelNum);
        Assert.NotNull(_game.Currencies.GetCurrency("Soft"));
        Assert.Contains(level.Buildings, b => b.Owner == PlayerType.First);
        Assert.Contains(level.Buildings, b => b.Owner == PlayerType.Second);

        _game.Dispatcher.Raise("FindOpponent");
        Assert.Equal(["Loaded"], _events);

        _game.Dispatcher.Raise("Started");
        // Started does not begin the match within the call; it takes effect in the frames stepped
        // next.
        Assert.False(_game.Gameplay.IsGameStarted);
        Assert.True(_host.StepUntil(() => _game.Gameplay.IsGameStarted, 60));
        Assert.Equal(2, _host.Prefs.GetInt("absolute-try-num"));

        _game.Dispatcher.Raise("Break");
        Assert.False(_game.Gameplay.IsGameStarted);
        // Break has to bring a new level instance, so the one held from before is compared by
        // reference.
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != level, 600), "break did not reload");
    }

    [Fact]
    public void Every_owner_of_the_first_level_wears_a_colour()
    {
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600));
        Assert.NotNull(_game.SkinManager.GetSkinByPlayer(PlayerType.First).Color);
        Assert.NotNull(_game.SkinManager.GetSkinByPlayer(PlayerType.Second).Color);
    }

    [Fact]
    public void The_reward_box_is_composed_with_its_rule_and_takes_the_stage_count_of_each_level()
    {
        Assert.NotNull(_game.Fillbox.RewardRule);
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600));

        Assert.Equal(_game.LevelController.CurrentLevel!.Stages.Length, _game.Fillbox.FillTimesToComplete);
        Assert.NotEqual(5, _game.Fillbox.FillTimesToComplete); // the box's own default: the level did set it
    }
}
