using System.Numerics;
using Outposts.Engine;
using Tamsel.Field;
using Tamsel.Pathfinding;

namespace Outposts.Game.Tests.Pathfinding;

/// <summary>
/// A square grid of 1-unit cells on a headless scene, with a small box collider on layer 5 in each cell marked
/// blocked; the object sits at the origin, so cell (x, y) is centred at (c.x − x, c.y − y).
/// </summary>
internal sealed class GridScene
{
    public const int Layer = 5;

    public HeadlessHost Host { get; } = new();
    public SquaredGrid Grid { get; }
    public Field Field { get; }
    public Dictionary<(int x, int y), Collider> Blocks { get; } = [];

    public GridScene(int width, int height, Func<int, int, bool> blocked, Field.ReturningOption snapping = Field.ReturningOption.Default)
    {
        var go = Host.Scene.CreateObject("Grid");
        Field = go.AddComponent<Field>();
        Field.Configure(new Int3(width, height, 1), Vector3.One);
        Grid = go.AddComponent<SquaredGrid>();
        Grid.Configure(1 << Layer, snapping);
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                if (blocked(x, y)) Block(x, y);
        Grid.GenerateField();
    }

    public static GridScene FromRows(params string[] rows) =>
        // Rows are written top (y = 0) down, '#' blocked.
        new(rows[0].Length, rows.Length, (x, y) => rows[y][x] == '#');

    public Collider Block(int x, int y, float size = 0.6f)
    {
        var w = Field.GetWorldFromField(x, y, 0, Field.ReturningOption.Default);
        var box = Host.Scene.CreateObject($"Block{x}_{y}");
        box.Layer = Layer;
        box.Transform.LocalPosition = w;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = new Vector2(size, size);
        Blocks[(x, y)] = collider;
        return collider;
    }

    public Node At(int x, int y) => Grid.Model[x, y];
}
