using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Starts the analytics session and the crash reporter when it first starts, and ends the session when it
/// is destroyed. The services are injected; on the desktop they are local stand-ins.
/// </summary>
public sealed class TDandBuglys : Component
{
    /// <summary>The crash reporter's app identifier.</summary>
    public const string BuglyAppIDForAndroid = "7c3e91a0f4";

    [Configured] private string _gameTitle = "Outposts";

    [Inject] private IPublisherTools? _publisherTools = null;
    [Inject] private IAnalyticsSessionService? _analytics = null;
    [Inject] private ICrashReporter? _crashReporter = null;

    public AnalyticsAccount? account;

    protected override void Start()
    {
        if (_publisherTools != null && _analytics != null)
        {
            var appId = _publisherTools.GetTdid();
            var channelId = _publisherTools.GetTdChannel();
            _analytics.StartSession(appId, channelId);
            account = _analytics.SetAccount(_analytics.GetDeviceId());
        }
        else Log.Error(nameof(TDandBuglys), "No analytics service is registered");

        if (_crashReporter == null)
        {
            Log.Error(nameof(TDandBuglys), "No crash reporter is registered");
            return;
        }
        _crashReporter.Log(LogSeverity.LogInfo, _gameTitle);
        InitBuglySDK();
    }

    private void InitBuglySDK()
    {
        _crashReporter!.SetDebugMode(true);
        _crashReporter.Initialize(BuglyAppIDForAndroid);
        _crashReporter.InstallUncaughtExceptionHandler();
        _crashReporter.Log(LogSeverity.LogInfo, "Init the bugly sdk");
    }

    protected override void OnDestroy()
    {
        _analytics?.EndSession();
        Log.Info(nameof(TDandBuglys), "onDestroy");
    }
}
