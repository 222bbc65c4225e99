using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.Match;

/// <summary>The collaborators of the match flow that other parts of the game provide.</summary>
internal static class MatchServices
{
    public static void AddCollaborators(GameObject root, ServiceContainer services)
    {
        root.AddComponent<SkinSystem>();
        root.AddComponent<SkinManager>();
        root.AddComponent<Fillbox>();
        root.AddComponent<MetaController>();
        services.Register(new ObjectPool());
        services.Register(new AssetLoader());
    }

    public static void Wire(MatchScene scene) =>
        scene.LevelController.LevelChanged += level => scene.Forces.ResetForLevel(level.Buildings);

    public static GameObject NewBuilding(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Population>();
        go.AddComponent<PathHolder>();
        go.AddComponent<Building>();
        return go;
    }
}
