using System.Collections;
using Outposts.Engine;

namespace Nolt;

/// <summary>
/// The game's one channel to the publisher's ad and platform library (<see cref="IPublisherLibrary"/>): calls it
/// with a position string and takes its answers as JSON messages through <see cref="OnMessage"/> and
/// <see cref="OnNativeMessage"/>. Holds the pending rewarded request and its 2-second cooldown, shows the tip
/// before the publisher's full-screen video, and the no-ad toast when there is no library. One per run, kept
/// across scene loads; build it with <see cref="PublisherScreens.BuildBridge"/>.
/// </summary>
public sealed class KestoSDKManager : Component, IPublisherReceiver
{
    public const float REWARD_COOLDOWN = 2f;
    public const float TIP_DELAY = 0.5f;
    public const float TIP_DURATION = 3f;
    /// <summary>The position of every full-screen video, whatever the caller passed.</summary>
    public const string FULL_REWARD_POSITION = "2";
    /// <summary>"No ad available", shown when a rewarded video is asked for and there is no library.</summary>
    public const string NO_AD_TEXT = "暂无广告！";
    private const string Source = nameof(KestoSDKManager);
    // Cooldown ends when the summed frame times reach 2 s; float sums of 1/60 land a hair either side.
    private const float CooldownTolerance = 1e-4f;

    /// <summary>The live manager of the current scene (the last one created there).</summary>
    public static KestoSDKManager? Instance => InstanceIn(Scene.RequireCurrent("KestoSDKManager.Instance"));

    /// <summary>
    /// The live manager of <paramref name="scene"/>: the last one created there, else the run's one that the host
    /// registered in the scene's services (the game scene uses the launch scene's).
    /// </summary>
    public static KestoSDKManager? InstanceIn(Scene scene) =>
        (scene.Local<Registered>().Instance ?? scene.Services.Resolve<KestoSDKManager>()) is { IsAlive: true } live ? live : null;

    // Kept by the scene, so that each game of a process has its own bridge.
    private sealed class Registered
    {
        public KestoSDKManager? Instance;
    }

    /// <summary>The reward callback of the pending rewarded request, if any.</summary>
    public static Action? RewardAction => Instance?._pending?.Reward;

    /// <summary>Run after every native message when set; nothing in the game sets it.</summary>
    public static Action? musicResumeAction
    {
        get => Instance?._musicResume;
        set { if (Instance != null) Instance._musicResume = value; }
    }

    /// <summary>The tip shown before the full-screen video.</summary>
    [Configured] public View? AdTips;
    /// <summary>Where <see cref="GameTools.AndroidToast"/> shows its text.</summary>
    [Configured] public Toast? ToastView;

    private IPublisherLibrary? androidClass;
    private PendingReward? _pending;
    private Action? _musicResume;

    /// <summary>The library, or null when none is registered (every call is then skipped).</summary>
    public IPublisherLibrary? Library => androidClass;

    /// <summary>The last message received from the library.</summary>
    public Message? message { get; private set; }

    /// <summary>Time since the last rewarded request, counting up to 2.</summary>
    public float RewardAdcurrent { get; private set; } = REWARD_COOLDOWN;

    /// <summary>A rewarded request was made less than 2 s ago: further ones are ignored.</summary>
    public bool showRewardAdCd { get; private set; }

    /// <summary>A rewarded request waits for its answer.</summary>
    public bool HasPendingReward => _pending != null;

    /// <summary>The per-run claim counter of <see cref="AdCall"/>.</summary>
    internal int AdCallWins { get; set; }

    private sealed record PendingReward(Action? Reward, Action? Fail, Action? Completion);

    protected override void Awake()
    {
        Scene.Local<Registered>().Instance = this;
        GameObject.KeepAcrossLoads = true;
        androidClass = Scene.Services.Resolve<IPublisherLibrary>();
        if (androidClass == null) Log.Info(Source, "No publisher library: ads are skipped");
        else androidClass.Bind(this);
    }

    protected override void OnDestroy()
    {
        var registered = Scene.Local<Registered>();
        if (ReferenceEquals(registered.Instance, this)) registered.Instance = null;
    }

    protected override void Update()
    {
        if (androidClass is { OwnsBackKey: true } && Scene.Input.BackPressed) GameQuit();
        if (RewardAdcurrent < REWARD_COOLDOWN)
        {
            RewardAdcurrent += Time.DeltaTime;
            if (RewardAdcurrent >= REWARD_COOLDOWN - CooldownTolerance)
            {
                RewardAdcurrent = REWARD_COOLDOWN;
                showRewardAdCd = false;
            }
        }
    }

    // ------------------------------------------------------------------ calls into the library

    public void ShowBanner(string position) => androidClass?.ShowBannerAd(position);

    public void ShowInterstitial(string position)
    {
        Log.Info(Source, "ss1122");
        androidClass?.ShowInterstitialAd(position);
    }

    /// <summary>Asks for a rewarded video; <paramref name="AdRewardEvent"/> runs when the library reports the reward.</summary>
    public void ShowReward(string position, Action? AdRewardEvent, Action? musicResumeEvent) =>
        ShowReward(position, AdRewardEvent, musicResumeEvent, null, null);

    /// <summary>
    /// Asks for a rewarded video. Ignored while a request made less than 2 s ago cools down. Otherwise the
    /// request replaces any earlier pending one: <paramref name="reward"/> runs once on "onReward",
    /// <paramref name="fail"/> once on "onAdFailed", and <paramref name="completion"/> after either. Without a
    /// library the no-ad toast shows and nothing runs.
    /// </summary>
    /// <returns>True when a library took the request, so an answer will come; false when ignored or without a library.</returns>
    public bool ShowReward(string position, Action? reward, Action? musicResumeEvent, Action? fail, Action? completion)
    {
        if (showRewardAdCd)
        {
            Log.Info(Source, $"Rewarded request ignored: the last one was {RewardAdcurrent:0.##} s ago");
            return false;
        }
        RewardAdcurrent = 0f;
        showRewardAdCd = true;
        _pending = new PendingReward(reward, fail, completion);
        if (androidClass == null)
        {
            ShowToast(NO_AD_TEXT);
            return false;
        }
        androidClass.ShowRewardAd(position);
        return true;
    }

    /// <summary>The publisher's full-screen video after the tip: 0.5 s, the tip for 3 s, then the video at position "2".</summary>
    public void ShowFullReward(string position) => StartRoutine(FullReward());

    private IEnumerator FullReward()
    {
        yield return Wait.Seconds(TIP_DELAY);
        AdTips?.Show();
        Log.Info(Source, "开启动画");
        yield return Wait.Seconds(TIP_DURATION);
        AdTips?.Hide();
        androidClass?.FullRewardAd(FULL_REWARD_POSITION);
        Log.Info(Source, "关闭动画");
    }

    public void login() => androidClass?.Login();
    public void Permissions() => androidClass?.Permissions();
    public void GameQuit() => androidClass?.ExitGame();
    public void GotoOppoMsater() => androidClass?.OppoMaster();
    public void Activate() => androidClass?.Activate();
    public void Handle_event(string Handle_event) => androidClass?.HandleEvent(Handle_event);

    public const string CILIU_KEY = "ciliu";
    public const string CILIU_NEXT_TIME_KEY = "ciLiuNextTime";

    /// <summary>
    /// Reports the player's return on a later day once per install ("twice"): the first call stores the network
    /// date's day of the month, a call on a later day number reports. The date is read on a worker, so the call
    /// returns at once and the rule is applied on the main thread when the answer is in (the routine returned).
    /// </summary>
    public Routine? userTimetoleave()
    {
        if (Scene.Services.Resolve<PublisherSettings>() is not { } settings)
        {
            Log.Warning(Source, "No publisher settings: the network date cannot be read");
            return null;
        }
        var platform = Scene.Platform;
        var date = Task.Run(() => NetTime.GetNetDateTime(platform, settings.TimeSourceUrl));
        return StartRoutine(TimeToLeave(date));
    }

    private IEnumerator TimeToLeave(Task<DateTime> date)
    {
        yield return Wait.ForTask(date);
        var day = date.Result.Day;
        var prefs = Scene.Prefs;
        switch (prefs.GetInt(CILIU_KEY, 0))
        {
            case 0:
                prefs.SetInt(CILIU_NEXT_TIME_KEY, day);
                prefs.SetInt(CILIU_KEY, 1);
                break;
            case 1 when day - prefs.GetInt(CILIU_NEXT_TIME_KEY, 0) > 0:
                prefs.SetInt(CILIU_KEY, 2);
                Handle_event("twice");
                break;
        }
    }

    /// <summary>Shows a long toast over the game.</summary>
    public void ShowToast(string text)
    {
        if (ToastView != null) ToastView.Show(text);
        else Log.Info(Source, $"Toast: {text}");
    }

    // ------------------------------------------------------------------ answers of the library

    public void OnMessage(string json) => Handle(json);

    public void OnNativeMessage(string json)
    {
        Handle(json);
        _musicResume?.Invoke();
    }

    private void Handle(string json)
    {
        if (!Message.TryParse(json, out var parsed, out var error))
        {
            Log.Warning(Source, $"Dropped a message: {error}");
            return;
        }
        var m = parsed!;
        switch (m.function)
        {
            case Constants.ON_AD_SUCCESS:
                message = m;
                break;
            case Constants.ON_AD_FAILED:
                message = m;
                // Only a failed rewarded video ends the rewarded request; a banner that did not load does not.
                if (m.callbackObj == Constants.CALLBACK_OBJ_REWARD && TakePending() is { } failed)
                {
                    failed.Fail?.Invoke();
                    failed.Completion?.Invoke();
                }
                break;
            case Constants.ON_REWARD:
                message = m;
                if (m.callbackObj != Constants.CALLBACK_OBJ_REWARD)
                {
                    Log.Warning(Source, $"Dropped an onReward that answers no rewarded video (callbackObj {m.callbackObj})");
                    break;
                }
                // Taken, not read: a library that reports the reward twice pays once.
                if (TakePending() is not { } rewarded)
                {
                    Log.Warning(Source, "Dropped an onReward: no rewarded request is pending");
                    break;
                }
                rewarded.Reward?.Invoke();
                rewarded.Completion?.Invoke();
                break;
            default:
                Log.Warning(Source, $"Dropped a message with the unknown function '{m.function}'");
                break;
        }
    }

    private PendingReward? TakePending()
    {
        var p = _pending;
        _pending = null;
        return p;
    }
}
