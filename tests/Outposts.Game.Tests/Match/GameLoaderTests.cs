/*
 * Checks how GameLoader brings in the main scene behind its loading screen: it unloads the
 * tutorial, loads MainScene, holds it until the launch gate opens and hides the screen once the
 * loaded scene has a level. SteppedScenes serves as both scene loader and launch gate, and Driver
 * advances it in its Update, so loads move only as the host is stepped. Both services are
 * registered before the loader is instantiated.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public class GameLoaderTests
{
    /// <summary>Scenes that build a third of the way per frame and hold at 0.9 until allowed.</summary>
    private sealed class SteppedScenes : ISceneLoader, ILaunchGate
    {
        /// <summary>
        /// The tutorial counts as loaded from the start, so the loader has something to unload
        /// first.
        /// </summary>
        public readonly HashSet<string> Loaded = ["Launch", GameLoader.TUTORIAL_SCENE];
        /// <summary>
        /// Requests are written as "load" and "unload", completions as "active" and "unloaded", so
        /// the order of both can be compared.
        /// </summary>
        public readonly List<string> Journal = [];
        private readonly List<(string name, SceneLoadOperation op, bool unload)> _running = [];

        /// <summary>
        /// While false, the game scene is held back as by an unfinished launch screen.
        /// </summary>
        public bool StartLoad { get; set; }

        /// <summary>The scene a finished load hands over.</summary>
        public Scene? Built { get; set; }

        public bool IsLoaded(string sceneName) => Loaded.Contains(sceneName);

        /// <summary>
        /// Only notes the request and queues it; progress begins with the next Step.
        /// </summary>
        public SceneLoadOperation LoadAdditive(string sceneName)
        {
            Journal.Add($"load {sceneName}");
            var op = new SceneLoadOperation();
            _running.Add((sceneName, op, false));
            return op;
        }

        public SceneLoadOperation Unload(string sceneName)
        {
            Journal.Add($"unload {sceneName}");
            var op = new SceneLoadOperation();
            _running.Add((sceneName, op, true));
            return op;
        }

        public void Step()
        {
            foreach (var (name, op, unload) in _running)
            {
                // Finished operations stay in the list and are skipped, so each completion is
                // written to the journal once.
                if (op.IsDone) continue;
                // Progress goes 0.3, 0.6, 0.9 and, once activation is allowed, 1 in the fourth
                // step. Without permission it stays at 0.9, and the check below keeps the
                // operation unfinished.
                op.Progress = Math.Min(op.Progress + 0.3f, op.AllowSceneActivation ? 1f : 0.9f);
                if (op.Progress < 1f) continue;
                op.IsDone = true;
                if (unload) Loaded.Remove(name);
                else
                {
                    Loaded.Add(name);
                    op.Scene = Built;
                }
                Journal.Add($"{(unload ? "unloaded" : "active")} {name}");
            }
        }
    }

    private sealed class Driver : Component
    {
        public SteppedScenes Scenes = null!;
        protected override void Update() => Scenes.Step();
    }

    [Fact]
    public void The_game_scene_is_held_at_90_percent_until_the_launch_screen_is_done_and_the_tutorial_goes_first()
    {
        // The game scene's first level exists (the loading screen then hides as soon as the scene is in).
        using var game = new MatchScene(MatchScene.BuildLevel("First", [Spot.Player(0, 0)]));
        var host = new HeadlessHost();
        host.Platform.AppVersion = "2.3.1";
        var scenes = new SteppedScenes { Built = game.Host.Scene };
        host.Scene.Services.Register<ISceneLoader>(scenes);
        host.Scene.Services.Register<ILaunchGate>(scenes);
        host.Scene.CreateObject("Driver").AddComponent<Driver>().Scenes = scenes;
        var canvas = host.Scene.CreateCanvas("Loading");
        var view = canvas.AddView("LoadingView");
        var bar = view.AddSlider("Bar");
        var version = view.AddLabel("Version", "");
        var template = new GameObject("Loader");
        template.AddComponent<GameLoader>().Configure([view], bar, version);
        var loader = host.Scene.Instantiate(template).GetComponent<GameLoader>()!;
        // The version is there as soon as the loader is instantiated, before loading starts or a
        // frame runs.
        Assert.Equal("v2.3.1", version.Text);

        loader.StartSceneLoading();
        // Ample for the unload to finish and the load to reach its hold, so the journal has no
        // "active" entry yet.
        host.Step(20);

        Assert.Equal(["unload TutorialScene", "unloaded TutorialScene", "load MainScene"], scenes.Journal);
        Assert.Equal(0.72f, bar.Value, 3);
        Assert.True(view.IsShown);

        scenes.StartLoad = true;
        // A few frames to activate the scene, then half a second for the screen to hide.
        host.Step(3);
        host.StepSeconds(0.5f);

        Assert.Equal("active MainScene", scenes.Journal[^1]);
        Assert.Equal(1f, bar.Value);
        Assert.False(view.IsShown);
    }

    [Fact]
    public void The_loading_screen_stays_until_the_loaded_scene_has_its_first_level()
    {
        var host = new HeadlessHost();
        // The scene handed over comes from a bare host and has no level, and the gate is open from
        // the start.
        var scenes = new SteppedScenes { Built = new HeadlessHost().Scene, StartLoad = true };
        host.Scene.Services.Register<ISceneLoader>(scenes);
        host.Scene.Services.Register<ILaunchGate>(scenes);
        host.Scene.CreateObject("Driver").AddComponent<Driver>().Scenes = scenes;
        var view = host.Scene.CreateCanvas("Loading").AddView("LoadingView");
        var template = new GameObject("Loader");
        // The bar and the version label are optional: the loader must run without them.
        template.AddComponent<GameLoader>().Configure([view], null, null);
        host.Scene.Instantiate(template).GetComponent<GameLoader>()!.StartSceneLoading();

        host.StepSeconds(2f);

        // The load itself is complete, so only the missing level can be keeping the screen up.
        Assert.Equal("active MainScene", scenes.Journal[^1]);
        Assert.True(view.IsShown);
    }
}
