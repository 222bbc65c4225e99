namespace Outposts.Engine;

/// <summary>
/// The game clock. The simulation advances in ticks of <see cref="TickSeconds"/>; game time is the sum of
/// scaled tick durations, real time the sum of unscaled ones. Nothing in the game reads the wall clock.
/// </summary>
public sealed class GameTime
{
    public const float TickSeconds = 1f / 60f;

    /// <summary>The speeds a host can run a scene at: whole ticks per frame step, powers of two so that a
    /// tick's share of real time stays exact.</summary>
    public static readonly int[] Speeds = [1, 2, 4];

    private double _time;
    private double _realTime;
    private int _speed = 1;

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

    /// <summary>
    /// Ticks run for each step of the host (<see cref="Scene.Step"/>): 1, 2 or 4. Each of them is a whole tick
    /// of game time and a matching share of real time, so a faster game plays exactly the same ticks and the
    /// screens keep their pace.
    /// </summary>
    public int Speed
    {
        get => _speed;
        set => _speed = value is 1 or 2 or 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the speed is 1, 2 or 4");
    }

    /// <summary>Number of the frame being run, starting at 1 for the first tick.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whole ticks of game time so far (game time over <see cref="TickSeconds"/>, rounded).</summary>
    public long Ticks => (long)Math.Round(_time / TickSeconds);

    /// <summary>
    /// Sets the game time before the first frame, so that a scene can repeat another's match at the game times
    /// it had (float rounding of times depends on their size).
    /// </summary>
    public void StartAt(long ticks)
    {
        if (FrameCount > 0) throw new InvalidOperationException("The clock has already run");
        if (ticks < 0) throw new ArgumentOutOfRangeException(nameof(ticks));
        // Exact: a tick is a float, and whole multiples of it fit a double for far longer than any session.
        _time = ticks * (double)TickSeconds;
    }

    internal void Advance(float realDelta, int speed = 1)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale * speed;
        _time += DeltaTime;
        _realTime += realDelta;
        FrameCount++;
    }
}
