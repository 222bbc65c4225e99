using Outposts.Engine;

namespace Nolt;

/// <summary>
/// The publisher's ad and platform library, as the bridge (<see cref="KestoSDKManager"/>) calls it. It answers
/// through the receiver's entry points with JSON <see cref="Message"/>s, on the main thread of the receiver's
/// scene, in a later frame or at once. None registered means there is no library: every call is skipped.
/// </summary>
public interface IPublisherLibrary
{
    /// <summary>Called once when the bridge is created; the library answers to <paramref name="receiver"/>.</summary>
    void Bind(IPublisherReceiver receiver);

    /// <summary>The library shows its own exit prompt for the platform's back key (phones); desktop libraries do not.</summary>
    bool OwnsBackKey { get; }

    void ShowBannerAd(string position);
    void ShowInterstitialAd(string position);
    /// <summary>A rewarded video; "onReward" (callbackObj 2) once it was watched to the end, "onAdFailed" otherwise.</summary>
    void ShowRewardAd(string position);
    /// <summary>The publisher's full-screen video, which pays nothing.</summary>
    void FullRewardAd(string position);
    void Login();
    void Permissions();
    void ExitGame();
    void OppoMaster();
    void Activate();
    void HandleEvent(string eventName);
}

/// <summary>Where a library's answers go: the bridge's two JSON entry points.</summary>
public interface IPublisherReceiver
{
    /// <summary>The scene the receiver lives in (its frames time the library's answers).</summary>
    Scene Scene { get; }

    void OnMessage(string json);

    /// <summary>Handles the message like <see cref="OnMessage"/>, then resumes the music if a resume action is set.</summary>
    void OnNativeMessage(string json);
}
