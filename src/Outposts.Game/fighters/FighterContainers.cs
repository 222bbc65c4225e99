using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The objects fighters are parented under inside a level instance: a few containers taken in turn instead of
/// the level itself, so that a fighter leaving for the pool never walks a child list of every fighter in play.
/// Added to the level's root on first use; destroyed with the level.
/// </summary>
public sealed class FighterContainers : Component
{
    // Enough that a container holds a few hundred fighters even in the largest battles: a fighter leaving
    // shifts the ones after it in its container's child list.
    public const int COUNT = 256;
    public const string NAME = "Fighters";

    private Transform[]? _containers;
    private int _next;

    /// <summary>The container for the next fighter of <paramref name="level"/>.</summary>
    public static Transform For(Transform level)
    {
        var containers = level.GameObject.GetComponent<FighterContainers>() ?? level.GameObject.AddComponent<FighterContainers>();
        return containers.Next();
    }

    public Transform Next()
    {
        if (_containers == null)
        {
            _containers = new Transform[COUNT];
            for (var i = 0; i < COUNT; i++) _containers[i] = Scene.CreateObject(NAME, Transform).Transform;
        }
        var t = _containers[_next];
        _next = (_next + 1) % COUNT;
        return t;
    }
}
