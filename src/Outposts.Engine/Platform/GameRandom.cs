namespace Outposts.Engine;

/// <summary>The one shared pseudo-random generator of the game; seeded, and safe to use from several threads.</summary>
public sealed class GameRandom
{
    private readonly object _gate = new();
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed)
    {
        lock (_gate) _random = new Random(seed);
    }

    /// <summary>An integer from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    public int Next(int maxExclusive)
    {
        lock (_gate) return _random.Next(maxExclusive);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        lock (_gate) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat()
    {
        lock (_gate) return _random.NextSingle();
    }

    public double NextDouble()
    {
        lock (_gate) return _random.NextDouble();
    }

    /// <summary>A float in the closed range [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max)
    {
        double u;
        lock (_gate) u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(u, 1.0));
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1 (empty range: min).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Next(minInclusive, maxExclusive);
}
