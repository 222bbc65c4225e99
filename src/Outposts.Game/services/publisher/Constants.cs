namespace Nolt;

/// <summary>The names and codes the publisher's library and the game agree on.</summary>
public static class Constants
{
    // Which kind of ad or request a message answers ("callbackObj").
    public const int CALLBACK_OBJ_BANNER = 0;
    public const int CALLBACK_OBJ_INTERSTITIAL = 1;
    public const int CALLBACK_OBJ_REWARD = 2;
    public const int CALLBACK_OBJ_SPLASH = 3;
    public const int CALLBACK_OBJ_PERMISSION = 4;
    public const int CALLBACK_OBJ_GAMECENTER = 5;

    // The callback names of a message's "function".
    public const string ON_AD_FAILED = "onAdFailed";
    public const string ON_AD_SUCCESS = "onAdSuccess";
    public const string ON_REWARD = "onReward";

    // The library's methods, as its calls are recorded and logged.
    public const string SHOW_BANNER_AD = "showBannerAd";
    public const string SHOW_INTERSTITIAL_AD = "showInterstitialAd";
    public const string SHOW_REWARD_AD = "showRewardAd";
    public const string FULL_REWARD_AD = "fullRewardAd";
    public const string LOGIN = "login";
    public const string PERMISSIONS = "Permissions";
    public const string EXIT_GAME = "exitGame";
    public const string OPPO_MASTER = "OppoMaster";
    public const string ACTIVATE = "activate";
    public const string HANDLE_EVENT = "Handle_event";
}

/// <summary>The library's listener: the three answers, each with a position and a message. Nothing implements it.</summary>
public interface IAdCallback
{
    void OnAdFailed(string position, string message);
    void OnAdSuccess(string position, string message);
    void OnReward(string position, string message);
}
