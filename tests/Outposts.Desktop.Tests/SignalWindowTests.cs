namespace Outposts.Desktop.Tests;

/// <summary>The game stopped from outside, as a terminal's Ctrl+C or a service manager would: it shuts down as from the close button.</summary>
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
    public void A_signal_ends_the_run_through_shut_down_with_the_saves_written_and_the_lock_released(string signal)
    {
        // A returning player, so that the game comes past the launch screen and has something to save.
        var data = WindowFixture.ReturningPlayer(Path.Combine(_dir, "data"));
        var pidFile = Path.Combine(_dir, "pid");
        // The shell becomes the game (exec), so the signal goes to the game itself; a background job would ignore SIGINT.
        var info = new System.Diagnostics.ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c",
                     $"echo $$ > '{pidFile}'; exec dotnet '{WindowFixture.DesktopDll}' --size 540x960 --data-dir '{data}'" })
            info.ArgumentList.Add(a);
        System.Diagnostics.Process run;
        var output = new System.Text.StringBuilder();
        var firstFrame = new TaskCompletionSource();
        for (var attempt = 1; ; attempt++)
        {
            run = System.Diagnostics.Process.Start(info)!;
            output.Clear();
            firstFrame = new TaskCompletionSource();
            var started = firstFrame;
            void Line(string? text)
            {
                lock (output) output.AppendLine(text);
                if (text?.Contains("First frame drawn") == true) started.TrySetResult();
            }
            run.ErrorDataReceived += (_, e) => Line(e.Data);
            run.OutputDataReceived += (_, e) => Line(e.Data);
            run.BeginErrorReadLine();
            run.BeginOutputReadLine();
            // xvfb-run -a can lose the race for a display number to a parallel run: the game then refuses at once.
            if (Task.WaitAny(firstFrame.Task, run.WaitForExitAsync()) == 0 || attempt == 4) break;
            string sofar;
            lock (output) sofar = output.ToString();
            if (!WindowFixture.LostDisplay(run.ExitCode, sofar)) break;
            run.Dispose();
        }
        using var _ = run;
        try
        {
            Assert.True(firstFrame.Task.Wait(60_000), $"the game did not start: {output}");
            // Past the launch screen's second of health notice.
            Thread.Sleep(2000);
            Assert.True(File.Exists(DataFolderLockPath(data)), "no lock while running");
            using (var kill = System.Diagnostics.Process.Start("kill", $"-{signal} {File.ReadAllText(pidFile).Trim()}")) kill.WaitForExit();
            Assert.True(run.WaitForExit(30_000), "the game did not stop");
            run.WaitForExit();
        }
        finally
        {
            if (!run.HasExited) run.Kill(entireProcessTree: true);
        }
        string said;
        lock (output) said = output.ToString();
        Assert.True(run.ExitCode == 0, said);
        Assert.False(File.Exists(DataFolderLockPath(data)), "the lock was not released");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
        Assert.True(doc.RootElement.GetProperty("strings").TryGetProperty("last-launch", out var _), "the game's own values were not saved");
    }

    private static string DataFolderLockPath(string data) => Engine.DataFolderLock.PathFor(Path.Combine(data, "prefs.json"));
}
