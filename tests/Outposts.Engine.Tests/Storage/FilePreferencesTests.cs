/*
 * Tests FilePreferences on real files in a temporary folder. The usual path is to write or spoil
 * prefs.json, open a store on it, change values, then open a second store on the same path to see
 * what reached the disk. Failure tests also capture the log and pass in PlayerNotices, to check
 * what is reported and how often. TempFolder makes the folder and deletes it again when the test
 * class is disposed.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Storage;

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The Guid keeps tests that run at the same time apart. System.IO.Path is written in full
        // because the Path property below hides the class name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "outposts-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still open, must not fail
        // a test that passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty folder.
    /// </summary>
    private readonly TempFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_keep_their_kind_across_a_restart()
    {
        // The sub folder does not exist yet, so the store has to create it.
        var path = _folder.File("sub/prefs.json");
        // There is no call to Save in this block; leaving it disposes the store, and that writes
        // the values.
        using (var prefs = new FilePreferences(path))
        {
            prefs.SetInt("int", -7);
            prefs.SetInt("max", int.MaxValue);
            prefs.SetFloat("float", 0.1f);
            prefs.SetFloat("whole", 3f);
            // JSON has no number for NaN or infinity, so these two show that the store has a form
            // of its own for them.
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("inf", float.NegativeInfinity);
            prefs.SetString("text", "\"quoted\" ünï\n");
            prefs.SetString("number-like", "42");
        }

        var again = new FilePreferences(path);
        Assert.Equal(-7, again.GetInt("int"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.1f, again.GetFloat("float"));
        Assert.Equal(3f, again.GetFloat("whole"));
        // The value was stored as a float, so asking for an int gives the default passed in, 0,
        // and not 3.
        Assert.Equal(0, again.GetInt("whole", 0));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("\"quoted\" ünï\n", again.GetString("text"));
        Assert.Equal("42", again.GetString("number-like"));
        // A string of digits stays a string: it is not parsed, and the default -1 comes back.
        Assert.Equal(-1, again.GetInt("number-like", -1));
        Assert.False(again.HasUnsavedChanges);
    }

    [Fact]
    public void Changes_are_written_once_at_the_end_of_a_frame_that_changed_something()
    {
        var path = _folder.File("prefs.json");
        var prefs = new FilePreferences(path);
        var host = new HeadlessHost(prefs: prefs);
        // As an end-of-frame system the store gets its turn after the Update of components, so it
        // sees all that the frame changed.
        host.Scene.AddSystem(FramePhase.EndOfFrame, prefs);
        var writer = host.Scene.CreateObject("w").AddComponent<Writer>();

        // Frames without a change must not even create the file.
        host.Step(3);
        Assert.Equal(0, prefs.WriteCount);
        Assert.False(File.Exists(path));

        // Ten sets in one frame, 0 to 9, must give one write holding the last value, 9.
        writer.Writes = 10;
        host.Step();
        Assert.Equal(1, prefs.WriteCount);
        Assert.Equal(9, new FilePreferences(path).GetInt("k"));

        writer.Writes = 0;
        host.Step(5);
        prefs.SetInt("k", 9); // unchanged value: nothing to write
        prefs.Save();
        Assert.Equal(1, prefs.WriteCount);

        // Removing a key counts as a change, and Dispose writes it: the count goes from 1 to 2.
        prefs.DeleteKey("k");
        prefs.Dispose();
        Assert.Equal(2, prefs.WriteCount);
        Assert.False(new FilePreferences(path).HasKey("k"));
    }

    private sealed class Writer : Component
    {
        /// <summary>
        /// How many times Update sets the key in each frame; 0 leaves the store untouched.
        /// </summary>
        public int Writes;
        protected internal override void Update()
        {
            for (var i = 0; i < Writes; i++) Scene.Prefs.SetInt("k", i);
        }
    }

    /// <summary>
    /// The third case is valid JSON but an array, and it gets the same treatment as text that does
    /// not parse.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("not json at all")]
    public void A_file_that_is_not_a_json_object_is_moved_aside_and_the_store_starts_empty(string content)
    {
        var path = _folder.File("prefs.json");
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        var notices = new PlayerNotices();

        var prefs = new FilePreferences(path, notices);

        Assert.False(prefs.HasKey("a"));
        Assert.False(File.Exists(path));
        // The end of the name varies, so a pattern finds the file; Single also proves that only
        // one was made.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Texts);
        Assert.StartsWith($"[FilePreferences] {path} is unreadable", line);
        Assert.Contains(aside, line);
        Assert.Equal(1, notices.Waiting);

        // With the bad file out of the way the store can save again, unlike a store whose file
        // could not be read.
        prefs.SetInt("a", 2);
        prefs.Save();
        Assert.Equal(2, new FilePreferences(path).GetInt("a"));
    }

    /// <summary>
    /// Each row has the good int 3 beside its one fault, so the test can check both that the fault
    /// is dropped and that its neighbour is kept.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // a section holding an entry that cannot be read, what the log line names, what it is
        { "\"ints\": { \"good\": 3, \"bad\": \"three\" }", "ints.bad = \"three\"", "a string among the ints" },
        { "\"ints\": { \"good\": 3, \"bad\": 2.5 }", "ints.bad = 2.5", "a fraction" },
        { "\"ints\": { \"good\": 3, \"bad\": 2147483648 }", "ints.bad = 2147483648", "above 2^31 - 1" },
        { "\"ints\": { \"good\": 3, \"bad\": null }", "ints.bad = null", "a null int" },
        { "\"ints\": { \"good\": 3 }, \"strings\": { \"bad\": null }", "strings.bad = null", "a null string" },
        { "\"ints\": { \"good\": 3 }, \"floats\": { \"bad\": [1] }", "floats.bad = [1]", "an array for a float" },
        { "\"ints\": { \"good\": 3 }, \"bools\": { \"bad\": true }", "unknown section 'bools'", "an unknown section" },
        { "\"ints\": { \"good\": 3 }, \"strings\": 5", "'strings' is not an object", "a section that is no object" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_dropped_and_listed_and_everything_else_survives(string sections, string named, string what)
    {
        var path = _folder.File("prefs.json");
        // The sections after the table's add to it (a section named twice adds its entries to the first).
        var content = $"{{ \"format\": 1, {sections}, \"floats\": {{ \"volume\": 0.25 }}, \"strings\": {{ \"skin\": \"castle\" }} }}";
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        var prefs = new FilePreferences(path);

        Assert.Equal(3, prefs.GetInt("good"));
        Assert.Equal(0.25f, prefs.GetFloat("volume"));
        // In the row where strings is 5, the name occurs twice: the number is dropped and the
        // object after it still has to be read.
        Assert.Equal("castle", prefs.GetString("skin"));
        Assert.False(prefs.HasKey("bad"));
        var line = Assert.Single(log.Texts);
        Assert.Contains("dropped 1 unreadable entry", line);
        Assert.Contains(named, line);
        // Here the file is copied aside, not moved: the bad content is kept for rescue while the
        // path itself still exists.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The row's description is passed as the failure message, to tell which kind of fault
        // broke.
        Assert.True(File.Exists(path), what);
    }

    [Fact]
    public void A_byte_order_mark_is_no_fault()
    {
        var path = _folder.File("prefs.json");
        // The first three bytes are the UTF-8 mark. If the store took them for content, the file
        // would count as unreadable and be moved aside.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{ \"ints\": { \"saved_level_raw\": 2 } }")]);
        using var log = Log.Capture();
        Assert.Equal(2, new FilePreferences(path).GetInt("saved_level_raw"));
        Assert.Empty(log.Texts);
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    /// <summary>What an unreadable store must do whatever made it unreadable: start from defaults, never write, say so once.</summary>
    private static void AssertNeverOverwritten(string path, byte[] before, FilePreferences prefs, PlayerNotices notices)
    {
        Assert.False(prefs.IsSaving);
        // The file holds 2, so 0 shows that the store started from defaults.
        Assert.Equal(0, prefs.GetInt("saved_level_raw"));
        prefs.SetInt("saved_level_raw", 1);
        // Save, SavePending and Dispose are each a way to the disk, and all three have to hold
        // back.
        prefs.Save();
        prefs.SavePending();
        prefs.Dispose();
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!)); // nothing moved, copied or left half written
        Assert.True(notices.TryTake(out var text));
        Assert.Contains("not lost", text);
        // A second take finds nothing: the three attempts to save added no further notice.
        Assert.False(notices.TryTake(out _));
    }

    /// <summary>
    /// The flag picks the exception type. UnauthorizedAccessException does not derive from
    /// IOException, so a store that caught only the latter would fail on the last row.
    /// </summary>
    public static TheoryData<string, bool> ReadFailures => new()
    {
        { "Too many open files", false },
        { "Input/output error", false },
        { "Access to the path is denied.", true },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_file_that_cannot_be_read_is_never_overwritten_and_the_player_is_told_once(string message, bool denied)
    {
        var path = _folder.File("prefs.json");
        File.WriteAllText(path, "{ \"ints\": { \"saved_level_raw\": 2 } }");
        var before = File.ReadAllBytes(path);
        var notices = new PlayerNotices();
        using var log = Log.Capture();

        // The third argument takes the place of reading the file. The file itself stays readable,
        // so the helper can compare its bytes.
        var prefs = new FilePreferences(path, notices, _ => throw (denied ? new UnauthorizedAccessException(message) : new IOException(message)));

        Assert.Contains(log.Texts, l => l.Contains(message) && l.Contains("starting from defaults"));
        AssertNeverOverwritten(path, before, prefs, notices);
    }

    /// <summary>
    /// Root can read a file whatever its mode, so for root the missing permission would prove
    /// nothing.
    /// </summary>
    [NotRootFact]
    public void A_file_the_player_may_not_read_is_never_overwritten()
    {
        var path = _folder.File("prefs.json");
        File.WriteAllText(path, "{ \"ints\": { \"saved_level_raw\": 2 } }");
        var before = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            var notices = new PlayerNotices();
            var prefs = new FilePreferences(path, notices);
            // Access is given back once the store has opened. From here only the store's own
            // refusal to write keeps the file as it was.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            AssertNeverOverwritten(path, before, prefs, notices);
        }
        finally { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }

    [Fact]
    public void A_write_that_fails_keeps_the_previous_file_tells_the_player_once_and_is_retried_later()
    {
        var path = _folder.File("prefs.json");
        using (var first = new FilePreferences(path)) first.SetInt("a", 1);
        var notices = new PlayerNotices();
        var prefs = new FilePreferences(path, notices);
        // A full disk, as far as the store can tell: the temporary file cannot be made.
        var temp = $"{path}.tmp-{Environment.ProcessId}";
        // A folder of that name stands in the way, so no file can be created there.
        Directory.CreateDirectory(temp);
        using var log = Log.Capture();

        prefs.SetInt("a", 2);
        prefs.Save();
        // The second failed save must add neither a log line nor a notice; the newer value 3 is
        // kept in memory only.
        prefs.SetInt("a", 3);
        prefs.Save();

        // From here a write could succeed, so if the file stays at 1 it is because the store is
        // waiting for its retry.
        Directory.Delete(temp);
        Assert.Equal(1, new FilePreferences(path).GetInt("a"));
        var line = Assert.Single(log.Texts);
        Assert.StartsWith("[FilePreferences] Could not write", line);
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Equal(3, prefs.GetInt("a"));
        Assert.True(notices.TryTake(out var text));
        Assert.Contains("cannot be saved", text);

        // Frames go on: no new try until the retry is due; then the write goes through, the disk having room again.
        for (var i = 0; i < FilePreferences.RetryFrames - 1; i++) prefs.SavePending();
        Assert.Equal(1, new FilePreferences(path).GetInt("a"));
        prefs.SavePending();
        Assert.Equal(3, new FilePreferences(path).GetInt("a"));
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Contains(log.Texts, l => l.Contains("again"));
        // The recovery goes to the log only; the player gets no second notice.
        Assert.False(notices.TryTake(out _));
    }

    /// <summary>
    /// An empty, missing or relative first argument is passed over, and the folder is then built
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/outposts")]
    [InlineData("", "/home/u", "/home/u/.local/share/outposts")]
    [InlineData(null, "/home/u", "/home/u/.local/share/outposts")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/outposts")]
    public void The_data_folder_follows_the_xdg_rules(string? xdg, string home, string expected) =>
        Assert.Equal(expected, FilePreferences.DataFolder(xdg, home));

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file()
    {
        var path = _folder.File("prefs.json");
        // A fixed seed repeats the same delays, though where in a write the kill lands still
        // depends on the machine.
        var random = new Random(7);
        // The path is the same in each round, so later writers start on the file that a killed one
        // left.
        for (var round = 0; round < 6; round++)
        {
            using (var child = ChildProcess.Start("prefs-writer", path))
            {
                try
                {
                    // The delay must not start before the child is up. ReadLine gives null if the
                    // child ends without output, which leads to the failure below.
                    if (child.StandardOutput.ReadLine() != "ready")
                    {
                        child.WaitForExit(120_000);
                        Assert.Fail($"the writer did not start: {child.StandardError.ReadToEnd()}");
                    }
                    Thread.Sleep(random.Next(20, 250));
                }
                finally
                {
                    child.Kill(entireProcessTree: true);
                    // Waits until the process is really gone, so nothing is still writing when the
                    // file is opened.
                    child.WaitForExit();
                }
            }

            using var log = Log.Capture();
            var prefs = new FilePreferences(path);
            Assert.Empty(log.Texts);
            var counter = prefs.GetInt("counter");
            Assert.True(counter >= 1);
            // Letter and ending both follow from the counter: 27 gives 400,000 times 'b', then 27.
            // A mix of two writes would not match.
            Assert.Equal(new string((char)('a' + counter % 26), 400_000) + counter, prefs.GetString("payload"));
            // For counter 27 this is 27 + 99.5 = 126.5, tying another section of the file to the
            // same write.
            Assert.Equal(counter + 199 * 0.5f, prefs.GetFloat("f199"));
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        }
    }
}
