using System.Numerics;

namespace Outposts.Desktop;

/// <summary>
/// The part of the window the game draws into, in window pixels. The game fills the whole window in any shape
/// (the camera's view and the UI canvas adapt), so it is the window; the offset stays for drawing into a part of it.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>The whole window (at least one pixel each way).</summary>
    public static Viewport Window(int windowWidth, int windowHeight) => new(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));

    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, window.Y - Y);
    public Vector2 ViewportToWindow(Vector2 viewport) => new(viewport.X + X, viewport.Y + Y);

    public bool Contains(Vector2 viewport) => viewport.X >= 0 && viewport.Y >= 0 && viewport.X < Width && viewport.Y < Height;
}
