namespace Outposts.Engine;

/// <summary>
/// What only the host knows about how the game runs: drawn frames and their real durations, the renderer and
/// the voices playing. The desktop registers one in every scene's services; headless hosts have none.
/// </summary>
public interface IHostMetrics
{
    /// <summary>Frames drawn so far.</summary>
    long FramesDrawn { get; }

    /// <summary>Real duration of the last drawn frame, in seconds.</summary>
    double LastFrameSeconds { get; }

    /// <summary>The graphics device and driver, as the host names them.</summary>
    string Renderer { get; }

    /// <summary>Sounds (and music tracks) playing now.</summary>
    int VoicesPlaying { get; }
}
