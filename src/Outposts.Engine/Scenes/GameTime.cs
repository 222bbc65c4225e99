namespace Outposts.Engine;

/// <summary>
/// The game clock. The simulation advances in ticks of <see cref="TickSeconds"/>; game time is the sum of
/// scaled tick durations, real time the sum of unscaled ones. Nothing in the game reads the wall clock.
/// </summary>
public sealed class GameTime
{
    public const float TickSeconds = 1f / 60f;

    private double _time;
    private double _realTime;

    /// <summary>Game time in seconds (scaled).</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;

    /// <summary>Real time in seconds since the scene began (unscaled).</summary>
    public float RealTime => (float)_realTime;
    public double RealTimeAsDouble => _realTime;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>0 pauses the game; 1 is normal speed.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Number of the frame being run, starting at 1 for the first tick.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        _time += DeltaTime;
        _realTime += realDelta;
        FrameCount++;
    }
}
