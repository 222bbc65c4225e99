using Outposts.Engine;
using Tamsel.Bot;

namespace Outposts.Game;

/// <summary>
/// The stored numbers the game uses as positions and counters (list index, stage, level and try counters, upgrade
/// levels), brought into their range when the game scene is composed, before anything reads them: a hand-edited or
/// damaged value must not send the game to a level that is not there or wrap a counter past 2^31. Each value moved is
/// one log line. Values too large to be real are held below <see cref="MAX_COUNT"/> so that counting on cannot wrap.
/// </summary>
public static class StoredProgress
{
    public const int MAX_COUNT = 1_000_000_000;
    /// <summary>More stages than any level has; the level itself keeps the stage inside its own count.</summary>
    public const int MAX_STAGE = 99;

    public static readonly IReadOnlyList<(string Key, int Min, int Max)> Ranges =
    [
        (LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, 0, MAX_COUNT),
        (LevelSystem.SAVED_LEVEL_NUM_PREFIX, 0, MAX_COUNT),
        (GameplayController.ABSOLUTE_LEVEL_NUM_KEY, 1, MAX_COUNT),
        (GameplayController.ABSOLUTE_TRY_NUM_KEY, 1, MAX_COUNT),
        (GameplayController.LOCAL_LEVEL_NUM_KEY, 1, MAX_COUNT),
        (GameplayController.CURRENT_STAGE_KEY, 0, MAX_STAGE),
        (BotInitializator.BOT_LEVEL_KEY, 0, MAX_COUNT),
        (BotInitializator.FIGHTS_PASSED_KEY, 0, MAX_COUNT),
        (BotInitializator.WINS_KEY, 0, MAX_COUNT),
        (BotInitializator.LOSES_KEY, 0, MAX_COUNT),
        (MetaController.START_POPULATION_KEY, 1, MAX_COUNT),
        (MetaController.SPAWN_LEVEL_KEY, 1, MAX_COUNT),
        (MetaController.OFFLINE_LEVEL_KEY, 1, MAX_COUNT),
    ];

    /// <summary>Moves every stored value of <see cref="Ranges"/> that lies outside its range to the nearest end.</summary>
    public static void Clamp(IPreferences prefs)
    {
        foreach (var (key, min, max) in Ranges)
        {
            // Absent (or not a number): the reader's default applies, which is in range.
            var value = prefs.GetInt(key, min);
            var clamped = Math.Clamp(value, min, max);
            if (clamped == value) continue;
            Log.Warning(nameof(StoredProgress), $"Stored '{key}' was {value}, outside {min}..{max}; using {clamped}");
            prefs.SetInt(key, clamped);
        }
    }
}
