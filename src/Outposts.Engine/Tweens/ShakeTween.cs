using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Shakes a position around where it stood when the shake started and puts it back there at the end.
/// The shake runs through max(2, vibrato × duration) equal legs; each leg heads for a point at distance
/// <c>strength</c> (shrinking to 0 over the shake with fade-out) in a direction that turns by
/// 180° ± up to <c>randomness</c> degrees from the previous one, and the last leg returns to the start.
/// Offsets lie in the x–y plane. The ease maps time onto the run of legs.
/// </summary>
public sealed class ShakeTween : Tween
{
    private object? _state;
    private Func<object, Vector3>? _get3;
    private Action<object, Vector3>? _set3;
    private Func<object, Vector2>? _get2;
    private Action<object, Vector2>? _set2;
    private float _duration;
    private Vector2 _strength;
    private int _vibrato;
    private float _randomness;
    private bool _snapping;
    private bool _fadeOut;
    private Vector3 _origin;
    private Vector2[] _points = new Vector2[16];
    private int _legs;

    public override float Duration => _duration;

    /// <summary>The position the shake started from and returns to.</summary>
    public Vector3 Origin => _origin;

    internal void Setup(object state, Func<object, Vector3>? get3, Action<object, Vector3>? set3,
        Func<object, Vector2>? get2, Action<object, Vector2>? set2,
        float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        _state = state;
        _get3 = get3;
        _set3 = set3;
        _get2 = get2;
        _set2 = set2;
        _duration = Math.Max(0, duration);
        _strength = strength;
        _vibrato = Math.Max(0, vibrato);
        _randomness = Math.Clamp(randomness, 0, 180);
        _snapping = snapping;
        _fadeOut = fadeOut;
    }

    private protected override void Begin()
    {
        _origin = _get3 != null ? _get3(_state!) : _get2 != null ? new Vector3(_get2(_state!), 0) : default;
        _legs = Math.Max(2, (int)(_vibrato * _duration));
        if (_points.Length < _legs) _points = new Vector2[_legs];
        var random = Manager!.Scene.Random;
        var angle = random.Range(0f, 360f);
        for (var i = 0; i < _legs - 1; i++)
        {
            if (i > 0) angle += 180f + random.Range(-_randomness, _randomness);
            var magnitude = _fadeOut ? (float)(_legs - 1 - i) / (_legs - 1) : 1f;
            var rad = angle * MathF.PI / 180f;
            _points[i] = new Vector2(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y) * magnitude;
        }
        _points[_legs - 1] = Vector2.Zero;
    }

    private protected override void Render(double cycleTime, bool reversed, bool forward)
    {
        if (TargetGone) return;
        var t = _duration <= 0 ? 1f : (float)Math.Clamp(cycleTime / _duration, 0, 1);
        if (reversed) t = 1f - t;
        var e = EvaluateEase(t);
        Vector2 offset;
        if (e >= 1f || e <= 0f) offset = Vector2.Zero;
        else
        {
            var run = e * _legs;
            var leg = Math.Min((int)run, _legs - 1);
            var from = leg == 0 ? Vector2.Zero : _points[leg - 1];
            offset = Vector2.Lerp(from, _points[leg], run - leg);
        }
        var value = _origin + new Vector3(offset, 0);
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        if (_set3 != null) _set3(_state!, value);
        else _set2?.Invoke(_state!, new Vector2(value.X, value.Y));
    }

    internal override void Reset()
    {
        base.Reset();
        _state = null;
        _get3 = null;
        _set3 = null;
        _get2 = null;
        _set2 = null;
        _origin = default;
        _legs = 0;
    }

    internal override void Recycle() => Manager!.ShakePool.Return(this);
}
