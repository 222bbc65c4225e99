using System.Numerics;

namespace Outposts.Desktop;

/// <summary>
/// The game's 9:16 viewport inside the window: the largest such rectangle that fits, centred, the rest
/// letterboxed. Viewport pixels are window pixels (no scaling), so <see cref="Outposts.Engine.ScreenInfo"/> is its size.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int w, h;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            h = windowHeight;
            w = (int)Math.Round(h * (double)AspectWidth / AspectHeight);
        }
        else
        {
            w = windowWidth;
            h = (int)Math.Round(w * (double)AspectHeight / AspectWidth);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, window.Y - Y);
    public Vector2 ViewportToWindow(Vector2 viewport) => new(viewport.X + X, viewport.Y + Y);

    public bool Contains(Vector2 viewport) => viewport.X >= 0 && viewport.Y >= 0 && viewport.X < Width && viewport.Y < Height;
}
