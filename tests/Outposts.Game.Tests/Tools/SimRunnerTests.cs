/*
 * Starts the headless simulator as a separate dotnet process and judges it by its exit code and by
 * the text it prints. Run launches the DLL that SimDll finds and hands back the code with both
 * output streams joined, and each test looks for phrases in that text. One temporary folder per
 * test instance holds copied content and recorded replays, and Dispose removes it. The runner must
 * already be built in the same configuration as the tests, because nothing here builds it.
 */
using System.Diagnostics;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Tools;

/// <summary>The headless runner: its answers to bad options and broken content, and matches played several at once.</summary>
public sealed class SimRunnerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("outposts-sim-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder above net10.0 names the configuration, so Debug tests use the Debug runner. Five
    /// steps up lead from net10.0 through the configuration, bin, Outposts.Game.Tests and tests to
    /// the root of the repository.
    /// </summary>
    private static string SimDll
    {
        get
        {
            // tests/Outposts.Game.Tests/bin/<Configuration>/net10.0/ → the runner's own output.
            var baseDir = AppContext.BaseDirectory;
            var config = new DirectoryInfo(baseDir).Parent!.Name;
            return Path.GetFullPath(Path.Combine(baseDir, "../../../../../tools/Outposts.Sim/bin", config, "net10.0/Outposts.Sim.dll"));
        }
    }

    private static (int code, string output) Run(string args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(SimDll);
        // The split knows no quoting, so a path passed in args must not contain a space or it
        // would arrive as two arguments.
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill, the runner would block on writing, and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the runner did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("--help", 0, "--stage N")]
    [InlineData("--levels 1-2 --stage 9", 2, "--stage 9: no level in 1-2 has that many stages")]
    [InlineData("--matches", 2, "'--matches' needs a value")]
    [InlineData("--levels 3-1", 2, "bad level range")]
    public void Options_are_answered_before_anything_is_played(string args, int code, string said)
    {
        var (exit, output) = Run(args);
        Assert.True(exit == code, output);
        Assert.Contains(said, output);
    }

    [Fact]
    public void A_level_that_does_not_load_is_named_with_the_file_line_and_column_of_each_fault()
    {
        var content = Path.Combine(_root, "content");
        MatchServices.CopyContent(content);
        var level02 = Path.Combine(content, "levels/objects/Level02.json");
        var text = File.ReadAllText(level02);
        var at = text.IndexOf("\"components\"", StringComparison.Ordinal);
        // The misspelt key starts where the right one did, so the line and column worked out from
        // the unbroken text also hold for the broken file.
        File.WriteAllText(level02, text[..at] + "\"componets\"" + text[(at + "\"components\"".Length)..]);
        File.Delete(Path.Combine(content, "levels/objects/Level03.json"));
        var line = text[..at].Count(c => c == '\n') + 1;
        // The column counts from 1: with the last line break at index 40 and the key's quote at 43
        // it is 3. On the first line LastIndexOf gives -1, which makes it at + 1.
        var column = at - text.LastIndexOf('\n', at) ;

        var (exit, output) = Run($"--levels 1-3 --matches 1 --content {content}");

        Assert.True(exit == 2, output);
        Assert.Contains($"{level02} ({line}:{column}): unknown key \"componets\"", output);
        Assert.Contains($"no asset 'levels/objects/Level03' (looked for {Path.Combine(content, "levels/objects/Level03.json")})", output);
    }
    private static string[] MatchLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Matches_played_at_once_end_as_they_do_one_at_a_time_in_the_same_order_and_their_replays_agree()
    {
        // Levels of one and of two stages, cut short where they run long.
        const string matches = "--levels 5-8 --matches 2 --max-seconds 60 --list";
        var replays = Path.Combine(_root, "replays");
        var (serialExit, serial) = Run(matches + " --jobs 1");
        var (parallelExit, parallel) = Run($"{matches} --jobs 4 --record {replays}");

        Assert.True(serialExit == 0, serial);
        Assert.True(parallelExit == 0, parallel);
        var lines = MatchLines(serial);
        // Four levels, 5 to 8, with two matches each give eight lines. They must also differ from
        // one another, or the comparison with the parallel run could not show a changed order.
        Assert.Equal(8, lines.Length);
        Assert.Equal(8, lines.Distinct().Count());
        Assert.Equal(lines, MatchLines(parallel));
        Assert.Contains("4 at once", parallel);

        // The replays checked here were recorded by the run with four jobs, so matches played side
        // by side must also replay to the same end.
        var (verifyExit, verified) = Run($"--verify {replays} --jobs 3");
        Assert.True(verifyExit == 0, verified);
        Assert.Contains("replays: 8, mismatches: 0", verified);
    }
}
