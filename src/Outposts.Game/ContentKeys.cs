using System.Globalization;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// Every content key the game's code names. Everything else in <c>content/</c> is reached from these files
/// (templates, assets and references), so this list is also where the content lint starts.
/// </summary>
public static class ContentKeys
{
    public const string LEVEL_LIST = "levels/level_system";
    public const string LEVEL_ASSETS = "levels/list/";
    public const string LEVEL_OBJECTS = "levels/objects/";
    public const string ENVIRONMENT = "levels/enviroment";
    public const string BUILDING = "templates/building";
    public const string FIGHTER = "templates/fighter";
    public const string BOTS = "bots/bots";
    public const string BOT_PRESETS = "bots/presets/";
    public const string SKIN_CATALOGUE = "skins/catalogue";
    public const string BALANCE = "meta/balance";
    public const string FILLBOX_RULE = "meta/fillbox_rule";
    public const string SOFT_CURRENCY = "currency/soft";
    public const string RATING_CURRENCY = "currency/rating";
    public const string UI_GRAPH = "ui/graph";
    public const string PRIVACY = "ui/privacy";
    public const string DEBUG_TARGET_MARKER = "templates/debug/target_marker";
    public const string DEBUG_SOURCE_MARKER = "templates/debug/source_marker";
    public const string DEBUG_SEGMENT = "templates/debug/segment";
    public const string DEBUG_BUILDING_LABEL = "templates/debug/building_label";
    public const string PUBLISHER_SETTINGS = "publisher/settings";

    /// <summary>The currencies the game registers, in order.</summary>
    public static readonly string[] Currencies = [SOFT_CURRENCY, RATING_CURRENCY];

    /// <summary>The level asset of the <paramref name="number"/>th level (from 1): "levels/list/level07".</summary>
    public static string LevelAsset(int number) => LEVEL_ASSETS + "level" + number.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A bot preset by name: "bots/presets/normal".</summary>
    public static string BotPreset(string name) => BOT_PRESETS + name;

    /// <summary>What the code loads by key, and as what: a record type, or null for an object tree.</summary>
    public static readonly (string Key, Type? Record)[] LoadedByName =
    [
        (LEVEL_LIST, null),
        (BOTS, null),
        (BUILDING, null),
        (FIGHTER, null),
        (SKIN_CATALOGUE, typeof(SkinCatalogue)),
        (BALANCE, typeof(MetaConfig)),
        (FILLBOX_RULE, typeof(RewardRule)),
        (ENVIRONMENT, typeof(EnviromentConfig)),
        (SOFT_CURRENCY, typeof(Currency)),
        (RATING_CURRENCY, typeof(Currency)),
        (PRIVACY, typeof(PrivacySettings)),
        (DEBUG_TARGET_MARKER, null),
        (DEBUG_SOURCE_MARKER, null),
        (DEBUG_SEGMENT, null),
        (DEBUG_BUILDING_LABEL, null),
        (PUBLISHER_SETTINGS, typeof(Nolt.PublisherSettings)),
    ];
}
