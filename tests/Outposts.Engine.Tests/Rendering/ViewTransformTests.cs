using System.Numerics;

namespace Outposts.Engine.Tests.Rendering;

/// <summary>
/// The camera's view of a 9:16 framing (centre (1, 2), half-height 10) on the screens a player uses: upright in
/// portrait, turned a quarter turn in landscape (world +y to the right, world +x down), as large as it fits.
/// </summary>
public class ViewTransformTests
{
    private static Camera MakeCamera(HeadlessHost host, ViewInsets landscapeInsets = default)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 10;
        cam.LandscapeInsets = landscapeInsets;
        go.Transform.Position = new Vector3(1, 2, -10);
        host.Scene.Attach(go);
        return cam;
    }

    public static TheoryData<string, int, int, float, Vector2, Vector2> Points => new()
    {
        // name, screen, top inset in landscape (reference px), world point, screen point
        { "portrait 540×960: the centre", 540, 960, 0, new(1, 2), new(270, 480) },
        { "portrait 540×960: up and right", 540, 960, 0, new(3, 7), new(366, 240) },
        { "portrait 540×960: the framing's corner is the screen's", 540, 960, 0, new(6.625f, 12), new(540, 0) },
        { "landscape 1280×720: the centre", 1280, 720, 0, new(1, 2), new(640, 360) },
        { "landscape 1280×720: world y right, world x down", 1280, 720, 0, new(3, 7), new(960, 488) },
        { "landscape 1280×720: the framing's corner is the screen's", 1280, 720, 0, new(6.625f, 12), new(1280, 720) },
        { "landscape 1920×1080", 1920, 1080, 0, new(3, 7), new(1440, 732) },
        { "landscape 1920×1080: the bottom of the stage on the left", 1920, 1080, 0, new(1, -8), new(0, 540) },
        { "square 720×720 is portrait: the height limits", 720, 720, 0, new(3, 7), new(432, 180) },
        { "square 720×720: room to the sides", 720, 720, 0, new(6.625f, 2), new(562.5f, 360) },
        // 150 reference px at 0.667 px each: 100 px kept above; 620 px for 11.25 units.
        { "landscape 1280×720 under a HUD band", 1280, 720, 150, new(3, 7), new(915.5556f, 520.2222f) },
        { "landscape 1280×720 under a HUD band: the framing's top edge", 1280, 720, 150, new(-4.625f, 2), new(640, 100) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_and_screen_points_map_both_ways(string name, int w, int h, float topInset, Vector2 world, Vector2 screen)
    {
        var host = new HeadlessHost(screen: new ScreenInfo(w, h));
        var cam = MakeCamera(host, new ViewInsets(0, topInset, 0, 0));
        var s = cam.WorldToScreen(world);
        Assert.True(Vector2.Distance(s, screen) < 1e-3f, $"{name}: world {world} → {s}, expected {screen}");
        var back = cam.ScreenToWorld(screen);
        Assert.True(Vector2.Distance(back, world) < 1e-4f, $"{name}: screen {screen} → {back}, expected {world}");
        // The one-matrix form agrees (the renderer uses it).
        Assert.True(Vector2.Distance(Vector2.Transform(world, cam.View.WorldToScreenMatrix), screen) < 1e-3f, name);
    }

    [Theory]
    [InlineData(540, 960, 30f, 30f, 0, -1)]
    [InlineData(1280, 720, 30f, -60f, 1, 0)]
    [InlineData(720, 720, 0f, 0f, 0, -1)]
    public void Directions_turn_with_the_view(int w, int h, float worldAngle, float screenAngle, float downX, float downY)
    {
        var host = new HeadlessHost(screen: new ScreenInfo(w, h));
        var view = MakeCamera(host).View;
        Assert.Equal(screenAngle, view.ScreenAngle(worldAngle));
        Assert.Equal(new Vector2(downX, downY), view.ScreenDownInWorld);
        // A step down the screen is a step along that world direction.
        var p = view.ScreenToWorld(new Vector2(100, 100));
        var q = view.ScreenToWorld(new Vector2(100, 100 + view.PixelsPerUnit));
        Assert.True(Vector2.Distance(q - p, view.ScreenDownInWorld) < 1e-4f);
    }

    [Fact]
    public void A_resized_screen_changes_the_view_at_once_and_the_visible_world_covers_the_framing()
    {
        var host = new HeadlessHost(screen: new ScreenInfo(540, 960));
        var cam = MakeCamera(host);
        Assert.False(cam.View.Turned);
        host.Scene.Screen.Width = 1920;
        host.Scene.Screen.Height = 1080;
        Assert.True(cam.View.Turned);
        Assert.Equal(96, cam.View.PixelsPerUnit, 3);
        var (min, size) = cam.WorldBounds;
        Assert.Equal(new Vector2(1 - 5.625f, 2 - 10), min);
        Assert.Equal(new Vector2(11.25f, 20), size);
    }
}
