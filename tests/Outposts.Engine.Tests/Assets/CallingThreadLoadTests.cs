/*
 * Checks that an asynchronous load parsed on the calling thread still finishes only when a frame
 * runs, not inside the call that starts it.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Assets;

public sealed class CallingThreadLoadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("outposts-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_load_parsed_on_the_calling_thread_completes_at_the_start_of_the_next_frame()
    {
        File.WriteAllText(Path.Combine(_root, "thing.json"), """{ "name": "Thing", "children": [ { "name": "Part" } ] }""");
        var loader = new AssetLoader(_root) { ParseOnCallingThread = true };
        var host = new HeadlessHost();

        var request = loader.LoadObjectAsync("thing", host.Scene);
        // Callers can therefore subscribe or yield after the call, whichever thread does the
        // parsing.
        Assert.False(request.IsDone);
        // One step is enough, as no background work remains to wait for.
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("Part", request.Result!.Value!.Transform.GetChild(0).GameObject.Name);
    }
}
