using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A scene being built or taken down in the background. While <see cref="AllowSceneActivation"/> is false a load
/// stops at a progress of 0.9 and the scene stays out of play; once allowed it activates and is done.
/// </summary>
public sealed class SceneLoadOperation
{
    public float Progress { get; set; }
    public bool IsDone { get; set; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene that was built, once the load is done (null for an unload or a failed load).</summary>
    public Scene? Scene { get; set; }
}

/// <summary>Loads and unloads the game's scenes by name; the game's entry, which owns the scene list, implements it.</summary>
public interface ISceneLoader
{
    bool IsLoaded(string sceneName);

    /// <summary>Starts building a scene next to the ones in play, with its activation held back.</summary>
    SceneLoadOperation LoadAdditive(string sceneName);

    SceneLoadOperation Unload(string sceneName);
}

/// <summary>The launch screen's answer: its flow is done, so the game scene may become active.</summary>
public interface ILaunchGate
{
    bool StartLoad { get; }
}
