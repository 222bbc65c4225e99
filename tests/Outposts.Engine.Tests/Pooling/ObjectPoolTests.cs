/*
 * Follows pooled copies through ObjectPool: spawned from a template, returned, parked under the
 * pool's Holder and spawned again. Setup gives each test a headless scene, a pool on it and a
 * detached template whose Unit component journals its hooks. The tests read that journal together
 * with the active and inactive counts, which the pool keeps per template. Copies still out when
 * their level is destroyed die with it, so a level change has to call ReturnAll before destroying
 * the level.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Pooling;

public class ObjectPoolTests
{
    public sealed class Counter
    {
        public int Value;
    }

    private sealed class Unit : Component
    {
        public float Speed;
        /// <summary>
        /// Filled from the scene's services; Setup registers a Counter with the value 3, which a
        /// spawned copy must then show.
        /// </summary>
        [Inject] public Counter? Counter;
        public readonly List<string> Journal = [];
        /// <summary>
        /// Taken inside Awake to prove that a copy is already in place when its first hook runs.
        /// </summary>
        public Vector2 PositionAtAwake;

        protected internal override void Awake()
        {
            PositionAtAwake = Transform.Position2D;
            Journal.Add("Awake");
        }

        /// <summary>
        /// The x position in the entry shows where the object stood when it was enabled, so a
        /// reused copy enabled before being moved would be noticed.
        /// </summary>
        protected internal override void OnEnable() => Journal.Add($"OnEnable@{Transform.Position2D.X}");
        protected internal override void OnDisable() => Journal.Add("OnDisable");
        protected internal override void OnDestroy() => Journal.Add("OnDestroy");
    }

    /// <summary>
    /// The template is never attached to the scene, so it is configured without waking. Its speed
    /// of 2.5 and scale of (2, 2, 1) are values that the copies must carry over.
    /// </summary>
    private static (HeadlessHost host, ObjectPool pool, GameObject template) Setup()
    {
        var host = new HeadlessHost();
        host.Scene.Services.Register(new Counter { Value = 3 });
        var template = new GameObject("unit");
        template.AddComponent<Unit>().Speed = 2.5f;
        template.Transform.LocalScale = new Vector3(2, 2, 1);
        return (host, new ObjectPool(host.Scene), template);
    }

    [Fact]
    public void A_returned_copy_is_parked_inactive_and_handed_out_again_where_asked()
    {
        var (host, pool, template) = Setup();
        var level = host.Scene.CreateObject("level");
        level.Transform.LocalPosition = new Vector3(10, 0, 0);

        // The parent stands at x = 10, so ending up at (4, 5) shows that the position is a world
        // position; taken as local it would give x = 14.
        var a = pool.Spawn(template, new Vector3(4, 5, 0), 90, level.Transform);
        var unit = a.GetComponent<Unit>()!;
        Assert.Same(level.Transform, a.Transform.Parent);
        Assert.Equal(new Vector2(4, 5), a.Transform.Position2D);
        Assert.Equal(new Vector2(4, 5), unit.PositionAtAwake);
        Assert.Equal(90, a.Transform.Rotation, 3);
        Assert.Equal(new Vector3(2, 2, 1), a.Transform.LocalScale);
        Assert.Equal((2.5f, 3), (unit.Speed, unit.Counter!.Value));
        Assert.Equal((1, 0), (pool.CountActive(template), pool.CountInactive(template)));

        Assert.True(pool.Return(a));
        Assert.False(a.ActiveInHierarchy);
        Assert.Same(pool.Holder.Transform, a.Transform.Parent);
        Assert.Equal((0, 1), (pool.CountActive(template), pool.CountInactive(template)));

        var b = pool.Spawn(template, new Vector3(7, 0, 0), 0, level.Transform);
        Assert.Same(a, b);
        Assert.True(b.ActiveInHierarchy);
        // One Awake for two spawns: reuse only disables and enables. OnEnable@7 shows that the
        // copy was moved before it was activated again.
        Assert.Equal(["Awake", "OnEnable@4", "OnDisable", "OnEnable@7"], unit.Journal);
        // The only copy is in use, so the pool has to make a second one.
        var c = pool.Spawn(template, level.Transform);
        Assert.NotSame(a, c);
        Assert.Equal((2, 0), (pool.CountActive(template), pool.CountInactive(template)));
    }

    [Fact]
    public void Returning_everything_before_the_level_goes_keeps_the_copies_and_unreturned_ones_are_forgotten()
    {
        var (host, pool, template) = Setup();
        var other = new GameObject("other");
        other.AddComponent<Unit>();
        var level = host.Scene.CreateObject("level");
        var spawned = new List<GameObject>();
        for (var i = 0; i < 5; i++) spawned.Add(pool.Spawn(template, new Vector3(i, 0, 0), 0, level.Transform));
        pool.Spawn(other, level.Transform);

        // Must come before the level is destroyed: it moves the copies out from under the level to
        // the pool's holder, which also outlives DestroyAll.
        pool.ReturnAll();
        level.Destroy();
        host.Scene.DestroyAll();
        host.Step();

        Assert.All(spawned, s => Assert.True(s.IsAlive));
        Assert.Equal((0, 5), (pool.CountActive(template), pool.CountInactive(template)));
        Assert.Equal(1, pool.CountInactive(other));

        var level2 = host.Scene.CreateObject("level2");
        var again = pool.Spawn(template, Vector3.Zero, 0, level2.Transform);
        Assert.Contains(again, spawned);
        // This copy was not returned, so it goes down with its parent. The pool drops it from both
        // counts: of 5 copies, 4 remain parked and none is active.
        level2.Destroy();
        host.Step();
        Assert.False(again.IsAlive);
        Assert.Equal((0, 4), (pool.CountActive(template), pool.CountInactive(template)));
        // The four spawns use up the parked copies; the fifth, below, needs a new one and must not
        // hand out the destroyed copy.
        for (var i = 0; i < 4; i++) Assert.True(pool.Spawn(template).IsAlive);
        Assert.DoesNotContain(again, new[] { pool.Spawn(template) });
    }

    [Fact]
    public void Foreign_objects_and_double_returns_are_refused_with_a_log_line()
    {
        var (host, pool, template) = Setup();
        var foreign = host.Scene.CreateObject("foreign");
        var otherPool = new ObjectPool(host.Scene, "Other");
        var fromOther = otherPool.Spawn(template);
        var mine = pool.Spawn(template);
        using var log = Log.Capture();

        Assert.False(pool.Return(foreign));
        // Both pools spawned from the same template, so the refusal rests on which pool made the
        // copy and not on its template.
        Assert.False(pool.Return(fromOther));
        Assert.True(pool.Return(mine));
        Assert.False(pool.Return(mine));

        Assert.Equal(["[ObjectPool] 'foreign' was not spawned by this pool", "[ObjectPool] 'unit' was not spawned by this pool",
            "[ObjectPool] 'unit' is already in the pool"], log.Texts);
        Assert.True(fromOther.ActiveInHierarchy);
    }

    [Fact]
    public void Prewarmed_copies_wait_inactive_and_the_component_form_answers_the_matching_component()
    {
        var (host, pool, template) = Setup();
        template.AddComponent<CircleCollider>();
        pool.Prewarm(template, 3);
        Assert.Equal((0, 3), (pool.CountActive(template), pool.CountInactive(template)));
        // Waiting copies are inactive, so their colliders are not registered with physics and
        // cannot be hit.
        Assert.Equal(0, host.Scene.Physics.Count);

        // Passing a component of the template spawns its whole object and answers the copy's
        // matching component. One of the three prewarmed copies is used, leaving 1 active and 2
        // inactive.
        var collider = pool.Spawn(template.GetComponent<CircleCollider>()!, new Vector3(1, 1, 0), 0);
        Assert.Equal((1, 2), (pool.CountActive(template), pool.CountInactive(template)));
        Assert.True(collider.IsActiveAndEnabled);
        Assert.Same(collider, host.Scene.Physics.OverlapPoint(new Vector2(1, 1)));
    }
}
