using System.Numerics;

namespace Outposts.Engine.Tests.UI;

/// <summary>How the canvas and its rectangles follow the window: orientation, size limits, shrinking to fit, landscape placements.</summary>
public class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920, false)]
    [InlineData(720, 720, 0.375f, 1920, 1920, false)] // square counts as portrait
    [InlineData(1280, 720, 0.6667f, 1920, 1080, true)]
    [InlineData(1920, 1080, 1f, 1920, 1080, true)]
    [InlineData(2560, 1080, 1f, 2560, 1080, true)] // wider than 16:9: more canvas to the sides
    [InlineData(1024, 768, 0.5333f, 1920, 1440, true)] // 4:3: more canvas below
    public void The_canvas_takes_the_reference_of_the_window_orientation(int w, int h, float scale, float cw, float ch, bool landscape)
    {
        var f = new UIFixture(w, h);
        f.Ui.Refresh();
        Assert.Equal(scale, f.Ui.Scale, 3);
        Assert.Equal(cw, f.Ui.CanvasSize.X, 0);
        Assert.Equal(ch, f.Ui.CanvasSize.Y, 0);
        Assert.Equal(landscape, f.Ui.IsLandscape);
    }

    [Theory]
    [InlineData(0.5f, 260, 1400)] // centred pivot: the bar stays centred
    [InlineData(0f, 40, 1400)] // left pivot: it keeps its left edge
    [InlineData(1f, 480, 1400)] // right pivot: it keeps its right edge
    public void A_stretched_rectangle_stops_at_its_maximum_size_about_its_pivot(float pivotX, float x, float width)
    {
        var f = new UIFixture(1920, 1080);
        var bar = f.Canvas.AddImage("Bar").Rect();
        bar.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(pivotX, 0).WithSize(-80, 84).At(40 - 80 * pivotX, 30).WithMaxSize(1400, 0);
        f.Ui.Refresh();
        Assert.Equal(new UIRect(x, 30, width, 84), bar.WorldRect);

        // Below the limit the rectangle stretches as before.
        bar.WithMaxSize(2000, 0);
        f.Ui.Refresh();
        Assert.Equal(new UIRect(40, 30, 1840, 84), bar.WorldRect);
    }

    [Fact]
    public void A_panel_too_tall_for_a_landscape_canvas_shrinks_uniformly_with_its_content_and_still_takes_presses()
    {
        var f = new UIFixture(1920, 1080);
        var clicks = new List<string>();
        var panel = f.Canvas.AddPanel("Card", 860, 1400);
        var button = f.Button(panel.GameObject, "Ok", 230, 1200, 400, 160, clicks);
        var label = panel.AddLabel("Title", "TITLE", 100);
        label.Rect().AnchorAt(0.5f, 0).At(0, 100).WithSize(800, 150);
        f.Ui.Refresh();

        // 1080 tall less 40 on each side: 1000 / 1400 of the designed size, centred.
        var k = 1000f / 1400f;
        var card = panel.Rect().WorldRect;
        Assert.Equal(860 * k, card.Width, 2);
        Assert.Equal(1000, card.Height, 2);
        Assert.Equal(new Vector2(960, 540), card.Center);
        var title = f.Ui.Commands.Single(c => c.Kind == UIDrawKind.Text && c.Source == label);
        Assert.Equal(100 * k, title.ScaledFontSize, 2);

        var okCentre = button.Rect().WorldCenter;
        Assert.Equal(40 + (1200 + 80) * k, okCentre.Y, 2);
        f.Tap(okCentre);
        Assert.Equal(["Ok"], clicks);

        // On the portrait canvas it fits and keeps its designed size.
        f.Host.Scene.Screen.Width = 1080;
        f.Host.Scene.Screen.Height = 1920;
        f.Ui.Refresh();
        Assert.Equal(new UIRect(110, 260, 860, 1400), panel.Rect().WorldRect);
    }

    [Fact]
    public void A_portrait_column_keeps_its_layout_inside_a_landscape_canvas()
    {
        var f = new UIFixture(1280, 720);
        var column = f.Canvas.AddColumn("Page");
        var play = column.AddImage("Play").Rect().AnchorAt(0.5f, 1).At(0, -330).WithSize(620, 190);
        f.Ui.Refresh();
        var k = 1080f / 1920f;
        Assert.Equal(new UIRect(960 - 540 * k, 0, 1080 * k, 1080), column.Rect().WorldRect);
        Assert.Equal(1080 - 330 * k, play.WorldRect.YMax, 2);
        Assert.Equal(620 * k, play.WorldRect.Width, 2);
    }

    [Fact]
    public void A_landscape_placement_is_taken_while_the_canvas_is_landscape_and_given_back_in_portrait()
    {
        var f = new UIFixture(540, 960);
        var pause = f.Canvas.AddImage("Pause").Rect().AnchorAt(1, 1).At(-40, -40).WithSize(150, 150);
        var label = f.Canvas.AddImage("Label").Rect().AnchorAt(0.5f, 0).At(0, 136).WithSize(520, 70)
            .InLandscape(p => p.AnchorAt(1, 0).At(-300, 40));
        f.Ui.Refresh();
        Assert.Equal(new UIRect(280, 136, 520, 70), label.WorldRect);
        Assert.Equal(new UIRect(890, 1730, 150, 150), pause.WorldRect);

        f.Host.Scene.Screen.Width = 1920;
        f.Host.Scene.Screen.Height = 1080;
        f.Ui.Refresh();
        Assert.Equal(new UIRect(1920 - 300 - 520, 40, 520, 70), label.WorldRect);
        // Without a landscape placement a rectangle keeps its anchors: the pause button stays in its corner.
        Assert.Equal(new UIRect(1730, 890, 150, 150), pause.WorldRect);

        // Moving it in landscape (a tween of the live fields) and turning back restores the portrait placement.
        label.AnchoredPosition += new Vector2(0, 10);
        f.Host.Scene.Screen.Width = 540;
        f.Host.Scene.Screen.Height = 960;
        f.Ui.Refresh();
        Assert.Equal(new UIRect(280, 136, 520, 70), label.WorldRect);
        f.Host.Scene.Screen.Width = 1920;
        f.Host.Scene.Screen.Height = 1080;
        f.Ui.Refresh();
        Assert.Equal(new UIRect(1920 - 300 - 520, 50, 520, 70), label.WorldRect);
    }

    [Fact]
    public void A_landscape_placement_given_while_landscape_is_shown_at_once()
    {
        var f = new UIFixture(1920, 1080);
        var label = f.Canvas.AddImage("Label").Rect().AnchorAt(0.5f, 0).At(0, 136).WithSize(520, 70);
        f.Ui.Refresh();
        label.InLandscape(p => p.At(0, 40));
        f.Ui.Refresh();
        Assert.Equal(40, label.WorldRect.Y, 2);
    }
}
