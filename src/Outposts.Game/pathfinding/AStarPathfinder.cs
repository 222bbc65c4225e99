using System.Numerics;

namespace Tamsel.Pathfinding;

/// <summary>
/// A* over a grid with the grid's step costs and estimate. Of the open cells the one with the lowest total cost
/// is taken next, and among equal costs the one opened first, so the path found is the one a plain list scanned
/// from its start would find; a binary heap keyed on (cost, opening order) finds it in logarithmic time. Cell
/// records live in arrays reused from search to search, so a warm search allocates only the path it returns.
/// </summary>
public sealed class AStarPathfinder : Pathfinder
{
    /// <summary>What the search knows of one visited cell.</summary>
    public struct Info
    {
        public int GCost;
        public int HCost;
        public Node Parent;
        public readonly int FCost => GCost + HCost;
    }

    private const byte OPEN = 1;
    private const byte CLOSED = 2;

    // Per cell (x × height + y): costs, the cell it was reached from, whether it is open or closed, when it was
    // opened and where it sits in the heap. A cell's entries count only when its stamp is the current search's.
    private int[] _g = [];
    private int[] _h = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private byte[] _state = [];
    private int[] _order = [];
    private int[] _heapIndex = [];
    private int[] _heap = [];
    private long[] _heapKey = [];
    private int _heapCount;
    private int _search;
    private int _width;
    private int _height;
    private Node[,] _model = new Node[0, 0];

    public AStarPathfinder(IGrid grid) : base(grid) { }

    public override Path FindPath(Vector3 source, Vector3 target) => FindPath(_grid.GetField(source), _grid.GetField(target));

    /// <summary>
    /// The cheapest way from <paramref name="startNode"/> to <paramref name="targetNode"/> through walkable cells, or
    /// <see cref="Path.Empty"/> when there is none or either end lies outside the grid.
    /// </summary>
    public override Path FindPath(Node startNode, Node targetNode)
    {
        Prepare(_grid.Model);
        if (!Inside(startNode) || !Inside(targetNode)) return Path.Empty;
        // The square grid's neighbours and costs are read in line; any other grid is asked through its interface.
        var end = _grid is SquaredGrid
            ? Search(new SquareCells(_model), startNode, targetNode)
            : Search(new GridCells(_grid), startNode, targetNode);
        return end < 0 ? Path.Empty : RetracePath(startNode, end);
    }

    /// <summary>The record of a cell in the last search, if it was reached.</summary>
    public Info? GetInfo(Node node)
    {
        if (!Inside(node)) return null;
        var k = Index(node);
        if (_stamp[k] != _search) return null;
        var p = _parent[k];
        return new Info { GCost = _g[k], HCost = _h[k], Parent = p < 0 ? default : CellAt(p) };
    }

    private int Search<TCells>(TCells cells, Node startNode, Node target) where TCells : struct, ICells
    {
        var start = Index(startNode);
        var goal = Index(target);
        var order = 0;
        Touch(start);
        Open(start, order++);
        Span<Node> around = stackalloc Node[8];
        Span<int> steps = stackalloc int[8];
        while (_heapCount > 0)
        {
            var current = PopLowest();
            _state[current] = CLOSED;
            if (current == goal) return current;

            var g = _g[current];
            var count = cells.Neighbours(current == start ? startNode : CellAt(current), around, steps);
            for (var i = 0; i < count; i++)
            {
                var n = around[i];
                var k = n.FieldX * _height + n.FieldY;
                Touch(k);
                var state = _state[k];
                if (state == CLOSED) continue;
                if (!n.Walkable)
                {
                    _state[k] = CLOSED;
                    continue;
                }
                var cost = g + steps[i];
                if (cost >= _g[k] && state == OPEN) continue;
                _g[k] = cost;
                _h[k] = cells.Estimate(n, target);
                _parent[k] = current;
                if (state == OPEN)
                {
                    var at = _heapIndex[k];
                    _heapKey[at] = Key(k);
                    SiftUp(at);
                }
                else Open(k, order++);
            }
        }
        return -1;
    }

    private Path RetracePath(Node startNode, int end)
    {
        var start = Index(startNode);
        var length = 1;
        for (var k = end; k != start; k = _parent[k]) length++;
        var graph = new Node[length];
        var world = new Vector3[length];
        var at = end;
        for (var i = length - 1; i > 0; i--)
        {
            graph[i] = CellAt(at);
            at = _parent[at];
        }
        graph[0] = startNode;
        for (var i = 0; i < length; i++) world[i] = _grid.GetWorld(graph[i]);
        return new Path(graph, world);
    }

    // ---------------------------------------------------------------- cells

    /// <summary>Neighbours of a cell (with their step costs) and the estimate to the target, of one kind of grid.</summary>
    private interface ICells
    {
        int Neighbours(Node node, Span<Node> into, Span<int> steps);
        int Estimate(Node node, Node target);
    }

    private readonly struct SquareCells(Node[,] model) : ICells
    {
        public int Neighbours(Node node, Span<Node> into, Span<int> steps)
        {
            var w = model.GetLength(0);
            var h = model.GetLength(1);
            var n = 0;
            for (var dx = -1; dx <= 1; dx++)
            {
                var x = node.FieldX + dx;
                if ((uint)x >= (uint)w) continue;
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    var y = node.FieldY + dy;
                    if ((uint)y >= (uint)h) continue;
                    into[n] = model[x, y];
                    steps[n++] = dx != 0 && dy != 0 ? 14 : 10;
                }
            }
            return n;
        }

        public int Estimate(Node node, Node target) => SquaredGrid.Octile(node, target);
    }

    private readonly struct GridCells(IGrid grid) : ICells
    {
        public int Neighbours(Node node, Span<Node> into, Span<int> steps)
        {
            var n = grid.GetNeighbours(node, into);
            for (var i = 0; i < n; i++) steps[i] = grid.GetHeuristic(node, into[i]);
            return n;
        }

        public int Estimate(Node node, Node target) => grid.GetHeuristic(node, target);
    }

    // ---------------------------------------------------------------- cell records

    private void Prepare(Node[,] model)
    {
        _model = model;
        _width = model.GetLength(0);
        _height = model.GetLength(1);
        var cells = _width * _height;
        if (_stamp.Length != cells)
        {
            _g = new int[cells];
            _h = new int[cells];
            _parent = new int[cells];
            _stamp = new int[cells];
            _state = new byte[cells];
            _order = new int[cells];
            _heapIndex = new int[cells];
            _heap = new int[cells];
            _heapKey = new long[cells];
            _search = 0;
        }
        _heapCount = 0;
        // A new stamp forgets every record of the last search at once.
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
    }

    private bool Inside(Node n) => n.FieldX >= 0 && n.FieldX < _width && n.FieldY >= 0 && n.FieldY < _height;

    private int Index(Node n) => n.FieldX * _height + n.FieldY;

    private Node CellAt(int k) => _model[k / _height, k % _height];

    private void Touch(int k)
    {
        if (_stamp[k] == _search) return;
        _stamp[k] = _search;
        _state[k] = 0;
        _g[k] = 0;
        _h[k] = 0;
        _parent[k] = -1;
    }

    // ---------------------------------------------------------------- open set

    // Ordered by total cost, then by opening order: one comparison of a packed key.
    private long Key(int k) => ((long)(_g[k] + _h[k]) << 32) | (uint)_order[k];

    private void Open(int k, int order)
    {
        _state[k] = OPEN;
        _order[k] = order;
        Place(_heapCount, k, Key(k));
        SiftUp(_heapCount++);
    }

    private int PopLowest()
    {
        var top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            Move(_heapCount, 0);
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var k = _heap[i];
        var key = _heapKey[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            Move(parent, i);
            i = parent;
        }
        Place(i, k, key);
    }

    private void SiftDown(int i)
    {
        var k = _heap[i];
        var key = _heapKey[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            Move(child, i);
            i = child;
        }
        Place(i, k, key);
    }

    private void Move(int from, int to)
    {
        var k = _heap[from];
        _heap[to] = k;
        _heapKey[to] = _heapKey[from];
        _heapIndex[k] = to;
    }

    private void Place(int i, int k, long key)
    {
        _heap[i] = k;
        _heapKey[i] = key;
        _heapIndex[k] = i;
    }
}
