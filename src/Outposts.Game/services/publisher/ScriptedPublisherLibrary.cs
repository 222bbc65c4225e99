namespace Nolt;

/// <summary>One call the bridge made into a library: the method (<see cref="Constants"/>' names), its argument, the frame.</summary>
public readonly record struct PublisherCall(string Method, string Argument, long Frame);

/// <summary>
/// A publisher library for headless hosts and tests: it records every call and answers exactly as scripted, on
/// the frame it is told, through the bridge's entry points. By default it answers nothing; set
/// <see cref="RewardedAnswer"/> to answer every rewarded request, or send any message on a chosen frame with
/// <see cref="PublisherLibraryBase.SendAt"/>.
/// <code>
/// var ads = new ScriptedPublisherLibrary { RewardedAnswer = Constants.ON_REWARD, AnswerAfterFrames = 30 };
/// var game = GameInstaller.Install(scene, assets, new GameOptions { Publisher = ads });
/// ads.SendAt(ads.Frame + 1, Message.Json(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_REWARD));
/// </code>
/// </summary>
public sealed class ScriptedPublisherLibrary : PublisherLibraryBase
{
    private readonly List<PublisherCall> _calls = [];

    /// <summary>
    /// The answer to every rewarded request: null (none, the default), <see cref="Constants.ON_REWARD"/> or
    /// <see cref="Constants.ON_AD_FAILED"/>; sent <see cref="AnswerAfterFrames"/> frames after the request.
    /// </summary>
    public string? RewardedAnswer { get; set; }

    /// <summary>Frames between a rewarded request and its scripted answer (at least the next frame).</summary>
    public int AnswerAfterFrames { get; set; } = 1;

    /// <summary>Answers sent through the native-message entry point instead of the message one.</summary>
    public bool AnswerNative { get; set; }

    public IReadOnlyList<PublisherCall> Calls => _calls;

    /// <summary>How many times <paramref name="method"/> was called.</summary>
    public int CountOf(string method)
    {
        var n = 0;
        foreach (var c in _calls) if (c.Method == method) n++;
        return n;
    }

    public override void ShowBannerAd(string position) => Record(Constants.SHOW_BANNER_AD, position);
    public override void ShowInterstitialAd(string position) => Record(Constants.SHOW_INTERSTITIAL_AD, position);

    public override void ShowRewardAd(string position)
    {
        Record(Constants.SHOW_REWARD_AD, position);
        if (RewardedAnswer != null)
            SendAt(Frame + AnswerAfterFrames, Message.Json(RewardedAnswer, Constants.CALLBACK_OBJ_REWARD, position), AnswerNative);
    }

    public override void FullRewardAd(string position) => Record(Constants.FULL_REWARD_AD, position);
    public override void Login() => Record(Constants.LOGIN, "");
    public override void Permissions() => Record(Constants.PERMISSIONS, "");
    public override void ExitGame() => Record(Constants.EXIT_GAME, "");
    public override void OppoMaster() => Record(Constants.OPPO_MASTER, "");
    public override void Activate() => Record(Constants.ACTIVATE, "");
    public override void HandleEvent(string eventName) => Record(Constants.HANDLE_EVENT, eventName);

    private void Record(string method, string argument) => _calls.Add(new PublisherCall(method, argument, Frame));
}
