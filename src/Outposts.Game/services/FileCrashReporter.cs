using System.Globalization;
using System.Text;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The desktop's crash reporter: an exception that nothing caught is written as a report to the "crashes"
/// folder of the data folder (time, version, the exception with its stack trace, the last log lines) before
/// the process ends.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    public const string FOLDER = "crashes";

    private readonly string _folder;
    private readonly string _version;
    private readonly Func<DateTime> _utcClock;
    private bool _installed;
    private bool _debug;
    private string _appId = "";

    public FileCrashReporter(string dataFolder, string version, Func<DateTime>? utcClock = null)
    {
        _folder = Path.Combine(dataFolder, FOLDER);
        _version = version;
        _utcClock = utcClock ?? (() => DateTime.UtcNow);
    }

    public string Folder => _folder;

    public void Log(LogSeverity severity, string text)
    {
        switch (severity)
        {
            case LogSeverity.LogError: Outposts.Engine.Log.Error("CrashReporter", text); break;
            case LogSeverity.LogWarning: Outposts.Engine.Log.Warning("CrashReporter", text); break;
            case LogSeverity.LogDebug when !_debug: break;
            default: Outposts.Engine.Log.Info("CrashReporter", text); break;
        }
    }

    public void SetDebugMode(bool on) => _debug = on;

    public void Initialize(string appId) => _appId = appId;

    public void InstallUncaughtExceptionHandler()
    {
        if (_installed) return;
        _installed = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        // The process ends right after this handler; whatever goes wrong here must not hide the crash.
        try
        {
            var path = WriteReport(args.ExceptionObject as Exception, args.ExceptionObject);
            Console.Error.WriteLine($"Crash report written to {path}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Crash report could not be written: {e.Message}");
        }
    }

    /// <summary>Writes one report and returns its path.</summary>
    public string WriteReport(Exception? exception, object? thrown = null)
    {
        var now = _utcClock();
        var text = new StringBuilder();
        text.Append("Time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture));
        text.Append("Version: ").AppendLine(_version);
        if (_appId.Length > 0) text.Append("App: ").AppendLine(_appId);
        text.AppendLine("Exception:");
        text.AppendLine(exception?.ToString() ?? thrown?.ToString() ?? "(none)");
        var lines = Outposts.Engine.Log.RecentLines();
        text.Append("Last log lines (").Append(lines.Length).AppendLine("):");
        foreach (var line in lines) text.AppendLine(line);

        Directory.CreateDirectory(_folder);
        var name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(_folder, name + ".txt");
        for (var n = 1; File.Exists(path); n++) path = Path.Combine(_folder, $"{name}-{n}.txt");
        // Written aside first and then moved, so a report is never seen half written.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text.ToString());
        File.Move(temporary, path);
        return path;
    }
}
