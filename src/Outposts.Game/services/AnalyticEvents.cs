using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The game's analytics vocabulary: each sender composes its event through one of these, with its own scene,
/// so names and parameters are spelled once. Senders call <see cref="Analytic.SendBufferForce"/> themselves where they must.
/// </summary>
public static class AnalyticEvents
{
    public const string LEVEL_START = "level_start";
    public const string LEVEL_FINISH = "level_finish";
    public const string SKIN_UNLOCK = "skin_unlock";
    public const string RATE_US = "rate_us";
    public const string VIDEO_ADS_AVAILABLE = "video_ads_available";

    /// <summary>Skin unlock types.</summary>
    public const string UNLOCK_SPECIFIC_CURRENCY = "specific_currency";
    public const string UNLOCK_SPECIFIC_CURRENCY_ADS = "specific_currency_ads";
    public const string UNLOCK_IN_STORE = "unlock_in_store";
    public const string UNLOCK_FILLBOX = "fillbox";

    public const string AD_INTERSTITIAL = "interstitial";
    public const string AD_REWARDED = "rewarded";

    /// <summary>"level_name": the level object's name, "_", the stage number.</summary>
    public static string LevelName(string levelObjectName, int stage) => levelObjectName + "_" + stage;

    /// <summary>A match starts. Skin ids are absent when none is selected.</summary>
    public static void LevelStart(Scene? scene, int levelCount, int levelNumber, string levelName, int levelLoop, int locationNumber,
        string? skinBuilding, string? skinFighter, string? skinColor) =>
        Analytic.Send(scene, LEVEL_START,
            ("level_count", levelCount),
            ("level_number", levelNumber),
            ("level_name", levelName),
            ("level_loop", levelLoop),
            ("location_number", locationNumber),
            ("skin_building", skinBuilding),
            ("skin_fighter", skinFighter),
            ("skin_color", skinColor));

    /// <summary>A match ends or is abandoned.</summary>
    public static void LevelFinish(Scene? scene, string result, int time, int levelCount, int levelNumber, string levelName, int levelLoop,
        int rewardSoft, int zones, int units, int locationNumber, string? skinBuilding, string? skinFighter, string? skinColor) =>
        Analytic.Send(scene, LEVEL_FINISH,
            ("result", result),
            ("time", time),
            ("level_count", levelCount),
            ("level_number", levelNumber),
            ("level_name", levelName),
            ("level_loop", levelLoop),
            ("reward_soft", rewardSoft),
            ("zones", zones),
            ("units", units),
            ("location_number", locationNumber),
            ("skin_building", skinBuilding),
            ("skin_fighter", skinFighter),
            ("skin_color", skinColor));

    /// <summary>A skin was unlocked; <paramref name="skinType"/> is the type's name ("Fighter", "Building", "Color").</summary>
    public static void SkinUnlock(Scene? scene, string skinName, string unlockType, string skinType) =>
        Analytic.Send(scene, SKIN_UNLOCK,
            ("skin_name", skinName),
            ("unlock_type", unlockType),
            ("skin_type", skinType));

    /// <summary>The rate prompt closed; 0 stars when closed without rating.</summary>
    public static void RateUs(Scene? scene, string showReason, int rateResult) =>
        Analytic.Send(scene, RATE_US,
            ("show_reason", showReason),
            ("rate_result", rateResult));

    /// <summary>An interstitial opportunity opened or a rewarded video was asked for.</summary>
    public static void VideoAdsAvailable(Scene? scene, string adType, string placement, bool connection, string result = "success") =>
        Analytic.Send(scene, VIDEO_ADS_AVAILABLE,
            ("ad_type", adType),
            ("placement", placement),
            ("result", result),
            ("connection", connection));
}
