using BenchmarkDotNet.Attributes;
using Nolt;
using Outposts.Engine;

namespace Outposts.Bench;

/// <summary>
/// Frames of a scene with the network clock while its web request hangs for the whole 3 s time-out: the request
/// runs on a worker, so a frame costs what the scene costs, whatever the network does.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
public class NetTimeBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Platform.RequestHandler = (_, _) =>
        {
            Thread.Sleep(NetTime.TIMEOUT_MS);
            return new WebResponse(0, new Dictionary<string, string>(), "", "timed out");
        };
        _host.Scene.Services.Register(new PublisherSettings { TimeSourceUrl = "https://time.test/" });
        var go = new GameObject("Clock");
        var label = go.AddComponent<Label>();
        go.AddComponent<NetTime>().textTime = label;
        _host.Scene.Services.InjectTree(go);
        _host.Scene.Attach(go);
        // Past the first half second: a request is out from here on.
        _host.Step(40);
    }

    [Benchmark]
    public void FrameDuringSlowRequest() => _host.Scene.Tick(GameTime.TickSeconds);
}
