using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>
/// Turns real frame durations into whole simulation ticks of <see cref="GameTime.TickSeconds"/>. Time beyond
/// <see cref="MaxTicksPerFrame"/> ticks is dropped, so a long stall slows the game down instead of running a
/// burst of catch-up ticks.
/// </summary>
public sealed class FixedStepClock
{
    private double _accumulated;

    public FixedStepClock(int maxTicksPerFrame = 4) => MaxTicksPerFrame = maxTicksPerFrame;

    public int MaxTicksPerFrame { get; }
    public double Accumulated => _accumulated;

    /// <summary>Adds a frame of <paramref name="realSeconds"/> and returns how many ticks are due now.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        _accumulated += realSeconds;
        // A hair of tolerance so 60 frames of 1/60 s give 60 ticks despite rounding.
        var ticks = (int)Math.Floor((_accumulated + 1e-7) / GameTime.TickSeconds);
        if (ticks > MaxTicksPerFrame)
        {
            ticks = MaxTicksPerFrame;
            _accumulated = 0;
            return ticks;
        }
        _accumulated = Math.Max(0, _accumulated - ticks * (double)GameTime.TickSeconds);
        return ticks;
    }
}
