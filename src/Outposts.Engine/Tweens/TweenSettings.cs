namespace Outposts.Engine;

/// <summary>Fluent settings of a tween; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease, float overshoot = Eases.DefaultOvershoot) where T : Tween
    {
        if (tween is Sequence && ease != Ease.Linear)
        {
            Log.Warning(nameof(Tween), "Sequences play linearly; ease their items instead.");
            return tween;
        }
        tween.EaseType = ease;
        tween.Overshoot = overshoot;
        return tween;
    }

    public static T SetEase<T>(this T tween, EaseCurve curve) where T : Tween
    {
        if (tween is Sequence) return SetEase(tween, Ease.Custom);
        tween.EaseType = Ease.Custom;
        tween.Curve = curve;
        tween.EaseFunction = null;
        return tween;
    }

    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        if (tween is Sequence) return SetEase(tween, Ease.Custom);
        tween.EaseType = Ease.Custom;
        tween.EaseFunction = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween takes its start values and moves.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.IsStructureLocked(nameof(SetDelay))) return tween;
        tween.DelaySeconds = Math.Max(0, seconds);
        return tween;
    }

    /// <summary><paramref name="loops"/> cycles, or −1 for endless.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.IsStructureLocked(nameof(SetLoops))) return tween;
        if (loops < 0 && tween.Parent != null)
        {
            Log.Warning(nameof(Tween), "An endless loop inside a sequence plays once.");
            loops = 1;
        }
        tween.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        tween.Loop = type;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.IdValue = id;
        return tween;
    }

    /// <summary>Sets what <see cref="TweenManager.KillByTarget"/> finds; a destroyed component or object as target stops the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetValue(target);
        return tween;
    }

    /// <summary>Plays on real (unscaled) time, so pausing the game does not hold it.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.SetRealTime(realTime);
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.Scale = Math.Max(0, scale);
        return tween;
    }

    /// <summary>Without auto-kill a completed tween stays in its manager and can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Created paused; <see cref="Tween.Play"/> starts it.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }

    /// <summary>Runs once, when the delay first ends and the start values are taken.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.OnStartAction = action; return tween; }

    /// <summary>Runs on every step in which the tween moved, after its values were set.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.OnUpdateAction = action; return tween; }

    /// <summary>Runs at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween { tween.OnStepCompleteAction = action; return tween; }

    /// <summary>Runs when the last cycle ends (also through <see cref="Tween.Complete"/>).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.OnCompleteAction = action; return tween; }

    /// <summary>Runs when the tween is killed, by a call, by auto-kill after completing, or by its target's destruction.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.OnKillAction = action; return tween; }
}
