using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// The tweens of one scene, stepped once per frame in <see cref="FramePhase.Tweens"/> (after routines, before
/// late updates). Each tween moves by the time its clock (game time, or real time when asked) advanced since
/// its previous step, or since it was created or restarted: a tween created during frame N takes its start
/// values in frame N's tween step without moving, and first moves in frame N + 1. Callbacks run inside the
/// step, after the values of that frame are set. Main thread only.
/// </summary>
public sealed class TweenManager : ISceneSystem
{
    private Tween[] _active = new Tween[64];
    private int _count;
    private bool _needsCompaction;
    private bool _stepping;

    internal readonly TweenPool<FloatTweener> FloatPool = new();
    internal readonly TweenPool<IntTweener> IntPool = new();
    internal readonly TweenPool<Vector2Tweener> Vector2Pool = new();
    internal readonly TweenPool<Vector3Tweener> Vector3Pool = new();
    internal readonly TweenPool<ColorTweener> ColorPool = new();
    internal readonly TweenPool<LinePointTweener> LinePointPool = new();
    internal readonly TweenPool<ShakeTween> ShakePool = new();
    internal readonly TweenPool<Sequence> SequencePool = new();

    public TweenManager(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The ease of every new tween until it sets its own.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens being played or held (not those inside sequences), killed ones excluded.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
                if (!_active[i].Killed && _active[i].Parent == null) n++;
            return n;
        }
    }

    /// <summary>Tweens waiting in the pools for reuse.</summary>
    public int PooledCount => FloatPool.Count + IntPool.Count + Vector2Pool.Count + Vector3Pool.Count +
                              ColorPool.Count + LinePointPool.Count + ShakePool.Count + SequencePool.Count;

    internal double Clock(bool real) => real ? Scene.Time.RealTimeAsDouble : Scene.Time.TimeAsDouble;

    // ---------------------------------------------------------------- creation

    public Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Start(FloatPool.Rent(), null, null, null, getter, setter, to, duration);

    public Tweener<float> To(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration) =>
        Start(FloatPool.Rent(), target, getter, setter, null, null, to, duration);

    public Tweener<int> To(Func<int> getter, Action<int> setter, int to, float duration) =>
        Start(IntPool.Rent(), null, null, null, getter, setter, to, duration);

    public Tweener<int> To(object target, Func<object, int> getter, Action<object, int> setter, int to, float duration) =>
        Start(IntPool.Rent(), target, getter, setter, null, null, to, duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Start(Vector2Pool.Rent(), null, null, null, getter, setter, to, duration);

    public Tweener<Vector2> To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration) =>
        Start(Vector2Pool.Rent(), target, getter, setter, null, null, to, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Start(Vector3Pool.Rent(), null, null, null, getter, setter, to, duration);

    public Tweener<Vector3> To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration) =>
        Start(Vector3Pool.Rent(), target, getter, setter, null, null, to, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Start(ColorPool.Rent(), null, null, null, getter, setter, to, duration);

    public Tweener<Color> To(object target, Func<object, Color> getter, Action<object, Color> setter, Color to, float duration) =>
        Start(ColorPool.Rent(), target, getter, setter, null, null, to, duration);

    /// <summary>An angle in degrees that turns the shortest way or the full way round.</summary>
    public Tweener<float> ToAngle(object target, Func<object, float> getter, Action<object, float> setter, float to,
        float duration, RotateMode mode)
    {
        var t = FloatPool.Rent();
        t.IsAngle = true;
        t.AngleMode = mode;
        return Start(t, target, getter, setter, null, null, to, duration);
    }

    /// <summary>Moves point <paramref name="index"/> of <paramref name="line"/>.</summary>
    public Tweener<Vector3> ToLinePoint(LineRenderer line, int index, Vector3 to, float duration)
    {
        var t = LinePointPool.Rent();
        t.Line = line;
        t.Index = index;
        return Start(t, line, null, null, null, null, to, duration);
    }

    /// <summary>Shakes a 3D position (offsets in x and y). <paramref name="target"/> is also the tween's target.</summary>
    public ShakeTween Shake(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, float duration,
        Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        var t = ShakePool.Rent();
        t.Setup(target, getter, setter, null, null, duration, strength, vibrato, randomness, snapping, fadeOut);
        return Register(t, target);
    }

    /// <summary>Shakes a 2D position, e.g. an anchored position of the UI.</summary>
    public ShakeTween Shake(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, float duration,
        Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        var t = ShakePool.Rent();
        t.Setup(target, null, null, getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut);
        return Register(t, target);
    }

    /// <summary>An empty timeline to fill with tweens, intervals and callbacks.</summary>
    public Sequence Sequence()
    {
        var s = Register(SequencePool.Rent(), null);
        s.EaseType = Ease.Linear;
        return s;
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of the tween's clock.</summary>
    public Sequence DelayedCall(float seconds, Action callback) =>
        Sequence().AppendInterval(seconds).AppendCallback(callback);

    private Tweener<T> Start<T>(Tweener<T> t, object? target, Func<object, T>? getS, Action<object, T>? setS,
        Func<T>? get, Action<T>? set, T to, float duration) where T : struct
    {
        t.Setup(target, getS, setS, get, set, to, duration);
        return Register(t, target);
    }

    private T Register<T>(T t, object? target) where T : Tween
    {
        t.Manager = this;
        t.Revive();
        t.SetTargetValue(target);
        t.EaseType = DefaultEase;
        t.LastClock = Clock(false);
        if (_count == _active.Length) Array.Resize(ref _active, _count * 2);
        _active[_count++] = t;
        return t;
    }

    // ---------------------------------------------------------------- frame

    public void Step(Scene scene) => Step();

    /// <summary>Moves every playing tween by its clock's advance since its previous step.</summary>
    public void Step()
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            var game = Scene.Time.TimeAsDouble;
            var real = Scene.Time.RealTimeAsDouble;
            // Tweens created by callbacks during this loop are stepped too (they do not move yet).
            for (var i = 0; i < _count; i++)
            {
                var t = _active[i];
                if (t.Killed || t.Parent != null) continue;
                var clock = t.RealTime ? real : game;
                var dt = clock - t.LastClock;
                t.LastClock = clock;
                if (t.IsPaused || t.IsComplete) continue;
                if (t.TargetGone)
                {
                    t.KillNow();
                    continue;
                }
                if (Scene.RethrowsFailures) t.AdvanceBy(Math.Max(0, dt) * t.Scale);
                else
                {
                    // A faulty getter or setter costs its own tween, not the rest of the frame's tweens.
                    try { t.AdvanceBy(Math.Max(0, dt) * t.Scale); }
                    catch (Exception e)
                    {
                        Log.Error(nameof(TweenManager), $"Exception in a tween, which is killed: {e}");
                        t.KillNow();
                    }
                }
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_needsCompaction) Compact();
    }

    // Killed tweens go back to the pools only at the end of a step, so a tween is never reused while a
    // callback further up the stack is still running it.
    internal void NoteKilled() => _needsCompaction = true;

    internal void NoteLeftRoots(Tween t)
    {
        t.LeftRoots = true;
        _needsCompaction = true;
    }

    private void Compact()
    {
        _needsCompaction = false;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var t = _active[r];
            // Items of a sequence recycled earlier in this pass are already back in the pool.
            if (t.Pooled) continue;
            if (t.LeftRoots) { t.LeftRoots = false; continue; }
            if (t.Killed && t.Parent == null)
            {
                t.Recycle();
                continue;
            }
            _active[w++] = t;
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
    }

    // ---------------------------------------------------------------- by id or target

    /// <summary>Kills every tween with id <paramref name="id"/> (completing them first when asked); returns how many.</summary>
    public int KillById(object id, bool complete = false) => Apply(id, byTarget: false, Op.Kill, complete);

    /// <summary>Kills every tween of <paramref name="target"/> (completing them first when asked); returns how many.</summary>
    public int KillByTarget(object target, bool complete = false) => Apply(target, byTarget: true, Op.Kill, complete);

    public int CompleteById(object id) => Apply(id, false, Op.Complete, true);
    public int CompleteByTarget(object target) => Apply(target, true, Op.Complete, true);
    public int PauseById(object id) => Apply(id, false, Op.Pause, false);
    public int PauseByTarget(object target) => Apply(target, true, Op.Pause, false);
    public int PlayById(object id) => Apply(id, false, Op.Play, false);
    public int PlayByTarget(object target) => Apply(target, true, Op.Play, false);
    public int RestartById(object id) => Apply(id, false, Op.Restart, false);

    /// <summary>Kills every tween of the scene.</summary>
    public int KillAll(bool complete = false) => Apply(null, false, Op.KillAll, complete);

    /// <summary>True when a live tween has id <paramref name="id"/> (playing ones only with <paramref name="playingOnly"/>).</summary>
    public bool IsTweeningId(object id, bool playingOnly = false) => Has(id, false, playingOnly);

    public bool IsTweeningTarget(object target, bool playingOnly = false) => Has(target, true, playingOnly);

    private enum Op { Kill, Complete, Pause, Play, Restart, KillAll }

    private bool Has(object key, bool byTarget, bool playingOnly)
    {
        for (var i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t.Killed || t.Parent != null || !Matches(byTarget ? t.TargetValue : t.IdValue, key)) continue;
            if (!playingOnly || t.IsPlaying) return true;
        }
        return false;
    }

    private int Apply(object? key, bool byTarget, Op op, bool complete)
    {
        var n = 0;
        // A callback run by Complete may add tweens; those are not part of this call.
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Killed || t.Parent != null) continue;
            if (op != Op.KillAll && !Matches(byTarget ? t.TargetValue : t.IdValue, key!)) continue;
            n++;
            switch (op)
            {
                case Op.Kill:
                case Op.KillAll: t.Kill(complete); break;
                case Op.Complete: t.Complete(); break;
                case Op.Pause: t.Pause(); break;
                case Op.Play: t.Play(); break;
                case Op.Restart: t.Restart(); break;
            }
        }
        return n;
    }

    private static bool Matches(object? value, object key) =>
        ReferenceEquals(value, key) || (value != null && value.Equals(key));
}

/// <summary>Reusable tweens of one kind; returning resets them.</summary>
internal sealed class TweenPool<T> where T : Tween, new()
{
    private T[] _items = new T[16];
    private int _count;

    public int Count => _count;

    public T Rent()
    {
        if (_count > 0)
        {
            var t = _items[--_count];
            _items[_count] = null!;
            return t;
        }
        return new T();
    }

    public void Return(T t)
    {
        if (t.Pooled) return;
        var manager = t.Manager;
        t.Reset();
        t.Manager = manager;
        t.MarkPooled();
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = t;
    }
}
