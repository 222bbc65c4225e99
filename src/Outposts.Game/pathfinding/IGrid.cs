using System.Numerics;
using Outposts.Engine;
using Tamsel.Field;

namespace Tamsel.Pathfinding;

/// <summary>A grid of cells a pathfinder searches: its cells, their neighbours, costs and world positions.</summary>
public interface IGrid
{
    /// <summary>Cells per axis.</summary>
    Int3 Size { get; }

    /// <summary>The cells, indexed [x, y].</summary>
    Node[,] Model { get; }

    Node[] GetNeighbours(Node node);

    /// <summary>
    /// Writes the neighbours of <paramref name="node"/> into <paramref name="into"/> (at least 8 long) in the order of
    /// <see cref="GetNeighbours(Node)"/> and returns their number; searches use it to allocate nothing per step.
    /// </summary>
    int GetNeighbours(Node node, Span<Node> into)
    {
        var list = GetNeighbours(node);
        list.CopyTo(into);
        return list.Length;
    }

    /// <summary>Distance estimate between two cells; also the step cost between neighbours.</summary>
    int GetHeuristic(Node startNode, Node destNode);

    void GenerateField();
    void GenerateField(Collider[] collidersToIgnore);

    Vector3 GetWorld(Node node);
    Node GetField(Vector3 pos);
}
