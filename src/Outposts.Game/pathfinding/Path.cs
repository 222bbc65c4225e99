using System.Numerics;

namespace Tamsel.Pathfinding;

/// <summary>A found way: the cells from the start to the target, and their world positions in the same order.</summary>
public readonly struct Path
{
    public readonly Node[] Graph;
    public readonly Vector3[] World;

    public Path(Node[] graph, Vector3[] world)
    {
        Graph = graph;
        World = world;
    }

    /// <summary>No way: two empty arrays.</summary>
    public static readonly Path Empty = new([], []);

    public bool IsEmpty => Graph == null || Graph.Length == 0;
}
