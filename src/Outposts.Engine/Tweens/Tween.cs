namespace Outposts.Engine;

/// <summary>What a looping tween does when a cycle ends.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the values the first cycle started from.</summary>
    Restart,
    /// <summary>Odd cycles play backwards, so the values swing to and fro.</summary>
    Yoyo,
}

/// <summary>How an angle tween reaches its end angle.</summary>
public enum RotateMode
{
    /// <summary>Turns by at most 180 degrees, whichever way is shorter (a full turn is no turn).</summary>
    Shortest,
    /// <summary>Turns by exactly the difference between the end and the start angle, full turns included.</summary>
    FullRound,
}

/// <summary>
/// A timed change owned by a <see cref="TweenManager"/>: a leaf that moves a value, a shake or a sequence.
/// Time runs through the delay once, then through <see cref="Duration"/> once per cycle. Tweens are pooled: a
/// killed tween goes back to its manager's pool at the end of the manager's step, so keep a
/// <see cref="TweenHandle"/> (not the tween) when you need to reach it later.
/// </summary>
public abstract class Tween
{
    // Ticks are 1/60 s; the tolerance keeps a 0.15 s tween from slipping a frame through rounding.
    internal const double Epsilon = 1e-6;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal int Version;
    internal double LastClock;
    internal bool LeftRoots;

    internal object? IdValue;
    internal object? TargetValue;
    private TargetKind _targetKind;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Loop;
    internal Ease EaseType;
    internal float Overshoot = Eases.DefaultOvershoot;
    internal EaseCurve? Curve;
    internal Func<float, float>? EaseFunction;
    internal bool RealTime;
    internal float Scale = 1f;
    internal bool AutoKill = true;
    internal Action? OnStartAction;
    internal Action? OnUpdateAction;
    internal Action? OnStepCompleteAction;
    internal Action? OnCompleteAction;
    internal Action? OnKillAction;

    private bool _killed;
    private bool _paused;
    private bool _begun;
    private bool _delayDone;
    private bool _complete;
    private bool _completing;
    private double _delayElapsed;
    private int _cycle;
    private double _cycleTime;
    private int _loopLimit;

    private enum TargetKind { None, Component, Transform, GameObject, Other }

    /// <summary>Length of one cycle in seconds, without the delay.</summary>
    public abstract float Duration { get; }

    public float Delay => DelaySeconds;
    public int Loops => LoopCount;
    public LoopType LoopType => Loop;
    public Ease Ease => EaseType;
    public object? Id => IdValue;
    public object? Target => TargetValue;
    public bool IsRealTime => RealTime;
    public float TimeScale => Scale;

    /// <summary>True until the tween is killed (or, with auto-kill, completed).</summary>
    public bool IsActive => Manager != null && !_killed;

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !_paused && !_complete && (Parent == null || Parent.IsPlaying);

    public bool IsPaused => _paused;
    public bool IsComplete => _complete;

    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool HasStarted => _begun;

    /// <summary>Number of cycles played to their end.</summary>
    public int CompletedLoops => _cycle;

    /// <summary>Seconds into the current cycle.</summary>
    public float Position => _complete ? Duration : (float)_cycleTime;

    /// <summary><see cref="Position"/> as a fraction of <see cref="Duration"/> (1 once complete).</summary>
    public float NormalizedPosition => _complete ? 1f : Duration <= 0 ? 0f : (float)(_cycleTime / Duration);

    /// <summary>Seconds played after the delay, over all cycles.</summary>
    public float Elapsed => (float)(_cycle * (double)Duration + (_complete ? 0 : _cycleTime));

    /// <summary>Delay plus all cycles; infinite for endless loops.</summary>
    public double FullDuration => LoopCount < 0 ? double.PositiveInfinity : DelaySeconds + (double)LoopCount * Duration;

    internal double TotalPosition =>
        _complete ? FullDuration : (_delayDone ? DelaySeconds : _delayElapsed) + _cycle * (double)Duration + _cycleTime;

    internal bool Killed => _killed;

    /// <summary>Waiting in a pool: inactive until rented again.</summary>
    internal bool Pooled { get; private set; }

    internal void MarkPooled()
    {
        _killed = true;
        Pooled = true;
    }

    internal void Revive()
    {
        _killed = false;
        Pooled = false;
    }

    // ---------------------------------------------------------------- control

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (CanControl(nameof(Play))) _paused = false;
    }

    /// <summary>Holds the tween where it stands; its clock keeps no debt while paused.</summary>
    public void Pause()
    {
        if (CanControl(nameof(Pause))) _paused = true;
    }

    public void TogglePause()
    {
        if (CanControl(nameof(TogglePause))) _paused = !_paused;
    }

    /// <summary>Puts the start values back and plays again from the beginning, delay included.</summary>
    public void Restart()
    {
        if (!CanControl(nameof(Restart))) return;
        Seek(0);
        _paused = false;
        LastClock = Manager!.Clock(RealTime);
    }

    /// <summary>
    /// Jumps to the end, running every callback on the way (an endless loop ends with its current cycle).
    /// With auto-kill the tween is then killed.
    /// </summary>
    public void Complete()
    {
        if (!CanControl(nameof(Complete)) || _complete) return;
        _completing = true;
        var loops = _begun ? _loopLimit : LoopCount;
        var remaining = (_delayDone ? 0 : DelaySeconds - _delayElapsed) + (Duration - _cycleTime);
        if (loops > 0) remaining += Math.Max(0, loops - _cycle - 1) * (double)Duration;
        AdvanceBy(Math.Max(0, remaining) + Epsilon);
    }

    /// <summary>Stops the tween where it stands, or at its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!CanControl(nameof(Kill))) return;
        if (complete) Complete();
        KillNow();
    }

    private bool CanControl(string operation)
    {
        if (Manager == null || _killed) return false;
        if (Parent == null) return true;
        Log.Warning(nameof(Tween), $"{operation} ignored: a tween inside a sequence is controlled by its sequence.");
        return false;
    }

    internal void KillNow()
    {
        if (_killed) return;
        _killed = true;
        Invoke(OnKillAction);
        Manager?.NoteKilled();
    }

    // ---------------------------------------------------------------- settings used by TweenSettings

    internal void SetTargetValue(object? target)
    {
        TargetValue = target;
        _targetKind = target switch
        {
            null => TargetKind.None,
            Component => TargetKind.Component,
            Transform => TargetKind.Transform,
            GameObject => TargetKind.GameObject,
            _ => TargetKind.Other,
        };
    }

    internal void SetRealTime(bool real)
    {
        RealTime = real;
        if (Manager != null) LastClock = Manager.Clock(real);
    }

    internal bool IsStructureLocked(string operation)
    {
        if (!_begun && Parent == null) return false;
        Log.Warning(nameof(Tween), $"{operation} ignored: the tween has started or belongs to a sequence.");
        return true;
    }

    /// <summary>True when the target is a component or object that has been destroyed.</summary>
    internal bool TargetGone => _targetKind switch
    {
        TargetKind.Component => !((Component)TargetValue!).IsAlive,
        TargetKind.Transform => ((Transform)TargetValue!).GameObject.IsDestroyed,
        TargetKind.GameObject => ((GameObject)TargetValue!).IsDestroyed,
        _ => false,
    };

    internal float EvaluateEase(float t)
    {
        if (EaseType != Ease.Custom) return Eases.Evaluate(EaseType, t, Overshoot);
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (EaseFunction != null) return EaseFunction(t);
        return Curve?.Evaluate(t) ?? t;
    }

    // ---------------------------------------------------------------- time

    /// <summary>Moves forward by <paramref name="dt"/> seconds, applying values and running callbacks.</summary>
    internal void AdvanceBy(double dt)
    {
        if (_killed || _complete) return;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < DelaySeconds - Epsilon) return;
            dt = Math.Max(0, _delayElapsed - DelaySeconds);
            _delayElapsed = DelaySeconds;
            _delayDone = true;
            if (!_begun)
            {
                BeginOnce();
                Invoke(OnStartAction);
                if (_killed) return;
            }
        }

        var duration = (double)Duration;
        var ended = 0;
        while (true)
        {
            var target = _cycleTime + dt;
            var reversed = Loop == LoopType.Yoyo && (_cycle & 1) == 1;
            if (target < duration - Epsilon)
            {
                _cycleTime = target;
                Render(target, reversed, forward: true);
                break;
            }
            _cycleTime = duration;
            Render(duration, reversed, forward: true);
            if (_killed) return;
            dt = Math.Max(0, target - duration);
            _cycle++;
            ended++;
            if ((_loopLimit >= 0 && _cycle >= _loopLimit) || (_completing && _loopLimit < 0))
            {
                _complete = true;
                _cycleTime = 0;
                break;
            }
            if (Loop == LoopType.Restart) RewindForLoop();
            _cycleTime = 0;
        }
        if (_killed) return;

        Invoke(OnUpdateAction);
        for (var i = 0; i < ended && !_killed; i++) Invoke(OnStepCompleteAction);
        if (!_complete || _killed) return;
        Invoke(OnCompleteAction);
        if (!_killed && AutoKill && Parent == null) KillNow();
    }

    /// <summary>Moves forward to <paramref name="position"/> (delay included) with callbacks.</summary>
    internal void AdvanceTo(double position)
    {
        if (_complete || _killed) return;
        AdvanceBy(Math.Max(0, position - TotalPosition));
    }

    /// <summary>Places the tween at <paramref name="position"/> (delay included) in either direction, without callbacks.</summary>
    internal void Seek(double position)
    {
        _complete = false;
        _completing = false;
        if (position < DelaySeconds - Epsilon)
        {
            if (_begun) Render(0, reversed: false, forward: false);
            _delayDone = false;
            _delayElapsed = Math.Max(0, position);
            _cycle = 0;
            _cycleTime = 0;
            return;
        }
        _delayDone = true;
        _delayElapsed = DelaySeconds;
        if (!_begun) BeginOnce();

        var duration = (double)Duration;
        var inner = position - DelaySeconds;
        int cycle;
        double cycleTime;
        var complete = false;
        if (_loopLimit >= 0 && inner >= duration * _loopLimit - Epsilon)
        {
            cycle = Math.Max(0, _loopLimit - 1);
            cycleTime = duration;
            complete = true;
        }
        else if (duration <= Epsilon)
        {
            cycle = 0;
            cycleTime = 0;
        }
        else
        {
            cycle = (int)Math.Floor(inner / duration);
            cycleTime = Math.Max(0, inner - cycle * duration);
        }
        Render(cycleTime, Loop == LoopType.Yoyo && (cycle & 1) == 1, forward: false);
        _complete = complete;
        _cycle = complete ? _loopLimit : cycle;
        _cycleTime = complete ? 0 : cycleTime;
    }

    private void BeginOnce()
    {
        _begun = true;
        _loopLimit = LoopCount;
        if (_loopLimit == 0) _loopLimit = 1;
        if (_loopLimit < 0 && Duration <= Epsilon)
        {
            Log.Warning(nameof(Tween), "An endless loop of zero length plays once.");
            _loopLimit = 1;
        }
        Begin();
    }

    /// <summary>Takes the start values (once, when the delay first ends).</summary>
    private protected abstract void Begin();

    /// <summary>Applies the state at <paramref name="cycleTime"/> of a cycle (played backwards when reversed).</summary>
    private protected abstract void Render(double cycleTime, bool reversed, bool forward);

    /// <summary>Puts back the start of the cycle before a restarting loop plays it again.</summary>
    private protected virtual void RewindForLoop() { }

    /// <summary>Returns the tween to its manager's pool.</summary>
    internal abstract void Recycle();

    /// <summary>Clears every setting and state for reuse.</summary>
    internal virtual void Reset()
    {
        Version++;
        Parent = null;
        LeftRoots = false;
        IdValue = null;
        SetTargetValue(null);
        DelaySeconds = 0;
        LoopCount = 1;
        Loop = LoopType.Restart;
        EaseType = Manager?.DefaultEase ?? Ease.OutQuad;
        Overshoot = Eases.DefaultOvershoot;
        Curve = null;
        EaseFunction = null;
        RealTime = false;
        Scale = 1f;
        AutoKill = true;
        OnStartAction = OnUpdateAction = OnStepCompleteAction = OnCompleteAction = OnKillAction = null;
        _killed = _paused = _begun = _delayDone = _complete = _completing = false;
        _delayElapsed = 0;
        _cycle = 0;
        _cycleTime = 0;
        _loopLimit = 1;
    }

    internal void Invoke(Action<object?> action, object? state)
    {
        using var scope = Manager?.Scene.MakeCurrent() ?? default;
        if (Manager?.Scene.RethrowsFailures != false) { action(state); return; }
        try { action(state); }
        catch (Exception e) { Log.Error(nameof(Tween), $"Exception in a tween callback: {e}"); }
    }

    internal void Invoke(Action? action)
    {
        if (action == null) return;
        using var scope = Manager?.Scene.MakeCurrent() ?? default;
        if (Manager?.Scene.RethrowsFailures != false) { action(); return; }
        try { action(); }
        catch (Exception e) { Log.Error(nameof(Tween), $"Exception in a tween callback: {e}"); }
    }
}
