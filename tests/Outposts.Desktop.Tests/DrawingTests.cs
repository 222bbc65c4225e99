using Outposts.Engine;

namespace Outposts.Desktop.Tests;

public sealed class DrawListTests
{
    [Fact]
    public void Items_sort_by_order_then_texture_and_keep_ties_in_registry_order()
    {
        var host = new HeadlessHost();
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
        for (var i = 0; i < list.Count; i++) order.Add(made.FindIndex(m => m.r == list[i].Renderer));
        Assert.Equal([5, 1, 3, 2, 0, 4], order);
        Assert.Equal(3, list.TextureChanges()); // 9 9 9 | 3 | 7 7
    }

    [Fact]
    public void Interleaved_textures_at_one_order_become_one_batch_each()
    {
        var host = new HeadlessHost();
        var list = new DrawList();
        for (var i = 0; i < 1000; i++)
            list.Add(host.Scene.CreateObject("f").AddComponent<SpriteRenderer>(), (uint)(i % 2 + 1));
        Assert.Equal(1000, list.TextureChanges());
        list.Sort();
        Assert.Equal(2, list.TextureChanges());
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
