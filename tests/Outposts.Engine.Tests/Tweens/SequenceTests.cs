/*
 * Checks how a sequence places tweens, callbacks, intervals and nested sequences on one timeline,
 * and how it loops, completes and is killed. Each test builds a TweenFixture, chains a sequence on
 * its tween manager, steps the host by hand and compares values or a log. Expected frames follow
 * from 60 steps a second, so 0.05 s is three frames and 0.15 s is nine. A sequence built inside
 * InNextUpdate counts from the frame that runs it and moves from the next one; a sequence built
 * between steps already advances in the first step after it.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Tweens;

public class SequenceTests
{
    [Fact]
    public void A_capture_pulse_applies_the_skin_at_the_top_and_returns_to_the_start_scale()
    {
        var f = new TweenFixture("building");
        var tr = f.Go.Transform;
        var journal = new List<string>();
        var scales = new List<float>();
        // Hooked before the sequence exists, so scales[0] is the late update of the frame that
        // creates it and scales[k] belongs to frame created + k.
        f.Probe.EveryLateUpdate = () => scales.Add(tr.LocalScale.X);
        long created = 0;
        Sequence seq = null!;
        f.InNextUpdate(() =>
        {
            created = f.Frame;
            seq = f.Tweens.Sequence().SetId(f.Go)
                .Append(tr.TweenScale(1.3f, 0.15f))
                .AppendCallback(() => journal.Add($"skin@{f.Frame - created} scale={tr.LocalScale.X}"))
                .Append(tr.TweenScale(1f, 0.15f));
        });
        // Append puts the second tween after the first, 0.15 + 0.15 = 0.3 s; the callback between
        // them takes no time.
        Assert.Equal(0.3f, seq.Duration, 5);
        f.StepTo(created + 20);

        // The callback sits at 0.15 s, frame 9, and must see 1.3 exactly: the first tween writes
        // its end value before the callback runs.
        Assert.Equal(["skin@9 scale=1.3"], journal);
        Assert.Equal(1f, scales[0]);
        for (var k = 1; k <= 9; k++) Assert.True(scales[k] > scales[k - 1]);
        for (var k = 10; k <= 18; k++) Assert.True(scales[k] < scales[k - 1]);
        Assert.Equal(1.3f, scales[9], 5);
        Assert.Equal(1f, scales[18]);
        Assert.False(f.Tweens.IsTweeningId(f.Go));
    }

    /// <summary>A tower's shot: aim, ray out with recoil, kill at 0.15 s, recoil back, ray fades, ray cleared.</summary>
    private sealed class Tower
    {
        public readonly List<string> Kills = [];
        public readonly Transform Gun;
        public readonly Transform Triangle;
        public readonly LineRenderer Ray;
        private readonly TweenFixture _f;

        public Tower(TweenFixture f)
        {
            _f = f;
            Gun = f.Scene.CreateObject("gun", f.Go.Transform).Transform;
            Triangle = f.Scene.CreateObject("triangle", Gun).Transform;
            Ray = f.Go.AddComponent<LineRenderer>();
        }

        /// <summary>
        /// Builds the shot as one sequence under this tower's id. In frames after the shot, the aim
        /// ends at 6, the ray and recoil at 9, the triangle is back at 12, and the ray has faded
        /// and is cleared at 18.
        /// </summary>
        public void Shoot(string target, Vector3 at)
        {
            // The last callback of a finished shot empties the ray's positions, so both points are
            // put back here for the SetPosition calls and the tween of point 1.
            Ray.SetPositions([Vector3.Zero, Vector3.Zero]);
            Ray.WidthMultiplier = 0;
            var angle = MathF.Atan2(at.Y, at.X) * 180f / MathF.PI;
            // Has to come before the new sequence takes the same id, or that one would be killed
            // too. Without completing, the earlier shot's remaining callbacks are dropped, its
            // kill among them.
            _f.Tweens.KillById(this);
            _f.Tweens.Sequence().SetId(this)
                .Append(Gun.TweenLocalRotate(new Vector3(0, 0, angle), 0.1f))
                .AppendCallback(() => { Ray.SetPosition(0, Vector3.Zero); Ray.SetPosition(1, Vector3.Zero); })
                .Append(Ray.TweenPoint(1, at, 0.05f))
                .Join(Ray.TweenWidthMultiplier(2f, 0.05f))
                .Join(Triangle.TweenLocalMoveX(-0.05f, 0.05f))
                .AppendCallback(() => Kills.Add($"{target}@{_f.Frame}"))
                .Append(Triangle.TweenLocalMoveX(0, 0.05f))
                .Append(Ray.TweenWidthMultiplier(0, 0.1f))
                .AppendCallback(() => Ray.Positions.Clear());
        }
    }

    [Fact]
    public void A_tower_shot_kills_its_target_0_15_s_in_and_lasts_0_3_s()
    {
        var f = new TweenFixture("tower");
        var tower = new Tower(f);
        long shot = 0;
        f.InNextUpdate(() => { shot = f.Frame; tower.Shoot("a", new Vector3(0, 2, 0)); });

        // Frame 8 is past the aim, which ended at frame 6, but one short of the kill. The 90
        // degrees are atan2(2, 0).
        f.StepTo(shot + 8);
        Assert.Empty(tower.Kills);
        Assert.Equal(90f, tower.Gun.LocalRotation, 3);
        f.StepTo(shot + 9);
        Assert.Equal([$"a@{shot + 9}"], tower.Kills);
        Assert.Equal(new Vector3(0, 2, 0), tower.Ray.GetPosition(1));
        Assert.Equal(2f, tower.Ray.WidthMultiplier);
        Assert.Equal(-0.05f, tower.Triangle.LocalPosition.X, 5);
        // One frame before the end at 0.3 s the ray still has its two points, while the triangle
        // has been home since frame 12.
        f.StepTo(shot + 17);
        Assert.Equal(2, tower.Ray.PositionCount);
        Assert.Equal(0f, tower.Triangle.LocalPosition.X);
        f.StepTo(shot + 18);
        Assert.Equal(0, tower.Ray.PositionCount);
        Assert.Equal(0f, tower.Ray.WidthMultiplier);
        Assert.False(f.Tweens.IsTweeningId(tower));
    }

    [Fact]
    public void A_new_shot_cuts_the_previous_one_off_before_its_kill()
    {
        var f = new TweenFixture("tower");
        var tower = new Tower(f);
        f.InNextUpdate(() => tower.Shoot("a", new Vector3(2, 0, 0)));
        // Five steps here and one in InNextUpdate put the second shot six frames after the first,
        // three frames before the first kill was due.
        f.Host.Step(5);
        long second = 0;
        f.InNextUpdate(() => { second = f.Frame; tower.Shoot("b", new Vector3(-2, 0, 0)); });
        f.StepTo(second + 20);
        Assert.Equal([$"b@{second + 9}"], tower.Kills);
        Assert.Equal(180f, tower.Gun.LocalRotation, 3);
    }

    [Fact]
    public void Insert_join_and_intervals_place_items_on_the_timeline()
    {
        var f = new TweenFixture();
        var log = new List<string>();
        float a = 0, b = 0;
        // Items lie by time, not by the order of the calls: b runs to -1 from 0 to 0.05 s, the
        // callback fires at 0.05, a and b start together at 0.1, a ends at 0.2, and the last
        // interval stretches the total to 0.25 s.
        var seq = f.Tweens.Sequence()
            .AppendInterval(0.1f)
            .Append(f.Tweens.To(() => a, v => a = v, 1f, 0.1f).OnStart(() => log.Add($"a@{f.Frame}")))
            .Join(f.Tweens.To(() => b, v => b = v, 1f, 0.05f).OnStart(() => log.Add($"b@{f.Frame}")))
            .InsertCallback(0.05f, () => log.Add($"cb@{f.Frame}"))
            .Insert(0f, f.Tweens.To(() => b, v => b = v, -1f, 0.05f).SetEase(Ease.Linear))
            .AppendInterval(0.05f);
        Assert.Equal(0.25f, seq.Duration, 5);
        f.Host.Step(3);
        Assert.Equal(-1f, b);
        // 0.25 s is fifteen frames: the sequence is still active after 3 + 11 = 14 and gone after
        // one more, although nothing has moved since a ended at frame 12.
        f.Host.Step(11);
        Assert.True(seq.IsActive);
        f.Host.Step(1);
        Assert.False(seq.IsActive);
        Assert.Equal(["cb@3", "a@6", "b@6"], log);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var f = new TweenFixture();
        var log = new List<string>();
        // One inner pass is 0.05 s, so two loops fill 0.1 s of the parent. The callback at time 0
        // fires in the first step, the inner ones at frames 3 and 6, and the parent's last
        // callback comes after the inner one within frame 6.
        var inner = f.Tweens.Sequence().AppendInterval(0.05f).AppendCallback(() => log.Add($"inner@{f.Frame}")).SetLoops(2);
        f.Tweens.Sequence().AppendCallback(() => log.Add($"outer@{f.Frame}")).Append(inner)
            .AppendCallback(() => log.Add($"end@{f.Frame}"));
        f.Host.Step(10);
        Assert.Equal(["outer@1", "inner@3", "inner@6", "end@6"], log);
    }

    [Fact]
    public void A_restarting_sequence_starts_every_cycle_from_its_first_values()
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        var sprite = f.Go.AddComponent<SpriteRenderer>();
        var cycleStarts = new List<(float x, float alpha)>();
        // The callback at time 0 records what a cycle finds. Position and alpha must both be
        // rewound before it runs, or the second cycle would record (2, 0) instead of (0, 1).
        f.Tweens.Sequence()
            .AppendCallback(() => cycleStarts.Add((tr.LocalPosition.X, sprite.Alpha)))
            .Append(tr.TweenLocalMoveX(1f, 0.1f))
            .Append(tr.TweenLocalMoveX(2f, 0.1f))
            .Join(sprite.TweenFade(0f, 0.1f))
            .SetLoops(3);
        f.Host.Step(6);
        Assert.Equal(1f, tr.LocalPosition.X, 4);
        f.Host.Step(30);
        Assert.Equal([(0f, 1f), (0f, 1f), (0f, 1f)], cycleStarts);
        Assert.Equal(2f, tr.LocalPosition.X);
        Assert.Equal(0f, sprite.Alpha);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards_on_odd_cycles()
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        var xs = new List<float>();
        f.Tweens.Sequence()
            .Append(tr.TweenLocalMoveX(1f, 0.05f).SetEase(Ease.Linear))
            .Append(tr.TweenLocalMoveX(3f, 0.05f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => xs.Add(MathF.Round(tr.LocalPosition.X, 3)));
        // Three frames take x from 0 to 1 and three more from 1 to 3 in steps of 0.667; the second
        // cycle then retraces both segments and ends on the start value.
        f.Host.Step(12);
        Assert.Equal([0.333f, 0.667f, 1f, 1.667f, 2.333f, 3f, 2.333f, 1.667f, 1f, 0.667f, 0.333f, 0f], xs);
    }

    [Fact]
    public void Completing_a_sequence_runs_the_rest_of_its_timeline_in_order()
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        var log = new List<string>();
        var seq = f.Tweens.Sequence().SetId("pulse")
            .Append(tr.TweenScale(1.3f, 0.15f))
            .AppendCallback(() => log.Add($"top {tr.LocalScale.X}"))
            .Append(tr.TweenScale(1f, 0.15f))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // Two frames in, the scale is still growing. Completing has to set 1.3, run the callback,
        // set 1, and then report completion before the kill.
        f.Host.Step(2);
        Assert.Equal(1, f.Tweens.KillById("pulse", complete: true));
        Assert.Equal(["top 1.3", "complete", "kill"], log);
        Assert.Equal(Vector3.One, tr.LocalScale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_endless_swing_with_a_yoyo_inside_repeats_from_its_first_values()
    {
        // Lean back, swing to and fro once, return, rest; again and again.
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        // One cycle is 0.2 + 2 × 0.1 + 0.2 + 0.3 = 0.9 s, or 54 frames. The inner yoyo swings from
        // -10 to 10 and back, so the return to 0 starts from -10.
        f.Tweens.Sequence()
            .Append(tr.TweenLocalRotateZ(-10f, 0.2f).SetEase(Ease.Linear))
            .Append(tr.TweenLocalRotateZ(10f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo))
            .Append(tr.TweenLocalRotateZ(0f, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.3f)
            .SetLoops(-1);
        // Frames 60, 66, 72, 78 and 90 are frames 6, 12, 18, 24 and 36 one cycle later and must
        // show the same angles; frame 50 lies in the rest.
        var expected = new (int frame, float angle)[]
        {
            (6, -5f), (12, -10f), (18, 10f), (21, 0f), (24, -10f), (30, -5f), (36, 0f), (50, 0f),
            (60, -5f), (66, -10f), (72, 10f), (78, -10f), (90, 0f),
        };
        // StepTo can't go back, so the frames have to be listed in ascending order.
        foreach (var (frame, angle) in expected)
        {
            f.StepTo(frame);
            Assert.True(MathF.Abs(tr.LocalRotation - angle) < 1e-3f, $"frame {frame}: {tr.LocalRotation}, expected {angle}");
        }
    }

    [Fact]
    public void A_state_callback_gets_its_state_at_its_time()
    {
        var f = new TweenFixture();
        var hits = new List<string>();
        // The static lambdas capture nothing, so the list travels as the state argument. A
        // callback fires in the first step that reaches its time: one step is 0.0167 s, short of
        // 0.02, the second reaches 0.033 and the third 0.05.
        f.Tweens.Sequence()
            .AppendInterval(0.05f)
            .AppendCallback(hits, static s => ((List<string>)s!).Add("end"))
            .InsertCallback(0.02f, hits, static s => ((List<string>)s!).Add("early"));
        f.Host.Step(1);
        Assert.Empty(hits);
        f.Host.Step(1);
        Assert.Equal(["early"], hits);
        f.Host.Step(1);
        Assert.Equal(["early", "end"], hits);
    }

    [Fact]
    public void Misuse_is_logged_and_ignored()
    {
        var f = new TweenFixture();
        using var capture = Log.Capture();
        float v = 0;
        var child = f.Tweens.To(() => v, x => v = x, 1f, 0.1f);
        var seq = f.Tweens.Sequence().Append(child);
        // From here on come five misuses with one warning each: appending a child twice, killing a
        // child that belongs to a sequence, appending a sequence to itself, easing a sequence, and
        // extending it after it has been stepped.
        seq.Append(child);
        child.Kill();
        seq.Append(seq);
        seq.SetEase(Ease.OutBack);
        f.Host.Step(1);
        seq.AppendInterval(1f);
        Assert.True(child.IsActive);
        // The duration counts the child once and lacks the late 1 s interval, so the rejected
        // calls left the timeline as it was.
        Assert.Equal(0.1f, seq.Duration, 5);
        Assert.Equal(Ease.Linear, seq.Ease);
        Assert.Equal(5, capture.Lines.Count);
        Assert.All(capture.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }
}
