namespace Outposts.Engine;

/// <summary>Answer of a blocking web request.</summary>
public sealed record WebResponse(int StatusCode, IReadOnlyDictionary<string, string> Headers, string Body, string? Error)
{
    public bool Ok => Error == null && StatusCode is >= 200 and < 300;

    /// <summary>Every header line as received, in order: a header sent twice is listed twice (<see cref="Headers"/> joins them).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> HeaderLines { get; init; } = [];
}

/// <summary>The kind of machine the game runs on; the rules that differ between a phone and a desktop ask it.</summary>
public enum PlatformKind { Desktop, Android, IPhone }

/// <summary>Services of the machine the game runs on.</summary>
public interface IPlatform
{
    PlatformKind Kind { get; }
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
    string AppVersion { get; }
    string AppId { get; }
    /// <summary>Opens an http or https address in the browser; anything else is refused with a log line.</summary>
    bool OpenUrl(string url);
    void Quit();
    bool IsNetworkReachable { get; }
    /// <summary>A blocking GET with request headers and a time-out; never throws.</summary>
    WebResponse Request(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null);
}
