using System.Security.Cryptography;
using System.Text;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>What the desktop keeps of one analytics session.</summary>
public sealed class AnalyticsSessionRecord
{
    public required string AppId { get; init; }
    public required string ChannelId { get; init; }
    public required DateTime StartedUtc { get; init; }
    public string? AccountId { get; internal set; }
    public DateTime? EndedUtc { get; internal set; }
}

/// <summary>
/// The desktop's analytics session: a local record of the session, and, when asked for, every event of the
/// game scene during the session appended as JSON lines to "analytics.jsonl" in the data folder.
/// </summary>
public sealed class LocalAnalyticsSession : IAnalyticsSessionService
{
    public const string FILE_NAME = "analytics.jsonl";
    /// <summary>Set to 1 to write the events of every session to the data folder.</summary>
    public const string FILE_SETTING = "OUTPOSTS_ANALYTICS_FILE";

    private readonly Scene _scene;
    private readonly string _dataFolder;
    private readonly bool _writeEventsToFile;
    private readonly Func<DateTime> _utcClock;
    private JsonLinesAnalyticSink? _fileSink;

    /// <param name="scene">The game scene whose events the session writes.</param>
    public LocalAnalyticsSession(Scene scene, string dataFolder, bool writeEventsToFile, Func<DateTime>? utcClock = null)
    {
        _scene = scene;
        _dataFolder = dataFolder;
        _writeEventsToFile = writeEventsToFile;
        _utcClock = utcClock ?? (() => DateTime.UtcNow);
    }

    /// <summary>Reads the file setting from the environment.</summary>
    public static LocalAnalyticsSession FromEnvironment(Scene scene, string dataFolder) =>
        new(scene, dataFolder, Environment.GetEnvironmentVariable(FILE_SETTING) == "1");

    public AnalyticsSessionRecord? Session { get; private set; }
    public string EventsPath => Path.Combine(_dataFolder, FILE_NAME);

    public void StartSession(string appId, string channelId)
    {
        if (Session is { EndedUtc: null }) EndSession();
        Session = new AnalyticsSessionRecord { AppId = appId, ChannelId = channelId, StartedUtc = _utcClock() };
        if (_writeEventsToFile)
        {
            _fileSink = new JsonLinesAnalyticSink(EventsPath, _utcClock);
            Analytic.SetSink(_scene, _fileSink);
        }
        Log.Info(nameof(LocalAnalyticsSession), $"Session started (app {appId}, channel {channelId})");
    }

    /// <summary>A stable id of this user on this machine; nothing personal leaves the hash.</summary>
    public string GetDeviceId()
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexStringLower(bytes, 0, 16);
    }

    public AnalyticsAccount SetAccount(string accountId)
    {
        if (Session != null) Session.AccountId = accountId;
        return new AnalyticsAccount(accountId);
    }

    public void EndSession()
    {
        if (Session == null || Session.EndedUtc != null) return;
        Session.EndedUtc = _utcClock();
        if (_fileSink != null)
        {
            if (ReferenceEquals(Analytic.SinkOf(_scene), _fileSink)) Analytic.SetSink(_scene, null);
            _fileSink.Dispose();
            _fileSink = null;
        }
        Log.Info(nameof(LocalAnalyticsSession), "Session ended");
    }
}

/// <summary>The desktop's stand-in for the publisher's tool class.</summary>
public sealed class LocalPublisherTools(string appId, string channelId = "desktop") : IPublisherTools
{
    public string GetTdid() => appId;
    public string GetTdChannel() => channelId;
}
