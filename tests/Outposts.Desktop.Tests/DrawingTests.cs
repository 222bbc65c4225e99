/*
 * Checks the order in which sprites are drawn, on scenes held by a headless host. One class fills
 * a DrawList by hand, sorts it and counts the texture runs. The other hooks a DrawBuckets to the
 * scene's renderer registry as observer, so joining and leaving renderers reach it by themselves,
 * while later changes of picture or sort order count only after Refresh. Both expect lower sort
 * orders first, then lower texture numbers; the list's sorted result serves as the yardstick for
 * the buckets.
 */
using Outposts.Engine;

namespace Outposts.Desktop.Tests;

public sealed class DrawListTests
{
    [Fact]
    public void Items_sort_by_order_then_texture_and_keep_ties_in_registry_order()
    {
        var host = new HeadlessHost();
        // Entries 1 and 3, and 0 and 4, are equal in both keys, so only their order of adding can
        // separate them.
        var made = new List<(SpriteRenderer r, uint tex)>();
        (int order, uint tex)[] spec = [(1, 7), (0, 9), (1, 3), (0, 9), (1, 7), (-2, 9)];
        foreach (var (o, tex) in spec)
        {
            var s = host.Scene.CreateObject("s").AddComponent<SpriteRenderer>();
            s.SortingOrder = o;
            made.Add((s, tex));
        }
        var list = new DrawList();
        foreach (var (r, tex) in made) list.Add(r, tex);
        list.Sort();
        var order = new List<int>();
        // Finds each sorted renderer's index in the spec by identity, since equal keys could not
        // tell the ties apart.
        for (var i = 0; i < list.Count; i++) order.Add(made.FindIndex(m => m.r == list[i].Renderer));
        Assert.Equal([5, 1, 3, 2, 0, 4], order);
        Assert.Equal(3, list.TextureChanges()); // 9 9 9 | 3 | 7 7
    }

    [Fact]
    public void Interleaved_textures_at_one_order_become_one_batch_each()
    {
        var host = new HeadlessHost();
        var list = new DrawList();
        // Textures alternate 1, 2, 1, 2, so each item starts a new run: 1000 before sorting, two
        // runs of 500 after.
        for (var i = 0; i < 1000; i++)
            list.Add(host.Scene.CreateObject("f").AddComponent<SpriteRenderer>(), (uint)(i % 2 + 1));
        Assert.Equal(1000, list.TextureChanges());
        list.Sort();
        Assert.Equal(2, list.TextureChanges());
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}

public sealed class DrawBucketsTests
{
    // Textures by sprite id: what a renderer's bucket depends on besides its sort order.
    private static uint TextureOf(Renderer r) => r is SpriteRenderer s ? s.Sprite switch { "a" => 3u, "b" => 7u, _ => 9u } : 1u;

    private static (HeadlessHost host, DrawBuckets buckets) Scene()
    {
        var host = new HeadlessHost();
        var buckets = new DrawBuckets(TextureOf);
        // The observer must be set before any sprite joins, as the tests rely on it to fill the
        // buckets.
        host.Scene.Renderers.Observer = buckets;
        return (host, buckets);
    }

    /// <summary>A sprite whose picture and order are set before it joins the scene.</summary>
    private static SpriteRenderer Sprite(HeadlessHost host, string sprite, int order)
    {
        // Built outside the scene and attached last, so the buckets can place it correctly on
        // joining, without a Refresh.
        var go = new GameObject(sprite);
        var s = go.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.SortingOrder = order;
        host.Scene.Attach(go);
        return s;
    }

    /// <summary>Renderers in draw order, bucket by bucket.</summary>
    private static List<Renderer> Order(DrawBuckets buckets)
    {
        var all = new List<Renderer>();
        foreach (var b in buckets.Buckets)
            for (var i = 0; i < b.Count; i++) all.Add(b.Items[i]);
        return all;
    }

    [Fact]
    public void Renderers_are_kept_in_the_sorted_list_order_as_they_join_and_leave()
    {
        var (host, buckets) = Scene();
        (string sprite, int order)[] spec = [("b", 1), ("c", 0), ("a", 1), ("c", 0), ("b", 1), ("c", -2)];
        var made = spec.Select(x => Sprite(host, x.sprite, x.order)).ToList();

        // The order the immediate path sorts into: sort order, texture, then place in the registry.
        var list = new DrawList();
        foreach (var r in host.Scene.Renderers.All) list.Add(r, TextureOf(r));
        list.Sort();
        var sorted = Enumerable.Range(0, list.Count).Select(i => list[i].Renderer).ToList();
        Assert.Equal(sorted, Order(buckets));

        // One leaves: its bucket's last one takes its place; the others stay where they are.
        made[0].Enabled = false;
        // Sprites 0 and 4 shared the bucket of order 1 and texture 7; with 0 gone, 4 moves into
        // its slot.
        Assert.Equal([made[5], made[1], made[3], made[2], made[4]], Order(buckets));
        made[0].Enabled = true;
        // Only the count is checked here, not the place the returning sprite takes among its
        // equals.
        Assert.Equal(6, buckets.Count);
        made[3].GameObject.Destroy();
        host.Scene.FlushDestroyed();
        Assert.DoesNotContain(made[3], Order(buckets));
        Assert.Equal(5, buckets.Count);
    }

    [Fact]
    public void A_renderer_whose_picture_is_set_after_it_joined_is_placed_by_the_next_refresh()
    {
        var (host, buckets) = Scene();
        // Joins the scene first and gets its picture and order afterwards, so its place on joining
        // is out of date until Refresh.
        var late = host.Scene.CreateObject("late").AddComponent<SpriteRenderer>();
        var early = Sprite(host, "a", 1);
        late.Sprite = "b";
        late.SortingOrder = 2;
        buckets.Refresh();
        Assert.Equal([early, late], Order(buckets));
    }

    [Fact]
    public void A_renderer_that_changes_sort_order_or_picture_moves_at_the_next_refresh()
    {
        var (host, buckets) = Scene();
        var a = Sprite(host, "a", 0);
        var b = Sprite(host, "b", 0);
        var c = Sprite(host, "a", 5);
        Assert.Equal([a, b, c], Order(buckets));

        a.SortingOrder = 10;
        c.Sprite = "b"; // same order, another texture
        buckets.Refresh();
        // The keys are now b (0, 7), c (5, 7) and a (10, 3): sort order outranks texture, so b and
        // c stay in separate buckets.
        Assert.Equal([b, c, a], Order(buckets));
        var bucket = (DrawBuckets.Bucket)c.DrawGroup!;
        Assert.Equal((5, 7u), (bucket.Order, bucket.Texture));

        // Nothing changed: nothing moves.
        buckets.Refresh();
        Assert.Equal([b, c, a], Order(buckets));
    }

    [Fact]
    public void A_large_bucket_is_checked_in_parallel_and_finds_every_change()
    {
        var (host, buckets) = Scene();
        var many = Enumerable.Range(0, 5000).Select(_ => Sprite(host, "a", 0)).ToList();
        // Indices 0, 7 up to 4998 change, which is 715 sprites; 4285 keep order 0.
        for (var i = 0; i < many.Count; i += 7) many[i].SortingOrder = 1;
        buckets.Refresh();
        var order = Order(buckets);
        var moved = many.Where((_, i) => i % 7 == 0).ToHashSet();
        // Guards against sprites lost or doubled in the move, which the two range checks below
        // could miss.
        Assert.Equal(many.Count, order.Count);
        // The moved ones come last, in a bucket of their own.
        Assert.All(order.Take(many.Count - moved.Count), r => Assert.Equal(0, r.SortingOrder));
        Assert.All(order.Skip(many.Count - moved.Count), r => Assert.Contains(r, moved));
    }
}
