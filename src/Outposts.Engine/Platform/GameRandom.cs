namespace Outposts.Engine;

/// <summary>The one shared pseudo-random generator of the game; seeded, and safe to use from several threads.</summary>
public sealed class GameRandom
{
    private readonly object _gate = new();
    private Random _random;
    private int _seed;
    private long _draws;

    public GameRandom(int seed)
    {
        _random = new Random(seed);
        _seed = seed;
    }

    public void Reseed(int seed)
    {
        lock (_gate)
        {
            _random = new Random(seed);
            _seed = seed;
            _draws = 0;
        }
    }

    /// <summary>
    /// Where the generator stands: its seed and the draws made since. Two generators with the same state give
    /// the same numbers from here on (each draw takes one step of the sequence).
    /// </summary>
    public (int Seed, long Draws) State
    {
        get { lock (_gate) return (_seed, _draws); }
    }

    /// <summary>An integer from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    public int Next(int maxExclusive)
    {
        lock (_gate) { _draws++; return _random.Next(maxExclusive); }
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        lock (_gate) { _draws++; return _random.Next(minInclusive, maxExclusive); }
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat()
    {
        lock (_gate) { _draws++; return _random.NextSingle(); }
    }

    public double NextDouble()
    {
        lock (_gate) { _draws++; return _random.NextDouble(); }
    }

    /// <summary>A float in the closed range [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max)
    {
        double u;
        lock (_gate) { _draws++; u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1); }
        return (float)(min + (max - min) * Math.Min(u, 1.0));
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1 (empty range: min).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Next(minInclusive, maxExclusive);

    /// <summary>
    /// A seed of its own for stream <paramref name="stream"/> of <paramref name="seed"/>, so that parts of a match
    /// that must not share draws (each bot's thinking) each get a generator that depends on the match seed alone.
    /// </summary>
    public static int DeriveSeed(int seed, int stream)
    {
        // SplitMix64 finaliser over the pair: neighbouring streams get unrelated seeds.
        var z = ((ulong)(uint)seed << 32 | (uint)stream) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & int.MaxValue);
    }
}
