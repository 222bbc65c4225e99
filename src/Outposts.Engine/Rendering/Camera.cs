using System.Numerics;

namespace Outposts.Engine;

/// <summary>Size of the game's viewport in pixels (y grows downwards on screen).</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>
    /// Reference pixels (of the UI canvas) at the bottom edge that the platform takes for itself (an ad banner):
    /// canvases lay out above it and cameras frame the world above it.
    /// </summary>
    public float BottomInset { get; set; }

    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}

/// <summary>
/// An orthographic camera looking down at the xy plane from its object's position. It frames a rectangle of the
/// world: <see cref="OrthographicSize"/> is its half-height (world y, the stage's long axis) and
/// <see cref="FrameAspect"/> its width over its height. The <see cref="View"/> shows the whole framing as large as
/// the screen allows: upright on a portrait screen (a 9:16 framing fills a 9:16 screen exactly), turned a quarter
/// turn on a landscape one. World y grows upwards, screen y downwards.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    /// <summary>Width over height of the framed rectangle; the level content frames its stages at 9:16.</summary>
    public float FrameAspect = 9f / 16f;
    /// <summary>Space at the screen's edges kept free of the framing while the view is turned (reference pixels).</summary>
    public ViewInsets LandscapeInsets;
    /// <summary>The same while the view is upright.</summary>
    public ViewInsets PortraitInsets;
    public Color Background = new(0.96f, 0.94f, 0.89f);
    /// <summary>The camera that draws the world and converts finger positions.</summary>
    public bool IsMain = true;

    protected internal override void OnEnable() => Scene.Renderers.AddCamera(this);
    protected internal override void OnDisable() => Scene.Renderers.RemoveCamera(this);

    private ScreenInfo Screen => Scene.Screen;

    /// <summary>Half extents of the framed rectangle along world x and y.</summary>
    public Vector2 FrameHalfExtents => new(OrthographicSize * FrameAspect, OrthographicSize);

    /// <summary>How the world is shown on the current screen (computed on each call: the screen may change any frame).</summary>
    public ViewTransform View => ViewFor(Screen.Width, Screen.Height);

    /// <summary>The view this camera would have on a screen of the given size.</summary>
    public ViewTransform ViewFor(int width, int height)
    {
        var scale = UISystem.ScaleFor(width, height);
        var i = UISystem.IsLandscapeScreen(width, height) ? LandscapeInsets : PortraitInsets;
        var px = new ViewInsets(i.Left * scale, i.Top * scale, i.Right * scale, (i.Bottom + Screen.BottomInset) * scale);
        return ViewTransform.Fit(Transform.Position2D, FrameHalfExtents, width, height, px);
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 1f / View.PixelsPerUnit;

    public Vector2 ScreenToWorld(Vector2 screen) => View.ScreenToWorld(screen);

    public Vector2 WorldToScreen(Vector2 world) => View.WorldToScreen(world);

    /// <summary>The visible world rectangle: min corner and size.</summary>
    public (Vector2 min, Vector2 size) WorldBounds => View.VisibleWorld(Screen.Width, Screen.Height);
}
