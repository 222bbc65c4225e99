/*
 * Runs the installed game in a headless scene and checks what the Developer option adds to it.
 * Start stores a returning player's preferences, installs the game and steps the host until a
 * level is loaded; the tests then look up the tool, the bot debuggers and the grid overlay in the
 * scene. Input goes in as presses and keys or as direct calls on widgets, and the host has to be
 * stepped before slides, level loads and bot calculations show. Dispose clears the scene after
 * each test.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;
using Tamsel.Bot.V3;
using Tamsel.DebugTool;

namespace Outposts.Game.Tests.DebugTool;

/// <summary>The whole game with and without --dev: the tool, its four game buttons, the bot debugger and the grid.</summary>
public sealed class DeveloperGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's scene,
    /// and the seed starts out the same in each.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 3);
    private GameContext? _game;

    public void Dispose()
    {
        // The roots are copied first because destroying one may change the collection the loop
        // would be reading.
        foreach (var root in _host.Scene.Roots.ToArray()) _host.Scene.Destroy(root);
        _host.Scene.FlushDestroyed();
    }

    /// <summary>
    /// The preferences are filled before Install, so they are in place for whatever the game reads
    /// while it is built. A level is not there at once: up to 600 steps are run, and the test fails
    /// with "no level" if none comes. Callers can therefore use CurrentLevel right away.
    /// </summary>
    private GameContext Start(bool developer, bool screens = false)
    {
        MatchServices.ReturningPlayer(_host.Prefs);
        _game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions { Developer = developer, WithScreens = screens });
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600), "no level");
        return _game;
    }

    [Fact]
    public void A_players_game_has_no_tool_no_bot_debugger_and_no_grid()
    {
        Start(developer: false);
        // Inactive objects are searched too, so a tool that was built and merely hidden would fail
        // here.
        Assert.Null(_host.Scene.FindComponent<Tamsel.DebugTool.DebugTool>(includeInactive: true));
        Assert.Empty(_host.Scene.FindComponents<BotV3Debugger>(includeInactive: true));
        Assert.Null(_host.Scene.FindComponent<FieldGridOverlay>(includeInactive: true));
        Assert.Empty(_host.Scene.FindComponents<WipeAllDataAndQuit>(includeInactive: true));
    }

    [Fact]
    public void A_developers_game_shows_the_four_buttons_on_the_top_bar_and_next_level_loads_the_next_level()
    {
        var game = Start(developer: true);
        var tool = _host.Scene.FindComponent<Tamsel.DebugTool.DebugTool>()!;
        var bar = tool.Window!.CurrentMainView!;
        Assert.Equal(Tamsel.DebugTool.Window.ScreenPlacing.Up, tool.Window.CurrentScreenPlacing);
        var buttons = bar.ContentRect!.GameObject.GetComponentsInChildren<ButtonWidget>();
        Assert.Equal(["Next Level", "Prev Level", "Reload", "Win"], buttons.Select(b => b.Description));
        Assert.Equal(7, _host.Scene.FindComponents<BotV3Debugger>(includeInactive: true).Count);

        var level = game.LevelController.CurrentLevel;
        _host.Step(12); // the bar has slid in
        var ui = UISystem.Of(_host.Scene);
        ui.Refresh();
        // Refresh has brought the layout up to date, and the scale turns the canvas position into
        // the screen position the input expects.
        var at = buttons[0].GetComponent<RectTransform>()!.WorldCenter * ui.Scale;
        _host.Input.Press(at);
        _host.Step(2);
        _host.Input.Release(at);
        _host.Step();
        Assert.Equal(1, game.LevelSystem.RawLevelNum);
        // Null is excluded as well: it also differs from the old level, so a moment without a
        // level between the two would end the wait too early.
        Assert.True(_host.StepUntil(() => game.LevelController.CurrentLevel != level && game.LevelController.CurrentLevel != null, 600), "no next level");
        Assert.Equal(1, _host.Prefs.GetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX));

        buttons[1].Click();
        Assert.Equal(0, game.LevelSystem.RawLevelNum);
    }

    [Fact]
    public void The_keyboard_walks_the_games_screens_as_without_the_tool()
    {
        Start(developer: true, screens: true);
        _host.Step(20);
        var tool = _host.Scene.FindComponent<Tamsel.DebugTool.DebugTool>()!;
        var candidates = UISystem.Of(_host.Scene).FocusCandidates;
        Assert.Contains(candidates, c => c.Name == "PlayButton");
        Assert.DoesNotContain(candidates, c => c.Transform.IsChildOf(tool.Transform));
        // Shows that the check above is not empty: the tool does have buttons, and they are kept
        // out of the focus ring.
        Assert.NotEmpty(tool.GetComponentsInChildren<Button>());
    }

    [Fact]
    public void F1_opens_the_full_view_whose_controls_the_keys_work_and_closes_it_again()
    {
        var game = Start(developer: true, screens: true);
        _host.Step(20);
        var tool = _host.Scene.FindComponent<Tamsel.DebugTool.DebugTool>()!;
        var ui = UISystem.Of(_host.Scene);

        _host.PressKey(Key.F1);
        _host.Step(12);
        Assert.Equal(Tamsel.DebugTool.Window.ScreenMode.Full, tool.Window!.CurrentScreenMode);
        // The open view covers the game's screens: the ring walks the tool's controls alone, the widgets among them.
        Assert.NotEmpty(ui.FocusCandidates);
        Assert.All(ui.FocusCandidates, c => Assert.True(c.Transform.IsChildOf(tool.FullView!.Transform), c.Name + " is not the tool's"));
        var next = tool.FullView!.Wrappers.Select(w => w.Widget).OfType<ButtonWidget>().Single(w => w.Description == "Next Level");
        var nextButton = next.GetComponentInChildren<Button>()!;
        Assert.Contains(nextButton, ui.FocusCandidates);

        var level = game.LevelController.CurrentLevel;
        // Tab is pressed at most once per candidate, one full round of the ring, so a button that
        // never gets the focus ends the loop and fails at the next line.
        for (var i = 0; i < ui.FocusCandidates.Count && ui.Focused != nextButton; i++) _host.PressKey(Key.Tab);
        Assert.Same(nextButton, ui.Focused);
        _host.PressKey(Key.Enter);
        Assert.Equal(1, game.LevelSystem.RawLevelNum);
        Assert.True(_host.StepUntil(() => game.LevelController.CurrentLevel != level && game.LevelController.CurrentLevel != null, 600), "no next level");

        // Closed again, the widgets are back on the bar and out of the ring; the game's screens have it again.
        _host.PressKey(Key.F1);
        _host.Step(12);
        Assert.Equal(Tamsel.DebugTool.Window.ScreenMode.Minimal, tool.Window.CurrentScreenMode);
        Assert.True(nextButton.Transform.IsChildOf(tool.Window.CurrentMainView!.Transform));
        Assert.Contains(ui.FocusCandidates, c => c.Name == "PlayButton");
        Assert.DoesNotContain(ui.FocusCandidates, c => c.Transform.IsChildOf(tool.Transform));
    }

    [Fact]
    public void Looking_at_one_bot_lists_its_candidates_and_steps_through_them_on_the_stage()
    {
        var game = Start(developer: true);
        game.LevelSystem.LoadNext(); // the first level teaches; the second is played against a bot
        // While no level is loaded the left side is null, which is not equal to true, so the wait
        // simply goes on.
        Assert.True(_host.StepUntil(() => game.LevelController.CurrentLevel?.Name.Contains("02") == true, 600), "no level 2");
        game.Dispatcher.Raise("Started");
        Assert.True(_host.StepUntil(() => game.Gameplay.IsGameStarted, 120));

        var session = _host.Scene.FindComponent<BotDebugSession>()!;
        var debugger = session.Bots().First(d => d.Logic!.Owner == PlayerType.Second);
        var others = session.Bots().Where(d => d != debugger).Select(d => d.Logic!).ToList();
        // Select switches debugging on for this bot and leaves it off for the others. Candidates
        // come from a calculation of the bot, so their count is awaited before anything is read
        // from the session.
        session.Select(debugger);
        Assert.True(debugger.Logic!.IsDebugEnabled);
        Assert.All(others, l => Assert.False(l.IsDebugEnabled));
        Assert.True(_host.StepUntil(() => session.CandidateCount > 0, 600), "no calculation");
        // The session opens on the candidate the bot chose, which the strip below marks with "
        // ACTIVE".
        Assert.Equal(debugger.ChosenIndex, session.Candidate);

        var tool = _host.Scene.FindComponent<Tamsel.DebugTool.DebugTool>()!;
        var strip = _host.Scene.FindComponent<BotDebugStrip>()!;
        Assert.True(strip.IsShown);
        Assert.EndsWith(" ACTIVE", strip.CandidateText);

        session.SetPaused(true);
        Assert.Equal(0f, _host.Scene.Time.TimeScale);
        var tree = debugger.Container;
        _host.StepSeconds(2f);
        Assert.Same(tree, debugger.Container); // no new calculation while paused

        tool.Window!.SwitchMode(Tamsel.DebugTool.Window.ScreenMode.Full);
        tool.FullView!.SwitchPanel(DebugToolBuilder.BOTS_PANEL);
        _host.Step(12);
        // The strip gives way to the full view although a bot is still selected, and comes back
        // when the view closes.
        Assert.False(strip.IsShown);
        var panel = _host.Scene.FindComponent<BotDebuggerPanel>()!;
        Assert.Equal(session.CandidateCount, panel.Rows.Count);
        var last = panel.Rows.Count - 1;
        panel.Rows[last].Click();
        Assert.Equal((last, 0), (session.Candidate, session.Step));
        var shown = debugger.States[last].Container;
        Assert.True(shown.GameObject.ActiveInHierarchy);
        Assert.All(debugger.States.Where((_, i) => i != last), s => Assert.False(s.Container.GameObject.ActiveSelf));
        Assert.True(shown.GameObject.GetComponentsInChildren<BuildingDebug>().Count > 0, "the first step's labels show");

        var slider = _host.Scene.Find("Steps")!.GetComponent<Slider>()!;
        // Steps count from 0, so with 5 steps the slider would end at 4. Its value 2 is the third
        // step, which the strip later shows as "step 3 / ".
        Assert.Equal(debugger.StepCount(last) - 1, slider.MaxValue);
        slider.Value = 2;
        Assert.Equal(2, session.Step);
        Assert.Equal(1.5f, session.StepTime, 3);

        tool.Window.CloseFull();
        Assert.True(strip.IsShown);
        Assert.Equal(session.CandidateName(last), strip.CandidateText);
        Assert.StartsWith("step 3 / ", strip.StepText);

        session.Select(null);
        Assert.False(debugger.Logic.IsDebugEnabled);
        Assert.False(strip.IsShown);
        session.SetPaused(false);
        Assert.Equal(1f, _host.Scene.Time.TimeScale);
    }

    [Fact]
    public void The_field_grid_switch_lays_a_grid_over_the_stage_with_the_buildings_blocked_and_a_way_between_two()
    {
        var game = Start(developer: true);
        var overlay = _host.Scene.FindComponent<FieldGridOverlay>()!;
        var tool = _host.Scene.FindComponent<Tamsel.DebugTool.DebugTool>()!;
        var toggle = tool.FullView!.Wrappers.Select(w => w.Widget).OfType<ToggleWidget>().Single(w => w.Description == "Field grid");
        Assert.False(tool.FullView.Wrappers.Single(w => w.Widget == toggle).IsOnMain);

        // Setting IsOn lays the grid and finds the way at once; Grid and LastPath are read without
        // a step between.
        toggle.Toggle!.IsOn = true;
        var grid = overlay.Grid!;
        var blocked = 0;
        foreach (var n in grid.Model) if (!n.Walkable) blocked++;
        // At least one cell must be blocked but fewer than a quarter of them, which rules out both
        // a probe that finds nothing and one that hits the whole ground.
        Assert.True(blocked > 0 && blocked < grid.Model.Length / 4, $"{blocked} of {grid.Model.Length} blocked");
        // The way's two ends are left out of the probe, so it can start and end in them; every other building blocks.
        var buildings = game.LevelController.CurrentLevel!.Buildings;
        var player = buildings.First(b => b.Owner == PlayerType.First);
        var nearest = buildings.Where(b => b.Owner != PlayerType.First).MinBy(b => Vector2.Distance(b.Transform.Position2D, player.Transform.Position2D))!;
        foreach (var b in buildings)
        {
            var cell = grid.GetField(b.Transform.Position);
            // The expected value is true for the two ends and false for the rest, so one
            // comparison checks both cases.
            Assert.Equal(b == player || b == nearest, grid.Model[cell.FieldX, cell.FieldY].Walkable);
        }
        var path = overlay.LastPath;
        Assert.False(path.IsEmpty);
        // The way runs through cells, so its ends may lie off the buildings' exact positions, by
        // one cell at the most.
        Assert.True(Vector3.Distance(path.World[0], player.Transform.Position) <= FieldGridOverlay.CELL, $"{path.World[0]} vs {player.Transform.Position}");
        Assert.True(Vector3.Distance(path.World[^1], nearest.Transform.Position) <= FieldGridOverlay.CELL);
        // One sprite per cell and none besides: a 10 by 8 grid would give 80.
        Assert.Equal(grid.Model.Length, _host.Scene.Find("FieldGrid")!.GetComponentsInChildren<SpriteRenderer>().Count);

        toggle.Toggle.IsOn = false;
        _host.Step();
        Assert.Null(_host.Scene.Find("FieldGrid"));
    }
}
