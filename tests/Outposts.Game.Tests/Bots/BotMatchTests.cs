/*
 * Plays the composed game without a display: each test installs the scene from the repository's
 * content, raises dispatcher events such as "Started" and "Break", and steps the host until
 * something observable happens. The results are read from the agents, the gameplay events and the
 * stored match counters. Preferences that steer a match must be set before the install. The test
 * framework builds a new instance for each test, so each has its own host with seed 11, and
 * Dispose takes the scene down afterwards.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;
using Tamsel.Bot;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

/// <summary>The opponents in the composed game scene, on the repository's content.</summary>
public sealed class BotMatchTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 11);
    private GameContext? _game;

    public void Dispose()
    {
        // The loop walks a copy of the roots, so it does not depend on when Destroy alters the
        // collection. The flush comes last, once every root has been marked.
        foreach (var root in _host.Scene.Roots.ToArray()) _host.Scene.Destroy(root);
        _host.Scene.FlushDestroyed();
    }

    private void Step() => _host.Step();

    [Fact]
    public void The_content_holds_one_agent_per_bot_owner_and_a_table_whose_top_is_quick_far_sighted_and_narrow()
    {
        // Capturing starts before the install, so that messages from loading the content are
        // caught for the last check.
        using var log = Log.Capture();
        _game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions());
        var bots = _game.Bots!;
        // Seven agents with the owner values 2 to 8, in that order; value 1 is the player's.
        Assert.Equal(Enumerable.Range(2, 7).Select(i => (PlayerType)i), bots.Bots.Select(b => b.Owner));
        Assert.All(bots.Bots, b => Assert.NotNull(((BotV3)b).Logic));

        var top = MatchServices.Assets.LoadConfig<BotPresetV3>("bots/presets/expert").Value!;
        var start = MatchServices.Assets.LoadConfig<BotPresetV3>("bots/presets/start_bot").Value!;
        Assert.True(top.WaitTimeBetweenDecisions < start.WaitTimeBetweenDecisions);
        Assert.True(top.TraceDuration > start.TraceDuration);
        Assert.True(top.IsConsiderGroupToGroupIntersection);
        Assert.Equal(1, top.CommandInDecisionOrder.Y - top.CommandInDecisionOrder.X);
        Assert.True(start.CommandInDecisionOrder.Y - start.CommandInDecisionOrder.X > 1);
        Assert.True(top.MaxBuildingsMove > start.MaxBuildingsMove);
        Assert.DoesNotContain(log.Texts, t => t.Contains("[AssetLoader]") || t.Contains("[GameInstaller]"));
    }

    [Fact]
    public void A_bot_beats_a_player_who_never_sends_and_the_loss_is_counted()
    {
        _game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions());
        var stops = new List<GameplayController.StopType>();
        _game.Gameplay.GameStopped += stops.Add;
        // The level appears only after some frames, so the test steps until it is there, giving up
        // after 600.
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600), "no level");

        _game.Dispatcher.Raise("Started");
        var agent = (BotV3)_game.Bots!.Bots[0];
        var sends = 0;
        // Counts only the decisions to send, to show that the win comes from attacks and not from
        // waiting.
        agent.DecisionMade += (_, d) => { if (d.Type == BotV3.DecisionType.Move) sends++; };
        var frames = 0;
        // The limit of 36,000 frames, ten minutes at 60 a second, ends the loop if no side ever
        // wins; the check on stops then fails.
        while (stops.Count == 0 && frames < 60 * 60 * 10) { Step(); frames++; }

        // Comparing the whole list also proves that the match stopped exactly once.
        Assert.Equal([GameplayController.StopType.Lose], stops);
        Assert.Equal("start_bot", agent.PresetName); // the first stage of a level
        Assert.True(sends > 0);
        Assert.False(agent.IsRunning);
        Assert.Equal(1, _host.Prefs.GetInt("fights_passed"));
        Assert.Equal(1, _host.Prefs.GetInt("loses"));
        Assert.DoesNotContain(_game.LevelController.CurrentLevel!.Buildings, b => b.Owner == PlayerType.First);
    }

    [Fact]
    public void After_the_first_stage_all_agents_share_one_preset_from_the_table_and_a_break_counts_as_a_loss()
    {
        // Stages count from 0, so this is the second stage, where the table and no longer the
        // start preset decides. It is stored before the install so that the game starts from it.
        _host.Prefs.SetInt("current_stage", 1);
        var level = MatchServices.Assets.LoadConfig<Level>("levels/list/level03").Value!;
        _game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions { Levels = [level] });
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600), "no level");
        // Guards the premise: with a single stage in the level, the stored stage 1 would not
        // exist.
        Assert.True(_game.LevelController.CurrentLevel!.Stages.Length > 1);

        _game.Dispatcher.Raise("Started");
        Assert.True(_host.StepUntil(() => _game.Gameplay.IsGameStarted, 120));
        var agents = _game.Bots!.Bots.Cast<BotV3>().ToArray();
        var preset = agents[0].Preset;
        Assert.Contains(preset!.Name, new[] { "easy", "normal" }); // level 0 of the table
        // Same instance, not merely equal values: one draw serves all the agents of a match.
        Assert.All(agents, a => Assert.Same(preset, a.Preset));
        Assert.All(agents, a => Assert.True(a.IsRunning));

        _game.Dispatcher.Raise("Break");
        Assert.All(agents, a => Assert.False(a.IsRunning));
        Assert.Equal(1, _host.Prefs.GetInt("loses"));
        Assert.Equal(1, _host.Prefs.GetInt("fights_passed"));
        Assert.Equal(0, _host.Prefs.GetInt("wins"));
    }
}
