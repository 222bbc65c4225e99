/*
 * Exercises SystemPlatform through what a caller can see: addresses handed to a launcher, the quit
 * callback and version, and HTTP requests. An injected launcher records each ProcessStartInfo, so
 * no process starts. The request tests build a OneShotServer, pass its Url to Request and compare
 * the answer; the server also keeps the request text it received. Where a refusal or a missing
 * callback should be reported, Log.Capture must be open before the call, because the test counts
 * the lines written while it is held.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Platform;

public class SystemPlatformTests
{
    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=2", true)]
    [InlineData("http://example.org/x y", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_each_as_one_argument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        // Returning true stands for a successful start, so OpenUrl can answer true for the
        // accepted addresses without a desktop being present.
        var platform = new SystemPlatform(launcher: info => { started.Add(info); return true; });
        using var log = Log.Capture();

        Assert.Equal(opened, platform.OpenUrl(url));

        if (!opened)
        {
            Assert.Empty(started);
            Assert.Equal($"[SystemPlatform] Refused to open '{url}': only http and https addresses are opened", Assert.Single(log.Texts));
            return;
        }
        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // ProcessStartInfo takes either Arguments or ArgumentList, not both. Using the list keeps
        // an address one argument whatever characters it holds, such as the & in the first case.
        Assert.Equal("", info.Arguments);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
    }

    [Fact]
    public void Quit_goes_through_the_host_callback_and_the_version_comes_from_the_assembly()
    {
        var quits = 0;
        var platform = new SystemPlatform(() => quits++, "com.example.app", typeof(SystemPlatformTests).Assembly);
        platform.Quit();
        Assert.Equal(1, quits);
        Assert.Equal("com.example.app", platform.AppId);
        var informational = typeof(SystemPlatformTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // Build metadata after a plus sign is cut off: an informational version of 1.2.3+abc would
        // be reported as 1.2.3.
        Assert.Equal(informational.Split('+')[0], platform.AppVersion);

        using var log = Log.Capture();
        // With no callback given, Quit leaves a log line and returns.
        new SystemPlatform().Quit();
        Assert.Single(log.Texts);
    }

    /// <summary>A one-shot HTTP server on the loopback: answers with <paramref name="response"/>, or never.</summary>
    private sealed class OneShotServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task _serving;
        private readonly CancellationTokenSource _stop = new();

        public OneShotServer(string? response)
        {
            // Listening must begin before the constructor returns: only then does Url hold the
            // real port, and a client may connect before the serving task reaches its accept.
            _listener.Start();
            _serving = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var text = new StringBuilder();
                // Reads up to the blank line that ends the headers, which is enough for a GET.
                // Searching the gathered text finds that ending even when it is split between two
                // reads; a read of 0 bytes means the client closed early.
                while (!text.ToString().Contains("\r\n\r\n"))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) break;
                    text.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Set before the response is written, so a test that has its answer can already
                // read the full request here.
                RequestText = text.ToString();
                // A null response holds the connection open without a byte until Dispose cancels,
                // which forces the client into its own timeout.
                if (response == null) await Task.Delay(Timeout.Infinite, _stop.Token);
                else await stream.WriteAsync(Encoding.UTF8.GetBytes(response), _stop.Token);
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/time";
        public string RequestText { get; private set; } = "";

        /// <summary>
        /// Cancels first so that a pending accept, read or delay ends, then waits at most two
        /// seconds. The cancelled task surfaces as an AggregateException, which is expected here
        /// and dropped.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            try { _serving.Wait(2000); } catch (AggregateException) { }
            _listener.Stop();
        }
    }

    [Fact]
    public void A_request_sends_its_headers_and_answers_status_headers_and_body()
    {
        const string body = "{\"ok\":true}";
        using var server = new OneShotServer(
            "HTTP/1.1 203 Non-Authoritative Information\r\nDate: Tue, 01 Dec 2026 10:00:00 GMT\r\nX-Multi: a\r\nX-Multi: b\r\n" +
            $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        using var platform = new SystemPlatform();

        // The long timeout keeps a slow machine from turning this into a timeout test.
        var response = platform.Request(server.Url, new Dictionary<string, string> { ["X-Token"] = "abc" }, TimeSpan.FromMinutes(2));

        Assert.Null(response.Error);
        Assert.True(response.Ok);
        Assert.Equal(203, response.StatusCode);
        Assert.Equal(body, response.Body);
        // Sent as "Date" and looked up as "date": header names match without regard to case. The
        // repeated X-Multi header below comes back as one value, joined with a comma.
        Assert.Equal("Tue, 01 Dec 2026 10:00:00 GMT", response.Headers["date"]);
        Assert.Equal("a, b", response.Headers["X-Multi"]);
        Assert.Equal("application/json", response.Headers["Content-Type"]);
        Assert.Contains("X-Token: abc", server.RequestText);
        Assert.StartsWith("GET /time HTTP/1.1", server.RequestText);
    }

    [Fact]
    public void Failures_come_back_as_answers_never_as_exceptions()
    {
        using var platform = new SystemPlatform();
        using var silent = new OneShotServer(null);
        var timedOut = platform.Request(silent.Url, timeout: TimeSpan.FromMilliseconds(300));
        // No status line arrived, so the status is 0, and the 300 ms limit is worded as 0.3 s.
        Assert.Equal((0, "timed out after 0.3 s"), (timedOut.StatusCode, timedOut.Error));

        // Opening and closing a listener yields a port that was free a moment ago, so the
        // connection should find nobody listening.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var refused = platform.Request($"http://127.0.0.1:{port}/", timeout: TimeSpan.FromMinutes(2));
        Assert.False(refused.Ok);
        Assert.NotNull(refused.Error);

        using var notFound = new OneShotServer("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var missing = platform.Request(notFound.Url, timeout: TimeSpan.FromMinutes(2));
        // A 404 is a complete answer: Error stays null and only Ok tells that it was no success.
        Assert.Equal((404, null), (missing.StatusCode, missing.Error));
        Assert.False(missing.Ok);

        using var log = Log.Capture();
        var invalid = platform.Request("ftp://example.org/");
        Assert.Equal("invalid address", invalid.Error);
        Assert.Single(log.Texts);
    }
}
