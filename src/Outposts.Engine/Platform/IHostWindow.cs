namespace Outposts.Engine;

/// <summary>
/// The window the game is drawn in, for the settings a desktop player expects: full screen and the plain window's
/// size. A host that has a window registers one in each scene's services; hosts without one (headless runs, a
/// phone) register none, and the settings screen leaves these rows out. Requests take effect at the start of the
/// host's next frame, on its main thread.
/// </summary>
public interface IHostWindow
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool on);

    /// <summary>The size of the plain window (not maximised, not full screen), in pixels.</summary>
    (int Width, int Height) WindowSize { get; }

    /// <summary>The largest plain window the screen holds with its frame (0 × 0 when unknown).</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Leaves full screen and maximised, and makes the plain window this size, centred on its screen.</summary>
    void Resize(int width, int height);
}

/// <summary>A window that does what it is told at once and remembers it (tests, tools).</summary>
public sealed class RecordingHostWindow : IHostWindow
{
    public bool IsFullScreen { get; set; }
    public (int Width, int Height) WindowSize { get; set; } = (1280, 720);
    public (int Width, int Height) ScreenSize { get; set; } = (1920, 1080);

    public void SetFullScreen(bool on) => IsFullScreen = on;

    public void Resize(int width, int height)
    {
        IsFullScreen = false;
        WindowSize = (width, height);
    }
}
