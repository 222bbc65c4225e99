using Nolt;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Composes the ads of a scene: the publisher bridge (one per run) and the facade with its adapters.</summary>
public static class AdsInstaller
{
    /// <summary>
    /// The bridge registered in the scene's services (a host that runs several scenes registers the run's one),
    /// else a new one in this scene bound to <paramref name="library"/> (null: no library).
    /// </summary>
    public static KestoSDKManager EnsureBridge(Scene scene, IPublisherLibrary? library)
    {
        if (scene.Services.Resolve<KestoSDKManager>() is { } bridge) return bridge;
        if (library != null) scene.Services.Register<IPublisherLibrary>(library);
        if (scene.Services.Resolve<GamePause>() == null) scene.Services.Register(new GamePause(() => [scene]));
        return PublisherScreens.BuildBridge(scene);
    }

    /// <summary>
    /// The facade on a detached object "Advertisement" with both adapter slots, registered in
    /// <paramref name="services"/>; the caller injects and attaches it. The desktop has no mediation provider,
    /// so the empty adapter stands behind the facade.
    /// </summary>
    public static Advertisement CreateFacade(ServiceContainer services)
    {
        var go = new GameObject("Advertisement");
        var applovin = go.AddComponent<ApplovinAdAdapter>();
        var empty = go.AddComponent<EmptyAdAdapter>();
        var advertisement = go.AddComponent<Advertisement>();
        go.AddComponent<AdDeveloperKeys>();
        advertisement.Configure([new Adapters(applovin, AdvType.Applovin), new Adapters(empty, AdvType.Empty)], enableEmptyAdapter: true);
        services.Register(advertisement);
        return advertisement;
    }
}
