using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// A tween of one value read through a getter and written through a setter. The start value is read when the
/// delay ends (or given with <see cref="From"/>); the end value is reached exactly on the last frame.
/// Two forms of access: a state object with static delegates (allocates nothing), or plain closures.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private object? _state;
    private Func<object, T>? _getState;
    private Action<object, T>? _setState;
    private Func<T>? _get;
    private Action<T>? _set;
    private protected T StartValue;
    private protected T EndValue;
    private T _to;
    private T _from;
    private bool _hasFrom;
    private bool _relative;
    private float _duration;

    public override float Duration => _duration;

    /// <summary>The value the tween started from (valid once started).</summary>
    public T StartsFrom => StartValue;

    /// <summary>The value the tween ends on (valid once started; relative and angle modes applied).</summary>
    public T EndsOn => EndValue;

    internal void Setup(object? state, Func<object, T>? getState, Action<object, T>? setState,
        Func<T>? get, Action<T>? set, T to, float duration)
    {
        _state = state;
        _getState = getState;
        _setState = setState;
        _get = get;
        _set = set;
        _to = to;
        if (duration < 0 || float.IsNaN(duration))
        {
            Log.Warning(nameof(Tween), $"Negative duration {duration} taken as 0.");
            duration = 0;
        }
        _duration = duration;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value read when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        if (IsStructureLocked(nameof(From))) return this;
        _from = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>Takes the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (IsStructureLocked(nameof(SetRelative))) return this;
        _relative = relative;
        return this;
    }

    private protected override void Begin()
    {
        StartValue = _hasFrom ? _from : Read();
        EndValue = _relative ? Add(StartValue, _to) : _to;
        AdjustEnd();
    }

    private protected virtual void AdjustEnd() { }

    private protected override void Render(double cycleTime, bool reversed, bool forward)
    {
        if (TargetGone) return;
        var t = _duration <= 0 ? 1f : (float)Math.Clamp(cycleTime / _duration, 0, 1);
        if (reversed) t = 1f - t;
        var e = EvaluateEase(t);
        Write(e == 1f ? EndValue : e == 0f ? StartValue : Lerp(StartValue, EndValue, e));
    }

    private protected virtual T Read()
    {
        if (_getState != null) return _getState(_state!);
        return _get != null ? _get() : default;
    }

    private protected virtual void Write(T value)
    {
        if (_setState != null) _setState(_state!, value);
        else _set?.Invoke(value);
    }

    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);

    internal override void Reset()
    {
        base.Reset();
        _state = null;
        _getState = null;
        _setState = null;
        _get = null;
        _set = null;
        _hasFrom = false;
        _relative = false;
        _to = _from = StartValue = EndValue = default;
        _duration = 0;
    }
}

internal sealed class FloatTweener : Tweener<float>
{
    internal bool IsAngle;
    internal RotateMode AngleMode;

    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;

    private protected override void AdjustEnd()
    {
        if (!IsAngle || AngleMode != RotateMode.Shortest) return;
        var delta = (EndValue - StartValue) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        EndValue = StartValue + delta;
    }

    internal override void Reset()
    {
        base.Reset();
        IsAngle = false;
        AngleMode = RotateMode.Shortest;
    }

    internal override void Recycle() => Manager!.FloatPool.Return(this);
}

internal sealed class IntTweener : Tweener<int>
{
    private protected override int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t);
    private protected override int Add(int a, int b) => a + b;
    internal override void Recycle() => Manager!.IntPool.Return(this);
}

internal sealed class Vector2Tweener : Tweener<Vector2>
{
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    internal override void Recycle() => Manager!.Vector2Pool.Return(this);
}

internal sealed class Vector3Tweener : Tweener<Vector3>
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override void Recycle() => Manager!.Vector3Pool.Return(this);
}

internal sealed class ColorTweener : Tweener<Color>
{
    private protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    private protected override Color Add(Color a, Color b) => a + b;
    internal override void Recycle() => Manager!.ColorPool.Return(this);
}

/// <summary>Moves one point of a line; a point that no longer exists is left alone.</summary>
internal sealed class LinePointTweener : Tweener<Vector3>
{
    internal LineRenderer? Line;
    internal int Index;

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    private protected override Vector3 Read() =>
        Line != null && Index < Line.PositionCount ? Line.GetPosition(Index) : default;

    private protected override void Write(Vector3 value)
    {
        if (Line != null && Index < Line.PositionCount) Line.SetPosition(Index, value);
    }

    internal override void Reset()
    {
        base.Reset();
        Line = null;
        Index = 0;
    }

    internal override void Recycle() => Manager!.LinePointPool.Return(this);
}
