using System.Numerics;
using Outposts.Engine;
using Tamsel.Field;
using FieldGrid = Tamsel.Field.Field;

namespace Tamsel.Pathfinding;

/// <summary>
/// A square grid of walkable and blocked cells laid over the <see cref="FieldGrid"/> on the same object: a cell is
/// blocked when a collider of <c>_collisionTestMask</c> overlaps the circle of half a cell around its centre.
/// Generate it (<see cref="GenerateField()"/>) before anything else is asked of it.
/// </summary>
public class SquaredGrid : Component, IGrid
{
    [Configured] private int _collisionTestMask = PhysicsWorld.AllLayers;
    [Configured] private FieldGrid.ReturningOption _snappingMode = FieldGrid.ReturningOption.Default;
    [Configured] private bool _drawGizmos = true;
    private FieldGrid? _field;
    private Collider[] _probe = new Collider[8];

    public Node[,] Model { get; protected set; } = new Node[0, 0];

    public Int3 Size => _field?.Size ?? new Int3(Model.GetLength(0), Model.GetLength(1), 1);
    public FieldGrid? Field => _field;
    public bool DrawGizmos => _drawGizmos;

    /// <summary>Sets the configuration (code-built scenes and tests).</summary>
    public void Configure(int collisionTestMask, FieldGrid.ReturningOption snappingMode = FieldGrid.ReturningOption.Default)
    {
        _collisionTestMask = collisionTestMask;
        _snappingMode = snappingMode;
    }

    public void GenerateField() => GenerateField([]);

    public void GenerateField(Collider[] collidersToIgnore)
    {
        _field = GetComponent<FieldGrid>();
        if (_field == null)
        {
            Log.Error(nameof(SquaredGrid), $"No Field on '{Name}': the grid stays empty");
            Model = new Node[0, 0];
            return;
        }
        var count = _field.Size;
        var model = new Node[Math.Max(0, count.X), Math.Max(0, count.Y)];
        var radius = _field.CellSize.X * 0.5f;
        var physics = Scene.Physics;
        // One synchronisation for the whole scan: outside a frame every query would otherwise rebuild the grid.
        physics.SyncTransforms();
        var mode = physics.SyncMode;
        physics.SyncMode = PhysicsSyncMode.Manual;
        try
        {
            for (var x = 0; x < model.GetLength(0); x++)
            {
                for (var y = 0; y < model.GetLength(1); y++)
                {
                    var w = _field.GetWorldFromField(x, y, 0, FieldGrid.ReturningOption.Default);
                    model[x, y] = new Node(IsFree(physics, new Vector2(w.X, w.Y), radius, collidersToIgnore), x, y);
                }
            }
        }
        finally
        {
            physics.SyncMode = mode;
        }
        Model = model;
    }

    // Free when nothing blocking overlaps the probe; an ignored collider never blocks, and never hides another
    // that does.
    private bool IsFree(PhysicsWorld physics, Vector2 center, float radius, Collider[] ignore)
    {
        if (ignore.Length == 0) return physics.OverlapCircle(center, radius, _collisionTestMask) == null;
        int n;
        while ((n = physics.OverlapCircleNonAlloc(center, radius, _probe, _collisionTestMask)) == _probe.Length)
            _probe = new Collider[_probe.Length * 2];
        for (var i = 0; i < n; i++)
            if (Array.IndexOf(ignore, _probe[i]) < 0) return false;
        return true;
    }

    public Node[] GetNeighbours(Node node)
    {
        Span<Node> buffer = stackalloc Node[8];
        return buffer[..GetNeighbours(node, buffer)].ToArray();
    }

    /// <summary>The up to eight cells around <paramref name="node"/>, dx outer and dy inner from −1 to 1.</summary>
    public int GetNeighbours(Node node, Span<Node> into)
    {
        var model = Model;
        var w = model.GetLength(0);
        var h = model.GetLength(1);
        var n = 0;
        for (var dx = -1; dx <= 1; dx++)
        {
            var x = node.FieldX + dx;
            if (x < 0 || x >= w) continue;
            for (var dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0) continue;
                var y = node.FieldY + dy;
                if (y < 0 || y >= h) continue;
                into[n++] = model[x, y];
            }
        }
        return n;
    }

    /// <summary>10 per straight step and 14 per diagonal one: both the step cost and the estimate to the target.</summary>
    public int GetHeuristic(Node nodeA, Node nodeB) => Octile(nodeA, nodeB);

    public static int Octile(Node a, Node b)
    {
        var dx = Math.Abs(a.FieldX - b.FieldX);
        var dy = Math.Abs(a.FieldY - b.FieldY);
        return 10 * Math.Abs(dx - dy) + 14 * Math.Min(dx, dy);
    }

    public Vector3 GetWorld(Node node)
    {
        if (!HasField()) return Vector3.Zero;
        return _field!.GetWorldFromField(node.FieldX, node.FieldY, 0, _snappingMode);
    }

    /// <summary>
    /// The cell at a world position, coordinates truncated toward zero; always marked walkable. Before the grid is
    /// generated there is no cell anywhere: the answer lies outside it.
    /// </summary>
    public Node GetField(Vector3 pos)
    {
        if (!HasField()) return new Node(true, -1, -1);
        var f = _field!.GetFieldFromWorld(pos, _snappingMode);
        return new Node(true, (int)f.X, (int)f.Y);
    }

    private bool HasField()
    {
        if (_field != null) return true;
        Log.Error(nameof(SquaredGrid), $"'{Name}' has not generated its field");
        return false;
    }
}
