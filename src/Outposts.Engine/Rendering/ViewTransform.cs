using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Space kept free of the play field at the edges of the screen, in reference pixels of the UI canvas (so it
/// follows the UI's scale): the HUD bar of a landscape window, for example.
/// </summary>
public readonly record struct ViewInsets(float Left, float Top, float Right, float Bottom)
{
    public static readonly ViewInsets None = default;
}

/// <summary>
/// How the world is shown on the screen: a world point at the centre of the play area, pixels per world unit,
/// and whether the picture is turned a quarter turn. Turned (a landscape screen), world +y runs to the screen's
/// right and world +x down the screen, so the stage's long axis lies along the window's long axis. The rules of
/// the game never see this; drawing and input go through it both ways.
/// </summary>
public readonly struct ViewTransform
{
    public readonly Vector2 WorldCenter;
    public readonly Vector2 ScreenCenter;
    public readonly float PixelsPerUnit;
    public readonly bool Turned;

    public ViewTransform(Vector2 worldCenter, Vector2 screenCenter, float pixelsPerUnit, bool turned)
    {
        WorldCenter = worldCenter;
        ScreenCenter = screenCenter;
        PixelsPerUnit = pixelsPerUnit;
        Turned = turned;
    }

    /// <summary>
    /// The view that shows the whole framing (centre, half extents along world x and y) as large as it fits in
    /// the screen less <paramref name="insets"/> (pixels), turned when the screen is wider than tall.
    /// </summary>
    public static ViewTransform Fit(Vector2 center, Vector2 halfExtents, float screenWidth, float screenHeight, ViewInsets insets)
    {
        screenWidth = MathF.Max(1, screenWidth);
        screenHeight = MathF.Max(1, screenHeight);
        var turned = screenWidth > screenHeight;
        var areaW = MathF.Max(1, screenWidth - insets.Left - insets.Right);
        var areaH = MathF.Max(1, screenHeight - insets.Top - insets.Bottom);
        // The framing's extents as they lie on the screen.
        var across = 2 * MathF.Max(turned ? halfExtents.Y : halfExtents.X, 1e-6f);
        var down = 2 * MathF.Max(turned ? halfExtents.X : halfExtents.Y, 1e-6f);
        var ppu = MathF.Min(areaW / across, areaH / down);
        var screenCenter = new Vector2(insets.Left + areaW * 0.5f, insets.Top + areaH * 0.5f);
        return new ViewTransform(center, screenCenter, ppu, turned);
    }

    /// <summary>A world offset as a screen offset (pixels, y down).</summary>
    public Vector2 WorldToScreenOffset(Vector2 d) =>
        Turned ? new Vector2(d.Y * PixelsPerUnit, d.X * PixelsPerUnit) : new Vector2(d.X * PixelsPerUnit, -d.Y * PixelsPerUnit);

    /// <summary>A screen offset (pixels, y down) as a world offset.</summary>
    public Vector2 ScreenToWorldOffset(Vector2 d) =>
        Turned ? new Vector2(d.Y / PixelsPerUnit, d.X / PixelsPerUnit) : new Vector2(d.X / PixelsPerUnit, -d.Y / PixelsPerUnit);

    public Vector2 WorldToScreen(Vector2 world) => ScreenCenter + WorldToScreenOffset(world - WorldCenter);

    public Vector2 ScreenToWorld(Vector2 screen) => WorldCenter + ScreenToWorldOffset(screen - ScreenCenter);

    /// <summary>
    /// The screen angle (degrees, counter-clockwise as seen) of something that points along a world angle:
    /// a quarter turn less when the view is turned.
    /// </summary>
    public float ScreenAngle(float worldDegrees) => Turned ? worldDegrees - 90f : worldDegrees;

    /// <summary>The world direction that points down the screen: where something shown "below" a thing goes.</summary>
    public Vector2 ScreenDownInWorld => Turned ? Vector2.UnitX : -Vector2.UnitY;

    /// <summary>The mapping of world points to screen pixels as one matrix (row vectors, as <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var k = PixelsPerUnit;
            // Row vectors: screen = world * M.
            var m = Turned ? new Matrix3x2(0, k, k, 0, 0, 0) : new Matrix3x2(k, 0, 0, -k, 0, 0);
            var shift = ScreenCenter - Vector2.Transform(WorldCenter, m);
            m.M31 = shift.X;
            m.M32 = shift.Y;
            return m;
        }
    }

    /// <summary>The world rectangle the screen shows (min corner and size), for culling.</summary>
    public (Vector2 min, Vector2 size) VisibleWorld(float screenWidth, float screenHeight)
    {
        var a = ScreenToWorld(Vector2.Zero);
        var b = ScreenToWorld(new Vector2(screenWidth, screenHeight));
        var min = Vector2.Min(a, b);
        return (min, Vector2.Max(a, b) - min);
    }
}
