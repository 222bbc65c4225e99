/*
 * Runs the installed game headless in windows of several sizes and compares what the player sees
 * and does in them. The nested Game helper owns one host, installs the game and collects the
 * fighters created; a test calls StartMatch first and then Drag, which turns building positions
 * into pixels with the current camera. Outcome condenses the level into a string, so runs in
 * different windows can be compared directly. The other tests measure the layout against the
 * banner and HUD, and resize the screen during a running match.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

/// <summary>
/// The composed game in windows of different shapes: the view turns in landscape, but a drag from a building to
/// another lands on the same buildings and plays out exactly as in portrait, and a resize never loses the match.
/// </summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// One installed game with its own host and preferences, so that several can run one after
    /// another in a single test. Dispose it to unsubscribe and clear its scene.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameContext Context;
        public readonly List<Fighter> Created = [];
        private readonly Action<Fighter> _onCreated;

        public Game(int width, int height, float banner = 0, int level = 1)
        {
            // The seed is the same for every window, so a difference between two outcomes comes
            // from the window and not from chance.
            Host = new HeadlessHost(seed: 11, screen: new ScreenInfo(width, height) { BottomInset = banner });
            MatchServices.ReturningPlayer(Host.Prefs);
            // The stored level number counts from zero, so level 25 is saved as 24. It is written
            // before the install so that the game opens on that level.
            Host.Prefs.SetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, level - 1);
            Context = GameInstaller.Install(Host.Scene, MatchServices.Assets, new GameOptions { WithScreens = true });
            _onCreated = Created.Add;
            MatchEvents.Of(Host.Scene).FighterCreated += _onCreated;
        }

        public LevelInfo Level => Context.LevelController.CurrentLevel!;
        public Building Start => Level.GetPlayerStartBuilding()!;
        /// <summary>
        /// The nearest other building, measured in world units so that the window has no influence.
        /// The sort is stable, so on a tie the building listed first wins.
        /// </summary>
        public Building Target => Level.Buildings.Where(b => b != Start).OrderBy(b => Vector3.Distance(b.Transform.Position, Start.Transform.Position)).First();

        /// <summary>
        /// Waits in turn for the level to load, the match to begin and the camera to settle. Drag
        /// relies on the last wait, since it works out its pixels once and a moving camera would
        /// make them stale.
        /// </summary>
        public void StartMatch()
        {
            Assert.True(Host.StepUntil(() => Context.LevelController.CurrentLevel != null, 600));
            Context.Dispatcher.Raise("FindOpponent"); // the countdown raises "Started"
            Assert.True(Host.StepUntil(() => Context.Gameplay.IsGameStarted, 5 * 60));
            Host.StepSeconds(1.1f); // the camera has moved to the stage's framing
        }

        /// <summary>Press on one building, drag over the ground to another and let go, in this window's pixels.</summary>
        public void Drag(Building from, Building to)
        {
            var cam = Context.Camera;
            var a = cam.WorldToScreen(from.Transform.Position2D);
            var b = cam.WorldToScreen(to.Transform.Position2D);
            Host.Input.Press(a);
            // A step follows each pointer change so that the game sees press, move and release as
            // separate states.
            Host.Step();
            Host.Input.Move((a + b) / 2);
            Host.Step();
            Host.Input.Move(b);
            Host.Step();
            Host.Input.Release();
            Host.Step();
        }

        /// <summary>
        /// Populations are cut to whole units, so 7.9 and 7.2 both read as 7 and tiny fractional
        /// differences do not count.
        /// </summary>
        public string Outcome() => string.Join(", ", Level.Buildings.Select(b => $"{b.Name}:{b.Owner}:{(int)b.CurrentPopulation}")) +
                                   $"; fighters made {Created.Count}, alive {Created.Count(f => f.IsActiveAndEnabled)}";

        public void Dispose()
        {
            MatchEvents.Of(Host.Scene).FighterCreated -= _onCreated;
            // Loop over a copy, because destroying a root may change the list being walked.
            foreach (var root in Host.Scene.Roots.ToArray()) Host.Scene.Destroy(root);
            Host.Scene.FlushDestroyed();
        }
    }

    [Fact]
    public void The_same_drag_in_landscape_and_in_portrait_sends_the_same_and_plays_out_the_same()
    {
        // Plays one match in the given window and returns its outcome. The portrait result is the
        // yardstick for two landscape windows that share a shape but differ in pixel count.
        string Play(int w, int h, bool expectTurned)
        {
            using var game = new Game(w, h);
            game.StartMatch();
            Assert.Equal(expectTurned, game.Context.Camera.View.Turned);
            var (start, target) = (game.Start, game.Target);
            // Read before the drag, because sending lowers the population.
            var units = start.CurrentPopulation;
            game.Drag(start, target);
            Assert.Same(target, start.Spawner!.TargetBuilding);
            game.Host.StepSeconds(10);
            // At least, not exactly: the list takes in fighters created anywhere in the scene, not
            // just those from the start building.
            Assert.True(game.Created.Count >= (int)units, $"{game.Created.Count} fighters for {units} units");
            return game.Outcome();
        }

        var portrait = Play(540, 960, expectTurned: false);
        Assert.Equal(portrait, Play(1280, 720, expectTurned: true));
        Assert.Equal(portrait, Play(1920, 1080, expectTurned: true));
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1920, 1080, 25)]
    [InlineData(2560, 1080, 7)]
    [InlineData(540, 960, 25)]
    public void During_a_match_every_building_of_the_stage_stands_clear_of_the_banner_strip_and_the_hud(int width, int height, int level)
    {
        using var game = new Game(width, height, Nolt.AdPlaceholder.BANNER_HEIGHT, level);
        Assert.Equal(level - 1, game.Context.LevelSystem.RawLevelNum);
        game.StartMatch();
        var ui = UISystem.Find(game.Host.Scene)!;
        var view = game.Context.Camera.View;
        // The banner height is in interface units, so it is multiplied by the interface scale to
        // give the pixel row where the strip begins. Rows count downwards from the top.
        var banner = height - Nolt.AdPlaceholder.BANNER_HEIGHT * ui.Scale;
        var hud = game.Host.Scene.Find("HudView")!.Transform.Find("BalanceFrame")!.GameObject.Rect().WorldRect.YMax * ui.Scale;
        foreach (var b in game.Level.Buildings)
        {
            var at = view.WorldToScreen(b.Transform.Position2D);
            // Half the width of the back sprite, brought to pixels by the building's scale and the
            // camera's zoom. A building at row 500 with a radius of 40 reaches from 460 to 540.
            var r = b.GetComponent<BuildingSkinSetter>()!.Back!.Size.X * 0.5f * b.GeometryScale * view.PixelsPerUnit;
            Assert.True(at.Y + r <= banner + 0.5f, $"{b.Name} at {at} reaches under the banner from {banner}");
            // Only the turned view is held to the balance bar; in portrait the banner check stands
            // alone. Both checks allow half a pixel for rounding.
            if (view.Turned) Assert.True(at.Y - r >= hud - 0.5f, $"{b.Name} at {at} reaches under the balance bar down to {hud}");
        }
    }

    [Fact]
    public void A_resize_in_the_middle_of_a_match_keeps_it_running_and_the_next_drag_on_target()
    {
        using var game = new Game(540, 960);
        game.StartMatch();
        var graph = (NavigationGraph)game.Context.Graph;
        var ui = UISystem.Find(game.Host.Scene)!;
        var bar = game.Host.Scene.Find("HudView")!.Transform.Find("BalanceFrame")!.GameObject.Rect();
        Assert.Equal(36, bar.WorldRect.Y, 1);
        // Kept to show below that the clock ran on through the resize.
        var time = game.Host.Scene.Time.Time;

        var screen = game.Host.Scene.Screen;
        (screen.Width, screen.Height) = (1280, 720);
        // A single step must be enough for the view and the HUD to take up the new size.
        game.Host.Step();
        Assert.True(game.Context.Gameplay.IsGameStarted);
        Assert.Equal("Match", graph.ActiveNode);
        Assert.True(ui.IsLandscape);
        Assert.Equal(24, bar.WorldRect.Y, 1); // the HUD took its one-row landscape place
        Assert.True(game.Host.Scene.Time.Time > time);

        // A drag in the new window's pixels lands on the buildings drawn under it.
        var (start, target) = (game.Start, game.Target);
        var units = start.CurrentPopulation;
        Assert.True(units > 0);
        game.Drag(start, target);
        Assert.Same(target, start.Spawner!.TargetBuilding);
        Assert.True(game.Host.StepUntil(() => start.CurrentPopulation < units, 60));

        // And back to a square window: portrait again, still running, input still on target.
        game.Host.StepSeconds(2); // the first send is out
        (screen.Width, screen.Height) = (720, 720);
        game.Host.Step();
        Assert.False(game.Context.Camera.View.Turned);
        Assert.True(game.Context.Gameplay.IsGameStarted);
        // The first send drained the start building, so wait until it is the player's and holds a
        // whole unit again; without one the next drag would have nothing to send.
        Assert.True(game.Host.StepUntil(() => start.Owner == PlayerType.First && start.CurrentPopulation >= 1, 600));
        // Counted just before the drag, so only fighters made afterwards can satisfy the last
        // check.
        var before = game.Created.Count;
        game.Drag(start, target);
        Assert.Same(target, start.Spawner!.TargetBuilding);
        Assert.True(game.Host.StepUntil(() => game.Created.Count > before, 60), "the drag after the second resize sent nothing");
    }
}
