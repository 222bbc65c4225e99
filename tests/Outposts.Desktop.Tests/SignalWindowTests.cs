namespace Outposts.Desktop.Tests;

/// <summary>
/// The game stopped from outside, as a terminal's Ctrl+C or a service manager would: it shuts down as from the close
/// button, and pays the offline reward it was showing before it writes the saves.
/// </summary>
public sealed class SignalWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("outposts-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_run_through_shut_down_with_the_shown_offline_reward_paid_the_saves_written_and_the_lock_released(string signal)
    {
        // A returning player, so that the game comes past the launch screen and has something to save.
        var data = WindowFixture.ReturningPlayer(Path.Combine(_dir, "data"));
        // Away half an hour: the game greets the player with the offline reward, which the signal leaves unclaimed.
        using (var prefs = new Engine.FilePreferences(Path.Combine(data, "prefs.json")))
            Tamsel.Extensions.PrefsExtensions.SetDateTime(prefs, Game.OfflineEarning.LAST_LAUNCH_KEY, DateTime.Now - TimeSpan.FromMinutes(30));
        using var screen = new VirtualScreen();
        using var run = new System.Diagnostics.Process { StartInfo = WindowFixture.Program(WindowFixture.DesktopDll, $"--size 540x960 --data-dir {data}", screen) };
        var output = new System.Text.StringBuilder();
        // The menu is up once the game scene has started and asked its first question: a game with something to save.
        var inGame = new TaskCompletionSource();
        var offline = new TaskCompletionSource<int>();
        void Line(string? text)
        {
            lock (output) output.AppendLine(text);
            if (text?.Contains("[RateUs] Try request with placement: menu", StringComparison.Ordinal) == true) inGame.TrySetResult();
            if (text != null && System.Text.RegularExpressions.Regex.Match(text, @"\[OfflineEarning\] (\d+) Soft earned") is { Success: true } m)
                offline.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        run.ErrorDataReceived += (_, e) => Line(e.Data);
        run.OutputDataReceived += (_, e) => Line(e.Data);
        run.Start();
        run.BeginErrorReadLine();
        run.BeginOutputReadLine();
        string Said() { lock (output) return output.ToString(); }
        try
        {
            Assert.True(Task.WaitAny([Task.WhenAll(inGame.Task, offline.Task), run.WaitForExitAsync()], WindowFixture.Patience) == 0 &&
                offline.Task.IsCompleted, $"the game did not reach the menu with its offline reward: {Said()}");
            Assert.True(File.Exists(DataFolderLockPath(data)), "no lock while running");
            // env execs the game: its process is the game's.
            using (var kill = System.Diagnostics.Process.Start("kill", $"-{signal} {run.Id}")!) kill.WaitForExit();
            Assert.True(run.WaitForExit(WindowFixture.Patience), $"the game did not stop: {Said()}");
            run.WaitForExit();
        }
        finally
        {
            if (!run.HasExited) run.Kill(entireProcessTree: true);
        }
        Assert.True(run.ExitCode == 0, Said());
        Assert.False(File.Exists(DataFolderLockPath(data)), "the lock was not released");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
        Assert.True(doc.RootElement.GetProperty("strings").TryGetProperty("last-launch", out var _), "the game's own values were not saved");
        // Paid once, at the exit.
        Assert.True(offline.Task.Result > 0, Said());
        Assert.Equal(offline.Task.Result, doc.RootElement.GetProperty("floats").GetProperty("Currency_Soft").GetSingle());
        Assert.Single(Said().Split('\n'), l => l.Contains($"Unclaimed at the exit: {offline.Task.Result} Soft paid", StringComparison.Ordinal));
    }

    private static string DataFolderLockPath(string data) => Engine.DataFolderLock.PathFor(Path.Combine(data, "prefs.json"));
}
