using System.Collections;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Brings the current level to the screen: loads its object tree in the background when the level list
/// announces it, replaces the previous instance with a fresh one, sets it up and announces it.
/// </summary>
public sealed class LevelController : Component
{
    [Configured] private bool _useOnlyDebugLevel;
    [Configured] private GameObject? _debugLevel;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private AssetLoader _assets = null!;
    [Inject] private SkinManager? _skinManager = null;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private MetaController? _metaController = null;
    [Inject] private Fillbox? _fillbox = null;
    private LevelInfo? _currentLevel;
    // Every level object is loaded once and its template reused for each fresh instance.
    private readonly Dictionary<string, AssetRequest<GameObject>> _loads = new(StringComparer.Ordinal);
    private bool _subscribed;
    private Routine? _loading;

    /// <summary>
    /// True once the first level instance of the current scene's game exists; never cleared. A front over
    /// <see cref="IsFirstLoadedIn"/>: another scene (the loading screen's) asks about the game scene by name.
    /// </summary>
    public static bool IsFirstLoaded => IsFirstLoadedIn(Scene.RequireCurrent("LevelController.IsFirstLoaded"));

    /// <summary>True once the first level instance of <paramref name="scene"/> exists; false for no scene.</summary>
    public static bool IsFirstLoadedIn(Scene? scene) => scene != null && scene.Local<FirstLoad>().Done;

    // Kept by the scene rather than the controller: it is the game's flag, whatever becomes of the controller.
    private sealed class FirstLoad
    {
        public bool Done;
    }

    /// <summary>A new level instance is set up.</summary>
    public event Action<LevelInfo>? LevelChanged;

    /// <summary>The previous level instance is gone.</summary>
    public event Action? LevelDestroyed;

    /// <summary>
    /// The level announced to be shown cannot be: its object tree does not load. The faults name the files, lines
    /// and columns; the previous instance stays. (A level that is only prefetched does not report here.)
    /// </summary>
    public event Action<Level, IReadOnlyList<ContentFault>>? LevelFailed;

    public LevelInfo? CurrentLevel => _currentLevel;

    public void Configure(bool useOnlyDebugLevel = false, GameObject? debugLevel = null)
    {
        _useOnlyDebugLevel = useOnlyDebugLevel;
        _debugLevel = debugLevel;
    }

    protected override void Awake() => _currentLevel = Scene.FindComponent<LevelInfo>();

    protected override void Start()
    {
        _levelSystem.LevelLoaded += OnLevelLoaded;
        if (_metaController != null) _metaController.Upgraded += OnUpgraded;
        _subscribed = true;
        if (_gameplayController.IsTutorial) return;

        _dispatcher.AddHandler("FindOpponent", StartCountdown);
        StartLoad(_levelSystem.Current);
        StartLoad(_levelSystem.Next);
        _levelSystem.Load(_levelSystem.RawLevelNum);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _levelSystem.LevelLoaded -= OnLevelLoaded;
        if (_metaController != null) _metaController.Upgraded -= OnUpgraded;
    }

    // Bought upgrades show at once on the current stage.
    private void OnUpgraded() => _currentLevel?.UpdateStats();

    /// <summary>Handler of "FindOpponent": the menu may show the countdown once a level exists.</summary>
    public void StartCountdown()
    {
        if (_currentLevel != null) _dispatcher.Raise("Loaded");
    }

    /// <summary>Adopts an instance that already exists.</summary>
    public void ForceSetupLevel(LevelInfo level)
    {
        _currentLevel = level;
        LevelChanged?.Invoke(level);
    }

    private void OnLevelLoaded(Level level)
    {
        // The level announced last is the one shown, even when an earlier one is still loading.
        StopRoutine(_loading);
        _loading = null;
        if (_useOnlyDebugLevel)
        {
            CreateLevel(_debugLevel);
            return;
        }
        StartLoad(_levelSystem.Next);
        var reference = level.LevelObjectReference;
        if (reference == null)
        {
            Log.Error(nameof(LevelController), $"No addressable for level '{level.Name}' with id '{level.Id}'");
            LevelFailed?.Invoke(level, [new ContentFault("", 0, 0, $"Level '{level.Id}' names no level object")]);
            return;
        }
        _loading = StartRoutine(Loading(level, reference));
    }

    private IEnumerator Loading(Level level, AssetReference reference)
    {
        var request = StartLoad(reference);
        while (!request.IsDone) yield return null;
        var result = request.Result!;
        if (!result.Ok)
        {
            _loads.Remove(reference.Key); // a later announce tries the file again
            var faults = new List<ContentFault>();
            foreach (var e in result.Errors) faults.Add(ContentFault.Parse(e));
            LevelFailed?.Invoke(level, faults);
        }
        else if (result.Value!.GetComponent<LevelInfo>() == null)
            LevelFailed?.Invoke(level, [new ContentFault(Path.Combine(_assets.ContentRoot, reference.Key + ".json"), 0, 0, $"the root object has no {nameof(LevelInfo)}")]);
        CreateLevel(request.Value);
    }

    private void StartLoad(Level? level)
    {
        if (level?.LevelObjectReference is { } reference) StartLoad(reference);
    }

    private AssetRequest<GameObject> StartLoad(AssetReference reference)
    {
        if (_loads.TryGetValue(reference.Key, out var request)) return request;
        request = _assets.LoadObjectAsync(reference, Scene);
        _loads[reference.Key] = request;
        return request;
    }

    /// <summary>Replaces the level instance by a fresh copy of <paramref name="template"/>.</summary>
    public void CreateLevel(GameObject? template)
    {
        if (template == null)
        {
            Log.Error(nameof(LevelController), "Level not loaded!");
            return;
        }
        var info = template.GetComponent<LevelInfo>();
        if (info == null)
        {
            Log.Error(nameof(LevelController), $"Level '{template.Name}' has no {nameof(LevelInfo)} on its root");
            return;
        }

        DestroyLevel();
        var instance = Scene.Instantiate(template);
        _currentLevel = instance.GetComponent<LevelInfo>()!;
        _skinManager?.SelectSkins();
        _currentLevel.Init(_gameplayController.CurrentStage);
        // The box is full exactly when the last stage of this level is won.
        _fillbox?.OverrideFillTimesTarget(_currentLevel.Stages.Length);
        LevelChanged?.Invoke(_currentLevel);
        Scene.Local<FirstLoad>().Done = true;
    }

    /// <summary>Removes the level instance with everything it owns.</summary>
    public void DestroyLevel()
    {
        if (_currentLevel == null) return;
        // Pooled objects (the fighters) go back to the pool first, so the instance does not take them along.
        Scene.Services.Resolve<ObjectPool>()?.ReturnAll();
        // Out of play at once; the objects themselves go at the end of the frame.
        _currentLevel.GameObject.SetActive(false);
        Scene.Destroy(_currentLevel.GameObject);
        _currentLevel = null;
        FighterGroupRegistry.Of(Scene).Clear();
        LevelDestroyed?.Invoke();
    }
}
