using Nolt;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// The whole game as a host runs it: the launch scene with the loading screen, and the game scene that the
/// loading screen loads alongside it. The host ticks and draws <see cref="Scenes"/> in order (later ones on
/// top); the desktop and the headless tests use the same object.
/// </summary>
public sealed class OutpostsGame : ISceneLoader, Tamsel.DebugTool.ILoadedScenes
{
    public const string LaunchSceneName = "LaunchScene";
    public const string MainSceneName = "MainScene";

    private readonly Func<string, Scene> _createScene;
    private readonly AssetLoader _assets;
    private readonly GameOptions _options;
    private readonly List<Scene> _scenes = [];
    private readonly List<(string name, SceneLoadOperation op, Task prepared)> _loading = [];
    private Scene? _stoppedScene;
    private Scene? _side;
    private string? _replayFile;
    // What the loads of the game scene's own content reported, from the start of loading to the end of composing it.
    private readonly System.Collections.Concurrent.ConcurrentQueue<ContentFault> _compositionFaults = new();

    /// <param name="createScene">Makes an empty scene with the host's engine services.</param>
    public OutpostsGame(Func<string, Scene> createScene, AssetLoader assets, GameOptions options)
    {
        _createScene = createScene;
        _assets = assets;
        _options = options;
    }

    public IReadOnlyList<Scene> Scenes => _scenes;
    IReadOnlyList<Scene> Tamsel.DebugTool.ILoadedScenes.LoadedScenes => _scenes;
    public Scene? LaunchScene { get; private set; }
    public GameLoader? Loader { get; private set; }

    /// <summary>The run's publisher bridge; it lives in the launch scene, which stays for the whole run.</summary>
    public KestoSDKManager? Bridge { get; private set; }

    /// <summary>The game scene's parts, once it is active.</summary>
    public GameContext? Game { get; private set; }

    /// <summary>True once a content fault stopped the game: the error screen is up and only QUIT is left.</summary>
    public bool HasFailed => Error != null;

    /// <summary>The banner that shows the player what the engine and the host post to <see cref="PlayerNotices"/>.</summary>
    public NoticeBanner? Notices { get; private set; }

    /// <summary>The error screen, once a fault in the content stopped the game.</summary>
    public ErrorScreen? Error { get; private set; }

    /// <summary>The launch screen's flow (health notice, consent, sign-in), which lets the game scene become active.</summary>
    public UserInfo? Launch { get; private set; }

    /// <summary>The replay shown instead of the game scene, if one is open.</summary>
    public ReplaySession? Playback { get; private set; }

    /// <summary>The watched match (a bot in the player's seat) shown instead of the game scene, if one runs.</summary>
    public GameContext? Watching { get; private set; }

    /// <summary>Builds the launch scene and starts loading the game scene.</summary>
    public void Start()
    {
        _assets.Types.Register(typeof(OutpostsGame).Assembly);
        var launch = _createScene(LaunchSceneName);
        LaunchScene = launch;
        _scenes.Add(launch);
        launch.Services.Register<ISceneLoader>(this);
        launch.AddSystem(FramePhase.Input, new Poller(this));
        Notices = NoticeBanner.Build(launch);
        if (_options.Publisher != null) launch.Services.Register<IPublisherLibrary>(_options.Publisher);
        // A full-screen ad pauses every scene of the run.
        launch.Services.Register(new GamePause(() => _scenes));
        Bridge = PublisherScreens.BuildBridge(launch);
        if (!Directory.Exists(_assets.ContentRoot))
        {
            Fail("Its content folder is missing.", [new ContentFault(_assets.ContentRoot, 0, 0, "the folder does not exist")]);
            return;
        }
        _assets.FaultReported += _compositionFaults.Enqueue;
        launch.Services.Register(LoadPublisherSettings());
        Launch = LaunchScreen.Build(launch, _options.ConsentGiven);
        Loader = LoadingScreen.Build(launch);
        Loader.StartSceneLoading();
    }

    /// <summary>Shows the error screen over everything and stops the game scene; the first fault wins.</summary>
    private void Fail(string headline, IReadOnlyList<ContentFault> faults)
    {
        if (HasFailed || LaunchScene == null) return;
        Log.Error(nameof(OutpostsGame), $"The game cannot go on: {headline} ({faults.Count} fault(s))");
        Error = ErrorScreen.Show(LaunchScene, headline, faults, _assets.ContentRoot);
        // Out of the frame loop from the next frame on: nothing under the error screen runs or takes a key.
        _stoppedScene = Game?.Scene;
    }

    // A broken or missing settings file is a content fault like any other: the error screen names it.
    private PublisherSettings LoadPublisherSettings() => _assets.LoadConfig<PublisherSettings>(PublisherSettings.KEY).Value ?? new PublisherSettings();

    public bool IsLoaded(string sceneName)
    {
        foreach (var s in _scenes) if (s.Name == sceneName) return true;
        return false;
    }

    public SceneLoadOperation LoadAdditive(string sceneName)
    {
        var op = new SceneLoadOperation();
        if (sceneName != MainSceneName)
        {
            Log.Error(nameof(OutpostsGame), $"No scene named '{sceneName}'");
            op.Progress = 1f;
            op.IsDone = true;
            return op;
        }
        // Headless runs parse on the calling thread, so the scene appears after a known number of frames.
        var prepared = _assets.ParseOnCallingThread ? RunInline(() => Prefetch(op)) : Task.Run(() => Prefetch(op));
        _loading.Add((sceneName, op, prepared));
        return op;
    }

    public SceneLoadOperation Unload(string sceneName)
    {
        for (var i = 0; i < _scenes.Count; i++)
        {
            var scene = _scenes[i];
            if (scene.Name != sceneName) continue;
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
            _scenes.RemoveAt(i);
            break;
        }
        return new SceneLoadOperation { Progress = 1f, IsDone = true };
    }

    private static Task RunInline(Action action)
    {
        try { action(); return Task.CompletedTask; }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>Reads and parses what the game scene needs first, so that composing it is quick.</summary>
    private void Prefetch(SceneLoadOperation op)
    {
        Action[] steps =
        [
            () => _assets.LoadObject(ContentKeys.LEVEL_LIST),
            () => _assets.LoadObject(ContentKeys.BUILDING),
            () => _assets.LoadObject(ContentKeys.FIGHTER),
            () => _assets.LoadConfig<SkinCatalogue>(ContentKeys.SKIN_CATALOGUE),
            () => _assets.LoadConfig<MetaConfig>(ContentKeys.BALANCE),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i]();
            op.Progress = 0.9f * (i + 1) / steps.Length;
        }
    }

    private void Poll()
    {
        if (_stoppedScene != null)
        {
            _scenes.Remove(_stoppedScene);
            _stoppedScene = null;
        }
        if (Playback != null && Playback.Poll()) Show(Playback.Scene);
        // A replay asked for at start comes once the game is up (the loading screen waits for its first level).
        if (_replayFile != null && Game != null && LevelController.IsFirstLoadedIn(Game.Scene))
        {
            var file = _replayFile;
            _replayFile = null;
            if (OpenReplayFile(file) && _options.ReplayAtTick is { } tick)
            {
                Playback!.TogglePause();
                Playback.Seek(tick);
            }
        }
        for (var i = 0; i < _loading.Count; i++)
        {
            var (name, op, prepared) = _loading[i];
            if (!prepared.IsCompleted || !op.AllowSceneActivation) continue;
            _loading.RemoveAt(i--);
            if (prepared.IsFaulted) Log.Error(nameof(OutpostsGame), $"Reading the game's content failed: {prepared.Exception?.GetBaseException().Message}");
            var scene = _createScene(name);
            // Below the launch scene, so that the loading screen stays on top until it has hidden.
            _scenes.Insert(0, scene);
            scene.Services.Register(Bridge!);
            scene.Services.Register<Tamsel.DebugTool.ILoadedScenes>(this);
            Game = GameInstaller.Install(scene, _assets, _options with { WithScreens = true });
            op.Scene = scene;
            op.Progress = 1f;
            op.IsDone = true;
            // Whatever the game scene is made of must load; a level is only needed once it is played.
            _assets.FaultReported -= _compositionFaults.Enqueue;
            var faults = new List<ContentFault>();
            foreach (var f in _compositionFaults)
                if (!faults.Contains(f)) faults.Add(f);
            if (Game.Graph is NavigationGraph graph && graph.Bind()) faults.AddRange(graph.Faults);
            if (faults.Count > 0) Fail("Some of its files are missing or broken.", faults);
            else
            {
                Game.LevelController.LevelFailed += OnLevelFailed;
                Game.Dispatcher.AddHandler(WatchScreens.WATCH_EVENT, () => Watch());
                Game.Dispatcher.AddHandler(WatchScreens.WATCH_REPLAY_EVENT, () => OpenReplay(Game.Recorder?.Last));
                _replayFile = _options.ReplayFile;
            }
        }
        // The launch scene's screens lie over the game's: a press on the loading screen is not one on the menu.
        Scene.Stack(_scenes);
    }

    // ---------------------------------------------------------------- replays and watched matches

    /// <summary>
    /// Reads, checks and plays the replay at <paramref name="path"/> instead of the game scene; a file that does
    /// not do is refused with one message on screen, and nothing else happens.
    /// </summary>
    public bool OpenReplayFile(string path)
    {
        var replay = Outposts.Game.Replay.Read(path, _assets, out var error);
        if (replay == null)
        {
            Log.Warning(nameof(OutpostsGame), error!);
            LaunchScene?.EngineServices.Notices?.Post(error!);
            return false;
        }
        return OpenReplay(replay);
    }

    /// <summary>Plays <paramref name="replay"/> in a scene of its own in place of the game scene, until the player leaves it.</summary>
    public bool OpenReplay(Replay? replay)
    {
        if (replay == null || Game == null || LaunchScene == null || HasFailed) return false;
        CloseSide();
        try
        {
            var session = new ReplaySession(LaunchScene.EngineServices, _assets, replay, PrepareSide, ReplayScreens.Build);
            session.Left += CloseSide;
            Playback = session;
            Show(session.Scene);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            Log.Warning(nameof(OutpostsGame), $"The replay cannot be played: {e.Message}");
            LaunchScene.EngineServices.Notices?.Post("The replay cannot be played: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A bot plays the current level in the player's seat, in a scene of its own with a copy of the player's
    /// stored progress: nothing it does is paid, counted or stored, apart from its replay.
    /// </summary>
    public bool Watch()
    {
        if (Game == null || LaunchScene == null || HasFailed) return false;
        CloseSide();
        var own = Game.Scene.Prefs is MemoryPreferences stored ? MemoryPreferences.CopyOf(stored.Snapshot()) : new MemoryPreferences();
        var services = LaunchScene.EngineServices with { Prefs = own, Random = new GameRandom(Game.Scene.Random.Next(int.MaxValue)) };
        var scene = new Scene("Watch", services);
        PrepareSide(scene);
        var replays = _options.ReplayFolder ?? (_options.DataFolder != null ? Path.Combine(_options.DataFolder, "replays") : null);
        var watch = GameInstaller.Install(scene, _assets, _options with
        {
            WithScreens = false, Screens = WatchScreens.Build, BotInPlayerSeat = true, DataFolder = null, ReplayFolder = replays,
            ReplayFile = null,
        });
        watch.Dispatcher.AddHandler(WatchScreens.LEAVE_EVENT, CloseSide);
        watch.Dispatcher.AddHandler(WatchScreens.WATCH_REPLAY_EVENT, () => OpenReplay(watch.Recorder?.Last));
        if (watch.Graph is NavigationGraph graph) graph.Bind();
        Watching = watch;
        Show(scene);
        return true;
    }

    /// <summary>
    /// The run ends: every scene of the run hears that the application exits (and is paused), the game scene also
    /// while a replay, a watched match or the error screen has taken its place, so that what it still owes the
    /// player is paid before the host closes the store. Once; no frame follows.
    /// </summary>
    public void ShutDown()
    {
        var scenes = new List<Scene>(_scenes);
        foreach (var extra in (ReadOnlySpan<Scene?>)[Game?.Scene, _side])
            if (extra != null && !scenes.Contains(extra)) scenes.Add(extra);
        foreach (var scene in scenes) scene.SetApplicationQuitting();
    }

    /// <summary>Ends the replay or watched match on show, and the game scene is back.</summary>
    public void CloseSide()
    {
        var side = _side;
        Playback?.Close();
        Playback = null;
        if (Watching != null)
        {
            // A watched match left before its end keeps its replay, as a match the player leaves does.
            Watching.Recorder?.Finish("Break");
            foreach (var root in Watching.Scene.Roots.ToArray()) Watching.Scene.Destroy(root);
            Watching.Scene.FlushDestroyed();
            Watching = null;
        }
        _side = null;
        if (side != null && Game != null) Swap(side, Game.Scene);
    }

    // What every scene of the run gets from the host's.
    private void PrepareSide(Scene scene)
    {
        if (Bridge != null) scene.Services.Register(Bridge);
        scene.Services.Register<Tamsel.DebugTool.ILoadedScenes>(this);
        if (LaunchScene?.Services.Resolve<ITextMeasurer>() is { } measurer) scene.Services.Register(measurer);
    }

    // The side scene takes the game scene's place in the list (the same length: the host may be walking it).
    private void Show(Scene scene)
    {
        var current = _side ?? Game?.Scene;
        if (current == null) return;
        _side = scene;
        Swap(current, scene);
    }

    private void Swap(Scene from, Scene to)
    {
        var i = _scenes.IndexOf(from);
        if (i < 0) return;
        _scenes[i] = to;
        // The key that closed the other scene (Escape leaving a replay) is still down: not a press on this one's screen.
        to.Input.Resume();
    }

    private void OnLevelFailed(Level level, IReadOnlyList<ContentFault> faults) =>
        Fail($"Level {Game?.LevelSystem.LevelNumPretty} cannot be loaded.", faults);

    private sealed class Poller(OutpostsGame game) : ISceneSystem
    {
        public void Step(Scene scene) => game.Poll();
    }
}
