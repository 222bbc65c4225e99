using Nolt;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// The one facade through which the game asks for ads. Banners and rewarded videos go to the publisher bridge;
/// interstitial requests pass the showing rules (nothing up to a level, only every so many requests, never
/// within a cooldown of game time) and an opened opportunity is reported to analytics and counted, but shows
/// nothing itself: the full-screen ads the player sees come from the bridge after wins. The adapter chosen at
/// start stands behind the facade for the providers that have one.
/// </summary>
public sealed class Advertisement : Singleton<Advertisement>
{
    private const string Source = nameof(Advertisement);

    public bool IsInitialized { get; private set; }

    [Configured] private Adapters[] _adapters = [];
    [Configured] private int _startShowingAfterLevel = 2;
    [Configured] private int _showAfterClicks = 3;
    [Configured] private float _cooldownAfterShowingAnyAd = 30f;
    [Configured] private bool _enableEmptyAdapter;
    [Configured] private bool _isForceSetupAdapter;
    [Configured] private AdvType _forceSetupAdapter = AdvType.Empty;
    private AdAdapter? _currentBannerAd;
    private int _interstitialRequestsCount;
    private float _lastInterstitialShowingTimestamp;
    private AdAdapter? _currentAdapter;
    private readonly Dictionary<AdvType, AdAdapter> _adsAdapters = [];
    [Inject] private KestoSDKManager _bridge = null!;

    public void Configure(Adapters[] adapters, bool enableEmptyAdapter = false, bool isForceSetupAdapter = false,
        AdvType forceSetupAdapter = AdvType.Empty, int startShowingAfterLevel = 2, int showAfterClicks = 3,
        float cooldownAfterShowingAnyAd = 30f)
    {
        _adapters = adapters;
        _enableEmptyAdapter = enableEmptyAdapter;
        _isForceSetupAdapter = isForceSetupAdapter;
        _forceSetupAdapter = forceSetupAdapter;
        _startShowingAfterLevel = startShowingAfterLevel;
        _showAfterClicks = showAfterClicks;
        _cooldownAfterShowingAnyAd = cooldownAfterShowingAnyAd;
    }

    /// <summary>Interstitial requests counted since the last opportunity.</summary>
    public int InterstitialRequestsCount => _interstitialRequestsCount;

    /// <summary>The adapter in use (none when the list does not hold the chosen provider).</summary>
    public AdAdapter? CurrentAdapter => _currentAdapter;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(InstanceIn(Scene), this)) return;
        Load();
        Initialize();
    }

    private void Load()
    {
        foreach (var row in _adapters)
        {
            if (row?.Adapter == null)
            {
                Log.Error(Source, "An adapter row names no adapter; it is left out");
                continue;
            }
            if (!_adsAdapters.TryAdd(row.Type, row.Adapter))
                Log.Error(Source, $"The adapter type {row.Type} is listed twice; the first one is used");
        }
        _currentAdapter = GetCurrentAdapter();
    }

    private AdAdapter? GetCurrentAdapter()
    {
        var type = _enableEmptyAdapter ? AdvType.Empty : _isForceSetupAdapter ? _forceSetupAdapter : AdvType.Applovin;
        if (_adsAdapters.TryGetValue(type, out var adapter)) return adapter;
        Log.Error(Source, $"No adapter of type {type} is configured; ads go only through the publisher bridge");
        return null;
    }

    private void Initialize() => _currentAdapter?.Initialize(OnAdapterInitialized);

    private void OnAdapterInitialized() => IsInitialized = true;

    /// <summary>
    /// An interstitial at a break. <paramref name="act"/>, the caller's next step, runs exactly once after the
    /// decision, whatever it was.
    /// </summary>
    public void TryShowInterstitial(Action act, string placement, int levelNum)
    {
        if (_startShowingAfterLevel >= levelNum || _interstitialRequestsCount < _showAfterClicks)
        {
            _interstitialRequestsCount++;
        }
        else if (Time.Time - _lastInterstitialShowingTimestamp >= _cooldownAfterShowingAnyAd)
        {
            ShowInterstitial(null, null, null, placement);
            _lastInterstitialShowingTimestamp = Time.Time;
            _interstitialRequestsCount = 0;
        }
        act?.Invoke();
    }

    /// <summary>
    /// A rewarded video through the publisher bridge: <paramref name="successCallback"/> runs once when the
    /// library reports the reward, <paramref name="failCallback"/> once when it reports a failure, and
    /// <paramref name="completionCallback"/> after either. A request within 2 s of the last, or without a
    /// library, runs none of them.
    /// </summary>
    /// <returns>True when a library took the request (an answer will come); a screen may wait for it only then.</returns>
    public bool ShowRewardedVideo(Action successCallback, Action? failCallback, Action? completionCallback, string inGamePlacement)
    {
        var taken = _bridge.ShowReward("1", successCallback, null, failCallback, completionCallback);
        SendAdsAvailableAnalytic(AnalyticEvents.AD_REWARDED, inGamePlacement, "success");
        return taken;
    }

    public void ShowBanner(string inGamePlacement) => _bridge.ShowBanner("1");

    /// <summary>Hides the banner of the adapter that recorded one; the publisher bridge has no hide.</summary>
    public void HideBanner()
    {
        _currentBannerAd?.HideBanner();
        _currentBannerAd = null;
    }

    // The opportunity is recorded and counted; nothing is put on screen and no adapter is called.
    private void ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback, string inGamePlacement) =>
        SendAdsAvailableAnalytic(AnalyticEvents.AD_INTERSTITIAL, inGamePlacement, "success");

    private void SendAdsAvailableAnalytic(string adType, string inGamePlacement, string result) =>
        AnalyticEvents.VideoAdsAvailable(Scene, adType, inGamePlacement, Scene.Platform.IsNetworkReachable, result);
}
