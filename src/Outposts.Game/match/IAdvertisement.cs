using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// What the game asks of the ad facade. The full facade with its showing rules implements this; until then the
/// desktop uses <see cref="LoggingAdvertisement"/>.
/// </summary>
public interface IAdvertisement
{
    /// <summary>Asks for the banner.</summary>
    void ShowBanner(string inGamePlacement);

    void HideBanner();

    /// <summary>Asks for an interstitial at a break; <paramref name="act"/> runs exactly once, whatever the outcome.</summary>
    void TryShowInterstitial(Action act, string placement, int levelNum);

    /// <summary>Asks for a rewarded video; <paramref name="successCallback"/> runs only when the video was watched.</summary>
    void ShowRewardedVideo(Action successCallback, Action? failCallback, Action? completionCallback, string inGamePlacement);
}

/// <summary>Shows no ad: every request is written to the log, and nothing is ever watched.</summary>
public sealed class LoggingAdvertisement : IAdvertisement
{
    public void ShowBanner(string inGamePlacement) => Log.Info(nameof(LoggingAdvertisement), $"Show banner '{inGamePlacement}'");

    public void HideBanner() => Log.Info(nameof(LoggingAdvertisement), "Hide banner");

    public void TryShowInterstitial(Action act, string placement, int levelNum)
    {
        Log.Info(nameof(LoggingAdvertisement), $"Interstitial '{placement}' at level {levelNum}");
        // The caller's continuation must run, or its screen would wait forever.
        act();
    }

    public void ShowRewardedVideo(Action successCallback, Action? failCallback, Action? completionCallback, string inGamePlacement)
    {
        Log.Info(nameof(LoggingAdvertisement), $"Rewarded video '{inGamePlacement}' not available");
        failCallback?.Invoke();
    }
}
