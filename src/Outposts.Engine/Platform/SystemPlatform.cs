using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Outposts.Engine;

/// <summary>
/// The platform of the desktop: the machine's clock, the version of the game's assembly, the browser through
/// xdg-open (http and https only, started without a shell), quitting through the host's callback, and web
/// requests through one <see cref="HttpClient"/>.
/// </summary>
public sealed class SystemPlatform : IPlatform, IDisposable
{
    private const string Source = nameof(SystemPlatform);
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    // Made at the first request: the HTTP stack costs a few megabytes of memory that most runs never use.
    private readonly Lazy<HttpClient> _http;
    private readonly Action? _quit;
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="quit">What quitting does (the desktop closes its window).</param>
    /// <param name="appId">The application identifier.</param>
    /// <param name="versionSource">The assembly whose version is the app version (default: the entry assembly).</param>
    /// <param name="handler">The HTTP stack (tests may pass their own).</param>
    /// <param name="launcher">Starts a program; by default <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public SystemPlatform(Action? quit = null, string appId = "com.tamsel.outposts", Assembly? versionSource = null,
        HttpMessageHandler? handler = null, Func<ProcessStartInfo, bool>? launcher = null)
    {
        _quit = quit;
        AppId = appId;
        AppVersion = VersionOf(versionSource ?? Assembly.GetEntryAssembly() ?? typeof(SystemPlatform).Assembly);
        _http = new Lazy<HttpClient>(() =>
        {
            var http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
            // Each request has its own time-out.
            http.Timeout = Timeout.InfiniteTimeSpan;
            return http;
        });
        _launch = launcher ?? StartProcess;
    }

    /// <summary>Whatever the operating system, this program is the desktop game.</summary>
    public PlatformKind Kind => PlatformKind.Desktop;
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public string AppVersion { get; }
    public string AppId { get; }

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>"1.2.3" from the informational version (without a "+commit" suffix), else the assembly version.</summary>
    internal static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        var v = assembly.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, Source)) return false;
        // The address is one argument of its own: nothing in it is ever read by a shell.
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(new Uri(url).AbsoluteUri);
        return _launch(info);
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error(Source, $"Could not start {info.FileName}: {e.Message}");
            return false;
        }
    }

    public void Quit()
    {
        if (_quit == null)
        {
            Log.Warning(Source, "Quit was asked for but the host gave no way to quit");
            return;
        }
        _quit();
    }

    public WebResponse Request(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        var empty = new Dictionary<string, string>();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error(Source, $"Refused to request '{url}': only http and https addresses are requested");
            return new WebResponse(0, empty, "", "invalid address");
        }
        var limit = timeout ?? DefaultTimeout;
        try
        {
            using var cancel = new CancellationTokenSource(limit);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (headers != null)
                foreach (var (name, value) in headers)
                    if (!request.Headers.TryAddWithoutValidation(name, value))
                        Log.Warning(Source, $"Header '{name}' cannot be sent with a GET request; left out");
            using var response = _http.Value.Send(request, HttpCompletionOption.ResponseContentRead, cancel.Token);
            var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var lines = new List<KeyValuePair<string, string>>();
            // The raw values: a header the server sent twice stays two lines, whatever .NET would make of it.
            foreach (var h in response.Headers.NonValidated) Add(h.Key, h.Value);
            foreach (var h in response.Content.Headers.NonValidated) Add(h.Key, h.Value);
            using var reader = new StreamReader(response.Content.ReadAsStream(cancel.Token));
            return new WebResponse((int)response.StatusCode, received, reader.ReadToEnd(), null) { HeaderLines = lines };

            void Add(string name, System.Net.Http.Headers.HeaderStringValues values)
            {
                foreach (var v in values) lines.Add(new(name, v));
                received[name] = string.Join(", ", values);
            }
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(0, empty, "", $"timed out after {limit.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // A request never throws into the game: whatever went wrong is the answer.
            return new WebResponse(0, empty, "", e.Message);
        }
    }

    public void Dispose()
    {
        if (_http.IsValueCreated) _http.Value.Dispose();
    }
}
