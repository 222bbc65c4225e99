using Nolt;
using Outposts.Engine;
using Tamsel.Bot;
using Tamsel.Bot.V3;
using Tamsel.Currency;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>What the host (the desktop, the headless runner, a test) asks of the game scene.</summary>
public sealed record GameOptions
{
    /// <summary>Developer shortcuts (W wins, L loses a running match).</summary>
    public bool Developer { get; init; }

    /// <summary>
    /// Where crash reports and the optional analytics file go. Null leaves out the process-wide services
    /// (crash handler, analytics session): headless runs and tests.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>The level list to use instead of the content's (tools, tests).</summary>
    public Level[]? Levels { get; init; }

    /// <summary>Build the screens and their navigation graph; without them events pass straight to the game.</summary>
    public bool WithScreens { get; init; }

    /// <summary>Builds other screens than the game's own (a playback's, a watched match's) as a detached tree with its graph.</summary>
    public Func<NavigationGraph>? Screens { get; init; }

    /// <summary>
    /// A bot plays the player's side (watching the bots, the headless runner) with the preset all the bots get,
    /// or <see cref="PlayerSeatPreset"/>; the player's touches send nothing.
    /// </summary>
    public bool BotInPlayerSeat { get; init; }

    /// <summary>The preset of the bot in the player's seat instead of the one the difficulty table gives.</summary>
    public BotPresetV3? PlayerSeatPreset { get; init; }

    /// <summary>
    /// Ticks from the moment the bot in the player's seat reads the stage to the moment it acts on what it read (a
    /// person's reaction, for the headless runner's player model); the bots' own delay when null.
    /// </summary>
    public int? PlayerSeatReactionTicks { get; init; }

    /// <summary>
    /// The person model plays the player's side through this pointer, which the host reads as its input (the
    /// desktop's --autoplay): its moves are gestures the game takes as the player's (<see cref="PlayerHand"/>). Not in
    /// a playback or a watched match.
    /// </summary>
    public ScriptedInput? Hand { get; init; }

    /// <summary>
    /// The scene plays a replay (<see cref="ReplayPlayback"/>): the bots do not think, the player's touches send
    /// nothing, and nothing is recorded.
    /// </summary>
    public bool Playback { get; init; }

    /// <summary>A replay file the host opens once the game scene is there (the desktop's --replay).</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Opens <see cref="ReplayFile"/> paused at this tick of its match.</summary>
    public long? ReplayAtTick { get; init; }

    /// <summary>Where the replay of each match is written; by default "replays" in <see cref="DataFolder"/> (none without one).</summary>
    public string? ReplayFolder { get; init; }

    /// <summary>Names each replay file (the headless runner's, which keeps them all); by default the time, level and stage, the newest 20 kept.</summary>
    public Func<Replay, string>? ReplayFileName { get; init; }

    /// <summary>Where the bots score (tests and tools may limit the workers); the thread pool by default.</summary>
    public BotWorkers? BotWorkers { get; init; }

    /// <summary>
    /// The player accepted the user agreement already (headless hosts, tools, tests): the launch screen goes the way
    /// of every later launch, a second of health notice and the sign-in, even on an empty preferences store.
    /// </summary>
    public bool ConsentGiven { get; init; }

    /// <summary>The publisher's ad library (the desktop's placeholder, a test's scripted one); null: none, ads are skipped.</summary>
    public IPublisherLibrary? Publisher { get; init; }
}

/// <summary>Handles to the parts of a composed game scene.</summary>
public sealed class GameContext
{
    public required Scene Scene { get; init; }
    public required AssetLoader Assets { get; init; }
    public required GameObject Root { get; init; }
    public required CurrencyManager Currencies { get; init; }
    public required Economy Economy { get; init; }
    public required OfflineEarning OfflineEarning { get; init; }
    public required SkinSystem SkinSystem { get; init; }
    public required SkinManager SkinManager { get; init; }
    public required MetaController Meta { get; init; }
    public required Fillbox Fillbox { get; init; }
    public required RewardExtractor RewardExtractor { get; init; }
    public required LevelSystem LevelSystem { get; init; }
    public required EventUIDispatcher Dispatcher { get; init; }
    public required LevelController LevelController { get; init; }
    public required GameplayController Gameplay { get; init; }
    public required ForcesBalance Forces { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>The computer opponents (content <see cref="ContentKeys.BOTS"/>); null when that content is missing.</summary>
    public BotInitializator? Bots { get; init; }
    /// <summary>The player's touch input with its arrows (object "Input").</summary>
    public InputManager? Input { get; init; }
    public VibrationManager? Vibration { get; init; }
    /// <summary>Every owner's forces over the match, for the result screens' chart.</summary>
    public required ForcesHistory History { get; init; }
    /// <summary>Records every match of the scene (none in a scene that plays a replay).</summary>
    public ReplayRecorder? Recorder { get; init; }
    public CameraController_v2? CameraController { get; init; }
    public required IUIGraph Graph { get; init; }
    public required Advertisement Advertisement { get; init; }
    public required KestoSDKManager Bridge { get; init; }
}

/// <summary>
/// The composition root of the game scene. Every scene service is created here, registered by its type for
/// injection, injected, and only then placed in the scene, so that the creation hooks run in the start-up
/// order: currencies, skins, upgrades, services, then the level flow.
/// </summary>
public static class GameInstaller
{
    public static GameContext Install(Scene scene, AssetLoader assets, GameOptions options, IUIGraph? graph = null)
    {
        assets.Types.Register(typeof(GameInstaller).Assembly);
        StoredProgress.Clamp(scene.Prefs);
        var services = scene.Services;
        services.Register(assets);
        var bridge = AdsInstaller.EnsureBridge(scene, options.Publisher);
        var advertisement = AdsInstaller.CreateFacade(services);
        if (options.Developer) services.Register(new DeveloperSettings { IsDeveloper = true });
        services.Register(options.BotWorkers ?? new BotWorkers());
        services.Register(new PlayerSettings(scene.Prefs));
        // Sends are carried out at the end of the frame, before anything that reads the frame's outcome.
        var orders = new OrderQueue();
        services.Register(orders);
        scene.AddSystem(FramePhase.EndOfFrame, orders);

        var root = new GameObject("Game");

        var currencies = root.AddComponent<CurrencyManager>();
        currencies.Configure(LoadCurrencies(assets));
        var economy = root.AddComponent<Economy>();

        var skinSystem = root.AddComponent<SkinSystem>();
        var skinManager = root.AddComponent<SkinManager>();
        var catalogue = SkinCatalogue.Load(assets);
        if (catalogue != null) catalogue.ApplyTo(skinSystem, skinManager);
        else Log.Error(nameof(GameInstaller), $"No skin catalogue at '{ContentKeys.SKIN_CATALOGUE}'");

        var meta = root.AddComponent<MetaController>();
        var balance = assets.LoadConfig<MetaConfig>(ContentKeys.BALANCE);
        if (balance.Ok) meta.Configure(balance.Value!);
        var offlineEarning = root.AddComponent<OfflineEarning>();

        var fillbox = root.AddComponent<Fillbox>();
        var rewardExtractor = root.AddComponent<RewardExtractor>();
        var rewardRule = assets.LoadConfig<RewardRule>(ContentKeys.FILLBOX_RULE);
        fillbox.Configure(rewardRule.Value);
        if (!rewardRule.Ok) Log.Error(nameof(GameInstaller), $"No reward rule at '{ContentKeys.FILLBOX_RULE}'; the box gives nothing");

        // The environment colour, for the sprites of levels that paint themselves in it.
        var environment = assets.LoadConfig<EnviromentConfig>(ContentKeys.ENVIRONMENT);
        var binder = root.AddComponent<GameplayScritpableBinder>();
        if (environment.Ok) binder.Configure(environment.Value!);

        if (options.DataFolder != null)
        {
            services.Register<IPublisherTools>(new LocalPublisherTools(scene.Platform.AppId));
            services.Register<IAnalyticsSessionService>(LocalAnalyticsSession.FromEnvironment(scene, options.DataFolder));
            services.Register<ICrashReporter>(new FileCrashReporter(options.DataFolder, scene.Platform.AppVersion));
            root.AddComponent<TDandBuglys>();
        }

        var levelSystem = CreateLevelSystem(assets, options);
        var dispatcher = root.AddComponent<EventUIDispatcher>();
        root.AddComponent<ReduceRatingOnGameBreak>();
        var levelController = root.AddComponent<LevelController>();
        var gameplay = root.AddComponent<GameplayController>();
        root.AddComponent<FighterMovementSystem>();
        // The totals must be fresh when the end of the match is tested in the same frame.
        var forces = root.AddComponent<ForcesBalance>();
        root.AddComponent<GameCompleteHandler>();
        // After the totals: the chart's samples are the frame's own.
        var history = root.AddComponent<ForcesHistory>();
        // A playback's clock and speed are its session's.
        if (!options.Playback) root.AddComponent<MatchPause>();
        // The device comes from the host's IVibrator service; none means no motor.
        var vibration = root.AddComponent<VibrationManager>();
        ReplayRecorder? recorder = null;
        if (!options.Playback)
        {
            recorder = root.AddComponent<ReplayRecorder>();
            recorder.Configure(options.ReplayFolder ?? (options.DataFolder != null ? Path.Combine(options.DataFolder, "replays") : null),
                fileName: options.ReplayFileName);
        }

        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.LandscapeInsets = GameScreens.LandscapeFieldInsets;
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var cameraController = cameraObject.AddComponent<CameraController_v2>();
        cameraController.Configure(new CameraSettings(new System.Numerics.Vector3(0, 0, -10), 12f));

        var inputObject = new GameObject("Input");
        var input = inputObject.AddComponent<InputManager>();
        inputObject.AddComponent<TargetArrow>();
        inputObject.AddComponent<SendShareLabel>();
        var hand = options.Hand != null && !options.Playback && !options.BotInPlayerSeat ? inputObject.AddComponent<PlayerHand>() : null;
        hand?.Configure(options.Hand!);

        RegisterComponents(services, root);
        RegisterComponents(services, levelSystem.GameObject);
        services.Register(camera);

        // A playback's sends all come from the replay.
        var bots = options.Playback ? null : CreateBots(assets, options, hand);
        // With a bot in the player's seat the player only watches.
        if (options.Playback || options.BotInPlayerSeat)
        {
            inputObject.SetActive(false);
            services.Register(new WatchMode());
        }
        // Without a graph of the host's the screens bring their own, or events pass straight to the game.
        var screens = graph != null ? null : options.Screens != null ? options.Screens() : options.WithScreens ? GameScreens.Build() : null;
        graph ??= (IUIGraph?)screens ?? CreateHeadlessGraph(scene);
        dispatcher.GraphController = graph;

        var roots = new List<GameObject> { levelSystem.GameObject, advertisement.GameObject, root, cameraObject, inputObject };
        if (bots != null) roots.Add(bots.GameObject);
        if (screens != null) roots.Add(screens.GameObject);
        if (options.Developer) roots.Add(Tamsel.DebugTool.DeveloperTools.Build(assets, bots));
        foreach (var r in roots) services.InjectTree(r);
        foreach (var r in roots) scene.Attach(r);

        return new GameContext
        {
            Scene = scene, Assets = assets, Root = root, Currencies = currencies, Economy = economy, OfflineEarning = offlineEarning, SkinSystem = skinSystem,
            SkinManager = skinManager, Meta = meta, Fillbox = fillbox, RewardExtractor = rewardExtractor, LevelSystem = levelSystem, Dispatcher = dispatcher,
            LevelController = levelController, Gameplay = gameplay, Forces = forces, Camera = camera, Bots = bots,
            Input = input, Vibration = vibration, Recorder = recorder, History = history, CameraController = cameraController, Graph = graph,
            Advertisement = advertisement, Bridge = bridge,
        };
    }

    /// <summary>The opponents' object: one agent per bot owner under the difficulty table.</summary>
    private static BotInitializator? CreateBots(AssetLoader assets, GameOptions options, PlayerHand? hand)
    {
        var template = assets.LoadObject(ContentKeys.BOTS);
        var bots = template.Ok ? TemplateCopier.Copy(template.Value!).GetComponent<BotInitializator>() : null;
        if (bots == null) Log.Error(nameof(GameInstaller), $"No computer opponents at '{ContentKeys.BOTS}'");
        else if (options.BotInPlayerSeat) AddPlayerSeatBot(bots, options.PlayerSeatPreset, options.PlayerSeatReactionTicks);
        else if (hand != null) AddPlayerSeatBot(bots, PlayerHand.PersonPreset, PlayerHand.REACTION_BEFORE_DRAG_TICKS, hand);
        return bots;
    }

    /// <summary>A copy of the first agent, playing <see cref="PlayerType.First"/>, after the others; its moves by <paramref name="hand"/> when given.</summary>
    private static void AddPlayerSeatBot(BotInitializator bots, BotPresetV3? preset, int? reactionTicks, PlayerHand? hand = null)
    {
        var model = bots.GetComponentInChildren<BotV3>(includeInactive: true);
        if (model == null)
        {
            Log.Error(nameof(GameInstaller), "The opponents have no agent to seat in the player's place");
            return;
        }
        var seat = TemplateCopier.Copy(model.GameObject);
        seat.Name = "BotFirst";
        seat.GetComponent<BotV3>()!.Configure(PlayerType.First);
        seat.GetComponent<BotV3>()!.Hand = hand;
        if (reactionTicks is { } ticks) seat.GetComponent<BotCalculationLogicV3>()?.Configure(isDebugEnabled: false, ticks);
        seat.Transform.SetParent(bots.Transform, false);
        if (preset != null) bots.OverridePreset(PlayerType.First, preset);
    }

    private static Currency[] LoadCurrencies(AssetLoader assets)
    {
        var list = new List<Currency>();
        foreach (var key in ContentKeys.Currencies)
        {
            var c = assets.LoadConfig<Currency>(key);
            // The record is shared by every scene that reads it; the amount belongs to this scene.
            if (c.Ok) list.Add(c.Value!.Copy());
        }
        return [.. list];
    }

    /// <summary>The level list: the content's configured object, or the host's own list.</summary>
    private static LevelSystem CreateLevelSystem(AssetLoader assets, GameOptions options)
    {
        if (options.Levels == null)
        {
            var template = assets.LoadObject(ContentKeys.LEVEL_LIST);
            if (template.Ok && template.Value!.GetComponent<LevelSystem>() != null)
                return TemplateCopier.Copy(template.Value).GetComponent<LevelSystem>()!;
            Log.Error(nameof(GameInstaller), $"No level list at '{ContentKeys.LEVEL_LIST}'; the game has no levels");
        }
        var go = new GameObject("LevelSystem");
        var levelSystem = go.AddComponent<LevelSystem>();
        levelSystem.Configure(options.Levels ?? []);
        return levelSystem;
    }

    private static void RegisterComponents(ServiceContainer services, GameObject go)
    {
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            services.Register(c.GetType(), c);
        }
    }

    /// <summary>A graph without views: events pass straight to the game (headless runs).</summary>
    private static IUIGraph CreateHeadlessGraph(Scene scene)
    {
        var go = scene.CreateObject("UIGraph");
        return go.AddComponent<NavigationGraph>();
    }
}
