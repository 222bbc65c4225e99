/*
 * Turns a tween's fraction of elapsed time into its fraction of value, either by a named formula
 * or by a curve drawn through points. The named formulas are stateless: one switch picks the
 * expression, and small helpers supply the bounce arcs and whole-number powers. A point curve does
 * its sorting and slope work once, in its constructor, and afterwards only reads its arrays. The
 * two paths do not call each other: Custom falls to the switch's default and comes back linear, so
 * a caller holding a curve has to evaluate the curve itself.
 */
namespace Outposts.Engine;

/// <summary>How a tween's progress (0 to 1 in time) maps to its progress in value.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>A curve given by <see cref="TweenSettings.SetEase{T}(T, EaseCurve)"/>.</summary>
    Custom,
}

/// <summary>The ease functions. Every ease maps 0 to 0 and 1 to 1 exactly; back and elastic overshoot in between.</summary>
public static class Eases
{
    /// <summary>The usual overshoot of the back eases (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Only the three back eases read overshoot; a larger value makes them swing further past the
    /// ends.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends are answered before any formula because some miss them: InExpo at 0 would give
        // 2^-10, about 0.001. Clamping also keeps the square roots of the circ eases from going
        // negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half is the first turned half round, so they meet at 0.5: t = 0.25 gives
            // 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                // u runs from -1 to 0, which mirrors InBack: at t = 0.5 the default overshoot
                // gives about 1.088, where InBack gives -0.088.
                var u = t - 1f;
                return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half covers only half the height, which would halve the swing; the factor
                // brings it back to about 10 % for the default overshoot.
                var c = overshoot * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((c + 1f) * 2f * t - c) / 2f
                    : (Pow(2f * t - 2f, 2) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case Ease.InElastic:
                // The phase 10.75 puts the sine at -1 when t = 1, so the growing wave arrives at
                // 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // At t = 0.5 the angle is -1.125 * c, a quarter turn back, so both halves give 0.5
                // there.
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1. As n is d squared, the first reaches 1 at t = 1/d; the later
    /// ones dip to 0.75, 0.9375 and 0.984375. For example, t = 0.5 falls in the second and gives
    /// 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }
}

/// <summary>
/// A custom ease drawn through points (time, value), joined by smooth cubic segments that pass through every
/// point (monotone between points of rising or falling values). Times run from 0 to 1.
/// </summary>
public sealed class EaseCurve
{
    /// <summary>
    /// The three arrays run in parallel, ordered by time, and hold at least one point.
    /// </summary>
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly float[] _slopes;

    /// <param name="points">(time, value) pairs; sorted by time here.</param>
    public EaseCurve(params (float time, float value)[] points)
    {
        if (points.Length == 0) points = [(0f, 0f), (1f, 1f)];
        // Sorting a copy leaves the caller's array in its order. The sort is not stable, so points
        // sharing a time may end up in either order.
        var sorted = (ValueTuple<float, float>[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (var i = 0; i < sorted.Length; i++) { _times[i] = sorted[i].Item1; _values[i] = sorted[i].Item2; }
        _slopes = new float[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            if (sorted.Length == 1) break;
            // An inner point takes the slope between its two neighbours, an end point that to its
            // only neighbour: (0, 0), (0.5, 0.8), (1, 1) give 1.6, 1 and 0.4.
            var l = Math.Max(i - 1, 0);
            var r = Math.Min(i + 1, sorted.Length - 1);
            var dt = _times[r] - _times[l];
            _slopes[i] = dt <= 0 ? 0 : (_values[r] - _values[l]) / dt;
            // Flatten at turning points so the curve does not overshoot a local peak.
            if (i > 0 && i < sorted.Length - 1 &&
                MathF.Sign(_values[i] - _values[i - 1]) != MathF.Sign(_values[i + 1] - _values[i])) _slopes[i] = 0;
        }
    }

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new((0f, 0f), (1f, 1f));

    /// <summary>
    /// Outside the points' times the nearest end value holds, and it need not be 0 or 1.
    /// </summary>
    public float Evaluate(float t)
    {
        var n = _times.Length;
        if (t <= _times[0]) return _values[0];
        if (t >= _times[n - 1]) return _values[n - 1];
        // Stopping at n - 2 keeps i + 1 a valid index for the segment's end.
        var i = 0;
        while (i < n - 2 && t >= _times[i + 1]) i++;
        var t0 = _times[i];
        var t1 = _times[i + 1];
        var h = t1 - t0;
        if (h <= 0) return _values[i + 1];
        var s = (t - t0) / h;
        var s2 = s * s;
        var s3 = s2 * s;
        // Cubic Hermite blend; slopes are per unit of time, so h scales them to the segment. With
        // the points (0, 0), (0.5, 0.8), (1, 1), t = 0.25 gives 0.1 + 0.4 - 0.0625 = 0.4375.
        return (2 * s3 - 3 * s2 + 1) * _values[i] + (s3 - 2 * s2 + s) * h * _slopes[i] +
               (-2 * s3 + 3 * s2) * _values[i + 1] + (s3 - s2) * h * _slopes[i + 1];
    }
}
