using Outposts.Engine;

namespace Tamsel.Extensions;

/// <summary>Uniform and weighted choice, drawn from the game's one shared generator.</summary>
public static class RandomExtensions
{
    /// <summary>A uniformly chosen element in enumeration order, or the type's empty value for an empty collection.</summary>
    public static T? RandomElement<T>(this GameRandom random, IEnumerable<T> collection)
    {
        if (collection is IReadOnlyList<T> list)
            return list.Count == 0 ? default : list[random.Range(0, list.Count)];

        var count = 0;
        foreach (var _ in collection) count++;
        if (count == 0) return default;
        var target = random.Range(0, count);
        foreach (var item in collection)
            if (target-- == 0) return item;
        return default;
    }

    /// <summary>
    /// An index chosen with probability proportional to its weight. A zero weight is never chosen, except a
    /// zero first weight when the draw is exactly 0; an all-zero array gives 0.
    /// </summary>
    public static int IndexByWeight(this GameRandom random, float[] weights)
    {
        var sum = 0f;
        for (var i = 0; i < weights.Length; i++) sum += weights[i];
        var r = random.Range(0f, sum);
        var running = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            if (running >= r) return i;
        }
        return 0;
    }
}
