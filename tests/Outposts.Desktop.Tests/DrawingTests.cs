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

public sealed class RichTextTests
{
    private static List<TextPiece> Parse(string s)
    {
        var list = new List<TextPiece>();
        RichText.Parse(s, list);
        return list;
    }

    private static string Plain(List<TextPiece> p) =>
        string.Concat(p.Select(x => x.IsSprite ? $"[{x.SpriteIndex}]" : char.ConvertFromUtf32(x.Codepoint)));

    [Theory]
    [InlineData("<sprite=0> 420", "[0] 420")]
    [InlineData("a<sprite=\"0\">b", "a[0]b")]
    [InlineData("<color=#FF0000>2</color> LEFT", "2 LEFT")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("<sprite=9>", "<sprite=9>")]
    [InlineData("<color=red>x</color>", "<color=red>x")]
    [InlineData("open <", "open <")]
    [InlineData("two\r\nlines", "two\nlines")]
    public void Tags_are_understood_and_everything_else_shown_as_written(string text, string shown) =>
        Assert.Equal(shown, Plain(Parse(text)));

    [Fact]
    public void Colour_runs_nest_and_end()
    {
        var p = Parse("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e");
        Assert.Equal("abcde", Plain(p));
        Assert.False(p[0].HasColor);
        Assert.Equal(new Color(1, 0, 0), p[1].Color);
        Assert.Equal(new Color(0, 1, 0), p[2].Color);
        Assert.Equal(new Color(1, 0, 0), p[3].Color);
        Assert.False(p[4].HasColor);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_piece()
    {
        var p = Parse("暂无😀");
        Assert.Equal(3, p.Count);
        Assert.Equal(0x1F600, p[2].Codepoint);
    }
}
