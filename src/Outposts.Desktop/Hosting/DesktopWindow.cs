using Outposts.Engine;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>
/// The window as the game's settings see it. Requests are kept and carried out by <see cref="Apply"/> at the start
/// of the next frame, where the window's other changes (F11) happen; until then the window answers as it will be.
/// </summary>
public sealed class DesktopWindow(Func<WindowState?> plainWindow, Func<MonitorArea> monitor) : IHostWindow
{
    /// <summary>Room the screen keeps for a window's title bar and the desktop's panels.</summary>
    public const int FrameAllowance = 64;

    /// <summary>Frames between two looks at the monitor: asking the display server takes about a millisecond.</summary>
    public const int MonitorRefreshFrames = 30;

    private bool? _fullScreen;
    private (int Width, int Height)? _size;
    private (int Width, int Height)? _screen;
    private int _framesSinceMonitor;

    public bool IsFullScreen => _size == null && (_fullScreen ?? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

    public (int Width, int Height) WindowSize =>
        _size ?? (plainWindow() is { } w ? (w.Width, w.Height) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    /// <summary>The monitor as last seen (the settings screen asks every frame; the monitor is looked at every half second).</summary>
    public (int Width, int Height) ScreenSize
    {
        get
        {
            if (_screen is { } known) return known;
            var m = monitor();
            var size = m.IsKnown ? (m.Width, Math.Max(WindowState.MinSide, m.Height - FrameAllowance)) : (0, 0);
            _screen = size;
            return size;
        }
    }

    public void SetFullScreen(bool on)
    {
        _size = null;
        _fullScreen = on;
    }

    public void Resize(int width, int height)
    {
        _fullScreen = null;
        _size = (Math.Max(WindowState.MinSide, width), Math.Max(WindowState.MinSide, height));
    }

    /// <summary>Carries out what was asked since the last frame; on the main thread, outside drawing.</summary>
    public void Apply()
    {
        if (++_framesSinceMonitor >= MonitorRefreshFrames)
        {
            _framesSinceMonitor = 0;
            _screen = null;
        }
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_fullScreen is { } on && on != borderless) Raylib.ToggleBorderlessWindowed();
        if (_size is { } size)
        {
            if (borderless) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsWindowMaximized()) Raylib.RestoreWindow();
            Raylib.SetWindowSize(size.Width, size.Height);
            var m = monitor();
            _screen = null;
            if (m.IsKnown) Raylib.SetWindowPosition(m.X + (m.Width - size.Width) / 2, m.Y + Math.Max(0, (m.Height - size.Height) / 2));
            Log.Info(nameof(DesktopWindow), $"Window size {size.Width}x{size.Height}");
        }
        _fullScreen = null;
        _size = null;
    }
}
