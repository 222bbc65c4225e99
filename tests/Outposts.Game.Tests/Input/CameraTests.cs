/*
 * Covers two camera controllers. The first class checks the match camera, which moves between the
 * default framing, an overview of the level's buildings and the current stage as the level and
 * match change; its tests step a little over one second so that a move can finish. It also checks
 * the calculation that fits the overview into the free part of the window. The second class drives
 * the free camera on a bare scene, covering its limits, border band, zoom and panning.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

public sealed class CameraControllerV2Tests
{
    private static readonly CameraSettings Default = new(new Vector3(1, 2, -10), 20f);

    private static (MatchScene match, Camera cam) Create()
    {
        // The level frames at (0, 0) size 8, its stage 0 at (0, 0) size 8 and stage 1 at (0, 20) size 8.
        var match = new MatchScene(MatchScene.BuildLevel("Cam", [Spot.Player(-2, 0), Spot.Bot(2, 0)], [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        // Position and size are set apart from the other framings: the overview test expects this
        // position but a size of 10.75, which shows that the size is worked out from the buildings
        // and not taken from the 18 here.
        match.Level.CurrentCameraSettings.Position = new Vector3(0, 10, -10);
        match.Level.CurrentCameraSettings.Size = 18f;
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraController_v2>().Configure(Default);
        match.Host.Scene.Services.InjectTree(go);
        match.Host.Scene.Attach(go);
        match.Host.Step();
        return (match, cam);
    }

    [Fact]
    public void Right_after_creation_the_default_framing_shows_without_a_move()
    {
        var (match, cam) = Create();
        using var _ = match;
        Assert.Equal(Default.Position, cam.Transform.Position);
        Assert.Equal(20f, cam.OrthographicSize);
    }

    [Fact]
    public void The_overview_frames_every_building_of_a_new_level_the_stage_during_the_match_and_the_overview_again_after_it()
    {
        var (match, cam) = Create();
        using var _ = match;
        match.LevelController.ForceSetupLevel(match.Level);
        // Buildings (radius 0.75) at x ±2 on stage 0 (y 0) and stage 1 (y 20): the overview is the rectangle around them.
        match.Host.StepSeconds(0.5f);
        // Halfway through the move the size lies strictly between the default 20 and the final
        // 10.75, so the camera glides and does not jump.
        Assert.InRange(cam.OrthographicSize, 10.76f, 19.99f);
        match.Host.StepSeconds(0.55f);
        Assert.Equal(new Vector3(0, 10, -10), cam.Transform.Position);
        // The buildings reach from y -0.75 to 20.75, a height of 21.5, half of which is 10.75.
        // Across, they reach from -2.75 to 2.75.
        Assert.Equal(10.75f, cam.OrthographicSize, 3);
        Assert.Equal(2.75f, cam.FrameHalfExtents.X, 3);
        var (min, size) = cam.WorldBounds;
        foreach (var b in match.Level.GameObject.GetComponentsInChildren<Building>())
        {
            var p = b.Transform.Position2D;
            // The 0.001 margin absorbs float rounding, as the outermost buildings touch the edge
            // of the frame exactly.
            Assert.True(p.X - 0.75f >= min.X - 1e-3f && p.X + 0.75f <= min.X + size.X + 1e-3f && p.Y - 0.75f >= min.Y - 1e-3f &&
                        p.Y + 0.75f <= min.Y + size.Y + 1e-3f, $"{b.Name} at {p} is outside the overview");
        }

        match.Start();
        match.Host.StepSeconds(1.05f);
        var stage = match.Level.CurrentStage!.CurrentCameraSettings;
        Assert.Equal(stage.Position, cam.Transform.Position);
        Assert.Equal(stage.Size, cam.OrthographicSize, 3);
        // The stage is shown in the fixed frame shape, unlike the overview, whose shape follows
        // the buildings (2.75 by 10.75).
        Assert.Equal(CameraSettings.FrameAspect, cam.FrameAspect, 4);

        match.Dispatcher.Raise("Break");
        match.Host.StepSeconds(1.05f);
        Assert.Equal(10.75f, cam.OrthographicSize, 3);
    }

    // A 1280×720 window (a 1920×1080 canvas) whose free region is 1430×510 between insets 30, 280, 460, 290.
    [Theory]
    [InlineData(5f, 2f, 858f, 858f)]    // narrow: centred across the window, clear of the column on the right
    [InlineData(1f, 20f, 30f, 460f)]    // as wide as the region: it fills it
    [InlineData(2.55f, 6f, 260f, 460f)] // too wide to be centred: against the column, as near the middle as it goes
    public void The_overview_is_as_large_as_the_region_allows_and_as_near_the_middle_as_it_lets(float halfX, float halfY, float left, float right)
    {
        var region = new ViewInsets(30, 280, 460, 290);
        var insets = CameraController_v2.OverviewInsets(new Vector2(halfX, halfY), new ScreenInfo(1280, 720), region)!.Value;
        // The second half extent runs along the window's width here. For 2.55 and 6, the full
        // height of 510 gives a width of 510 × 6 / 2.55 = 1200, leaving 720 of 1920. Centring
        // would put 360 on each side, but the right needs 460, so the left gets 260. For 5 and 2
        // the width is 204, and (1920 - 204) / 2 = 858 fits on both sides.
        Assert.Equal(left, insets.Left, 1);
        Assert.Equal(right, insets.Right, 1);
        Assert.True(insets.Top >= region.Top - 0.01f && insets.Bottom >= region.Bottom - 0.01f);
        // Height left over is split evenly, so the rectangle sits in the middle of the region from
        // top to bottom.
        Assert.Equal(insets.Top - region.Top, insets.Bottom - region.Bottom, 1);
        // One side of the room is used up: the rectangle could not be any larger.
        Assert.True(MathF.Abs(insets.Left - region.Left + insets.Right - region.Right) < 0.5f ||
                    MathF.Abs(insets.Top - region.Top) < 0.5f, $"{insets} leaves room on every side of {region}");
    }

    [Fact]
    public void A_region_without_room_gives_way_to_the_whole_screen()
    {
        // The insets of 600 at top and bottom add up to 1200, more than the canvas height of 1080,
        // so no room is left and the result is null.
        Assert.Null(CameraController_v2.OverviewInsets(new Vector2(1, 1), new ScreenInfo(1280, 720), new ViewInsets(0, 600, 0, 600)));
    }

    [Fact]
    public void A_stop_after_the_level_was_destroyed_falls_back_to_the_default()
    {
        var (match, cam) = Create();
        using var _ = match;
        match.Start();
        // Nothing may end the match or bring a level back meanwhile.
        match.Detector.Enabled = false;
        match.LevelController.DestroyLevel();
        // The stop would normally bring back the overview, but with no level there are no
        // buildings to frame.
        match.Gameplay.StopWithWin();
        match.Host.StepSeconds(1.05f);
        Assert.Equal(Default.Position, cam.Transform.Position);
        Assert.Equal(20f, cam.OrthographicSize, 3);
    }
}

public sealed class FreeCameraTests
{
    /// <summary>
    /// The size of 16 lies inside the zoom limits of 14 and 25 that the zoom test runs into.
    /// </summary>
    private static (HeadlessHost host, CameraController controller, Camera cam) Create(float size = 16f)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        var controller = go.AddComponent<CameraController>();
        host.Scene.Attach(go);
        return (host, controller, cam);
    }

    [Fact]
    public void A_camera_outside_the_limits_drifts_back_at_the_settling_rate()
    {
        var (host, controller, cam) = Create();
        cam.Transform.Position = new Vector3(17, 0, -3);
        host.Step();
        // One frame covers dump × dt of the remaining distance.
        Assert.Equal(17f - 10f * (10f / 60f), cam.Transform.Position.X, 3);
        // Depth settles like the sides: from -3 it is 7 units short of -10, and one sixth of that
        // brings it to about -4.17.
        Assert.Equal(-3f - 7f * (10f / 60f), cam.Transform.Position.Z, 3);
        host.StepSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(7, 0, -10), cam.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.05f, 0.5f, true)]
    [InlineData(0.5f, 0.95f, true)]
    [InlineData(0.11f, 0.89f, false)]
    public void The_border_band_is_the_outer_tenth_on_every_side(float u, float v, bool near)
    {
        var (host, controller, _) = Create();
        var screen = host.Scene.Screen;
        // One coordinate inside the band is enough. The values 0.11 and 0.89 lie just within the
        // inner edges at 0.1 and 0.9.
        Assert.Equal(near, controller.IsNearScreenCorner(new Vector3(u * screen.Width, v * screen.Height, 0)));
    }

    [Theory]
    [InlineData(10f, 2f, 20f)]
    [InlineData(20f, 2f, 25f)]
    [InlineData(20f, 0.1f, 14f)]
    public void Zooming_multiplies_the_size_within_the_limits(float size, float delta, float expected)
    {
        var (_, controller, cam) = Create(size);
        controller.ZoomCamera(delta);
        // 10 × 2 gives 20, 20 × 2 = 40 is cut to 25, and 20 × 0.1 = 2 is raised to 14.
        Assert.Equal(expected, cam.OrthographicSize);
        Assert.Equal(expected, controller.StartZoom);
    }

    [Fact]
    public void Panning_keeps_the_world_point_under_the_finger_and_glides_on_after_release()
    {
        var (host, controller, cam) = Create();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var a = new Vector3(270, 480, 0);
        var b = new Vector3(250, 480, 0);
        controller.HandleTapDown(a);
        // Must be read before the drag, because the world point under a screen position changes as
        // soon as the camera moves.
        var grabbed = controller.GetTouchPosition(a);
        controller.HandleDragWithoutBuilding(b);
        Assert.Equal(grabbed.X, controller.GetTouchPosition(b).X, 3);
        // The finger went 20 pixels to the left, so the camera has to go right to keep the grabbed
        // point under it.
        Assert.True(cam.Transform.Position.X > 0);

        var x = cam.Transform.Position.X;
        var delta = controller.LastDelta.X;
        Assert.True(delta > 0);
        controller.HandleTapUp();
        host.StepSeconds(0.5f);
        Assert.True(cam.Transform.Position.X > x);
        // Half a second after release the glide has lost at least half its speed but has not
        // stopped dead.
        Assert.InRange(controller.LastDelta.X, 0.01f * delta, 0.5f * delta);
    }
}
