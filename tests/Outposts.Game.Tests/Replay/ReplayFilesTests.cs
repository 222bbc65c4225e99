/*
 * Runs the replay writer against a real temporary folder that the test instance creates for itself
 * and deletes in Dispose. One test fills the folder past the keep limit and checks which files
 * survive a save, the other puts a file where the folder should be and checks the error text that
 * Save returns.
 */
namespace Outposts.Game.Tests.Replay;

/// <summary>The data folder's replays: the newest twenty of the game's own kept, nothing else touched, a failed write said.</summary>
public sealed class ReplayFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("outposts-replay-files-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The minute is zero-padded, so name order and time order agree: Name(5) holds 100500 and
    /// sorts before Name(30) with 103000.
    /// </summary>
    private static string Name(int minute) => $"{ReplayRecorder.FILE_PREFIX}20261224-10{minute:00}00-level01-stage1.json";

    [Fact]
    public void A_new_replay_keeps_the_newest_twenty_of_the_games_own_files_and_leaves_the_others()
    {
        for (var m = 0; m < 24; m++) File.WriteAllText(Path.Combine(_folder, Name(m)), "{}");
        File.WriteAllText(Path.Combine(_folder, "level01-stage1-seed7.json"), "{}"); // the runner's, or the player's own
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "");

        // Null means the write succeeded. With the 24 files above this makes 25 of the game's own.
        Assert.Null(ReplayFiles.Save(_folder, Name(30), new Game.Replay(), ReplayRecorder.DEFAULT_KEEP));

        var kept = ReplayFiles.List(_folder).Select(Path.GetFileName).ToArray();
        // Of minutes 0 to 23 and 30, the five oldest (0 to 4) go, which leaves 19 files from 5 to
        // 23 plus the new one.
        Assert.Equal(Enumerable.Range(5, 19).Select(Name).Append(Name(30)), kept);
        Assert.True(File.Exists(Path.Combine(_folder, "level01-stage1-seed7.json")));
        Assert.True(File.Exists(Path.Combine(_folder, "notes.txt")));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_and_keeps_what_it_had()
    {
        var blocked = Path.Combine(_folder, "replays");
        File.WriteAllText(blocked, "a file where the folder should be");
        var error = ReplayFiles.Save(blocked, Name(1), new Game.Replay(), ReplayRecorder.DEFAULT_KEEP);
        Assert.NotNull(error);
        Assert.StartsWith("Cannot write the replay ", error);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocked));
    }
}
