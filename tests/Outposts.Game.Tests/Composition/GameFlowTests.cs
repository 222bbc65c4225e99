/*
 * Plays the whole game on a headless host, from loading screen to next stage, without a window.
 * The constructor fills the prefs, composes and starts the game, then has the host step the game's
 * scenes; nothing moves on until a test steps frames. Tests wait with StepUntil for the game scene
 * and its level, act through clicks, keys, drags or dispatcher events, and then read the active
 * graph node, the views and the prefs. That wait has to come first, because the Game and Graph
 * shortcuts dereference a context that is null until the game scene is active.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Composition;

/// <summary>The whole game on a headless host: loading screen, menu, countdown, match, result, next stage.</summary>
public sealed class GameFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly OutpostsGame _game;

    public GameFlowTests()
    {
        // Empties the host's scene list before the game makes its own through CreateScene; Dispose
        // later walks this same list.
        _host.Scenes.Clear();
        // Has to run before the game is built and started, so that the prefs are in place for
        // whatever reads them on the way up.
        MatchServices.ReturningPlayer(_host.Prefs);
        _game = new OutpostsGame(_host.CreateScene, MatchServices.NewLoader(), new GameOptions { ConsentGiven = true, Developer = true });
        _game.Start();
        _host.SteppedScenes = () => _game.Scenes; // in the game's order, as the window steps them
    }

    public void Dispose()
    {
        foreach (var scene in _host.Scenes)
        {
            // The roots are copied first because destroying them may change the collection being
            // walked; the flush then carries out the pending destruction before the next test.
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
    }

    /// <summary>
    /// The null-forgiving mark checks nothing: used before the game scene is active, this leads to
    /// a NullReferenceException in the test.
    /// </summary>
    private GameContext Game => _game.Game!;
    private NavigationGraph Graph => (NavigationGraph)Game.Graph;

    /// <summary>
    /// Presses the middle of an element as a finger would. The first slash parts the root object
    /// from the path below it: "WinView/Card/NoThanksButton" looks up the root "WinView" and then
    /// its descendant "Card/NoThanksButton". A path without a slash throws, since the range would
    /// end at -1. A click takes three frames of game time.
    /// </summary>
    private void Click(string path)
    {
        var scene = Game.Scene;
        var slash = path.IndexOf('/');
        var go = scene.Find(path[..slash])!.Transform.Find(path[(slash + 1)..])!.GameObject;
        var ui = UISystem.Find(scene)!;
        // Input works in screen coordinates while the rectangle is in canvas coordinates, so the
        // centre is converted.
        var center = ui.CanvasToScreen(go.GetComponent<RectTransform>()!.WorldRect.Center);
        _host.Input.Press(center);
        // The press is held over stepped frames so that the UI sees it before the release; the
        // last step lets the release take effect.
        _host.Step(2);
        _host.Input.Release(center);
        _host.Step();
    }

    [Fact]
    public void Loading_screen_hands_over_to_the_menu_once_the_first_level_exists()
    {
        // After the launch screen's second of health notice.
        Assert.True(_host.StepUntil(() => _game.Game != null, 120), "the game scene never became active");
        // An active game scene is not enough: the level is loaded separately, so this waits until
        // the loader component, the first load and a current level are all there.
        Assert.True(_host.StepUntil(() => _game.Loader!.GetComponent<GameLoader>() != null && LevelController.IsFirstLoadedIn(_game.Game!.Scene) && Game.LevelController.CurrentLevel != null, 120));
        _host.Step(30);
        Assert.Equal("Menu", Graph.ActiveNode);
        var loadingView = _game.LaunchScene!.Find("LoadingView")!.GetComponent<View>()!;
        Assert.False(loadingView.IsShown);
        Assert.Equal("v" + _host.Platform.AppVersion, _game.LaunchScene.Find("Version")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_press_on_the_loading_screen_does_not_reach_the_menu_under_it_and_the_next_one_after_it_has_gone_does()
    {
        Assert.True(_host.StepUntil(() => _game.Game != null, 120), "the game scene never became active");
        var loadingView = _game.LaunchScene!.Find("LoadingView")!.GetComponent<View>()!;
        var launchUI = UISystem.Find(_game.LaunchScene)!;
        var gameUI = UISystem.Find(Game.Scene)!;
        var play = Game.Scene.Find("MenuView")!.Transform.Find("PlayButton")!.GameObject;
        // Worked out anew at each call, so the waits below follow the button if the layout moves
        // it.
        Vector2 At() => gameUI.CanvasToScreen(play.GetComponent<RectTransform>()!.WorldRect.Center);
        // A frame where the menu would take a press on PLAY by itself while the loading screen still lies over it.
        Assert.True(_host.StepUntil(() => launchUI.IsOverUI(At()) && gameUI.ElementAt(gameUI.ScreenToCanvas(At()))?.GetComponentInParent<Button>() == play.GetComponent<Button>(), 600),
            "the menu is never under the loading screen");

        // Fixed once, so that press and release land on the same point.
        var at = At();
        _host.Input.Press(at);
        _host.Step(2);
        // Checked while the finger is still down: a press that leaked through would show here even
        // if the release did nothing.
        Assert.Null(gameUI.Pressed);
        _host.Input.Release(at);
        _host.Step();
        Assert.Equal("Menu", Graph.ActiveNode);

        // The finger that pressed the loading screen was let go: the menu hears the next one.
        Assert.True(_host.StepUntil(() => !loadingView.IsShown && !loadingView.IsAnimating && !launchUI.IsOverUI(At()), 600), "the loading screen did not go");
        Click("MenuView/PlayButton");
        Assert.Equal("Countdown", Graph.ActiveNode);
    }

    [Fact]
    public void Play_counts_down_starts_the_match_and_a_win_returns_to_the_menu_of_the_next_stage()
    {
        // The null-conditional lets the wait begin before there is a game: a missing game gives
        // null, the condition is false and stepping goes on.
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 180));
        _host.Step(30);
        // Read before the win, which may replace the current level.
        var stagesOfFirstLevel = Game.LevelController.CurrentLevel!.Stages.Length;

        Click("MenuView/PlayButton");
        Assert.Equal("Countdown", Graph.ActiveNode);
        Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60), "the countdown did not start the match");
        Assert.Equal("Match", Graph.ActiveNode);

        // What the end-of-match detector raises when the last opponent is gone.
        Game.Dispatcher.Raise("Win");
        // The dispatcher acts at once: no frame is stepped between raising the event and these
        // checks.
        Assert.Equal("Win", Graph.ActiveNode);
        Assert.False(Game.Gameplay.IsGameStarted);
        Assert.Equal(2, _host.Prefs.GetInt("absolute-level-num"));
        // With more than one stage the win moves on to stage index 1; with a single stage the
        // index is back at 0 for the level that follows.
        Assert.Equal(stagesOfFirstLevel > 1 ? 1 : 0, _host.Prefs.GetInt("current_stage"));

        // Both values are taken before the claim, which can empty the box and bring in the next
        // level.
        var before = Game.LevelController.CurrentLevel;
        var boxFull = Game.Fillbox.IsFull;
        // "No thanks" shows once the reward has been counted.
        _host.Step(120);
        Click("WinView/Card/NoThanksButton");
        // The first level's one stage fills the reward box: the claim opens it over the menu.
        Assert.Equal(boxFull ? "Fillbox" : "Menu", Graph.ActiveNode);
        // Compares instances, so a freshly loaded level counts as new whatever its content.
        Assert.True(_host.StepUntil(() => Game.LevelController.CurrentLevel != before, 120), "the next stage was not loaded");
        // Leaves the reward box if it is open. If the claim went straight to the menu, this checks
        // that Escape keeps the menu there.
        _host.PressKey(Key.Escape);
        Assert.Equal("Menu", Graph.ActiveNode);
    }

    [Fact]
    public void The_waiting_text_makes_way_for_GO_and_is_back_at_the_next_countdown()
    {
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 180));
        _host.Step(30);
        // The labels are looked up once and used in both rounds, so the second countdown has to
        // show the same objects again.
        var countdown = Game.Scene.Find("CountdownView")!;
        var waiting = countdown.Transform.Find("WaitingText")!.GameObject.GetComponent<Label>()!;
        var go = countdown.Transform.Find("TimerView/Text")!.GameObject.GetComponent<Label>()!;
        // A text can vanish in three ways: its label is switched off, it is faded to almost
        // nothing, or it is empty. Checking one alone would miss the others.
        bool Seen(Label l) => l.IsActiveAndEnabled && l.Color.A > 0.01f && l.Text.Length > 0;

        // The second round is the point of the test: it fails if the first one leaves the waiting
        // text hidden or GO! still standing.
        for (var round = 0; round < 2; round++)
        {
            Game.Dispatcher.Raise("FindOpponent");
            _host.Step(30);
            Assert.True(Seen(waiting));
            Assert.False(Seen(go));
            Assert.True(_host.StepUntil(() => go.Text == "GO!", 3 * 60));
            _host.Step(10);
            Assert.False(Seen(waiting), "the waiting text is still there with GO!");
            Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 3 * 60));
            Game.Dispatcher.Raise("Break");
            _host.Step(30);
        }
    }

    [Fact]
    public void Escape_during_a_match_leaves_it()
    {
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 180));
        _host.Step(30);
        Game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60));
        // The key is down for a single frame and nothing is stepped after its release, so leaving
        // the match must come from the key going down.
        _host.Input.KeyDown(Key.Escape);
        _host.Step();
        _host.Input.KeyUp(Key.Escape);
        Assert.False(Game.Gameplay.IsGameStarted);
        Assert.Equal("Menu", Graph.ActiveNode);
        // The default of 1 lets an unwritten pref pass as well: leaving must not count as a won
        // level, which would give 2.
        Assert.Equal(1, _host.Prefs.GetInt("absolute-level-num", 1));
    }

    [Fact]
    public void The_keys_alone_play_a_match_enter_plays_and_goes_on_and_does_nothing_in_the_match()
    {
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 180));
        _host.Step(30);
        var ui = UISystem.Find(Game.Scene)!;

        _host.PressKey(Key.Enter);
        Assert.Equal("Countdown", Graph.ActiveNode);
        Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60));
        // The pause button has Escape for its key: Enter, Tab and the arrows reach nothing in a match.
        foreach (var k in new[] { Key.Enter, Key.Tab, Key.Down, Key.Enter })
        {
            // Enter comes again after Tab and Down, so it would also catch focus having moved onto
            // something that Enter can press.
            _host.PressKey(k);
            Assert.True(Game.Gameplay.IsGameStarted, $"{k} changed the match");
        }
        Assert.False(ui.IsFocusRingVisible);

        _host.PressKey(Key.W);
        Assert.Equal("Win", Graph.ActiveNode);
        Assert.True(_host.StepUntil(() => ui.Focused?.Name == "NoThanksButton", 3 * 60), "the claim did not take the focus");
        _host.PressKey(Key.Enter);
        // The first win fills the reward box; its screen's way on takes the focus once the skin is shown.
        Assert.Equal("Fillbox", Graph.ActiveNode);
        // Either button may be the way on from the box, so both names are accepted.
        Assert.True(_host.StepUntil(() => ui.Focused?.Name is "NoThanksButton" or "ContinueButton", 4 * 60), "the box screen's way on did not take the focus");
        _host.PressKey(Key.Enter);
        Assert.Equal("Menu", Graph.ActiveNode);
        _host.Step(30);
        // With the focus back on PLAY, the keys have gone full circle and Enter could start the
        // next match.
        Assert.Equal("PlayButton", ui.Focused?.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_new_player_wins_the_first_level_in_under_a_minute_by_spreading_then_attacking(int seed)
    {
        // The constructor seeds the host the same way for each case; reseeding here gives each
        // case its own run of random numbers.
        _host.Random.Reseed(seed);
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 180));
        _host.Step(20);
        Game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60));
        _host.Step(60);
        // The start in scene time, from which the limit of 60 and the time in the failure message
        // are measured.
        var started = Game.Scene.Time.Time;
        var buildings = Game.LevelController.CurrentLevel!.Buildings;
        var player = buildings.First(b => b.Owner == PlayerType.First);
        var bot = buildings.First(b => b.Owner == PlayerType.Second);
        // Nearest to the player first. The drags below use the first two, so the level needs at
        // least two neutral buildings.
        var neutrals = buildings.Where(b => b.Owner == PlayerType.Neutral)
            .OrderBy(b => Vector2.Distance(b.Transform.Position2D, player.Transform.Position2D)).ToArray();
        Vector2 At(Building b) => Game.Camera.WorldToScreen(b.Transform.Position2D);
        // One finger gesture: press on a building, pause on each of the rests, release over the
        // target. With two rests it takes 2 + 2 * 24 + 4 + 2 = 56 frames.
        void Drag(Building from, Building to, params Building[] rests)
        {
            _host.Input.Press(At(from));
            _host.Step(2);
            foreach (var r in rests) { _host.Input.Move(At(r)); _host.Step(24); }
            _host.Input.Move(At(to));
            _host.Step(4);
            _host.Input.Release(At(to));
            _host.Step(2);
        }
        var stops = new List<GameplayController.StopType>();
        // Subscribed before the first drag, so that no end of the match is missed; the loop below
        // also stops on it.
        Game.Gameplay.GameStopped += stops.Add;

        Drag(player, neutrals[0]);
        _host.Step(150);
        // The finger goes from the player over the nearest neutral, the target of the first drag,
        // to the second nearest.
        Drag(player, neutrals[1], neutrals[0]);
        while (stops.Count == 0 && Game.Scene.Time.Time - started < 60)
        {
            _host.Step(150);
            // The strongest building leads the drag and the others are its rests. The player may
            // own none, hence the length check before own[0].
            var own = buildings.Where(b => b.Owner == PlayerType.First).OrderByDescending(b => b.Population.CurrentPopulation).ToArray();
            // Falls back to the bot's first building when the bot owns nothing but the match has
            // not stopped yet.
            var target = buildings.FirstOrDefault(b => b.Owner == PlayerType.Second) ?? bot;
            if (own.Length > 0) Drag(own[0], target, own[1..]);
        }
        // Passes on exactly one stop that is a win: a loss, a second stop or running out of time
        // with an empty list fails.
        Assert.True(stops.SequenceEqual([GameplayController.StopType.Win]),
            $"{string.Join(",", stops)} after {Game.Scene.Time.Time - started:F0} s: " +
            string.Join(", ", buildings.Select(b => $"{b.Owner} {b.Population.CurrentPopulation}")));
    }
}
