using System.Collections;

namespace Outposts.Engine;

/// <summary>Something a routine yields to wait. Every wait lasts at least until the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(Scene scene);
    internal abstract bool KeepWaiting(Scene scene);
}

/// <summary>The waits a routine can yield.</summary>
public static partial class Wait
{
    /// <summary>Resume in the next frame (yielding null does the same).</summary>
    public static readonly WaitInstruction Frame = new FrameWait();

    /// <summary>Resume in the first frame whose game time is at least <paramref name="seconds"/> later.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Like <see cref="Seconds"/> on real (unscaled) time.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is false, tested once per frame.</summary>
    public static WaitInstruction While(Func<bool> condition) => new WhileWait(condition, expected: true);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is true, tested once per frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WhileWait(condition, expected: false);

    private sealed class FrameWait : WaitInstruction
    {
        internal override void Begin(Scene scene) { }
        internal override bool KeepWaiting(Scene scene) => false;
    }

    private sealed class SecondsWait(float seconds, bool real) : WaitInstruction
    {
        // Ticks are 1/60 s; the tolerance keeps a wait of 0.25 s from slipping a frame through rounding.
        private const double Tolerance = 1e-6;
        private double _until;

        internal override void Begin(Scene scene) =>
            _until = (real ? scene.Time.RealTimeAsDouble : scene.Time.TimeAsDouble) + seconds;

        internal override bool KeepWaiting(Scene scene) =>
            (real ? scene.Time.RealTimeAsDouble : scene.Time.TimeAsDouble) < _until - Tolerance;
    }

    private sealed class WhileWait(Func<bool> condition, bool expected) : WaitInstruction
    {
        internal override void Begin(Scene scene) { }
        internal override bool KeepWaiting(Scene scene) => condition() == expected;
    }
}

/// <summary>A running routine: a C# iterator owned by a component, resumed once per frame.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitInstruction? _wait;
    private Routine? _awaited;
    private long _yieldFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine at once.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Advances the routine; false once it has ended.</summary>
    internal bool Step(Scene scene, bool first)
    {
        if (!IsRunning) return false;
        if (!first)
        {
            if (scene.Time.FrameCount <= _yieldFrame) return true;
            if (_awaited != null && _awaited.IsRunning) return true;
            if (_wait != null && _wait.KeepWaiting(scene)) return true;
        }
        _wait = null;
        _awaited = null;

        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            if (scene.RethrowsFailures) moved = top.MoveNext();
            else
            {
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error(Owner.GetType().Name, $"Exception in routine on '{Owner.GameObject.Name}': {e}");
                    Stop();
                    return false;
                }
            }
            if (!IsRunning) return false;
            if (!moved) { _stack.Pop(); continue; }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _awaited = other;
                    break;
                case WaitInstruction wait:
                    _wait = wait;
                    wait.Begin(scene);
                    break;
            }
            _yieldFrame = scene.Time.FrameCount;
            return true;
        }
        IsRunning = false;
        Owner.Routines?.Remove(this);
        return false;
    }
}

/// <summary>Steps every running routine of a scene once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.Destroyed)
        {
            Log.Error(owner.GetType().Name, $"Routine couldn't be started because '{owner.GameObject.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        (owner.Routines ??= []).Add(routine);
        using var scope = _scene.MakeCurrent();
        if (routine.Step(_scene, first: true)) _routines.Add(routine);
        return routine;
    }

    internal void Step()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++) _routines[i].Step(_scene, first: false);
    }

    internal void Compact() => _routines.RemoveAll(static r => !r.IsRunning);
}
