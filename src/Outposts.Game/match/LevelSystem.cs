using Outposts.Engine;
using Tamsel.DebugTool;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// The level list in play order: which level is current, what follows the last one, and the player's stored
/// place in the list. One per game scene.
/// </summary>
public sealed class LevelSystem : Singleton<LevelSystem>
{
    public enum LevelRepeatingType
    {
        Restart = 0,
        Last = 1,
        Random = 2,
    }

    public enum LevelNumRepeatingType
    {
        Restart = 0,
        Count = 1,
    }

    public const string SAVED_LEVEL_RAW_NUM_PREFIX = "saved_level_raw";
    public const string SAVED_LEVEL_NUM_PREFIX = "saved_level_num";

    [Configured] private bool _isDebugEnabled;
    [Configured] private Level? _debugLevel;
    [Configured] private LevelRepeatingType _levelRepeating = LevelRepeatingType.Restart;
    [Configured] private LevelNumRepeatingType _levelNumRepeating = LevelNumRepeatingType.Count;
    [Configured] private Level[] _levels = [];
    [Configured] private int _repeatLast = 10;
    [Configured] private TextRenderer? _levelDebugText;
    private int _rawLevelNum;

    /// <summary>The level to show now.</summary>
    public event Action<Level>? LevelLoaded;

    /// <summary>The level counter changed.</summary>
    public event Action? LevelNumChanged;

    /// <summary>Levels completed, counted by the number repeating rule.</summary>
    public int LevelNum { get; private set; }

    /// <summary>The level number as the player sees it.</summary>
    public string LevelNumPretty => (LevelNum + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Index of the current level in the list.</summary>
    public int RawLevelNum => _rawLevelNum;

    public int LevelsCount => _levels.Length;
    public IReadOnlyList<Level> Levels => _levels;
    public int RepeatLast => _repeatLast;

    public Level? Current => _rawLevelNum >= 0 && _rawLevelNum < _levels.Length ? _levels[_rawLevelNum] : null;

    public Level? Next
    {
        get
        {
            if (_levels.Length == 0) return null;
            var next = _rawLevelNum + 1;
            if (next > _levels.Length - 1) next = GetLevelNumByRepeatingType(next);
            return next >= 0 && next < _levels.Length ? _levels[next] : null;
        }
    }

    public int LoopNum => _levels.Length == 0 ? 1 : LevelNum / _levels.Length + 1;

    /// <summary>Sets the configuration before the component is placed in a scene (installer, tests, tools).</summary>
    public void Configure(Level[] levels, LevelRepeatingType repeating = LevelRepeatingType.Restart,
        LevelNumRepeatingType numRepeating = LevelNumRepeatingType.Count, int repeatLast = 10,
        Level? debugLevel = null, bool isDebugEnabled = false)
    {
        _levels = levels;
        _levelRepeating = repeating;
        _levelNumRepeating = numRepeating;
        _repeatLast = repeatLast;
        _debugLevel = debugLevel;
        _isDebugEnabled = isDebugEnabled;
    }

    public TextRenderer? LevelDebugText
    {
        get => _levelDebugText;
        set => _levelDebugText = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;

        Restore();
        var copies = new Level[_levels.Length];
        for (var i = 0; i < _levels.Length; i++) copies[i] = _levels[i].Copy();
        _levels = copies;
        _repeatLast = Math.Clamp(_repeatLast, 0, _levels.Length);
    }

    private void Restore()
    {
        _rawLevelNum = Scene.Prefs.GetInt(SAVED_LEVEL_RAW_NUM_PREFIX, 0);
        if (_rawLevelNum > _levels.Length - 1) _rawLevelNum = GetLevelNumByRepeatingType(_rawLevelNum);
        LevelNum = Scene.Prefs.GetInt(SAVED_LEVEL_NUM_PREFIX, 0);
        LevelNumChanged?.Invoke();
    }

    /// <summary>The list index for a position past the end of the list.</summary>
    public int GetLevelNumByRepeatingType(int nextIndex)
    {
        var n = _levels.Length;
        if (n == 0) return 0;
        switch (_levelRepeating)
        {
            case LevelRepeatingType.Random:
                return Scene.Random.Next(n);
            case LevelRepeatingType.Last:
                {
                    // The tail cannot be longer than the list (and not empty), or the index would leave the list;
                    // the stored position is restored before the configured tail is clamped.
                    var tail = Math.Clamp(_repeatLast, 1, n);
                    return Repeat(nextIndex, tail) + n - tail;
                }
            default:
                return Repeat(nextIndex, n);
        }
    }

    // The non-negative remainder, computed on floats and truncated.
    private static int Repeat(int value, int length)
    {
        var t = (float)value;
        var r = Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
        var i = (int)r;
        return i >= length ? 0 : i;
    }

    private void Advance()
    {
        _rawLevelNum += 1;
        LevelNum += 1;
        if (_rawLevelNum > _levels.Length - 1)
        {
            _rawLevelNum = GetLevelNumByRepeatingType(_rawLevelNum);
            if (_levelNumRepeating != LevelNumRepeatingType.Count && _levels.Length > 0)
                LevelNum = Repeat(LevelNum, _levels.Length);
        }
    }

    /// <summary>Advances to the next level without announcing it.</summary>
    public void IncreaseLevelNum()
    {
        Advance();
        LevelNumChanged?.Invoke();
        SaveCurrent();
    }

    /// <summary>Advances to the next level and announces it.</summary>
    [DTButton("Next Level")]
    public void LoadNext()
    {
        Advance();
        LevelNumChanged?.Invoke();
        CreateLevel(_rawLevelNum);
        SaveCurrent();
    }

    [DTButton("Prev Level")]
    public void LoadPrev()
    {
        _rawLevelNum = Math.Max(_rawLevelNum - 1, 0);
        LevelNum = Math.Max(LevelNum - 1, 0);
        CreateLevel(_rawLevelNum);
        SaveCurrent();
    }

    [DTButton("Reload")]
    public void ReloadCurrent() => Load(_rawLevelNum);

    public void ReloadCurrentFromBeginStage() => Load(_rawLevelNum);

    public void LoadLast() => Load(_rawLevelNum);

    public void Load(int levelNum)
    {
        if (levelNum < 0 || levelNum > _levels.Length - 1) levelNum = 0;
        CreateLevel(levelNum);
    }

    /// <summary>Announces a level.</summary>
    public void CreateLevel(int level)
    {
        if (_isDebugEnabled)
        {
            if (_debugLevel != null) LevelLoaded?.Invoke(_debugLevel);
            else Log.Error(nameof(LevelSystem), "Debug level is not set");
            return;
        }
        _rawLevelNum = level;
        var current = Current;
        if (_levelDebugText != null && current != null) _levelDebugText.Text = current.Id;
        if (current == null)
        {
            Log.Error(nameof(LevelSystem), "The level list is empty");
            return;
        }
        LevelLoaded?.Invoke(current);
    }

    public void SaveCurrent()
    {
        Scene.Prefs.SetInt(SAVED_LEVEL_RAW_NUM_PREFIX, _rawLevelNum);
        Scene.Prefs.SetInt(SAVED_LEVEL_NUM_PREFIX, LevelNum);
    }
}
