using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Nolt;
using Outposts.Engine;

namespace Outposts.Game.Tests.Launch;

/// <summary>The network date read from a web site started by the test, through the desktop's real web stack.</summary>
public sealed class NetTimeTests
{
    /// <summary>A one-shot web server on the loopback that answers with the given header lines (or, until it is disposed, never).</summary>
    private sealed class OneAnswer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _done = new();
        private readonly Task _serving;

        public OneAnswer(string[] headers, bool answer = true)
        {
            _listener.Start();
            _serving = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                await stream.ReadAsync(buffer);
                if (!answer)
                {
                    try { await Task.Delay(Timeout.Infinite, _done.Token); } catch (OperationCanceledException) { }
                    return;
                }
                var text = "HTTP/1.1 200 OK\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Content-Length: 2\r\nConnection: close\r\n\r\nok";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        public void Dispose()
        {
            _done.Cancel();
            _listener.Stop();
            try { _serving.Wait(100); } catch (AggregateException) { }
            _done.Dispose();
        }
    }

    /// <summary>A bound that only ends a test that hangs: a passing one waits for its condition, not for this.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static DateTime Local(int day, int hour) => new DateTime(2026, 3, day, hour, 0, 0, DateTimeKind.Utc).ToLocalTime();

    public static TheoryData<string, string[], DateTime?> Answers => new()
    {
        { "one Date header", ["Date: Mon, 02 Mar 2026 10:00:00 GMT"], Local(2, 10) },
        { "two: the last one wins", ["Date: Mon, 02 Mar 2026 10:00:00 GMT", "Date: Tue, 03 Mar 2026 11:00:00 GMT"], Local(3, 11) },
        { "none: the smallest date", ["Server: test"], DateTime.MinValue },
        // Null: the device's local time now.
        { "a date that does not parse", ["Date: yesterday at noon"], null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_date_header_is_read_as_local_time(string name, string[] headers, DateTime? expected)
    {
        _ = name;
        using var server = new OneAnswer(headers);
        using var platform = new SystemPlatform();
        var before = DateTime.Now;
        // A loopback answer takes milliseconds, but a busy machine may hold the request past the game's own time-out.
        var date = NetTime.GetNetDateTime(platform, server.Url, Patience);
        if (expected is { } e)
        {
            Assert.Equal(e, date);
            if (e != DateTime.MinValue) Assert.Equal(DateTimeKind.Local, date.Kind);
        }
        else Assert.InRange(date, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void Without_an_answer_it_is_the_local_time_after_the_time_out()
    {
        using var platform = new SystemPlatform();
        // Nothing listens on the port any more.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var before = DateTime.Now;
        Assert.InRange(NetTime.GetNetDateTime(platform, $"http://127.0.0.1:{port}/"), before.AddSeconds(-1), DateTime.Now.AddSeconds(1));

        using var silent = new OneAnswer([], answer: false);
        var clock = Stopwatch.StartNew();
        // The server holds the request until the end of the test: only the time-out ends it, never before its time.
        var date = NetTime.GetNetDateTime(platform, silent.Url);
        Assert.InRange(clock.Elapsed.TotalSeconds, NetTime.TIMEOUT_MS / 1000.0 - 0.2, Patience.TotalSeconds);
        Assert.InRange(date, before, DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void The_label_reads_on_a_worker_one_request_at_a_time_and_shows_the_last_answer()
    {
        var host = new HeadlessHost();
        using var gate = new ManualResetEventSlim();
        var inFlight = 0;
        var most = 0;
        var answers = 0;
        host.Platform.RequestHandler = (url, _) =>
        {
            most = Math.Max(most, Interlocked.Increment(ref inFlight));
            gate.Wait(Patience);
            Interlocked.Decrement(ref inFlight);
            var n = Interlocked.Increment(ref answers);
            return new Outposts.Engine.WebResponse(200, new Dictionary<string, string>(), "", null)
            {
                HeaderLines = [new("Date", $"Mon, {n + 1:00} Mar 2026 10:00:00 GMT")],
            };
        };
        host.Scene.Services.Register(new PublisherSettings { TimeSourceUrl = "https://time.test/" });
        var go = new GameObject("Clock");
        var label = go.AddComponent<Label>();
        var netTime = go.AddComponent<NetTime>();
        netTime.textTime = label;
        host.Scene.Services.InjectTree(go);
        host.Scene.Attach(go);

        // The request blocks its worker; frames go on, and start no second one.
        host.Step(40);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref inFlight) == 1, Patience));
        host.Step(120);
        Assert.True(netTime.IsRequesting);
        Assert.Equal("", label.Text);
        Assert.Equal(1, most);

        gate.Set();
        Assert.True(host.StepUntilReal(() => label.Text.Length > 0, Patience));
        Assert.StartsWith("2026-03-0", label.Text);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", label.Text);
        Assert.True(host.StepUntilReal(() => answers >= 3, Patience));
        Assert.Equal(1, most);
    }
}
