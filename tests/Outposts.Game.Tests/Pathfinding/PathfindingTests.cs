/*
 * Checks the square grid and the A* search that runs on it. SquaredGridTests covers what the
 * search relies on: which cells colliders block, the order of neighbours, step costs and the
 * mapping from world positions to cells. AStarTests covers the paths themselves, first on small
 * drawn maps, then on a grid with other moves and costs, and last on random maps against two
 * reference searches, Dijkstra for the cost and ListSearch for the exact cells. A grid's model
 * reflects its colliders as of the latest GenerateField, so a test that adds colliders has to call
 * it again.
 */
using System.Numerics;
using Outposts.Engine;
using Tamsel.Pathfinding;
using Path = Tamsel.Pathfinding.Path;

namespace Outposts.Game.Tests.Pathfinding;

public sealed class SquaredGridTests
{
    [Fact]
    public void Cells_overlapped_by_a_collider_of_the_mask_are_blocked_and_others_not()
    {
        var s = GridScene.FromRows(
            "..#",
            ".#.",
            "...");
        var blocked = new List<(int, int)>();
        foreach (var n in s.Grid.Model)
            if (!n.Walkable) blocked.Add((n.FieldX, n.FieldY));
        // Sorting makes the check independent of the order in which the model is enumerated. Rows
        // are indexed from the top, so the '#' at the end of the first row is (2, 0).
        Assert.Equal([(1, 1), (2, 0)], blocked.Order());
        Assert.Equal(new Node(true, 2, 1), s.At(2, 1));

        // A collider on a layer outside the mask blocks nothing.
        var other = s.Host.Scene.CreateObject("Other");
        // The grid's mask has the bit of GridScene.Layer alone, so the next layer falls outside
        // it.
        other.Layer = GridScene.Layer + 1;
        other.Transform.LocalPosition = s.Field.GetWorldFromField(0, 2, 0, Tamsel.Field.Field.ReturningOption.Default);
        other.AddComponent<CircleCollider>().Radius = 0.3f;
        // The model is rebuilt with the new collider present; without this call the check below
        // would pass on the old model.
        s.Grid.GenerateField();
        Assert.True(s.At(0, 2).Walkable);
    }

    [Fact]
    public void An_ignored_collider_frees_its_cells_but_does_not_hide_another_one_there()
    {
        var s = GridScene.FromRows("#.", "..");
        var ignored = s.Blocks[(0, 0)];
        // This small collider is not on the ignore list and must still block (1, 1) when the wide
        // box covers the same cell.
        var second = s.Host.Scene.CreateObject("Second");
        second.Layer = GridScene.Layer;
        second.Transform.LocalPosition = s.Field.GetWorldFromField(1, 1, 0, Tamsel.Field.Field.ReturningOption.Default);
        second.AddComponent<CircleCollider>().Radius = 0.2f;
        // A large ignored collider over the whole grid, found first wherever it overlaps.
        var wide = s.Block(1, 1, size: 3f);

        // Both listed colliders are skipped, not just the first one met in a cell. Stopping at the
        // first hit would find the wide box in (1, 1) and miss the second collider behind it.
        s.Grid.GenerateField([ignored, wide]);

        Assert.True(s.At(0, 0).Walkable);
        Assert.True(s.At(1, 0).Walkable);
        Assert.False(s.At(1, 1).Walkable);
    }

    [Fact]
    public void Neighbours_come_in_column_then_row_order_and_stop_at_the_edges()
    {
        var s = new GridScene(3, 3, (_, _) => false);
        // The order is part of the contract: the search settles ties by which cell was opened
        // first, so another order could change the paths. The cell itself is left out.
        Assert.Equal([(0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1), (2, 2)],
            s.Grid.GetNeighbours(s.At(1, 1)).Select(n => (n.FieldX, n.FieldY)));
        Assert.Equal([(0, 1), (1, 0), (1, 1)], s.Grid.GetNeighbours(s.At(0, 0)).Select(n => (n.FieldX, n.FieldY)));
    }

    [Theory]
    [InlineData(0, 0, 3, 0, 30)]
    [InlineData(0, 0, 2, 2, 28)]
    [InlineData(1, 4, 4, 0, 52)] // three diagonal steps and one straight
    public void The_estimate_is_10_per_straight_and_14_per_diagonal_step(int ax, int ay, int bx, int by, int expected)
    {
        var s = new GridScene(5, 5, (_, _) => false);
        Assert.Equal(expected, s.Grid.GetHeuristic(new Node(true, ax, ay), new Node(true, bx, by)));
        // The estimate must be the same in both directions.
        Assert.Equal(expected, s.Grid.GetHeuristic(new Node(true, bx, by), new Node(true, ax, ay)));
    }

    [Fact]
    public void World_positions_map_to_cells_by_truncation_and_always_walkable()
    {
        var s = GridScene.FromRows("#..", "...");
        // Cell 0 of x is at +1, of y at +0.5; 0.4 of a cell before cell 0 truncates to 0.
        Assert.Equal(new Node(true, 0, 0), s.Grid.GetField(new Vector3(1.4f, 0.5f, 0)));
        Assert.True(s.Grid.GetField(new Vector3(1, 0.5f, 0)).Walkable); // the blocked cell too
        // x is (1 + 1.2) = 2.2 cells and y is (0.5 + 0.9) = 1.4 cells from cell 0, cut down to (2,
        // 1).
        Assert.Equal(new Node(true, 2, 1), s.Grid.GetField(new Vector3(-1.2f, -0.9f, 0)));
        Assert.Equal(new Vector3(0, -0.5f, 0), s.Grid.GetWorld(new Node(true, 1, 1)));
    }

    [Fact]
    public void A_grid_without_its_field_reports_it_and_finds_nothing()
    {
        var host = new HeadlessHost();
        var grid = host.Scene.CreateObject("Bare").AddComponent<SquaredGrid>();
        using var log = Log.Capture();
        grid.GenerateField();
        // The model is empty rather than null, so the search below can run on it and return the
        // empty path.
        Assert.Empty(grid.Model);
        Assert.True(new AStarPathfinder(grid).FindPath(Vector3.Zero, Vector3.One).IsEmpty);
        Assert.Contains(log.Lines, l => l.ToString().StartsWith("[SquaredGrid] No Field on 'Bare'", StringComparison.Ordinal));
    }
}

public sealed class AStarTests
{
    /// <summary>
    /// Reduces a path to its coordinates, so that comparisons leave the walkable flag out.
    /// </summary>
    private static (int x, int y)[] Cells(Path p) => p.Graph.Select(n => (n.FieldX, n.FieldY)).ToArray();

    [Fact]
    public void An_open_3_by_3_grid_is_crossed_on_the_diagonal_for_28()
    {
        var s = new GridScene(3, 3, (_, _) => false);
        var astar = new AStarPathfinder(s.Grid);
        var path = astar.FindPath(s.At(0, 0), s.At(2, 2));
        Assert.Equal([(0, 0), (1, 1), (2, 2)], Cells(path));
        // GetInfo is read after the search and holds the costs it reached: two diagonal steps, 2 ×
        // 14 = 28.
        Assert.Equal(28, astar.GetInfo(s.At(2, 2))!.Value.GCost);
        // World holds the same cells as Graph, in the same order, as positions.
        Assert.Equal(path.Graph.Select(s.Grid.GetWorld), path.World);
    }

    [Fact]
    public void The_way_goes_round_walls_and_through_diagonal_gaps()
    {
        var s = GridScene.FromRows(
            ".#...",
            ".#.#.",
            "...#.");
        var path = new AStarPathfinder(s.Grid).FindPath(s.At(0, 0), s.At(4, 0));
        // The wall in column 1 is open at the bottom alone, so the way dips to (1, 2). Its cost is
        // 10 + 14 + 14 + 14 + 10 = 62.
        Assert.Equal([(0, 0), (0, 1), (1, 2), (2, 1), (3, 0), (4, 0)], Cells(path));

        // Diagonal steps pass between two blocked cells that touch at a corner.
        var corner = GridScene.FromRows(".#", "#.");
        Assert.Equal([(0, 0), (1, 1)], Cells(new AStarPathfinder(corner.Grid).FindPath(corner.At(0, 0), corner.At(1, 1))));
    }

    [Fact]
    public void Ends_that_cannot_be_reached_give_the_empty_path_and_a_start_on_the_target_one_cell()
    {
        var s = GridScene.FromRows(
            "..#.",
            "..#.",
            "..#.");
        var astar = new AStarPathfinder(s.Grid);
        Assert.True(astar.FindPath(s.At(0, 0), s.At(3, 0)).IsEmpty); // walled off
        Assert.True(astar.FindPath(s.At(0, 0), s.At(2, 1)).IsEmpty); // the target itself blocked
        // Coordinates outside the grid must be turned down before they are used as indices, at the
        // start as well as at the target.
        Assert.True(astar.FindPath(new Node(true, -1, 0), s.At(1, 1)).IsEmpty); // outside the grid
        Assert.True(astar.FindPath(s.At(1, 1), new Node(true, 4, 0)).IsEmpty);
        // Both ends are the same cell but outside the grid: the bounds decide before the rule that
        // a start on its target gives a path of one cell.
        Assert.True(astar.FindPath(new Node(true, 9, 9), new Node(true, 9, 9)).IsEmpty);
        Assert.Equal([(1, 2)], Cells(astar.FindPath(s.At(1, 2), s.At(1, 2))));
        Assert.Equal(Path.Empty.Graph, Path.Empty.Graph);
        Assert.Empty(Path.Empty.World);
    }

    [Fact]
    public void A_start_on_a_blocked_cell_may_still_leave_it()
    {
        // Positions map to cells marked walkable, so whoever stands in an obstacle's reach can get out.
        var s = GridScene.FromRows("#..");
        // GetField marks the start walkable although the model has (0, 0) blocked. The start is
        // not tested; the cells entered after it are.
        var path = new AStarPathfinder(s.Grid).FindPath(s.Grid.GetField(new Vector3(1, 0, 0)), s.Grid.GetField(new Vector3(-1, 0, 0)));
        Assert.Equal([(0, 0), (1, 0), (2, 0)], Cells(path));
    }

    [Fact]
    public void Positions_are_searched_between_the_cells_they_fall_in()
    {
        var s = new GridScene(4, 4, (_, _) => false);
        // On four cells the centres lie at 1.5, 0.5, −0.5 and −1.5, so these positions are the
        // centres of (0, 0) and (3, 0).
        var path = new AStarPathfinder(s.Grid).FindPath(new Vector3(1.5f, 1.5f, 0), new Vector3(-1.5f, 1.5f, 0));
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0)], Cells(path));
    }

    [Fact]
    public void Any_grid_is_searched_with_its_own_neighbours_and_costs()
    {
        // Four-way moves at cost 1: round the middle in 4 steps, not on the diagonal of the square grid; of the two
        // equal ways, the one through the cell opened first.
        var grid = new CrossGrid(["...", ".#.", "..."]);
        var astar = new AStarPathfinder(grid);
        var path = astar.FindPath(grid.Model[0, 0], grid.Model[2, 2]);
        Assert.Equal(5, path.Graph.Length);
        Assert.Equal(4, astar.GetInfo(grid.Model[2, 2])!.Value.GCost);
        // GetNeighbours of CrossGrid lists (1, 0) before (0, 1), so the way along the top wins the
        // tie.
        Assert.Equal([(0, 0), (1, 0), (2, 0), (2, 1), (2, 2)], Cells(path));
        Assert.Equal(new Vector3(2, 2, 0), path.World[^1]);
    }

    /// <summary>
    /// A grid with four-way moves at cost 1, which shows that the search takes neighbours, costs
    /// and positions from the IGrid and does not assume square-grid rules. The model is filled once
    /// in the constructor, so both GenerateField methods have nothing to do.
    /// </summary>
    private sealed class CrossGrid : IGrid
    {
        public CrossGrid(string[] rows)
        {
            Model = new Node[rows[0].Length, rows.Length];
            for (var x = 0; x < rows[0].Length; x++)
                for (var y = 0; y < rows.Length; y++) Model[x, y] = new Node(rows[y][x] != '#', x, y);
        }

        public Tamsel.Field.Int3 Size => new(Model.GetLength(0), Model.GetLength(1), 1);
        public Node[,] Model { get; }

        /// <summary>
        /// Bounds are the sole filter: blocked cells are returned too, and leaving them out is up
        /// to the search. The order of the offsets settles ties.
        /// </summary>
        public Node[] GetNeighbours(Node node) =>
            new[] { (0, -1), (-1, 0), (1, 0), (0, 1) }
                .Select(d => (x: node.FieldX + d.Item1, y: node.FieldY + d.Item2))
                .Where(p => p.x >= 0 && p.y >= 0 && p.x < Model.GetLength(0) && p.y < Model.GetLength(1))
                .Select(p => Model[p.x, p.y]).ToArray();

        /// <summary>
        /// Serves as the estimate to the target and, between neighbours, as the cost of a step,
        /// which is 1 here.
        /// </summary>
        public int GetHeuristic(Node a, Node b) => Math.Abs(a.FieldX - b.FieldX) + Math.Abs(a.FieldY - b.FieldY);
        public void GenerateField() { }
        public void GenerateField(Collider[] collidersToIgnore) { }
        public Vector3 GetWorld(Node node) => new(node.FieldX, node.FieldY, 0);
        public Node GetField(Vector3 pos) => new(true, (int)pos.X, (int)pos.Y);
    }

    /// <summary>
    /// On random grids the search finds a way exactly when one exists, of the least cost (Dijkstra's), and the
    /// very cells that the open list scanned front to back picks.
    /// </summary>
    [Fact]
    public void On_random_grids_paths_are_cheapest_and_match_the_plain_list_search()
    {
        // A fixed seed makes the rounds repeatable. The sizes, the density, the walls and the ends
        // all draw from it in turn, so an added or moved draw changes every later map.
        var random = new Random(7);
        var found = 0;
        for (var round = 0; round < 60; round++)
        {
            var w = random.Next(2, 14);
            var h = random.Next(2, 14);
            var density = random.NextDouble() * 0.45;
            var s = new GridScene(w, h, (_, _) => random.NextDouble() < density);
            // One pathfinder answers all six queries of a round, so state left over from an
            // earlier search would show up in a later one.
            var astar = new AStarPathfinder(s.Grid);
            for (var q = 0; q < 6; q++)
            {
                // Either end may be a blocked cell: a blocked start is still allowed to leave, and
                // a blocked target is unreachable unless it is the start.
                var a = s.At(random.Next(w), random.Next(h));
                var b = s.At(random.Next(w), random.Next(h));
                var path = astar.FindPath(a, b);
                var cheapest = Dijkstra(s.Grid, a, b);
                var context = $"round {round}, {w}x{h}, {(a.FieldX, a.FieldY)} to {(b.FieldX, b.FieldY)}";
                // The < binds tighter than the ==, so this compares "unreachable" with "empty".
                Assert.True(cheapest < 0 == path.IsEmpty, $"{context}: reachable {cheapest >= 0}, found {!path.IsEmpty}");
                Assert.Equal(ListSearch(s.Grid, a, b), Cells(path));
                if (path.IsEmpty) continue;
                found++;
                Assert.Equal(cheapest, Cost(path));
                Assert.Equal((a.FieldX, a.FieldY), Cells(path)[0]);
                Assert.Equal((b.FieldX, b.FieldY), Cells(path)[^1]);
                // The first cell is skipped because a start may be blocked.
                Assert.All(path.Graph.Skip(1), n => Assert.True(n.Walkable, context));
            }
        }
        // Guards against maps so dense that the checks above would hardly run: of 360 queries,
        // more than 100 must have found a path.
        Assert.True(found > 100, $"only {found} paths found");
    }

    /// <summary>
    /// Adds up the steps without using the search's own figures, and fails on a jump or a repeated
    /// cell. For example (0, 0), (1, 1), (2, 1) costs 14 + 10 = 24, and a single cell costs 0.
    /// </summary>
    private static int Cost(Path p)
    {
        var cost = 0;
        for (var i = 1; i < p.Graph.Length; i++)
        {
            var dx = Math.Abs(p.Graph[i].FieldX - p.Graph[i - 1].FieldX);
            var dy = Math.Abs(p.Graph[i].FieldY - p.Graph[i - 1].FieldY);
            Assert.True(dx <= 1 && dy <= 1 && dx + dy > 0, "a step to a cell that is not a neighbour");
            cost += dx + dy == 2 ? 14 : 10;
        }
        return cost;
    }

    // Least cost by Dijkstra over walkable cells (the start counts whatever it is), −1 when unreachable.
    private static int Dijkstra(SquaredGrid grid, Node a, Node b)
    {
        // Tested before the walkable check, so a blocked cell that is both start and target costs
        // 0, as it does for the search.
        if (a == b) return 0;
        if (!grid.Model[b.FieldX, b.FieldY].Walkable) return -1;
        // Keyed by coordinates, so the walkable flag of a node plays no part in the lookup.
        var best = new Dictionary<(int, int), int> { [(a.FieldX, a.FieldY)] = 0 };
        var queue = new PriorityQueue<Node, int>();
        queue.Enqueue(a, 0);
        while (queue.TryDequeue(out var n, out var d))
        {
            // The queue cannot lower the priority of an entry, so a cheaper way adds a second one;
            // the outdated entry is skipped when it comes out.
            if (d > best[(n.FieldX, n.FieldY)]) continue;
            // Steps cost more than 0, so the first time the target leaves the queue its cost is
            // final.
            if (n == b) return d;
            foreach (var m in grid.GetNeighbours(n))
            {
                if (!m.Walkable) continue;
                var c = d + SquaredGrid.Octile(n, m);
                if (best.TryGetValue((m.FieldX, m.FieldY), out var old) && old <= c) continue;
                best[(m.FieldX, m.FieldY)] = c;
                queue.Enqueue(m, c);
            }
        }
        return -1;
    }

    // The search as a plain open list scanned from its first entry, a later entry chosen only when strictly cheaper.
    private static (int x, int y)[] ListSearch(SquaredGrid grid, Node start, Node target)
    {
        var info = new Dictionary<Node, (int g, int h, Node parent)>();
        (int g, int h, Node parent) Get(Node n) => info.TryGetValue(n, out var i) ? i : (0, 0, default);
        var open = new List<Node> { start };
        var closed = new HashSet<Node>();
        while (open.Count > 0)
        {
            var current = open[0];
            // The strict < keeps the earliest entry among equals. This is the tie rule that the
            // real search has to reproduce, so <= would pick other cells.
            for (var i = 1; i < open.Count; i++)
                if (Get(open[i]).g + Get(open[i]).h < Get(current).g + Get(current).h) current = open[i];
            open.Remove(current);
            closed.Add(current);
            if (current == target)
            {
                var cells = new List<(int, int)>();
                // Follows the parents back from the target. The start has no parent and is added
                // after the loop, then the list is turned round.
                for (var n = current; n != start; n = Get(n).parent) cells.Add((n.FieldX, n.FieldY));
                cells.Add((start.FieldX, start.FieldY));
                cells.Reverse();
                return [.. cells];
            }
            foreach (var n in grid.GetNeighbours(current))
            {
                if (closed.Contains(n)) continue;
                if (!n.Walkable) { closed.Add(n); continue; }
                var cost = Get(current).g + grid.GetHeuristic(current, n);
                // A new cell has a recorded cost of 0, so the first half is true for it, and the
                // open list decides whether it is skipped or added.
                if (cost >= Get(n).g && open.Contains(n)) continue;
                // A cheaper way to an open cell replaces its costs and parent but leaves its place
                // in the list, which matters for later ties.
                info[n] = (cost, grid.GetHeuristic(n, target), current);
                if (!open.Contains(n)) open.Add(n);
            }
        }
        return [];
    }
}
