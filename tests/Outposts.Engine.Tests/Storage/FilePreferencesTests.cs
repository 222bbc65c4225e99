using Outposts.Engine;

namespace Outposts.Engine.Tests.Storage;

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "outposts-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_keep_their_kind_across_a_restart()
    {
        var path = _folder.File("sub/prefs.json");
        using (var prefs = new FilePreferences(path))
        {
            prefs.SetInt("int", -7);
            prefs.SetInt("max", int.MaxValue);
            prefs.SetFloat("float", 0.1f);
            prefs.SetFloat("whole", 3f);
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
        Assert.Equal(0, again.GetInt("whole", 0));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("\"quoted\" ünï\n", again.GetString("text"));
        Assert.Equal("42", again.GetString("number-like"));
        Assert.Equal(-1, again.GetInt("number-like", -1));
        Assert.False(again.HasUnsavedChanges);
    }

    [Fact]
    public void Changes_are_written_once_at_the_end_of_a_frame_that_changed_something()
    {
        var path = _folder.File("prefs.json");
        var prefs = new FilePreferences(path);
        var host = new HeadlessHost(prefs: prefs);
        host.Scene.AddSystem(FramePhase.EndOfFrame, prefs);
        var writer = host.Scene.CreateObject("w").AddComponent<Writer>();

        host.Step(3);
        Assert.Equal(0, prefs.WriteCount);
        Assert.False(File.Exists(path));

        writer.Writes = 10;
        host.Step();
        Assert.Equal(1, prefs.WriteCount);
        Assert.Equal(9, new FilePreferences(path).GetInt("k"));

        writer.Writes = 0;
        host.Step(5);
        prefs.SetInt("k", 9); // unchanged value: nothing to write
        prefs.Save();
        Assert.Equal(1, prefs.WriteCount);

        prefs.DeleteKey("k");
        prefs.Dispose();
        Assert.Equal(2, prefs.WriteCount);
        Assert.False(new FilePreferences(path).HasKey("k"));
    }

    private sealed class Writer : Component
    {
        public int Writes;
        protected internal override void Update()
        {
            for (var i = 0; i < Writes; i++) Scene.Prefs.SetInt("k", i);
        }
    }

    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"one\" } }")]
    [InlineData("{ \"ints\": { \"a\": 1.5 } }")]
    [InlineData("{ \"bools\": { } }")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        var path = _folder.File("prefs.json");
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        var prefs = new FilePreferences(path);

        Assert.False(prefs.HasKey("a"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Texts);
        Assert.StartsWith($"[FilePreferences] {path} is unreadable", line);
        Assert.Contains(aside, line);

        prefs.SetInt("a", 2);
        prefs.Save();
        Assert.Equal(2, new FilePreferences(path).GetInt("a"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_retried_later()
    {
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var prefs = new FilePreferences(Path.Combine(blocker, "prefs.json"));
        using var log = Log.Capture();

        prefs.SetInt("a", 1);
        prefs.Save();
        prefs.SetInt("a", 2);
        prefs.Save();

        Assert.Single(log.Texts);
        Assert.StartsWith("[FilePreferences] Could not write", log.Texts[0]);
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Equal(2, prefs.GetInt("a"));
    }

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
        var random = new Random(7);
        for (var round = 0; round < 6; round++)
        {
            using (var child = ChildProcess.Start("prefs-writer", path))
            {
                try
                {
                    if (child.StandardOutput.ReadLine() != "ready")
                    {
                        child.WaitForExit(5000);
                        Assert.Fail($"the writer did not start: {child.StandardError.ReadToEnd()}");
                    }
                    Thread.Sleep(random.Next(20, 250));
                }
                finally
                {
                    child.Kill(entireProcessTree: true);
                    child.WaitForExit();
                }
            }

            using var log = Log.Capture();
            var prefs = new FilePreferences(path);
            Assert.Empty(log.Texts);
            var counter = prefs.GetInt("counter");
            Assert.True(counter >= 1);
            Assert.Equal(new string((char)('a' + counter % 26), 400_000) + counter, prefs.GetString("payload"));
            Assert.Equal(counter + 199 * 0.5f, prefs.GetFloat("f199"));
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        }
    }
}
