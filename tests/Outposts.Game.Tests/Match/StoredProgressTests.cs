/*
 * Checks that StoredProgress.Clamp repairs stored progress numbers that lie outside their range,
 * and that the installed game benefits from it. The first two tests call Clamp directly on
 * in-memory preferences and read back both the values and the log. The last one writes bad values
 * before it installs the whole game, then plays to a win to see that the repaired counter can
 * still grow.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public sealed class StoredProgressTests
{
    /// <summary>
    /// Rows are key, stored value and expected value. The lower edge depends on the key: 0 for the
    /// saved level index and counter, the stage and the wins, but 1 for the absolute and local
    /// level numbers, the try number and the spawn level. The stage and the absolute level number
    /// also show an upper edge.
    /// </summary>
    public static TheoryData<string, int, int> OutOfRange => new()
    {
        { LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, -3, 0 },
        { LevelSystem.SAVED_LEVEL_NUM_PREFIX, -1, 0 },
        { GameplayController.ABSOLUTE_LEVEL_NUM_KEY, int.MaxValue, StoredProgress.MAX_COUNT },
        { GameplayController.ABSOLUTE_LEVEL_NUM_KEY, 0, 1 },
        { GameplayController.ABSOLUTE_TRY_NUM_KEY, int.MinValue, 1 },
        { GameplayController.LOCAL_LEVEL_NUM_KEY, -7, 1 },
        { GameplayController.CURRENT_STAGE_KEY, -1, 0 },
        { GameplayController.CURRENT_STAGE_KEY, 5000, StoredProgress.MAX_STAGE },
        { Tamsel.Bot.BotInitializator.WINS_KEY, -2, 0 },
        { MetaController.SPAWN_LEVEL_KEY, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_position_outside_its_range_is_moved_to_its_edge_with_a_log_line(string key, int stored, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, stored);
        // A negative number under a key that Clamp does not know must survive, so it cannot simply
        // sweep through all stored integers.
        prefs.SetInt("unrelated", -5);
        using var log = Log.Capture();

        StoredProgress.Clamp(prefs);

        Assert.Equal(expected, prefs.GetInt(key));
        Assert.Equal(-5, prefs.GetInt("unrelated"));
        // Exactly one line: the other known keys are absent here and must not be reported.
        var line = Assert.Single(log.Texts);
        Assert.Contains($"'{key}' was {stored}", line);
    }

    [Fact]
    public void Values_in_range_absent_or_of_another_kind_are_left_alone()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, 40); // past the list: the repeating rule maps it
        prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, 1);
        // As an integer, -1 would be moved to 0; stored as text it has to stay.
        prefs.SetString(GameplayController.CURRENT_STAGE_KEY, "-1");
        using var log = Log.Capture();

        StoredProgress.Clamp(prefs);

        Assert.Equal(40, prefs.GetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX));
        Assert.Equal("-1", prefs.GetString(GameplayController.CURRENT_STAGE_KEY));
        // Clamp must not create a missing key by writing its lower edge.
        Assert.False(prefs.HasKey(GameplayController.LOCAL_LEVEL_NUM_KEY));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void The_game_plays_the_first_level_for_a_negative_index_and_a_win_at_the_largest_counter_does_not_wrap()
    {
        var host = new HeadlessHost(seed: 2);
        // The bad values have to be in place before Install, because the game reads its stored
        // progress while it starts.
        host.Prefs.SetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, -1);
        host.Prefs.SetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, -1);
        host.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, int.MaxValue);
        var game = GameInstaller.Install(host.Scene, MatchServices.Assets, new GameOptions());
        try
        {
            Assert.True(host.StepUntil(() => game.LevelController.CurrentLevel != null, 240));
            Assert.Equal(0, game.LevelSystem.RawLevelNum);
            Assert.Equal("1", game.LevelSystem.LevelNumPretty);

            game.Dispatcher.Raise("Started");
            Assert.True(host.StepUntil(() => game.Gameplay.IsGameStarted, 120));
            game.Dispatcher.Raise("Win");
            // The counter was first lowered from int.MaxValue to MAX_COUNT, so the win adds 1
            // without overflowing. It is read with no step in between, so the win must store it at
            // once.
            Assert.Equal(StoredProgress.MAX_COUNT + 1, host.Prefs.GetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY));
        }
        finally
        {
            // The roots are copied to an array first, because destroying them may change the
            // collection being walked. Being in the finally block, this also runs when an
            // assertion fails.
            foreach (var root in host.Scene.Roots.ToArray()) host.Scene.Destroy(root);
            host.Scene.FlushDestroyed();
        }
    }
}
