/*
 * Scan has the grid rebuild its cells; FindPath searches them as last built, so scan again after
 * obstacles change.
 */
using System.Numerics;
using Outposts.Engine;

namespace Tamsel.Pathfinding;

/// <summary>A search over one grid.</summary>
public abstract class Pathfinder
{
    protected readonly IGrid _grid;

    protected Pathfinder(IGrid grid) => _grid = grid;

    public IGrid Grid => _grid;

    public void Scan() => _grid.GenerateField();
    /// <summary>
    /// The ignore list holds for this scan only.
    /// </summary>
    public void Scan(Collider[] collidersToIgnore) => _grid.GenerateField(collidersToIgnore);

    public abstract Path FindPath(Node source, Node target);
    public abstract Path FindPath(Vector3 source, Vector3 target);
}
