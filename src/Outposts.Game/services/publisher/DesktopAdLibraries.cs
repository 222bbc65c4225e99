using Outposts.Engine;

namespace Nolt;

/// <summary>The publisher libraries of the desktop, chosen on its command line.</summary>
public enum DesktopAds
{
    /// <summary>Labelled placeholder ads that answer as the publisher's library would.</summary>
    Placeholder,
    /// <summary>No library: every call is skipped, a rewarded request shows the no-ad toast.</summary>
    None,
    /// <summary>Every request answers "onAdFailed".</summary>
    Fail,
}

public static class DesktopPublisher
{
    /// <summary>The library of <paramref name="mode"/>; null for <see cref="DesktopAds.None"/>.</summary>
    public static IPublisherLibrary? Create(DesktopAds mode) => mode switch
    {
        DesktopAds.Placeholder => new PlaceholderAdLibrary(),
        DesktopAds.Fail => new FailingAdLibrary(),
        _ => null,
    };
}

/// <summary>
/// The desktop's placeholder library: full-screen ads and the banner are drawn by <see cref="AdPlaceholder"/> in
/// the bridge's scene. A rewarded video answers "onReward" once its countdown has run out and "onAdFailed" when
/// it is closed early; every other request answers "onAdSuccess" (the banner, sign-in and permissions at once,
/// full-screen ads when they close after the countdown) or "onAdFailed".
/// </summary>
public sealed class PlaceholderAdLibrary : PublisherLibraryBase
{
    private const string Source = nameof(PlaceholderAdLibrary);
    private AdPlaceholder? _view;

    /// <summary>The placeholder's screens (null until the first ad).</summary>
    public AdPlaceholder? View => _view;

    private AdPlaceholder Placeholder
    {
        get
        {
            if (_view != null) return _view;
            _view = AdPlaceholder.Build(Receiver!.Scene);
            _view.Bind(OnWatched, OnFinished);
            return _view;
        }
    }

    private static int CodeOf(AdKind kind) => kind switch
    {
        AdKind.Rewarded => Constants.CALLBACK_OBJ_REWARD,
        AdKind.Interstitial => Constants.CALLBACK_OBJ_INTERSTITIAL,
        _ => Constants.CALLBACK_OBJ_SPLASH,
    };

    public override void ShowBannerAd(string position)
    {
        Placeholder.ShowBanner();
        Answer(Constants.ON_AD_SUCCESS, Constants.CALLBACK_OBJ_BANNER, position);
    }

    public override void ShowInterstitialAd(string position) => ShowFull(AdKind.Interstitial, position);
    public override void ShowRewardAd(string position) => ShowFull(AdKind.Rewarded, position);
    public override void FullRewardAd(string position) => ShowFull(AdKind.FullScreen, position);

    private void ShowFull(AdKind kind, string position)
    {
        if (Placeholder.Show(kind, position)) return;
        Log.Info(Source, $"An ad already shows; the {kind} request fails");
        Answer(Constants.ON_AD_FAILED, CodeOf(kind), position);
    }

    private void OnWatched(AdKind kind, string position)
    {
        if (kind == AdKind.Rewarded) Answer(Constants.ON_REWARD, Constants.CALLBACK_OBJ_REWARD, position);
    }

    private void OnFinished(AdKind kind, string position, bool watched) =>
        Answer(watched ? Constants.ON_AD_SUCCESS : Constants.ON_AD_FAILED, CodeOf(kind), position);

    public override void Login()
    {
        Log.Info(Source, "Signed in to the publisher's platform (placeholder)");
        Answer(Constants.ON_AD_SUCCESS, Constants.CALLBACK_OBJ_GAMECENTER);
    }

    public override void Permissions() => Answer(Constants.ON_AD_SUCCESS, Constants.CALLBACK_OBJ_PERMISSION);

    // The desktop closes with its window; the publisher's exit prompt has no stand-in.
    public override void ExitGame() => Log.Info(Source, "Exit prompt asked for; the window's own close button quits");
    public override void OppoMaster() => Log.Info(Source, "The publisher's game centre has no stand-in here");
    public override void Activate() => Log.Info(Source, "Activation has no stand-in here");
    public override void HandleEvent(string eventName) => Log.Info(Source, $"Event '{eventName}'");
}

/// <summary>A library whose every request fails ("onAdFailed" in the next frame), to see the game's failure paths.</summary>
public sealed class FailingAdLibrary : PublisherLibraryBase
{
    public override void ShowBannerAd(string position) => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_BANNER, position);
    public override void ShowInterstitialAd(string position) => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_INTERSTITIAL, position);
    public override void ShowRewardAd(string position) => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_REWARD, position);
    public override void FullRewardAd(string position) => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_SPLASH, position);
    public override void Login() => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_GAMECENTER);
    public override void Permissions() => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_PERMISSION);
    public override void ExitGame() => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_GAMECENTER);
    public override void OppoMaster() => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_GAMECENTER);
    public override void Activate() => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_GAMECENTER);
    public override void HandleEvent(string eventName) => Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_GAMECENTER);
}
