/*
 * Runs matches from the dispatcher's named events: "Started" leads through a delayed routine that
 * seeds the generator, reports the start and starts the level, while "Win", "Lose" and "Break"
 * record the result and then stop the match. SaveEvents has to come before StopGame, because a win
 * advances the stage and level counters that the report names. The progress counters are kept in
 * Scene.Prefs. Handlers are added in Start, so an event raised earlier does not reach this
 * controller.
 */
using System.Collections;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// Starts and stops the matches of a game scene, keeps the player's progress counters and reports each match.
/// It never decides who won: it reacts to the named events "Win", "Lose" and "Break".
/// </summary>
public sealed class GameplayController : Component
{
    public enum StopType
    {
        Win = 0,
        Lose = 1,
        Break = 2,
    }

    public const string ABSOLUTE_TRY_NUM_KEY = "absolute-try-num";
    public const string ABSOLUTE_LEVEL_NUM_KEY = "absolute-level-num";
    public const string LOCAL_LEVEL_NUM_KEY = "local_level_num";
    public const string CURRENT_STAGE_KEY = "current_stage";

    [Configured] private bool _isTutorial;
    [Configured] private float _startDelay = 0.5f;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private Advertisement? _advertisement = null;
    [Inject] private SkinSystem? _skinSystem = null;
    [Inject] private ForcesBalance? _forcesBalance = null;

    private float _startLevelTimestamp;
    private bool _isGameStared;
    private int _absoluteLevelNum = 1;
    /// <summary>
    /// Snapshot of the stopped match, filled by SaveEvents so that SendAnalytic can still report it
    /// after a win has moved the counters on.
    /// </summary>
    private string _result = "";
    private int _duration;
    private int _levelNumber;
    private string _levelName = "";
    private int _zones;
    private int _units;
    /// <summary>
    /// Null means that the next match draws its own seed, so 0 can be requested like another
    /// number.
    /// </summary>
    private int? _nextMatchSeed;

    public event Action? GameStarted;
    public event Action? GamePreStarted;
    public event Action<StopType>? GameStopped;

    /// <summary>
    /// A tutorial counts as started from the beginning, without StartGame and even after StopGame.
    /// </summary>
    public bool IsGameStarted => _isGameStared || _isTutorial;

    /// <summary>
    /// The seed of the running (or last) match. At its start the shared generator is reseeded with it, so that
    /// a match depends on its seed, its start and its orders alone, whatever was drawn before it.
    /// </summary>
    public int MatchSeed { get; private set; }

    /// <summary>The next match starts from <paramref name="seed"/> instead of drawing one (a replay).</summary>
    public void UseSeedForNextMatch(int seed) => _nextMatchSeed = seed;
    public bool IsTutorial => _isTutorial;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(bool isTutorial = false, float startDelay = 0.5f)
    {
        _isTutorial = isTutorial;
        _startDelay = startDelay;
    }

    public int AbsoluteTryNum
    {
        get => Scene.Prefs.GetInt(ABSOLUTE_TRY_NUM_KEY, 1);
        private set => Scene.Prefs.SetInt(ABSOLUTE_TRY_NUM_KEY, value);
    }

    public int AbsoluteLevelNum
    {
        get => _absoluteLevelNum;
        private set
        {
            _absoluteLevelNum = value;
            Scene.Prefs.SetInt(ABSOLUTE_LEVEL_NUM_KEY, value);
        }
    }

    public int LocalLevelNum
    {
        get => Scene.Prefs.GetInt(LOCAL_LEVEL_NUM_KEY, 1);
        private set => Scene.Prefs.SetInt(LOCAL_LEVEL_NUM_KEY, value);
    }

    public int CurrentStage
    {
        get => Scene.Prefs.GetInt(CURRENT_STAGE_KEY, 0);
        private set => Scene.Prefs.SetInt(CURRENT_STAGE_KEY, value);
    }

    protected override void Awake() => _absoluteLevelNum = Scene.Prefs.GetInt(ABSOLUTE_LEVEL_NUM_KEY, 1);

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // Registered before the wait below, so events raised while the first level is still
        // loading already find their handlers.
        _dispatcher.AddHandler("Started", StartGame);
        _dispatcher.AddHandler("Win", StopWithWin);
        _dispatcher.AddHandler("Lose", StopWithLose);
        _dispatcher.AddHandler("Break", StopWithBreak);
        _dispatcher.AddHandler("ToMenu", ReloadLevel);
        _dispatcher.AddHandler("SkinChanged", ReloadLevel);

        while (!LevelController.IsFirstLoadedIn(Scene)) yield return null;

        _advertisement?.ShowBanner("game_launch");
        Scene.Audio.PlayMusic(SoundIds.Music);
    }

    public void StartGame()
    {
        FighterGroupRegistry.Of(Scene).Clear();
        StartRoutine(DelayedStart());
    }

    private IEnumerator DelayedStart()
    {
        yield return Wait.Seconds(_startDelay);
        // Without a requested seed, one is drawn from the shared generator and fed back into it,
        // so MatchSeed is enough to repeat the match's draws. GamePreStarted comes after the
        // reseed, which puts its listeners' draws under the seed too.
        MatchSeed = _nextMatchSeed ?? Scene.Random.Next(int.MaxValue);
        _nextMatchSeed = null;
        Scene.Random.Reseed(MatchSeed);
        GamePreStarted?.Invoke();

        var level = _levelController.CurrentLevel;
        var (building, fighter, color) = CurrentSkinIds();
        AnalyticEvents.LevelStart(Scene, AbsoluteTryNum, LocalLevelNum, LevelName(level), _levelSystem.LoopNum,
            _levelSystem.RawLevelNum + 1, building, fighter, color);
        Analytic.SendBufferForce(Scene);

        _startLevelTimestamp = Time.Time;
        // The flag is set before the level starts and GameStarted fires last, so its listeners
        // find the match running and the stages prepared.
        _isGameStared = true;
        if (level != null) level.StartGame(CurrentStage);
        GameStarted?.Invoke();
        // Raised only after this match was reported: the first start reports try 1 and stores 2,
        // and the finish report takes 2 - 1 = 1 again.
        AbsoluteTryNum += 1;
    }

    public void StopWithWin()
    {
        SaveEvents("win");
        StopGame(StopType.Win);
        Analytic.SendBufferForce(Scene);
        Scene.Audio.PlaySound(SoundIds.Win);
    }

    public void StopWithLose()
    {
        SaveEvents("lose");
        StopGame(StopType.Lose);
        Analytic.SendBufferForce(Scene);
        Scene.Audio.PlaySound(SoundIds.Lose);
    }

    public void StopWithBreak()
    {
        SaveEvents("leave");
        // A broken match pays nothing, so its finish report goes out here with reward 0. A win or
        // a loss is reported when SendAnalytic is called with the reward.
        SendAnalytic(0);
        StopGame(StopType.Break);
        Analytic.SendBufferForce(Scene);
    }

    public void ReloadLevel()
    {
        Log.Info(nameof(GameplayController), "测试");
        _levelSystem.LoadLast();
    }

    /// <summary>Reports the last stopped match; <paramref name="reward"/> is the soft currency paid for it.</summary>
    public void SendAnalytic(int reward)
    {
        var (building, fighter, color) = CurrentSkinIds();
        AnalyticEvents.LevelFinish(Scene, _result, _duration, AbsoluteTryNum - 1, _levelNumber, _levelName, _levelSystem.LoopNum,
            reward, _zones, _units, _levelSystem.RawLevelNum + 1, building, fighter, color);
        Analytic.SendBufferForce(Scene);
    }

    private void SaveEvents(string result)
    {
        _result = result;
        // Whole seconds, with halves going to the even number: 12.5 gives 12 and 13.5 gives 14.
        _duration = (int)MathF.Round(Time.Time - _startLevelTimestamp, MidpointRounding.ToEven);
        _levelName = LevelName(_levelController.CurrentLevel);
        _levelNumber = LocalLevelNum;
        _zones = _forcesBalance != null ? _forcesBalance.Zones : 0;
        _units = _forcesBalance != null ? (int)_forcesBalance.GetPlayerFullAmount(PlayerType.First) : 0;
    }

    private void StopGame(StopType type)
    {
        // Cleared before the event, so outside the tutorial listeners see the match stopped. They
        // also run before the counters move and still read the stage just played.
        _isGameStared = false;
        GameStopped?.Invoke(type);
        if (type == StopType.Break)
        {
            _levelSystem.LoadLast();
            return;
        }
        // A loss leaves the counters alone, so the next match is on the same stage.
        if (type == StopType.Lose) return;

        CurrentStage += 1;
        AbsoluteLevelNum += 1;
        LocalLevelNum += 1;

        var level = _levelController.CurrentLevel;
        var stages = level != null ? level.Stages.Length : 0;
        // With three stages, a win on stage 1 makes CurrentStage 2 and stays on the level; a win
        // on stage 2 makes it 3, so the stage returns to 0 and the level list moves on. Without a
        // level the count is 0 and the list moves on at once.
        if (CurrentStage < stages) return;

        CurrentStage = 0;
        _levelSystem.IncreaseLevelNum();
        // Raw number 0 after the increase means the list is back at its first entry, so the local
        // number restarts at 1 while the absolute one keeps growing.
        if (_levelSystem.RawLevelNum == 0) LocalLevelNum = 1;
    }

    private string LevelName(LevelInfo? level) => AnalyticEvents.LevelName(level != null ? level.Name : "", CurrentStage);

    // The first skin of each kind in use; a kind without one reports no id.
    private (string? building, string? fighter, string? color) CurrentSkinIds()
    {
        string? building = null, fighter = null, color = null;
        if (_skinSystem == null) return (null, null, null);
        var current = _skinSystem.Current;
        for (var i = 0; i < current.Length; i++)
        {
            var skin = current[i];
            if (skin == null) continue;
            switch (skin.SkinType)
            {
                case SkinType.Building: building ??= skin.Id; break;
                case SkinType.Fighter: fighter ??= skin.Id; break;
                case SkinType.Color: color ??= skin.Id; break;
            }
        }
        return (building, fighter, color);
    }
}
