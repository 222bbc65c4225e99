using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Tamsel.Field;
using Tamsel.Pathfinding;

namespace Outposts.Bench;

/// <summary>
/// A* across a 256 × 256 grid of which 30 % of the cells are blocked by colliders (the corners kept free): from
/// corner to corner, and between 64 fixed random pairs of walkable cells. Once warm a search allocates only the
/// path it returns (two arrays of the path's length; the set-up prints their size for comparison).
/// </summary>
[MemoryDiagnoser]
public class PathfindingBench
{
    private const int Side = 256;
    private const int Pairs = 64;
    private AStarPathfinder _astar = null!;
    private SquaredGrid _grid = null!;
    private readonly (Node a, Node b)[] _pairs = new (Node, Node)[Pairs];

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Grid");
        var field = go.AddComponent<Field>();
        field.Configure(new Int3(Side, Side, 1), Vector3.One);
        _grid = go.AddComponent<SquaredGrid>();
        _grid.Configure(1 << 5);
        var random = new Random(30);
        for (var x = 0; x < Side; x++)
        {
            for (var y = 0; y < Side; y++)
            {
                if (random.NextDouble() >= 0.3 || (x + y) < 2 || (x + y) > 2 * Side - 4) continue;
                var box = host.Scene.CreateObject("Block");
                box.Layer = 5;
                box.Transform.LocalPosition = field.GetWorldFromField(x, y, 0, Field.ReturningOption.Default);
                box.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
            }
        }
        _grid.GenerateField();
        _astar = new AStarPathfinder(_grid);
        for (var i = 0; i < Pairs; i++) _pairs[i] = (RandomWalkable(random), RandomWalkable(random));
        var corner = _astar.FindPath(_grid.Model[0, 0], _grid.Model[Side - 1, Side - 1]);
        var blocked = 0;
        foreach (var n in _grid.Model) if (!n.Walkable) blocked++;
        Console.WriteLine($"// {blocked * 100.0 / (Side * Side):F1} % blocked; corner path of {corner.Graph.Length} cells, " +
                          $"its arrays {corner.Graph.Length * 12 + 24 + corner.World.Length * 12 + 24} bytes");
    }

    private Node RandomWalkable(Random random)
    {
        while (true)
        {
            var n = _grid.Model[random.Next(Side), random.Next(Side)];
            if (n.Walkable) return n;
        }
    }

    [Benchmark]
    public int CornerToCorner() => _astar.FindPath(_grid.Model[0, 0], _grid.Model[Side - 1, Side - 1]).Graph.Length;

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int RandomPairs()
    {
        var cells = 0;
        for (var i = 0; i < Pairs; i++) cells += _astar.FindPath(_pairs[i].a, _pairs[i].b).Graph.Length;
        return cells;
    }
}
