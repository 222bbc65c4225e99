using System.Diagnostics;
using Outposts.Engine;

namespace Outposts.Game.Tests.Services;

/// <summary>
/// The entry point of this assembly when a test starts it as a child process: "crash FOLDER" installs the
/// crash reporter over FOLDER, writes a few log lines and dies of an exception nothing catches.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "crash")
        {
            var reporter = new FileCrashReporter(args[1], "9.8.7");
            reporter.InstallUncaughtExceptionHandler();
            for (var i = 0; i < 250; i++) Log.Info("Child", $"line {i}");
            Explode();
        }
        return 0;
    }

    private static void Explode() => throw new InvalidOperationException("the child gives up");

    /// <summary>Runs this assembly with <paramref name="args"/>; returns the exit code and standard error.</summary>
    public static (int exitCode, string stderr) Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("child process did not end");
        }
        return (process.ExitCode, stderr.Result);
    }
}
