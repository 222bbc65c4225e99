using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The ad providers an adapter can stand for.</summary>
public enum AdvType
{
    Applovin = 0,
    AdsKit = 1,
    Empty = 2,
}

/// <summary>One row of the facade's adapter list: an adapter of the scene and the provider it stands for.</summary>
public sealed class Adapters
{
    public AdAdapter? Adapter;
    public AdvType Type;

    public Adapters() { }

    public Adapters(AdAdapter adapter, AdvType type)
    {
        Adapter = adapter;
        Type = type;
    }
}

/// <summary>
/// One ad provider behind the facade. The result of a show says whether the adapter took the request; any
/// callback may be absent.
/// </summary>
public abstract class AdAdapter : Component
{
    public abstract bool ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback,
        Action? videoStartedCallback, string segment);

    public abstract bool ShowRewardedVideo(Action? successCallback, Action? dismissCallback, Action? failCallback,
        Action? completionCallback, Action? videoStartedCallback, string segment);

    public abstract bool ShowBanner(Action? bannerLoaded, Action? bannerLoadFailed, Action? bannerClicked, string segment);

    public abstract bool HideBanner();

    public abstract void Initialize(Action? initCallback);
}

/// <summary>A provider that shows nothing and answers at once: for builds without an ad provider, and tests.</summary>
public sealed class EmptyAdAdapter : AdAdapter
{
    /// <summary>Log each operation.</summary>
    [Configured] private bool _isDebugEnabled;
    /// <summary>Every show request fails.</summary>
    [Configured] private bool _isNotWorking;

    public void Configure(bool isDebugEnabled, bool isNotWorking)
    {
        _isDebugEnabled = isDebugEnabled;
        _isNotWorking = isNotWorking;
    }

    public override void Initialize(Action? initCallback)
    {
        Log("Initialize");
        initCallback?.Invoke();
    }

    public override bool ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback,
        Action? videoStartedCallback, string segment)
    {
        videoStartedCallback?.Invoke();
        if (_isNotWorking) failCallback?.Invoke();
        else successCallback?.Invoke(true);
        completionCallback?.Invoke();
        Log("Show interstitial");
        return !_isNotWorking;
    }

    public override bool ShowRewardedVideo(Action? successCallback, Action? dismissCallback, Action? failCallback,
        Action? completionCallback, Action? videoStartedCallback, string segment)
    {
        videoStartedCallback?.Invoke();
        if (_isNotWorking) failCallback?.Invoke();
        else successCallback?.Invoke();
        completionCallback?.Invoke();
        Log("Show rewarded");
        return !_isNotWorking;
    }

    public override bool ShowBanner(Action? bannerLoaded, Action? bannerLoadFailed, Action? bannerClicked, string segment)
    {
        Log("Show banner");
        return true;
    }

    public override bool HideBanner()
    {
        Log("Hide banner");
        return true;
    }

    private void Log(string message)
    {
        if (_isDebugEnabled) Outposts.Engine.Log.Info(GetType().Name, message);
    }
}

/// <summary>
/// The slot of the ad-mediation provider. No provider library is bound to it: it never initialises, takes no
/// interstitial or rewarded request, and accepts banner calls without showing anything.
/// </summary>
public sealed class ApplovinAdAdapter : AdAdapter
{
    public bool IsInitialized { get; private set; }

    public override void Initialize(Action? initCallback) { }

    public override bool ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback,
        Action? videoStartedCallback, string segment) => false;

    public override bool ShowRewardedVideo(Action? successCallback, Action? dismissCallback, Action? failCallback,
        Action? completionCallback, Action? videoStartedCallback, string segment) => false;

    public override bool ShowBanner(Action? bannerLoaded, Action? bannerLoadFailed, Action? bannerClicked, string segment) => true;

    public override bool HideBanner() => true;

    public void SetHasUserConsent(bool isHas) { }

    public void InitializeBannerAds() { }

    public void InitializeRewardedAds() { }
}
