/*
 * Tests the general helpers: range mapping and combinations, weighted and uniform random picks,
 * restartable coroutines, one-per-scene singletons and searches or removals among child
 * transforms. The maths and random tests call the helpers directly, the random ones with fixed
 * seeds so that results repeat. The coroutine and singleton tests, and part of the transform
 * tests, run in a headless host whose time moves when the test steps it; waits and destroyed
 * objects therefore need a step before their effect can be checked.
 */
using System.Collections;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game.Tests.Extensions;

public class MathExtensionsTests
{
    /// <summary>
    /// The last row has a reversed target range: 2 lies halfway between 1 and 3, and halfway from
    /// 10 to -10 is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0, 1, 0.5f)]
    [InlineData(15, 0, 10, 0, 1, 1.5f)]
    [InlineData(-5, 0, 10, 0, 1, -0.5f)]
    [InlineData(2, 1, 3, 10, -10, 0f)]
    public void Remap_maps_linearly_without_clamping(float v, float a, float b, float c, float d, float expected) =>
        Assert.Equal(expected, MathExtensions.Remap(v, a, b, c, d), 5);

    [Fact]
    public void Combinations_come_in_lexicographic_order_in_one_shared_array()
    {
        var seen = new List<int[]>();
        int[]? shared = null;
        foreach (var c in MathExtensions.Combinations(2, 4))
        {
            shared ??= c;
            Assert.Same(shared, c);
            // The sequence overwrites one array in place, so a result must be cloned to be kept;
            // without the clone the list would hold the same array six times.
            seen.Add((int[])c.Clone());
        }
        Assert.Equal(new[] { new[] { 0, 1 }, [0, 2], [0, 3], [1, 2], [1, 3], [2, 3] }, seen);
    }

    /// <summary>
    /// Asking for more items than there are, or for zero items, gives an empty sequence; k = 0 does
    /// not yield one empty combination.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(3, 5, 10)]
    [InlineData(5, 5, 1)]
    [InlineData(4, 9, 126)]
    [InlineData(6, 5, 0)]
    [InlineData(0, 5, 0)]
    public void Combinations_count_n_choose_k_and_restart_on_each_enumeration(int k, int n, int expected)
    {
        var sequence = MathExtensions.Combinations(k, n);
        // The second pass enumerates the same sequence object, which must start again from the
        // first combination.
        for (var pass = 0; pass < 2; pass++)
        {
            var count = 0;
            int[]? previous = null;
            foreach (var c in sequence)
            {
                for (var i = 1; i < c.Length; i++) Assert.True(c[i - 1] < c[i]);
                if (previous != null) Assert.True(Compare(previous, c) < 0);
                previous = (int[])c.Clone();
                count++;
            }
            Assert.Equal(expected, count);
        }
    }

    [Fact]
    public void Combinations_are_lazy()
    {
        // 1000 choose 3 is 166,167,000, so building the full set before the first result would
        // make this test very slow.
        using var e = MathExtensions.Combinations(3, 1000).GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal([0, 1, 2], e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal([0, 1, 3], e.Current);
    }

    private static int Compare(int[] a, int[] b)
    {
        // The first differing position decides the order. Both arrays must have the same length,
        // which holds for combinations of one k.
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return 0;
    }
}

public class RandomExtensionsTests
{
    [Fact]
    public void IndexByWeight_never_picks_a_zero_weight_and_follows_the_weights()
    {
        var random = new GameRandom(7);
        var counts = new int[3];
        const int draws = 40_000;
        // Weights 1 and 3 give index 0 a quarter of the draws, about 10,000; the range below
        // allows 9,400 to 10,600.
        for (var i = 0; i < draws; i++) counts[random.IndexByWeight([1f, 0f, 3f])]++;
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0] / (double)draws, 0.235, 0.265);
        Assert.Equal(draws, counts[0] + counts[2]);
    }

    [Fact]
    public void IndexByWeight_of_all_zeros_or_nothing_is_zero()
    {
        var random = new GameRandom(1);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(0, random.IndexByWeight([0f, 0f, 0f]));
            // An empty list also gives 0, so the result is not a valid index in that case.
            Assert.Equal(0, random.IndexByWeight([]));
        }
    }

    [Fact]
    public void RandomElement_is_uniform_over_lists_and_plain_sequences_and_empty_gives_the_empty_value()
    {
        var random = new GameRandom(3);
        var fromList = new int[4];
        var fromSequence = new int[4];
        // 8000 draws over four values average 2000 apiece, and the ranges below allow 10 % either
        // way.
        for (var i = 0; i < 8000; i++)
        {
            fromList[random.RandomElement(new[] { 0, 1, 2, 3 })]++;
            fromSequence[random.RandomElement(Enumerable.Range(0, 4))]++;
        }
        foreach (var c in fromList) Assert.InRange(c, 1800, 2200);
        foreach (var c in fromSequence) Assert.InRange(c, 1800, 2200);

        Assert.Null(random.RandomElement(Array.Empty<string>()));
        Assert.Equal(0, random.RandomElement(Enumerable.Empty<int>()));
    }
}

public class AsyncFuncTests
{
    private sealed class Owner : Component;

    private static (HeadlessHost host, Owner owner) Setup()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// The body of an iterator runs when it is first advanced, so "begin" in the journal shows that
    /// the run really started and not just that the routine was created.
    /// </summary>
    private static IEnumerator Seconds(float s, List<string> journal, string tag)
    {
        journal.Add("begin " + tag);
        yield return Wait.Seconds(s);
        journal.Add("end " + tag);
    }

    [Fact]
    public void A_run_finishes_once_and_a_second_start_restarts_from_the_beginning()
    {
        var (host, owner) = Setup();
        var journal = new List<string>();
        var run = 0;
        // The counter goes up inside the factory, so the tags show that a restart asks for a new
        // routine and does not rewind the old one.
        var func = new AsyncFunc(owner, () => Seconds(1f, journal, (++run).ToString()));
        func.Finished += () => journal.Add("finished");

        func.Start();
        Assert.True(func.IsProcessing);
        host.StepSeconds(0.5f);
        // The first run would have ended at 1 s. Restarted at 0.5 s, the work now ends at 1.5 s:
        // it is still running at 1.25 s and done at 1.75 s. The journal has no "end 1", and
        // Finished fires once.
        func.Start();
        host.StepSeconds(0.75f);
        Assert.True(func.IsProcessing);
        host.StepSeconds(0.5f);
        Assert.False(func.IsProcessing);
        Assert.Equal(["begin 1", "begin 2", "end 2", "finished"], journal);
    }

    [Fact]
    public void Stop_ends_the_run_without_finishing()
    {
        var (host, owner) = Setup();
        var journal = new List<string>();
        var func = new AsyncFunc<float>(owner, s => Seconds(s, journal, s.ToString()));
        func.Finished += () => journal.Add("finished");

        func.Start(0.5f);
        host.Step();
        // The wait had begun but not ended; stepping a full second afterwards shows that neither
        // "end" nor "finished" follows.
        func.Stop();
        Assert.False(func.IsProcessing);
        host.StepSeconds(1f);
        Assert.Equal(["begin 0.5"], journal);

        // A stopped function can be started again, and its Finished handler is still attached.
        func.Start(0.25f);
        host.StepSeconds(0.5f);
        Assert.Equal(["begin 0.5", "begin 0.25", "end 0.25", "finished"], journal);
    }

    [Fact]
    public void A_routine_that_never_waits_finishes_at_once()
    {
        // The host is not needed: the routine ends inside Start, before any step.
        var (_, owner) = Setup();
        var finished = 0;
        var func = new AsyncFunc(owner, Empty);
        func.Finished += () => finished++;
        func.Start();
        Assert.False(func.IsProcessing);
        Assert.Equal(1, finished);

        static IEnumerator Empty() { yield break; }
    }
}

public class SingletonTests
{
    private sealed class Music : Singleton<Music>;
    private sealed class Keeper : Singleton<Keeper>
    {
        /// <summary>
        /// Set in the constructor, so the flag is in place before the component is attached to an
        /// object.
        /// </summary>
        public Keeper() => _isDontDestroyOnLoad = true;
    }

    [Fact]
    public void A_second_instance_is_removed_with_an_error_and_a_destroyed_one_makes_room()
    {
        var host = new HeadlessHost();
        var first = host.Scene.CreateObject("first").AddComponent<Music>();
        Assert.Same(first, Music.InstanceIn(host.Scene));

        using var log = Log.Capture();
        var secondObject = host.Scene.CreateObject("second");
        var second = secondObject.AddComponent<Music>();
        Assert.Equal(["[Music] Instance already exist. This one will be destroyed"], log.Texts);
        // Removal takes effect with the step. The surplus component goes, but the object that
        // carried it stays alive.
        host.Step();
        Assert.False(second.IsAlive);
        Assert.True(secondObject.IsAlive);
        Assert.Same(first, Music.InstanceIn(host.Scene));

        host.Scene.Destroy(first.GameObject);
        host.Step();
        Assert.Null(Music.InstanceIn(host.Scene));
        var third = host.Scene.CreateObject("third").AddComponent<Music>();
        Assert.Same(third, Music.InstanceIn(host.Scene));
    }

    [Fact]
    public void Each_scene_has_its_own_instance_and_the_static_name_answers_for_the_current_scene()
    {
        var one = new HeadlessHost().Scene;
        var two = new HeadlessHost().Scene;
        using var log = Log.Capture();
        var inOne = one.CreateObject("music").AddComponent<Music>();
        var inTwo = two.CreateObject("music").AddComponent<Music>();

        Assert.Empty(log.Texts);
        Assert.True(inTwo.IsAlive);
        // The static name resolves through the scene made current for the length of the using
        // scope. Once both scopes are closed there is no current scene and the same property
        // throws.
        using (one.MakeCurrent()) Assert.Same(inOne, Music.Instance);
        using (two.MakeCurrent()) Assert.Same(inTwo, Music.Instance);
        Assert.Throws<InvalidOperationException>(() => Music.Instance);
    }

    [Fact]
    public void A_kept_singleton_survives_loads_and_warns_when_not_at_the_root()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateObject("root");
        using var log = Log.Capture();
        var keeper = host.Scene.CreateObject("child", root.Transform).AddComponent<Keeper>();
        Assert.Equal(["[Keeper] This singleton is not in the root and marked as DontDestroyOnLoad. It may cause some troubles."], log.Texts);
        // The warning does not stop the object from being marked as kept.
        Assert.True(keeper.GameObject.KeepAcrossLoads);
    }
}

public class TransformExtensionsTests
{
    [Fact]
    public void FindDeepChild_prefers_direct_children_then_searches_depth_first()
    {
        // The tree is root with children a and b; a holds a1, which holds the deep target, and b
        // holds the shallow target and b2. From root no direct child matches, so the branch of a
        // is searched to its end before b, and the deeper target wins.
        var root = new GameObject("root");
        var a = Child(root, "a");
        var deepTarget = Child(Child(a, "a1"), "target");
        var b = Child(root, "b");
        var shallowTarget = Child(b, "target");
        Child(b, "b2");

        Assert.Same(shallowTarget.Transform, b.Transform.FindDeepChild("target"));
        Assert.Same(deepTarget.Transform, root.Transform.FindDeepChild("target"));
        Assert.Same(b.Transform, root.Transform.FindDeepChild("b"));
        Assert.Null(root.Transform.FindDeepChild("root"));
        Assert.Null(root.Transform.FindDeepChild("none"));
    }

    [Fact]
    public void DestroyAllChildren_removes_them_at_the_end_of_the_frame_and_leaves_templates()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        var c1 = host.Scene.CreateObject("c1", parent.Transform);
        var c2 = host.Scene.CreateObject("c2", parent.Transform);
        parent.Transform.DestroyAllChildren();
        // The children are still attached right after the call; they leave during the next step.
        Assert.Equal(2, parent.Transform.ChildCount);
        host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(c1.IsAlive || c2.IsAlive);
        Assert.True(parent.IsAlive);

        // Built with the constructor and not created in a scene, this object counts as a template,
        // and its child stays.
        var template = new GameObject("template");
        Child(template, "kept");
        template.Transform.DestroyAllChildren();
        Assert.Equal(1, template.Transform.ChildCount);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
