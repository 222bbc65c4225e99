using Nolt;
using Outposts.Engine;

namespace Outposts.Game.Tests.Ads;

/// <summary>
/// A headless scene with the publisher bridge and the ad facade, as the game composes them, on a scripted
/// library (or none). The facade is one per app, so tests using it join the level-system collection.
/// </summary>
internal sealed class AdsScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ScriptedPublisherLibrary Library { get; } = new();
    public KestoSDKManager Bridge { get; }
    public Advertisement Ads { get; }

    public AdsScene(bool withLibrary = true, Action<Advertisement>? configure = null)
    {
        var scene = Host.Scene;
        Bridge = AdsInstaller.EnsureBridge(scene, withLibrary ? Library : null);
        Ads = AdsInstaller.CreateFacade(scene.Services);
        configure?.Invoke(Ads);
        scene.Services.InjectTree(Ads.GameObject);
        scene.Attach(Ads.GameObject);
        Host.Step();
    }

    public Scene Scene => Host.Scene;

    /// <summary>Calls made into the library, as "method(argument)".</summary>
    public string[] Calls => [.. Library.Calls.Select(c => $"{c.Method}({c.Argument})")];

    /// <summary>Sends <paramref name="json"/> at the next frame and runs that frame.</summary>
    public void Answer(string json, bool native = false)
    {
        Library.SendAt(Library.Frame + 1, json, native);
        Host.Step();
    }

    public void Answer(string function, int callbackObj) => Answer(Message.Json(function, callbackObj, "1"));

    /// <summary>Steps until the game clock has reached <paramref name="seconds"/>.</summary>
    public void StepToTime(float seconds) => Host.StepUntil(() => Scene.Time.Time >= seconds - 1e-4f, 1_000_000);

    public void Dispose()
    {
        Host.Scene.DestroyAll();
        foreach (var root in Host.Scene.Roots.ToArray()) Host.Scene.Destroy(root);
        Host.Scene.FlushDestroyed();
    }
}
