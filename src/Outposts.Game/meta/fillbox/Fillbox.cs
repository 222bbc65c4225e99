using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// The reward box: fills by one step per won stage and is full when every stage of a level is won. The
/// progress (0 to 1) lives in the preferences store; the number of steps comes from each new level.
/// </summary>
public sealed class Fillbox : Component
{
    public const string FILLBOX_PREFS = "fillbox_prefs";

    /// <summary>The stored progress changed.</summary>
    public event Action? ProgressUpdated;

    /// <summary>The number of fills changed.</summary>
    public event Action? TargetProgressChanged;

    [Configured] private RewardRule? _rewardRule;
    [Configured] private int _fillTimesToComplete = 5;
    [Inject] private RewardExtractor? _extractor = null;
    [Inject] private GameplayController? _gameplayController = null;
    private GameplayController? _subscribed;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(RewardRule? rewardRule, int fillTimesToComplete = 5)
    {
        _rewardRule = rewardRule;
        if (IsValidTarget(fillTimesToComplete)) _fillTimesToComplete = fillTimesToComplete;
    }

    public RewardRule? RewardRule => _rewardRule;

    public int FillTimesToComplete => _fillTimesToComplete;

    /// <summary>The stored progress from 0 to 1; every read and write goes to the store.</summary>
    public float Progress
    {
        get => SceneOrNull?.Prefs.GetFloat(FILLBOX_PREFS, 0f) ?? 0f;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error(nameof(Fillbox), "The progress cannot be set to NaN; it stays as it is");
                return;
            }
            var prefs = SceneOrNull?.Prefs;
            if (prefs == null)
            {
                Log.Error(nameof(Fillbox), "The box is not in a scene; its progress cannot be stored");
                return;
            }
            if (Currency.Approximately(value, prefs.GetFloat(FILLBOX_PREFS, 0f))) return;
            if (!prefs.SetFloat(FILLBOX_PREFS, Math.Clamp(value, 0f, 1f)))
                Log.Error(nameof(Fillbox), "The store refused the progress");
            ProgressUpdated?.Invoke();
        }
    }

    /// <summary>The progress in whole percent.</summary>
    public int ProgressPretty => (int)MathF.Round(Progress * 100f, MidpointRounding.ToEven);

    /// <summary>Only an exact 1: the clamp makes the last step land there.</summary>
    public bool IsFull => Progress == 1f;

    protected override void Start()
    {
        if (_gameplayController == null)
        {
            Log.Error(nameof(Fillbox), "No gameplay controller is injected; wins do not fill the box");
            return;
        }
        _subscribed = _gameplayController;
        _subscribed.GameStopped += OnGameStopped;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.GameStopped -= OnGameStopped;
        _subscribed = null;
    }

    private void OnGameStopped(GameplayController.StopType type)
    {
        if (type == GameplayController.StopType.Win) UpdateProgress();
    }

    /// <summary>Sets the number of wins that fill the box (a level's stage count).</summary>
    public void OverrideFillTimesTarget(int times)
    {
        if (!IsValidTarget(times)) return;
        _fillTimesToComplete = times;
        TargetProgressChanged?.Invoke();
    }

    /// <summary>Adds one fill.</summary>
    public void UpdateProgress() => Progress += 1f / _fillTimesToComplete;

    public void Reset() => Progress = 0f;

    /// <summary>Draws rewards by the box's rule; granting them is the box screen's part.</summary>
    public void ReceiveReward()
    {
        if (_rewardRule == null)
        {
            Log.Error(nameof(Fillbox), "No reward rule is set; nothing is drawn");
            return;
        }
        if (_extractor == null)
        {
            Log.Error(nameof(Fillbox), "No reward extractor is injected; nothing is drawn");
            return;
        }
        _extractor.GenerateReward(_rewardRule);
    }

    // A step of 1/0 or below zero would fill the box at once or empty it.
    private static bool IsValidTarget(int times)
    {
        if (times >= 1) return true;
        Log.Error(nameof(Fillbox), $"{times} fills cannot complete the box; the number stays as it is");
        return false;
    }
}
