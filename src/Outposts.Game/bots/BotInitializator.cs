/*
 * Drives the computer opponents of a scene from match events and keeps a difficulty level in the
 * stored preferences. A level change passes the stage's buildings to the agents gathered on
 * waking; a match start draws one preset, gives it to all agents without an override and then
 * starts them. A match end stops them and counts the result, which may move the level by one. The
 * level and its counters live in the scene's preferences, so the next preset choice depends on
 * what earlier matches wrote there.
 */
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Extensions;

namespace Tamsel.Bot;

/// <summary>
/// The scene's computer opponents: hands the agents the current stage, chooses one preset for all of them at
/// every match start from the stored difficulty level, starts and stops them, and moves that level with the
/// player's wins and losses.
/// </summary>
public sealed class BotInitializator : Component
{
    public const string BOT_LEVEL_KEY = "bot_level";
    public const string FIGHTS_PASSED_KEY = "fights_passed";
    public const string WINS_KEY = "wins";
    public const string LOSES_KEY = "loses";

    /// <summary>A candidate preset and its relative chance.</summary>
    public struct PresetWeight
    {
        public BasePreset Preset;
        public float Weight;

        public PresetWeight(BasePreset preset, float weight)
        {
            Preset = preset;
            Weight = weight;
        }
    }

    /// <summary>One difficulty level.</summary>
    public struct Presets
    {
        public int WinsToLevelUp;
        public int LosesToLevelDown;
        public PresetWeight[] Preset;

        public Presets(int winsToLevelUp, int losesToLevelDown, params PresetWeight[] preset)
        {
            WinsToLevelUp = winsToLevelUp;
            LosesToLevelDown = losesToLevelDown;
            Preset = preset;
        }
    }

    [Configured] private Presets[] _presets = [];
    [Configured] private BasePreset? _startBot;
    [Configured] private bool _isDebugEnabled;
    [Configured] private BasePreset? _debugPreset;
    /// <summary>
    /// Period of the easier fights: with 3 they fall on counter values 1, 4, 7 and so on; with 0
    /// only on value 1; with 1 on none, as no remainder is then 1.
    /// </summary>
    [Configured] private int _lowLevelPresetEveryFights = 3;
    [Inject] private LevelController? _levelController = null;
    [Inject] private GameplayController? _gameplayController = null;

    private BaseBot[] _bots = [];
    /// <summary>
    /// Copy of the level as last read or written through BotLevel; it stays 0 until the first such
    /// access.
    /// </summary>
    private int _currentBotLevel;
    private bool _subscribed;
    private GameRandom? _presetRandom;
    /// <summary>
    /// Keyed by owner and kept across matches; setting an owner again replaces its entry.
    /// </summary>
    private readonly Dictionary<PlayerType, BasePreset> _overrides = [];

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Presets[] presets, BasePreset startBot, int lowLevelPresetEveryFights = 3, bool isDebugEnabled = false,
        BasePreset? debugPreset = null)
    {
        _presets = presets;
        _startBot = startBot;
        _lowLevelPresetEveryFights = lowLevelPresetEveryFights;
        _isDebugEnabled = isDebugEnabled;
        _debugPreset = debugPreset;
    }

    public IReadOnlyList<BaseBot> Bots => _bots;
    public BaseBot? CurrentBot => _bots.Length > 0 ? _bots[0] : null;
    public int BotLevels => _presets.Length;
    public int CurrentBotLevel => _currentBotLevel;

    public int BotLevel
    {
        get
        {
            // Clamped on reading, so a stored level beyond a shortened table falls back to the
            // last entry without the store being rewritten. The inner Max keeps the upper bound at
            // 0 for an empty table, where Clamp would otherwise throw.
            _currentBotLevel = Math.Clamp(Scene.Prefs.GetInt(BOT_LEVEL_KEY, 0), 0, Math.Max(_presets.Length - 1, 0));
            return _currentBotLevel;
        }
        private set
        {
            Scene.Prefs.SetInt(BOT_LEVEL_KEY, value);
            _currentBotLevel = value;
        }
    }

    public int FightsPassed
    {
        get => Scene.Prefs.GetInt(FIGHTS_PASSED_KEY, 0);
        private set => Scene.Prefs.SetInt(FIGHTS_PASSED_KEY, value);
    }

    public int Wins
    {
        get => Scene.Prefs.GetInt(WINS_KEY, 0);
        private set => Scene.Prefs.SetInt(WINS_KEY, value);
    }

    public int Loses
    {
        get => Scene.Prefs.GetInt(LOSES_KEY, 0);
        private set => Scene.Prefs.SetInt(LOSES_KEY, value);
    }

    public bool IsLowLevelFight
    {
        get
        {
            var fights = FightsPassed;
            // The counter holds fights finished since the last reset, so value 1 means the second
            // fight is the first easier one.
            var low = _lowLevelPresetEveryFights == 0 ? fights == 1 : fights % _lowLevelPresetEveryFights == 1;
            return low && BotLevel > 0;
        }
    }

    public void SetDebugPreset(BasePreset preset) => _debugPreset = preset;

    /// <summary>The agent of <paramref name="owner"/> plays every match with <paramref name="preset"/> (the headless runner's player side).</summary>
    public void OverridePreset(PlayerType owner, BasePreset preset) => _overrides[owner] = preset;

    protected override void Awake()
    {
        var found = GetComponentsInChildren<BaseBot>();
        _bots = [.. found];
    }

    protected override void Start()
    {
        if (_levelController == null || _gameplayController == null)
        {
            Log.Error(nameof(BotInitializator), "No level controller or match controller is injected; the bots stay idle");
            return;
        }
        _levelController.LevelChanged += OnLevelLoaded;
        _gameplayController.GameStopped += OnGameStopped;
        _gameplayController.GameStarted += OnGameStarted;
        // Set only after all three handlers are attached, so OnDestroy skips detaching when Start
        // gave up early.
        _subscribed = true;
        // A level announced before this component started still reaches the agents.
        if (_levelController.CurrentLevel != null) OnLevelLoaded(_levelController.CurrentLevel);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _levelController!.LevelChanged -= OnLevelLoaded;
        _gameplayController!.GameStopped -= OnGameStopped;
        _gameplayController.GameStarted -= OnGameStarted;
    }

    private void OnLevelLoaded(LevelInfo level)
    {
        var buildings = level.Buildings;
        for (var i = 0; i < _bots.Length; i++) _bots[i].SetBuildings(buildings);
    }

    private void OnGameStarted()
    {
        // The draw of the preset is the bots' business too: a generator of its own from the match's seed.
        _presetRandom = new GameRandom(GameRandom.DeriveSeed(_gameplayController!.MatchSeed, (int)PlayerType.Neutral));
        var preset = SelectPreset();
        // Returning here leaves agents with an override unstarted too.
        if (preset == null)
        {
            Log.Error(nameof(BotInitializator), "No preset to play with; the bots stay idle");
            return;
        }
        // Every agent gets its preset before any is started, hence two loops.
        for (var i = 0; i < _bots.Length; i++) _bots[i].SetPreset(_overrides.GetValueOrDefault(_bots[i].Owner, preset));
        for (var i = 0; i < _bots.Length; i++) _bots[i].Initialize();
    }

    public BasePreset? SelectPreset()
    {
        // The debug preset wins over stage and level; if none is set, the result is null and no
        // agent starts.
        if (_isDebugEnabled) return _debugPreset;
        if (_gameplayController != null && _gameplayController.CurrentStage == 0) return _startBot;
        if (_presets.Length == 0) return null;
        // An easier fight borrows the table entry one level down while the stored level stays as
        // it is.
        var entry = IsLowLevelFight ? _presets[GetPrevLevel(BotLevel)] : _presets[BotLevel];
        return SelectRandom(entry.Preset);
    }

    private int GetPrevLevel(int level) => Math.Clamp(level - 1, 0, Math.Max(_presets.Length - 1, 0));

    private BasePreset? SelectRandom(PresetWeight[]? presets)
    {
        if (presets == null || presets.Length == 0) return null;
        var weights = new float[presets.Length];
        for (var i = 0; i < weights.Length; i++) weights[i] = presets[i].Weight;
        // Before the first match start there is no generator of its own, so a call from outside
        // draws from the scene's shared one.
        return presets[(_presetRandom ?? Scene.Random).IndexByWeight(weights)].Preset;
    }

    private void OnGameStopped(GameplayController.StopType type)
    {
        // Agents stop before the result is counted, whatever the stop type.
        for (var i = 0; i < _bots.Length; i++) _bots[i].Stop();
        switch (type)
        {
            case GameplayController.StopType.Win:
                Win();
                break;
            case GameplayController.StopType.Lose:
            case GameplayController.StopType.Break:
                Lose();
                break;
            default:
                Log.Error(nameof(BotInitializator), $"Unknown stop type {(int)type} (type)");
                break;
        }
    }

    /// <summary>Counts a player win at the current level.</summary>
    public void Win()
    {
        // Read before the counter goes up, so it gives the same answer as when the preset was
        // chosen at match start.
        var low = IsLowLevelFight;
        FightsPassed += 1;
        // An easier fight advances only the fight counter, so it brings the level no closer to a
        // change.
        if (low || _presets.Length == 0) return;
        Wins += 1;
        // Wins need not be in a row, since a loss leaves them standing: with a threshold of 3,
        // win, loss, win, win still levels up, unless the loss itself moved the level down.
        if (Wins < _presets[BotLevel].WinsToLevelUp) return;
        ResetCounters();
        // At the top level the level stays, yet the counters have already restarted.
        BotLevel = Math.Min(BotLevel + 1, _presets.Length - 1);
    }

    /// <summary>Counts a player loss (or a leave) at the current level.</summary>
    public void Lose()
    {
        var low = IsLowLevelFight;
        FightsPassed += 1;
        if (low || _presets.Length == 0) return;
        Loses += 1;
        if (Loses < _presets[BotLevel].LosesToLevelDown) return;
        ResetCounters();
        // Level 0 is the floor; reaching the loss threshold there only clears the counters.
        BotLevel = Math.Max(BotLevel - 1, 0);
    }

    private void ResetCounters()
    {
        Wins = 0;
        Loses = 0;
        // Clearing this also restarts the rhythm of easier fights, so the first fight after a
        // level change is a full one.
        FightsPassed = 0;
    }
}
