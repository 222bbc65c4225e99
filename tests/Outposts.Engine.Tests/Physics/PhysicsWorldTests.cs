/*
 * Tests the scene's PhysicsWorld, whose overlap queries must give the same colliders as a plain
 * check of each enabled one, in the order they were enabled. Layout builds a random scene from a
 * seed and tracks that order itself, Brute derives the expected answer from it, and CheckQueries
 * compares it with the circle and point queries. Further tests pin down when moved, added or
 * disabled colliders show up in queries: outside a frame, inside one, and in manual mode, where
 * moves wait for SyncTransforms. Prepared overlaps are checked against fresh queries as the world
 * changes.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>A random layout whose enable order the test tracks itself.</summary>
    private sealed class Layout
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// The expected result order: enabling appends and disabling removes, so a collider
        /// switched off and on again moves to the end.
        /// </summary>
        public readonly List<Collider> Enabled = [];
        /// <summary>
        /// Creation order, untouched by toggling, so the tests can still reach disabled colliders.
        /// </summary>
        public readonly List<Collider> All = [];
        /// <summary>
        /// One generator feeds the layout and then the queries and changes, so the seed fixes the
        /// whole sequence. Adding or reordering a draw alters everything drawn after it.
        /// </summary>
        private readonly Random _random;

        public Layout(int seed, int count, float spread)
        {
            _random = new Random(seed);
            // About a quarter of the objects hang under this rotated and unevenly scaled parent,
            // so their world shapes depend on two transforms.
            var parent = Host.Scene.CreateObject("parent");
            parent.Transform.LocalRotation = 30;
            parent.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
            for (var i = 0; i < count; i++)
            {
                var go = Host.Scene.CreateObject("c" + i, _random.Next(4) == 0 ? parent.Transform : null);
                go.Layer = _random.Next(4);
                go.Transform.Position2D = RandomPoint(spread);
                go.Transform.LocalRotation = _random.NextSingle() * 360;
                var s = 0.2f + _random.NextSingle() * 2;
                // About one in three gets a mirrored, uneven scale: s = 2 gives (2, -1) instead of
                // (2, 2).
                go.Transform.LocalScale = new Vector3(s, _random.Next(3) == 0 ? -s * 0.5f : s, 1);
                Collider c;
                if (_random.Next(2) == 0)
                {
                    var circle = go.AddComponent<CircleCollider>();
                    circle.Radius = 0.1f + _random.NextSingle();
                    c = circle;
                }
                else
                {
                    var box = go.AddComponent<BoxCollider>();
                    box.Size = new Vector2(0.1f + _random.NextSingle() * 2, 0.1f + _random.NextSingle() * 2);
                    c = box;
                }
                // A few colliders far larger than the rest.
                if (_random.Next(50) == 0) go.Transform.LocalScale = new Vector3(40, 40, 1);
                // Shifts the shape by up to half a unit on each axis, so its centre rarely matches
                // the object's position.
                c.Offset = new Vector2(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f);
                All.Add(c);
                Enabled.Add(c);
            }
        }

        /// <summary>
        /// Maps each draw from 0..1 to -spread..spread, so the area is a square of side 2 * spread
        /// around the origin.
        /// </summary>
        public Vector2 RandomPoint(float spread) =>
            new((_random.NextSingle() * 2 - 1) * spread, (_random.NextSingle() * 2 - 1) * spread);

        public float NextFloat() => _random.NextSingle();
        public int Next(int n) => _random.Next(n);

        /// <summary>
        /// Changes the flag and the tracked order together. A collider switched in another way
        /// would leave Brute with a wrong order.
        /// </summary>
        public void Toggle(Collider c)
        {
            c.Enabled = !c.Enabled;
            if (c.Enabled) Enabled.Add(c);
            else Enabled.Remove(c);
        }

        /// <summary>
        /// Walks Enabled in order and keeps the colliders whose layer bit is in the mask and whose
        /// own shape test agrees. With mask 5 (binary 101), layer 2 gives the bit 4 and passes,
        /// while layer 1 gives 2 and is left out.
        /// </summary>
        public List<Collider> Brute(Func<Collider, bool> overlaps, int mask)
        {
            var list = new List<Collider>();
            foreach (var c in Enabled)
                if ((mask & (1 << c.GameObject.Layer)) != 0 && overlaps(c)) list.Add(c);
            return list;
        }
    }

    private static void CheckQueries(Layout layout, float spread, int queries)
    {
        var physics = layout.Host.Scene.Physics;
        // Only five slots, so that larger results have to be cut to their first five in order.
        var buffer = new Collider[5];
        for (var q = 0; q < queries; q++)
        {
            // Reaches a tenth beyond the layout's area, so some queries lie outside the region
            // where objects are placed.
            var p = layout.RandomPoint(spread * 1.1f);
            // About one query in ten may have a radius up to the whole spread; the others stay
            // below 2.
            var radius = layout.Next(10) == 0 ? layout.NextFloat() * spread : layout.NextFloat() * 2;
            // Next(16) gives 0 to 15, each mix of the four layers in use, including 0, which must
            // match nothing.
            var mask = layout.Next(3) == 0 ? PhysicsWorld.AllLayers : layout.Next(16);

            var circle = layout.Brute(c => c.OverlapsCircle(p, radius), mask);
            Assert.Equal(circle, physics.OverlapCircleAll(p, radius, mask));
            // FirstOrDefault gives null when nothing overlaps, and the single-result query has to
            // do the same.
            Assert.Equal(circle.FirstOrDefault(), physics.OverlapCircle(p, radius, mask));
            var n = physics.OverlapCircleNonAlloc(p, radius, buffer, mask);
            Assert.Equal(circle.Take(buffer.Length), buffer.Take(n));

            var point = layout.Brute(c => c.OverlapsPoint(p), mask);
            Assert.Equal(point, physics.OverlapPointAll(p, mask));
            Assert.Equal(point.FirstOrDefault(), physics.OverlapPoint(p, mask));
            n = physics.OverlapPointNonAlloc(p, buffer, mask);
            Assert.Equal(point.Take(buffer.Length), buffer.Take(n));
        }
    }

    /// <summary>
    /// The spread sets the density: 9000 colliders within 150 of the origin lie close together,
    /// within 4000 they are sparse.
    /// </summary>
    [Theory]
    [InlineData(1, 300, 20f, 300)]
    [InlineData(2, 2000, 60f, 300)]
    [InlineData(3, 40, 3f, 300)]
    // Enough colliders that the workers sort them in chunks: dense cells, then hashed ones.
    [InlineData(7, 9000, 150f, 100)]
    [InlineData(8, 9000, 4000f, 100)]
    public void Queries_agree_with_a_brute_force_check_on_random_layouts(int seed, int count, float spread, int queries)
    {
        var layout = new Layout(seed, count, spread);
        CheckQueries(layout, spread, queries);

        // Move, disable and re-enable some (re-enabled ones go to the end of the order), then again.
        for (var round = 0; round < 3; round++)
        {
            layout.Host.Step();
            foreach (var c in layout.All)
            {
                if (layout.Next(3) == 0) c.Transform.Position2D = layout.RandomPoint(spread);
                if (layout.Next(10) == 0) layout.Toggle(c);
                // The layer changes without the collider being enabled again. Brute reads the
                // layer live, so the next queries have to respect the new one too.
                if (layout.Next(20) == 0) c.GameObject.Layer = layout.Next(4);
            }
            // Fewer queries in each later round: 300 become 200, and 100 become 66.
            CheckQueries(layout, spread, queries * 2 / 3);
        }
    }

    [Fact]
    public void An_explicit_cell_size_gives_the_same_answers()
    {
        var layout = new Layout(4, 500, 30f);
        // The cell size may change how the grid is searched but not what it finds. 0.3 is smaller
        // than many of the shapes, while 50 covers the 60-wide area with a few cells.
        layout.Host.Scene.Physics.CellSize = 0.3f;
        CheckQueries(layout, 30f, 200);
        layout.Host.Scene.Physics.CellSize = 50f;
        CheckQueries(layout, 30f, 200);
    }

    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// Lets a test run code inside a frame's update. It is null during the first step, which
        /// then does nothing here.
        /// </summary>
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Inside_a_frame_the_grid_is_read_once_and_changes_to_the_set_apply_at_once()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var a = scene.CreateObject("a").AddComponent<CircleCollider>();
        var probe = scene.CreateObject("probe").AddComponent<FrameProbe>();
        var log = new List<string>();
        host.Step();

        probe.OnUpdate = () =>
        {
            log.Add($"before:{scene.Physics.OverlapPoint(Vector2.Zero)?.Name}");
            a.Transform.Position2D = new Vector2(10, 0);
            // Moved after this frame's first query: still found where the frame began.
            log.Add($"moved:{scene.Physics.OverlapPoint(Vector2.Zero)?.Name}");
            var b = scene.CreateObject("b").AddComponent<CircleCollider>();
            b.Transform.Position2D = new Vector2(20, 0);
            // The collider was added at the origin and moved afterwards, yet it must be found
            // where it stands at the time of the query.
            log.Add($"added:{scene.Physics.OverlapPoint(new Vector2(20, 0))?.Name}");
            b.Enabled = false;
            log.Add($"removed:{scene.Physics.OverlapPoint(new Vector2(20, 0))?.Name}");
            scene.Physics.SyncTransforms();
            // The sync picks up a's move to (10, 0), so nothing is left at the origin and the
            // entry ends after the colon.
            log.Add($"synced:{scene.Physics.OverlapPoint(Vector2.Zero)?.Name}");
            // Replaces the running action, so the second of the two steps makes only this check.
            probe.OnUpdate = () => log.Add($"next:{scene.Physics.OverlapPoint(new Vector2(10, 0))?.Name}");
        };
        host.Step(2);

        Assert.Equal(["before:a", "moved:a", "added:b", "removed:", "synced:", "next:a"], log);
        // Outside a frame every query sees the transforms as they are.
        a.Transform.Position2D = new Vector2(-5, 0);
        Assert.Same(a, scene.Physics.OverlapPoint(new Vector2(-5, 0)));
    }

    [Fact]
    public void Order_survives_many_removals_and_the_manual_mode_waits_for_a_sync()
    {
        var host = new HeadlessHost();
        var physics = host.Scene.Physics;
        var colliders = new List<CircleCollider>();
        // All 200 overlap at the origin, so one point query returns the complete order.
        for (var i = 0; i < 200; i++) colliders.Add(host.Scene.CreateObject("c" + i).AddComponent<CircleCollider>());
        Assert.Equal(200, physics.OverlapPointAll(Vector2.Zero).Length);
        // Enough holes that the next enable compacts the slots.
        for (var i = 0; i < 200; i++) if (i % 4 != 0) colliders[i].Enabled = false;
        // 50 colliders are left and 150 are off. Collider 1 now joins at the end, then 0 leaves
        // the front and comes back behind it.
        colliders[1].Enabled = true;
        colliders[0].Enabled = false;
        colliders[0].Enabled = true;

        var expected = new List<Collider>();
        // Starts at 4 because collider 0 has moved to the end: 49 from here plus colliders 1 and 0
        // make 51.
        for (var i = 4; i < 200; i += 4) expected.Add(colliders[i]);
        expected.Add(colliders[1]);
        expected.Add(colliders[0]);
        Assert.Equal(expected, physics.OverlapPointAll(Vector2.Zero));
        Assert.Equal(expected.Count, physics.Count);

        physics.SyncMode = PhysicsSyncMode.Manual;
        colliders[1].Transform.Position2D = new Vector2(100, 0);
        Assert.Contains(colliders[1], physics.OverlapPointAll(Vector2.Zero));
        physics.SyncTransforms();
        Assert.DoesNotContain(colliders[1], physics.OverlapPointAll(Vector2.Zero));
        Assert.Same(colliders[1], physics.OverlapPoint(new Vector2(100, 0)));
    }
    /// <summary>
    /// Prepares 300 circles against one grid, then changes the world in stages. After each stage a
    /// query given its prepared value must return the same collider as a fresh one, and
    /// IsStandingMiss may be true only where a fresh query finds nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 2000, 40f)]
    [InlineData(6, 100, 5f)]
    public void A_prepared_contact_answers_as_a_fresh_query_after_the_world_changed(int seed, int count, float spread)
    {
        var layout = new Layout(seed, count, spread);
        var physics = layout.Host.Scene.Physics;
        // In manual mode moved transforms are read when the test calls SyncTransforms, so it
        // decides when prepared answers go out of date.
        physics.SyncMode = PhysicsSyncMode.Manual;
        physics.SyncTransforms();
        var circles = new List<(Vector2 Center, float Radius, int Mask)>();
        for (var q = 0; q < 300; q++)
            circles.Add((layout.RandomPoint(spread), layout.NextFloat() * 2, layout.Next(3) == 0 ? PhysicsWorld.AllLayers : layout.Next(16)));
        var prepared = new PreparedOverlap[circles.Count];
        for (var q = 0; q < circles.Count; q++) physics.PrepareOverlapCircle(circles[q].Center, circles[q].Radius, circles[q].Mask, out prepared[q]);

        // Compares two live queries instead of stored results, so it can be called at any stage.
        void Check()
        {
            for (var q = 0; q < circles.Count; q++)
            {
                var (center, radius, mask) = circles[q];
                Assert.Same(physics.OverlapCircle(center, radius, mask), physics.OverlapCircle(in prepared[q], center, radius, mask));
                // A miss said to stand may be skipped: the fresh query must find nothing.
                if (physics.IsStandingMiss(in prepared[q])) Assert.Null(physics.OverlapCircle(center, radius, mask));
                // Asked for another circle, it does not pass off the prepared answer.
                var other = center + new Vector2(radius + 1f, 0);
                // The shift of radius + 1 keeps the centre different from the prepared one even
                // when the radius is 0.
                Assert.Same(physics.OverlapCircle(other, radius, mask), physics.OverlapCircle(in prepared[q], other, radius, mask));
            }
        }

        // Against the grid they were made for, every miss stands, and only the misses.
        for (var q = 0; q < circles.Count; q++)
            Assert.Equal(physics.OverlapCircle(circles[q].Center, circles[q].Radius, circles[q].Mask) == null, physics.IsStandingMiss(in prepared[q]));
        Check();
        // Removed colliders (some enabled again, now last in order) and new ones, against the same grid.
        foreach (var c in layout.All)
        {
            // Two independent draws, so about one collider in 32 is switched off and on again and
            // stays enabled, but last in order.
            if (layout.Next(4) == 0) layout.Toggle(c);
            if (layout.Next(8) == 0) layout.Toggle(c);
        }
        for (var i = 0; i < 20; i++)
        {
            var added = layout.Host.Scene.CreateObject("new" + i).AddComponent<CircleCollider>();
            added.Transform.Position2D = layout.RandomPoint(spread);
        }
        Check();
        // Colliders enabled since the grid could be hit by any circle; an answer of an earlier grid stands for nothing.
        Assert.DoesNotContain(prepared, p => physics.IsStandingMiss(in p));
        // After this the prepared values belong to an earlier grid, and the Check below shows that
        // queries given them still answer correctly.
        physics.SyncTransforms();
        Assert.DoesNotContain(prepared, p => physics.IsStandingMiss(in p));
        Check();
        // A value that was never prepared must not pass for a miss, and a query given it has to
        // answer like a plain one.
        var none = new PreparedOverlap();
        Assert.False(physics.IsStandingMiss(in none));
        Assert.Same(physics.OverlapCircle(Vector2.Zero, 1f), physics.OverlapCircle(in none, Vector2.Zero, 1f));
    }
}
