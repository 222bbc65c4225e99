using System.Collections;
using System.Globalization;
using Outposts.Engine;

namespace Nolt;

/// <summary>
/// The current date as a web site's "Date" header tells it, a clock the device's settings do not move, shown in
/// <see cref="textTime"/> every half second while the component is enabled. Each reading is one web request of
/// up to 3 s; it runs on a worker, at most one at a time, and the label shows the last answer, so the game never
/// waits for the network.
/// </summary>
public sealed class NetTime : Component
{
    public const int TIMEOUT_MS = 3000;
    public const float INTERVAL = 0.5f;
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";
    private const string Source = nameof(NetTime);

    [Configured] public Label? textTime;
    [Inject] private PublisherSettings _settings = null!;
    private Task<DateTime>? _request;
    private string? _lastFailure;

    /// <summary>The last answer (null before the first).</summary>
    public DateTime? LastTime { get; private set; }

    /// <summary>True while a request is out.</summary>
    public bool IsRequesting => _request is { IsCompleted: false };

    protected override void OnEnable() => StartRoutine(Poll());

    private IEnumerator Poll()
    {
        var platform = Scene.Platform;
        var url = _settings.TimeSourceUrl;
        while (true)
        {
            yield return Wait.Seconds(INTERVAL);
            if (_request != null)
            {
                // The last reading is still out: keep showing the one before.
                if (!_request.IsCompleted) continue;
                Show(_request.Result);
            }
            _request = Task.Run(() =>
            {
                var date = Read(platform, url, TimeSpan.FromMilliseconds(TIMEOUT_MS), out var failure);
                // Said once while it stays the same, not twice a second.
                if (Interlocked.Exchange(ref _lastFailure, failure) != failure && failure != null) Log.Info(Source, failure);
                return date;
            });
        }
    }

    private void Show(DateTime time)
    {
        LastTime = time;
        if (textTime != null) textTime.Text = time.ToString(FORMAT, CultureInfo.InvariantCulture);
    }

    /// <summary>Blocks for up to 3 s; see <see cref="GetNetDateTime(IPlatform, string)"/>.</summary>
    public DateTime GetNetDateTime() => GetNetDateTime(Scene.Platform, _settings.TimeSourceUrl);

    /// <summary>
    /// Asks <paramref name="url"/> and reads its "Date" header (the last one when there are several) as local
    /// time; the smallest date-time when it sends none; the device's local time when anything fails (no
    /// network, <paramref name="timeout"/> (3 s unless given) without an answer, a date that does not parse). Blocks
    /// the calling thread; never throws.
    /// </summary>
    public static DateTime GetNetDateTime(IPlatform platform, string url, TimeSpan? timeout = null)
    {
        var date = Read(platform, url, timeout ?? TimeSpan.FromMilliseconds(TIMEOUT_MS), out var failure);
        if (failure != null) Log.Info(Source, failure);
        return date;
    }

    /// <summary>The reading itself; <paramref name="failure"/> says why it fell back to the local time.</summary>
    private static DateTime Read(IPlatform platform, string url, TimeSpan timeout, out string? failure)
    {
        failure = null;
        try
        {
            var response = platform.Request(url, null, timeout);
            if (response.Error != null)
            {
                failure = $"No network time from '{url}': {response.Error}";
                return platform.LocalNow;
            }
            DateTime? date = null;
            foreach (var (name, value) in response.HeaderLines)
            {
                if (name != "Date") continue;
                if (!DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                {
                    failure = $"The Date header '{value}' from '{url}' does not parse";
                    return platform.LocalNow;
                }
                date = parsed.UtcDateTime.ToLocalTime();
            }
            return date ?? DateTime.MinValue;
        }
        catch (Exception e)
        {
            failure = $"No network time from '{url}': {e.Message}";
            return platform.LocalNow;
        }
    }
}
