using System.Numerics;

namespace Outposts.Engine.Tests.UI;

/// <summary>A strip the platform takes at the bottom edge (an ad banner): screens and the world stay above it.</summary>
public class BottomInsetTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Canvases_lay_out_above_the_strip_unless_they_cover_it(int w, int h)
    {
        var f = new UIFixture(w, h);
        var button = f.Canvas.AddButton("Corner");
        button.Rect().AnchorAt(1, 1).WithPivot(1, 1).At(-40, -40).WithSize(150, 150);
        var cover = f.Scene.CreateCanvas("Banner", 5);
        cover.GetComponent<Canvas>()!.IgnoresInsets = true;
        var strip = cover.AddImage("Strip").Rect();
        strip.Anchors(new(0, 1), new(1, 1)).WithPivot(0.5f, 1).WithSize(0, 120);

        f.Ui.Refresh();
        var canvas = f.Ui.CanvasSize;
        Assert.Equal(canvas.Y - 40, button.Rect().WorldRect.YMax, 3);

        f.Scene.Screen.BottomInset = 120;
        f.Ui.Refresh();
        Assert.Equal(canvas.Y - 160, button.Rect().WorldRect.YMax, 3);
        Assert.Equal(new UIRect(0, canvas.Y - 120, canvas.X, 120), strip.WorldRect);
        // Pointer and screen positions keep their scale: the button is hit where it is drawn.
        Assert.True(f.Ui.IsOverUI(f.Ui.CanvasToScreen(button.Rect().WorldRect.Center)));
    }

    [Fact]
    public void The_camera_frames_the_world_above_the_strip()
    {
        var host = new HeadlessHost(screen: new ScreenInfo(540, 960));
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 10;
        host.Scene.Attach(go);
        Assert.Equal(960, cam.WorldToScreen(new Vector2(0, -10)).Y, 3);

        // 120 reference px at 0.5 px each: the framing's bottom edge rises by 60 px.
        host.Scene.Screen.BottomInset = 120;
        Assert.Equal(900, cam.WorldToScreen(new Vector2(0, -10)).Y, 3);
        Assert.Equal(0, cam.WorldToScreen(new Vector2(0, 10)).Y, 3);
    }
}
