namespace Outposts.Game;

/// <summary>The publisher's tool class that hands out the analytics identity of this build.</summary>
public interface IPublisherTools
{
    /// <summary>The analytics app id.</summary>
    string GetTdid();
    /// <summary>The distribution channel id.</summary>
    string GetTdChannel();
}

/// <summary>An analytics account registered under a device id.</summary>
public sealed record AnalyticsAccount(string Id);

/// <summary>The analytics service's session calls.</summary>
public interface IAnalyticsSessionService
{
    void StartSession(string appId, string channelId);
    string GetDeviceId();
    AnalyticsAccount SetAccount(string accountId);
    void EndSession();
}

public enum LogSeverity { LogDebug, LogInfo, LogWarning, LogError }

/// <summary>The crash reporter's calls.</summary>
public interface ICrashReporter
{
    void Log(LogSeverity severity, string text);
    void SetDebugMode(bool on);
    void Initialize(string appId);
    /// <summary>Installs the handler that reports an exception nothing caught, before the process ends.</summary>
    void InstallUncaughtExceptionHandler();
}
