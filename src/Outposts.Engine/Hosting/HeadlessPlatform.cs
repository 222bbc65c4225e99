namespace Outposts.Engine;

/// <summary>A platform for tests and tools: a settable clock, no network, and a record of what was asked.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> _openedUrls = [];

    /// <summary>The desktop unless a test plays a phone.</summary>
    public PlatformKind Kind { get; set; } = PlatformKind.Desktop;
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime LocalNow => UtcNow.ToLocalTime();
    public string AppVersion { get; set; } = "1.0.0";
    public string AppId { get; set; } = "com.tamsel.outposts";
    public bool IsNetworkReachable { get; set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Answers requests in tests; by default every request fails as if offline.</summary>
    public Func<string, IReadOnlyDictionary<string, string>?, WebResponse>? RequestHandler { get; set; }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, nameof(HeadlessPlatform))) return false;
        _openedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;

    public WebResponse Request(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        RequestHandler?.Invoke(url, headers) ??
        new WebResponse(0, new Dictionary<string, string>(), "", "network unreachable");
}
