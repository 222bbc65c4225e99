using System.Diagnostics;
using Outposts.Engine;

namespace Outposts.Engine.Tests;

/// <summary>
/// The entry point when this assembly is started as a child process ("dotnet exec Outposts.Engine.Tests.dll
/// role args"); the test runner never calls it.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return PrefsWriter(args[1]);
        if (args.Length == 2 && args[0] == "lock-holder") return LockHolder(args[1]);
        Console.Error.WriteLine("usage: prefs-writer <file> | lock-holder <prefs file>");
        return 2;
    }

    /// <summary>Rewrites a large store as fast as it can until killed; "ready" after the first write.</summary>
    private static int PrefsWriter(string path)
    {
        var prefs = new FilePreferences(path);
        for (var i = 1; ; i++)
        {
            prefs.SetInt("counter", i);
            prefs.SetString("payload", new string((char)('a' + i % 26), 400_000) + i);
            for (var k = 0; k < 200; k++) prefs.SetFloat("f" + k, i + k * 0.5f);
            prefs.Save();
            if (i == 1) Console.Out.WriteLine("ready");
        }
    }

    /// <summary>Holds the data folder's lock until a line comes on standard input; "locked" or "busy" first.</summary>
    private static int LockHolder(string prefsPath)
    {
        using var held = DataFolderLock.TryAcquire(prefsPath, out _);
        Console.Out.WriteLine(held != null ? "locked" : "busy");
        Console.In.ReadLine();
        return 0;
    }

    /// <summary>Starts this assembly with <paramref name="args"/>, its output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
            dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
