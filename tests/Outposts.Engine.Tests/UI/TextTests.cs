/*
 * Checks text from markup to draw command. The first tests call TextLayout.Build directly and look
 * at its runs: wrapping, auto-sizing, tags and alignment. The later ones put labels and images on
 * a canvas, call Refresh to build the draw commands without stepping a frame, and check the
 * commands or the link under a point. Tests that depend on text widths use MonoMeasurer, so that
 * each expected position can be worked out by counting characters.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class TextTests
{
    /// <summary>Every character is one em wide, so widths are easy to reckon.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Three characters at size 100 measure 300. Bold is ignored, so it cannot shift an
        /// expected position.
        /// </summary>
        public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
    }

    /// <summary>
    /// Defaults suit the wrapping tests: size 10 makes each character 10 wide. With the closing 1f
    /// a line is as tall as its font size, which the expected heights below rely on.
    /// </summary>
    private static TextSettings Settings(float size = 10, bool wrap = true, bool auto = false, float min = 4,
        TextAlignment align = TextAlignment.Left, VerticalAlignment v = VerticalAlignment.Top) =>
        new(size, false, wrap, auto, min, align, v, 1f);

    /// <summary>
    /// Turns runs back into readable lines: a change of Y opens a new line, and a sprite is written
    /// as its index in brackets. This needs the runs of a line to be adjacent and share exactly the
    /// same Y. NaN differs from every number, so the first run opens a line too.
    /// </summary>
    private static List<string> Lines(TextLayout layout)
    {
        var lines = new List<string>();
        var lastY = float.NaN;
        foreach (var r in layout.Runs)
        {
            if (r.Y != lastY) { lines.Add(""); lastY = r.Y; }
            lines[^1] += r.IsSprite ? $"[{r.SpriteIndex}]" : r.Text;
        }
        return lines;
    }

    /// <summary>
    /// At 10 per character "one two" takes 70 and fits in 80, while adding " three" makes 130 and
    /// does not. The same 130 fits a box of 130, so the limit is inclusive. The space at a break is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 130, new[] { "one two three" })]
    [InlineData("one\ntwo three", 200, new[] { "one", "two three" })]
    [InlineData("verylongword x", 50, new[] { "verylongword", "x" })] // a word wider than the box stays whole
    [InlineData("12<sprite=0> coins", 60, new[] { "12[0]", "coins" })]
    public void Text_wraps_at_spaces_to_the_box_width(string text, float width, string[] expected)
    {
        var layout = TextLayout.Build(text, Settings(), new Vector2(width, 500), new MonoMeasurer());
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        var layout = TextLayout.Build("one two three", Settings(wrap: false), new Vector2(50, 500), new MonoMeasurer());
        Assert.Equal(["one two three"], Lines(layout));
    }

    /// <summary>
    /// Sizing and wrapping are solved together. For "AAAA BBBB" one line would allow only size 6,
    /// but two lines allow 7.5, which comes down to the whole size 7 and is the larger choice.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJ", 100, 100, 10)] // fits at the given size
    [InlineData("ABCDEFGHIJ", 50, 100, 5)]   // shrinks to the width
    [InlineData("AAAA BBBB", 60, 15, 7)]   // two lines need 2 × size ≤ 15; one line needs 9 × size ≤ 60
    [InlineData("ABCDEFGHIJ", 20, 100, 4)]   // cannot fit: stops at the minimum
    public void Auto_size_shrinks_the_font_until_the_text_fits(string text, float w, float h, float expected)
    {
        var layout = TextLayout.Build(text, Settings(size: 10, auto: true, min: 4), new Vector2(w, h), new MonoMeasurer());
        Assert.Equal(expected, layout.FontSize);
    }

    /// <summary>
    /// Each recognised tag ends the current run and takes no width itself, so one line of text
    /// becomes five runs. The unknown tag neither splits its run nor disappears.
    /// </summary>
    [Fact]
    public void Colour_tags_and_sprites_become_runs_and_unknown_tags_stay_as_text()
    {
        var layout = TextLayout.Build("WAIT.<color=white>.</color>. +5<sprite=0> <b>x", Settings(wrap: false), new Vector2(1000, 100), new MonoMeasurer());
        var runs = layout.Runs;
        Assert.Equal("WAIT.", runs[0].Text);
        Assert.False(runs[0].HasColor);
        Assert.Equal(".", runs[1].Text);
        Assert.True(runs[1].HasColor);
        Assert.Equal(Color.White, runs[1].Color);
        Assert.Equal(". +5", runs[2].Text);
        Assert.Equal(60, runs[2].X); // after six characters of 10 px
        Assert.True(runs[3].IsSprite);
        Assert.Equal(0, runs[3].SpriteIndex);
        Assert.Equal(" <b>x", runs[4].Text);
    }

    /// <summary>
    /// The text is 30 wide and 10 high in a box of 100: the middle case leaves 70 / 2 = 35 and 90 /
    /// 2 = 45, and the last case puts the whole remainder in front.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, VerticalAlignment.Top, 0, 0)]
    [InlineData(TextAlignment.Center, VerticalAlignment.Middle, 35, 45)]
    [InlineData(TextAlignment.Right, VerticalAlignment.Bottom, 70, 90)]
    public void Lines_are_aligned_in_the_box(TextAlignment h, VerticalAlignment v, float x, float y)
    {
        var layout = TextLayout.Build("abc", Settings(align: h, v: v), new Vector2(100, 100), new MonoMeasurer());
        Assert.Equal(x, layout.Runs[0].X);
        Assert.Equal(y, layout.Runs[0].Y);
    }

    [Fact]
    public void A_label_is_drawn_with_its_layout_and_scaled_with_its_element()
    {
        var f = new UIFixture();
        f.Ui.Measurer = new MonoMeasurer();
        var label = f.Canvas.AddLabel("Go", "GO!", 100, bold: true);
        label.Rect().AnchorAt(0, 0).WithPivot(0.5f, 0.5f).At(200, 100).WithSize(400, 200);
        label.OutlineWidth = 4;
        label.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        f.Ui.Refresh();
        var cmd = Assert.Single(f.Ui.Commands);
        Assert.Equal(UIDrawKind.Text, cmd.Kind);
        // The command keeps the designed font size and outline width; the element's scale shows up
        // in ScaledFontSize and Rect.
        Assert.Equal(100, cmd.FontSize);
        Assert.Equal(110, cmd.ScaledFontSize, 3);
        Assert.True(cmd.Bold);
        Assert.Equal(4, cmd.OutlineWidth);
        Assert.Equal(new UIRect(-20, -10, 440, 220), cmd.Rect); // scaled about the centre pivot
        // "GO!" is 300 wide, centred in 400: starts at 50, scaled 1.1 from the rectangle's corner.
        var pos = cmd.RunPosition(cmd.Text!.Runs[0]);
        Assert.Equal(-20 + 55, pos.X, 3);
        Assert.Equal(-10 + 44, pos.Y, 3); // one line of 120 px (line spacing 1.2) centred in 200
    }

    [Fact]
    public void Draw_commands_carry_final_colours_through_group_alpha_and_skip_invisible_ones()
    {
        var f = new UIFixture();
        var panel = f.Canvas.AddChild("Panel", stretch: true);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var bar = panel.AddImage("Bar", "bar", new Color(1, 0, 0, 0.8f), SpriteDrawMode.Stretched);
        bar.FillAmount = 0.25f;
        // A fill of zero and a fully clear colour each leave nothing to draw, so only the bar
        // reaches the command list.
        panel.AddImage("Empty").FillAmount = 0;
        panel.AddImage("Transparent", color: Color.Clear);
        f.Ui.Refresh();
        var cmd = Assert.Single(f.Ui.Commands);
        Assert.Equal("bar", cmd.Sprite);
        Assert.Equal(SpriteDrawMode.Stretched, cmd.DrawMode);
        Assert.Equal(0.25f, cmd.Fill);
        // The image's own 0.8 times the group's 0.5.
        Assert.Equal(0.4f, cmd.Color.A, 5);
    }

    [Fact]
    public void A_link_is_found_under_the_point_where_its_words_are_drawn()
    {
        var f = new UIFixture();
        f.Ui.Measurer = new MonoMeasurer();
        var label = f.Canvas.AddLabel("Terms", "read <link=\"privacy\">the policy</link> now", 10);
        // Labels centre their text unless told otherwise, which would move the words away from the
        // x ranges used below.
        label.Alignment = TextAlignment.Left;
        label.VerticalAlignment = VerticalAlignment.Top;
        label.Rect().AnchorAt(0, 0).At(100, 100).WithSize(1000, 50);
        f.Ui.Refresh();
        Assert.Equal("privacy", label.LinkAt(new Vector2(100 + 55, 105))); // inside "the policy" (x 50..150)
        Assert.Equal("privacy", label.LinkAt(new Vector2(100 + 145, 105)));
        Assert.Null(label.LinkAt(new Vector2(100 + 20, 105)));  // "read"
        Assert.Null(label.LinkAt(new Vector2(100 + 170, 105))); // "now"
        // The label's box reaches y 150, but its one line of size 10 ends well above 130. The hit
        // test therefore goes by the drawn words, not by the box.
        Assert.Null(label.LinkAt(new Vector2(100 + 55, 130)));  // below the line
    }
}
