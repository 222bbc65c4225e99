using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// Works out, once when the scene starts, the Soft earned while the game was closed: the time since
/// "last-launch", at most <see cref="RewardCapInHours"/>, at the player's offline rate. The offline screen pays
/// it. "last-launch" moves to the current local time whenever the application is paused or resumed, and when
/// the reward has been worked out (a start is a resume), so the same absence never counts twice.
/// </summary>
public sealed class OfflineEarning : Component
{
    public const string LAST_LAUNCH_KEY = "last-launch";

    [Configured] private int _rewardCapInHours = 2;
    [Inject] private MetaController _meta = null!;

    private Scene? _subscribed;

    /// <summary>An offline reward was computed.</summary>
    public event Action? Rewarded;

    /// <summary>An offline reward is waiting to be shown.</summary>
    public bool IsRewarded { get; set; }

    /// <summary>The offline reward in Soft.</summary>
    public int Reward { get; set; }

    /// <summary>The counted absence (after the cap).</summary>
    public TimeSpan TimeDiff { get; set; }

    public int RewardCapInHours => _rewardCapInHours;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(int rewardCapInHours = 2) => _rewardCapInHours = rewardCapInHours;

    /// <summary>The stored time of the last pause or resume; the current time when none is stored.</summary>
    public DateTime LastLaunch
    {
        get => Scene.Prefs.GetDateTime(LAST_LAUNCH_KEY, Scene.Platform.LocalNow);
        set
        {
            if (!Scene.Prefs.SetDateTime(LAST_LAUNCH_KEY, value))
                Log.Error(nameof(OfflineEarning), $"The store refused '{LAST_LAUNCH_KEY}'");
        }
    }

    protected override void Awake()
    {
        _subscribed = Scene;
        _subscribed.ApplicationPaused += OnApplicationPaused;
    }

    protected override void Start()
    {
        Compute();
        RecordTime();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.ApplicationPaused -= OnApplicationPaused;
        _subscribed = null;
    }

    private void OnApplicationPaused(bool paused) => RecordTime();

    private void RecordTime()
    {
        LastLaunch = Scene.Platform.LocalNow;
        Scene.Prefs.Save();
    }

    private void Compute()
    {
        var rate = _meta.GetOfflineEarning();
        var absence = Scene.Platform.LocalNow - LastLaunch;
        var cap = TimeSpan.FromHours(_rewardCapInHours);
        if (absence > cap) absence = cap;
        // Soft per second in single precision, as the rate is; the seconds in double.
        var perSecond = rate / 60f / 60f;
        var amount = absence.TotalSeconds * perSecond;
        // Also stops a clock set back: the absence is negative.
        if (amount < 1) return;
        Reward = (int)MathF.Round((float)amount, MidpointRounding.ToEven);
        IsRewarded = true;
        TimeDiff = absence;
        Log.Info(nameof(OfflineEarning), string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $@"{Reward} Soft earned in {absence:hh\:mm\:ss} away"));
        Rewarded?.Invoke();
    }
}
