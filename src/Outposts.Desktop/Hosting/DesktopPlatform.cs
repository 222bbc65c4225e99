/*
 * Answers the game's questions to the machine through .NET: time, version, browser, network state
 * and web requests. A browser that cannot be started, an unreadable network state or a failed
 * request comes back as false or a response with status 0, so callers check results instead of
 * catching. Quit only raises QuitRequested, which then stays true.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>The machine's clock, browser and network for the game.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private static readonly HttpClient Http = new();

    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    /// <summary>
    /// Cuts build metadata after the plus sign: "1.4.0+abc" becomes "1.4.0". Without the attribute
    /// the whole chain yields null and "1.0.0" is used.
    /// </summary>
    public string AppVersion { get; } = typeof(DesktopPlatform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";
    public string AppId => "com.tamsel.outposts";
    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, nameof(DesktopPlatform))) return false;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var p = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { url }, UseShellExecute = false });
            // True means the opener process started, not that a page appeared.
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning(nameof(DesktopPlatform), $"Cannot open '{url}': {e.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch { return false; }
        }
    }

    /// <summary>
    /// Sends a GET and blocks the calling thread until the body is read or the timeout, ten seconds
    /// by default, cancels it. An HTTP error such as 404 keeps its status and body.
    /// </summary>
    public WebResponse Request(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (headers != null)
                foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
            using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
            using var response = Http.Send(request, cts.Token);
            var body = new StreamReader(response.Content.ReadAsStream(cts.Token)).ReadToEnd();
            var answer = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) answer[h.Key] = string.Join(",", h.Value);
            // Content-Type and its like sit in this separate collection, so both are copied.
            foreach (var h in response.Content.Headers) answer[h.Key] = string.Join(",", h.Value);
            return new WebResponse((int)response.StatusCode, answer, body, null);
        }
        catch (Exception e)
        {
            return new WebResponse(0, new Dictionary<string, string>(), "", e.Message);
        }
    }
}
