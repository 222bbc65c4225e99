/*
 * Pins down the clock of single tweens: the frame in which they start, move and end, and what
 * delays, loops, pauses, restarts and time scales do to it. A test usually tweens a local variable
 * through a getter and a setter, steps the host at 60 frames a second and compares the variable,
 * so 0.1 s is six steps and a linear tween from 0 to 1 stands at 0.5 after three. A tween created
 * between steps advances in the next step; one created or restarted within a frame's update
 * advances from the frame after.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Tweens;

public class TweenTimingTests
{
    [Fact]
    public void A_tween_created_in_frame_N_starts_there_moves_from_N_plus_1_and_completes_before_late_update()
    {
        var f = new TweenFixture();
        var value = 0f;
        var seenInLateUpdate = new List<(long frame, float value)>();
        var events = new List<string>();
        // Set before the tween is created, so that entry 0 is the creating frame itself.
        f.Probe.EveryLateUpdate = () => seenInLateUpdate.Add((f.Frame, value));
        long created = 0;
        f.InNextUpdate(() =>
        {
            created = f.Frame;
            // Nine units over 0.15 s, nine frames, make the value equal to the number of frames
            // since creation.
            f.Tweens.To(() => value, v => value = v, 9f, 0.15f).SetEase(Ease.Linear)
                .OnStart(() => events.Add($"start@{f.Frame}"))
                .OnComplete(() => events.Add($"complete@{f.Frame}={value}"));
        });
        f.StepTo(created + 10);

        Assert.Equal(["start@" + created, "complete@" + (created + 9) + "=9"], events);
        // Entry 9 already holds 9, so the tween's last step ran before that frame's late update.
        // Entry 0 holds 0: the creating frame starts the tween without moving it.
        for (var k = 0; k <= 9; k++)
            Assert.Equal((created + k, (float)k), (seenInLateUpdate[k].frame, MathF.Round(seenInLateUpdate[k].value, 4)));
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_holds_the_start_values_until_it_ends()
    {
        var f = new TweenFixture();
        var value = 5f;
        var tween = f.Tweens.To(() => value, v => value = v, 10f, 0.1f).SetEase(Ease.Linear).SetDelay(0.1f);
        f.Host.Step(3);
        value = 7f; // changed during the delay: the tween starts from what it finds when the delay ends
        f.Host.Step(3);
        Assert.True(tween.HasStarted);
        Assert.Equal(7f, tween.StartsFrom);
        f.Host.Step(3);
        // Halfway from 7 to 10 is 8.5; a start value read at creation would have given 7.5.
        Assert.Equal(8.5f, value, 4);
        f.Host.Step(3);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void A_counter_from_0_to_7_ends_on_exactly_7_and_never_passes_it()
    {
        var f = new TweenFixture();
        var count = 0;
        var shown = new List<int>();
        f.Tweens.To(() => count, v => count = v, 7, 0.5f).SetEase(Ease.OutQuad).OnUpdate(() => shown.Add(count));
        f.Host.Step(40);
        Assert.Equal(7, count);
        Assert.Equal(7, shown[^1]);
        // Each value has to lie between the one before it and 7, so the counter may repeat a
        // number but not fall back or overshoot.
        for (var i = 1; i < shown.Count; i++) Assert.InRange(shown[i], shown[i - 1], 7);

        // Floats land on the end value exactly too, even where from + (to - from) would round off.
        var x = 0.1f;
        f.Tweens.To(() => x, v => x = v, 0.7f, 0.2f);
        f.Host.Step(15);
        Assert.Equal(0.7f, x);
    }

    [Fact]
    public void From_and_relative_set_the_start_and_the_end()
    {
        var f = new TweenFixture();
        var a = 100f;
        var b = 2f;
        // From replaces the current 100 as the start, so one step of six gives 10/6. SetRelative
        // adds the 3 to the start value 2, which makes the end 5.
        f.Tweens.To(() => a, v => a = v, 10f, 0.1f).From(0f).SetEase(Ease.Linear);
        f.Tweens.To(() => b, v => b = v, 3f, 0.1f).SetRelative();
        f.Host.Step(1);
        Assert.Equal(10f / 6f, a, 4);
        f.Host.Step(10);
        Assert.Equal(10f, a);
        Assert.Equal(5f, b);
    }

    [Fact]
    public void Game_time_tweens_stop_with_the_game_and_real_time_tweens_do_not()
    {
        var f = new TweenFixture();
        var game = 0f;
        var real = 0f;
        f.Tweens.To(() => game, v => game = v, 1f, 0.1f).SetEase(Ease.Linear);
        f.Tweens.To(() => real, v => real = v, 1f, 0.1f).SetEase(Ease.Linear).SetRealTime();
        // At scale 0 three steps move just the real-time tween, to 0.5. At scale 2 the next three
        // count as six for the game-time tween, so both end together.
        f.Scene.Time.TimeScale = 0f;
        f.Host.Step(3);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 4);
        f.Scene.Time.TimeScale = 2f;
        f.Host.Step(3);
        Assert.Equal(1f, game);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void A_paused_tween_resumes_where_it_stood_without_catching_up()
    {
        var f = new TweenFixture();
        var value = 0f;
        TweenHandle h = f.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear);
        f.Host.Step(3);
        h.Pause();
        // The ten paused frames are longer than the whole tween; counting them on resuming would
        // finish it at once instead of giving 5/6 after two steps.
        f.Host.Step(10);
        Assert.Equal(0.5f, value, 4);
        Assert.False(h.IsPlaying);
        h.Play();
        f.Host.Step(2);
        Assert.Equal(5f / 6f, value, 4);
        f.Host.Step(1);
        Assert.Equal(1f, value);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Restart_loops_restart_from_their_first_values_and_yoyo_swings_back()
    {
        var f = new TweenFixture();
        var restart = new List<float>();
        var yoyo = new List<float>();
        var relative = new List<float>();
        float r = 0, y = 0, rel = 0;
        var steps = 0;
        f.Tweens.To(() => r, v => r = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2)
            .OnUpdate(() => restart.Add(MathF.Round(r, 3))).OnStepComplete(() => steps++);
        f.Tweens.To(() => y, v => y = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => yoyo.Add(MathF.Round(y, 3)));
        f.Tweens.To(() => rel, v => rel = v, 1f, 0.1f).SetEase(Ease.Linear).SetRelative().SetLoops(2)
            .OnUpdate(() => relative.Add(MathF.Round(rel, 3)));
        f.Host.Step(14);

        // Frame 6 ends the first cycle and shows the start of the second.
        Assert.Equal([0.167f, 0.333f, 0.5f, 0.667f, 0.833f, 0f, 0.167f, 0.333f, 0.5f, 0.667f, 0.833f, 1f], restart);
        Assert.Equal([0.167f, 0.333f, 0.5f, 0.667f, 0.833f, 1f, 0.833f, 0.667f, 0.5f, 0.333f, 0.167f, 0f], yoyo);
        // A relative tween that restarts doesn't add up over its cycles: the second one runs from
        // 0 to 1 again, not from 1 to 2.
        Assert.Equal(restart, relative);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void An_endless_loop_runs_until_killed_and_complete_ends_its_current_cycle()
    {
        var f = new TweenFixture();
        var value = 0f;
        var completed = 0;
        var tween = f.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1)
            .OnComplete(() => completed++);
        // 600 steps at six a cycle are exactly 100 loops. The two steps after that put the tween
        // inside a cycle, so Complete has a remainder to finish.
        f.Host.Step(600);
        Assert.True(tween.IsPlaying);
        Assert.Equal(100, tween.CompletedLoops);
        f.Host.Step(2);
        tween.Complete();
        Assert.Equal(1f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);

        // A finite yoyo completes through all its cycles: back where it started.
        var swing = 0f;
        var steps = 0;
        var yoyo = f.Tweens.To(() => swing, v => swing = v, 1f, 0.1f).SetLoops(4, LoopType.Yoyo).OnStepComplete(() => steps++);
        f.Host.Step(2);
        // Two steps in, no cycle has ended yet, so the four step callbacks come from Complete,
        // which goes through the remaining cycles.
        yoyo.Complete();
        Assert.Equal(0f, swing);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Elapsed_and_normalised_position_follow_the_clock()
    {
        var f = new TweenFixture();
        var value = 0f;
        var tween = f.Tweens.To(() => value, v => value = v, 1f, 0.2f).SetLoops(2).SetAutoKill(false);
        // 18 steps are 0.3 s. Elapsed counts across loops, while the normalised position counts
        // within the current one: (0.3 - 0.2) / 0.2 = 0.5.
        f.Host.Step(18);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(0.3f, tween.Elapsed, 4);
        Assert.Equal(0.5f, tween.NormalizedPosition, 4);
        // The two loops end at step 24. Since auto-kill is off, the tween stays active with its
        // position at 1, which is what lets Restart work below.
        f.Host.Step(10);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);
        Assert.Equal(1f, tween.NormalizedPosition);

        // Without auto-kill a completed tween can be played again.
        tween.Restart();
        Assert.Equal(0f, value);
        f.Host.Step(6);
        Assert.Equal(0.5f, tween.NormalizedPosition, 4);
    }

    [Fact]
    public void Restart_puts_the_start_value_back_and_starts_the_clock_again()
    {
        var f = new TweenFixture();
        var value = 0f;
        TweenHandle h = f.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear);
        f.Host.Step(4);
        // Restarting in the update phase rewinds the value, and that frame's tween step doesn't
        // move it again. The three steps that follow therefore reach 0.5.
        f.InNextUpdate(() => h.Restart());
        Assert.Equal(0f, value);
        f.Host.Step(3);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var f = new TweenFixture();
        var value = 0f;
        var tween = f.Tweens.To(() => value, v => value = v, 1f, 0.1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        f.Host.Step(3);
        // Out-quad at half time is 1 - (1 - 0.5)² = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, value, 4);
    }
}

/// <summary>
/// Covers tweens of zero length, the time scale of a single tween, delayed calls, and exceptions
/// thrown by setters and callbacks.
/// </summary>
public class TweenEdgeTests
{
    [Fact]
    public void A_zero_length_tween_ends_in_the_step_that_starts_it()
    {
        var f = new TweenFixture();
        var sprite = f.Go.AddComponent<SpriteRenderer>();
        // Starts at -1 so that a late update that never ran can't pass for a faded alpha of 0.
        float alphaInLateUpdate = -1;
        f.Probe.EveryLateUpdate = () => alphaInLateUpdate = sprite.Alpha;
        var completedIn = 0L;
        f.InNextUpdate(() => sprite.TweenFade(0f, 0f).OnComplete(() => completedIn = f.Frame));
        Assert.Equal(0f, alphaInLateUpdate);
        Assert.Equal(1, completedIn);
    }

    [Fact]
    public void Time_scale_and_delayed_calls_follow_the_tween_clock()
    {
        var f = new TweenFixture();
        var value = 0f;
        var called = new List<long>();
        // At time scale 2 the 0.2 s tween takes 0.1 s, six steps. The delayed call of 0.1 s has no
        // such scale and fires in frame 6 too.
        f.Tweens.To(() => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear).SetTimeScale(2f);
        f.Tweens.DelayedCall(0.1f, () => called.Add(f.Frame));
        f.Host.Step(3);
        Assert.Equal(0.5f, value, 4);
        f.Host.Step(3);
        Assert.Equal(1f, value);
        Assert.Equal([6L], called);
    }

    [Fact]
    public void In_the_game_a_failing_tween_is_logged_and_killed_and_the_others_play_on()
    {
        var f = new TweenFixture();
        f.Scene.FailurePolicy = HookFailurePolicy.Log;
        using var capture = Log.Capture();
        float good = 0, bad = 0;
        var after = 0;
        // A throwing setter and a throwing callback are treated differently. This tween throws on
        // its first value above 0.5 and is killed; the next one throws from OnUpdate, yet still
        // reaches 1 and runs OnComplete once.
        var failing = f.Tweens.To(() => bad, v => { if (v > 0.5f) throw new InvalidOperationException("boom"); bad = v; }, 1f, 0.1f)
            .SetEase(Ease.Linear);
        f.Tweens.To(() => good, v => good = v, 1f, 0.1f).SetEase(Ease.Linear).OnUpdate(() => throw new InvalidOperationException("callback"))
            .OnComplete(() => after++);
        f.Host.Step(8);
        Assert.False(failing.IsActive);
        Assert.Equal(1f, good);
        Assert.Equal(1, after);
        Assert.True(capture.Contains("[TweenManager] Exception in a tween, which is killed"));
        Assert.True(capture.Contains("[Tween] Exception in a tween callback"));
    }
}
