using System.Numerics;
using Nolt;
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

/// <summary>Where a building of a test stage stands and who starts in it.</summary>
internal readonly record struct Spot(float X, float Y, SpawnPoint.SpawnType? Marker = null)
{
    public static Spot Player(float x, float y) => new(x, y, SpawnPoint.SpawnType.Player);
    public static Spot Bot(float x, float y) => new(x, y, SpawnPoint.SpawnType.Bot);
    public static Spot Neutral(float x, float y) => new(x, y);
}

/// <summary>
/// A game scene with the match flow and the real collaborators it drives, on a headless host. Levels are
/// built in code and handed to the level controller as its only level, so no file is read.
/// </summary>
internal sealed class MatchScene : IDisposable
{
    public HeadlessHost Host { get; }
    public GraphEvents Graph { get; }
    public EventUIDispatcher Dispatcher { get; }
    public LevelSystem LevelSystem { get; }
    public LevelController LevelController { get; }
    public GameplayController Gameplay { get; }
    public ForcesBalance Forces { get; }
    public GameCompleteHandler Detector { get; }
    public List<GameplayController.StopType> Stops { get; } = [];
    public List<LevelInfo> LevelsChanged { get; } = [];
    /// <summary>The publisher library behind the ad facade; answers nothing unless told.</summary>
    public ScriptedPublisherLibrary Ads { get; } = new();

    public MatchScene(GameObject? level, int listLength = 1, bool developer = false, IPreferences? prefs = null,
        LevelSystem.LevelRepeatingType repeating = LevelSystem.LevelRepeatingType.Restart, bool tutorial = false,
        Level[]? levels = null, AssetLoader? assets = null)
    {
        Host = new HeadlessHost(prefs: prefs);
        var scene = Host.Scene;
        var services = scene.Services;
        Graph = new GraphEvents(scene);
        if (developer) services.Register(new DeveloperSettings { IsDeveloper = true });
        AdsInstaller.EnsureBridge(scene, Ads);
        var advertisement = AdsInstaller.CreateFacade(services);
        services.InjectTree(advertisement.GameObject);
        scene.Attach(advertisement.GameObject);

        var root = new GameObject("Game");
        if (levels == null)
        {
            levels = new Level[listLength];
            for (var i = 0; i < listLength; i++) levels[i] = new Level($"level{i}", new AssetReference($"levels/test{i}"), $"Level{i}");
        }
        root.AddComponent<LevelSystem>().Configure(levels, repeating);
        root.AddComponent<EventUIDispatcher>();
        // Those who follow level changes start before the level controller: a level given in code is set up
        // in its first frame.
        root.AddComponent<FighterMovementSystem>();
        root.AddComponent<ForcesBalance>();
        root.AddComponent<GameCompleteHandler>();
        root.AddComponent<GameplayController>().Configure(isTutorial: tutorial);
        root.AddComponent<LevelController>().Configure(useOnlyDebugLevel: level != null, debugLevel: level);
        MatchServices.AddCollaborators(root, services, assets);
        // Services first, then injection, then creation: every component sees its collaborators in Awake.
        for (var i = 0; i < root.ComponentCount; i++) services.Register(root.GetComponentAt(i).GetType(), root.GetComponentAt(i));
        services.InjectTree(root);
        scene.Attach(root);

        LevelSystem = root.GetComponent<LevelSystem>()!;
        Dispatcher = root.GetComponent<EventUIDispatcher>()!;
        LevelController = root.GetComponent<LevelController>()!;
        Gameplay = root.GetComponent<GameplayController>()!;
        Forces = root.GetComponent<ForcesBalance>()!;
        Detector = root.GetComponent<GameCompleteHandler>()!;
        Graph.Attach(Dispatcher);

        Gameplay.GameStopped += Stops.Add;
        LevelController.LevelChanged += LevelsChanged.Add;
        Host.Step();
    }

    public LevelInfo Level => LevelController.CurrentLevel!;

    public string[] Sounds => [.. Host.Audio.PlayedSounds];

    /// <summary>Raises "Started" and steps until the match runs.</summary>
    public void Start()
    {
        Dispatcher.Raise("Started");
        Assert.True(Host.StepUntil(() => Gameplay.IsGameStarted, 120), "the match did not start");
    }

    /// <summary>Starts a match and steps until it has stopped.</summary>
    public GameplayController.StopType Play()
    {
        var before = Stops.Count;
        Start();
        Assert.True(Host.StepUntil(() => Stops.Count > before, 600), "the match did not stop");
        return Stops[^1];
    }

    public void Dispose()
    {
        Host.Scene.DestroyAll();
        Host.Scene.FlushDestroyed();
    }

    /// <summary>A level tree: root with <see cref="LevelInfo"/>, "LevelHolder", one <see cref="Stage"/> per spot list.</summary>
    public static GameObject BuildLevel(string name, params Spot[][] stages)
    {
        var root = new GameObject(name);
        root.AddComponent<LevelInfo>().Configure(new CameraSettings(Vector3.Zero, 8f));
        var holder = new GameObject(LevelInfo.LEVEL_HOLDER_NAME);
        holder.Transform.SetParent(root.Transform, false);
        for (var s = 0; s < stages.Length; s++)
        {
            var stage = new GameObject($"Stage{s}");
            stage.AddComponent<Stage>().Configure(new CameraSettings(new Vector3(0, s * 20, 0), 8f));
            stage.Transform.SetParent(holder.Transform, false);
            stage.Transform.LocalPosition = new Vector3(0, s * 20, 0);
            for (var b = 0; b < stages[s].Length; b++)
            {
                var spot = stages[s][b];
                var building = MatchServices.NewBuilding($"Building{s}_{b}");
                if (spot.Marker is { } type)
                {
                    var marker = new GameObject($"{type}Spawn{b}");
                    marker.AddComponent<SpawnPoint>().Configure(type);
                    marker.Transform.SetParent(stage.Transform, false);
                    marker.Transform.LocalPosition = new Vector3(spot.X, spot.Y, 0);
                    building.Transform.SetParent(marker.Transform, false);
                }
                else
                {
                    building.Transform.SetParent(stage.Transform, false);
                    building.Transform.LocalPosition = new Vector3(spot.X, spot.Y, 0);
                }
            }
        }
        return root;
    }
}
