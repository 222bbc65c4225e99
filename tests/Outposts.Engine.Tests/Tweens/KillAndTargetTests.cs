/*
 * Tests how tweens are stopped, completed and paused by target, by id, by handle or all at once,
 * and how they return to the pool. Each test builds a TweenFixture, starts tweens, steps the host
 * some frames, then compares values, callback order and counts. Kill makes a tween inactive at
 * once, but the tests step a frame before they look for it in the pool, because it returns there
 * later.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Tweens;

public class KillAndTargetTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_every_tween_of_that_target_only(bool complete)
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        var sprite = f.Go.AddComponent<SpriteRenderer>();
        var log = new List<string>();
        // The linear ease makes the halfway value exact: 15 of 30 ticks put X at 2 on the way to
        // 4.
        tr.TweenLocalMove(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("move complete")).OnKill(() => log.Add("move kill"));
        tr.TweenScale(2f, 0.5f).OnKill(() => log.Add("scale kill"));
        var fade = sprite.TweenFade(0f, 0.5f);
        f.Host.Step(15);

        // Two, not three: the fade belongs to the sprite, which is a different target although it
        // sits on the same object.
        Assert.Equal(2, f.Tweens.KillByTarget(tr, complete));

        Assert.Equal(complete ? 4f : 2f, tr.LocalPosition.X, 4);
        // Completing runs OnComplete before OnKill, and the tweens are handled in the order they
        // were created.
        Assert.Equal(complete ? ["move complete", "move kill", "scale kill"] : ["move kill", "scale kill"], log);
        // The scale tween has no ease set, so without completing only a range is checked, not an
        // exact value.
        if (complete) Assert.Equal(new Vector3(2f), tr.LocalScale);
        else Assert.InRange(tr.LocalScale.X, 1.1f, 1.9f);
        // Five more frames must leave this value alone, which shows that the tween has really
        // stopped.
        var scaleAfterKill = tr.LocalScale;
        f.Host.Step(5);
        Assert.Equal(scaleAfterKill, tr.LocalScale);
        Assert.True(fade.IsPlaying);
        Assert.False(f.Tweens.IsTweeningTarget(tr));
        Assert.True(f.Tweens.IsTweeningTarget(sprite, playingOnly: true));
    }

    [Fact]
    public void Ids_kill_complete_and_pause_groups_at_once()
    {
        var f = new TweenFixture();
        float a = 0, b = 0, c = 0;
        var owner = new object();
        f.Tweens.To(() => a, v => a = v, 1f, 0.2f).SetId(owner);
        f.Tweens.To(() => b, v => b = v, 1f, 0.2f).SetId(owner);
        f.Tweens.To(() => c, v => c = v, 1f, 0.2f).SetId("other");
        f.Host.Step(3);

        Assert.Equal(2, f.Tweens.PauseById(owner));
        f.Host.Step(3);
        // Both were paused after 3 of their 12 ticks, so they are equal and short of the end.
        Assert.True(a < 1 && a == b);
        var held = a;
        Assert.Equal(held, b);
        Assert.Equal(2, f.Tweens.PlayById(owner));
        Assert.Equal(2, f.Tweens.CompleteById(owner));
        Assert.Equal((1f, 1f), (a, b));
        Assert.True(c < 1);
        // Completed tweens have left the group, so there is nothing to kill under this id.
        Assert.Equal(0, f.Tweens.KillById(owner));
        Assert.Equal(1, f.Tweens.KillById("other"));
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_stops_safely()
    {
        var f = new TweenFixture();
        var doomed = f.Scene.CreateObject("doomed");
        var sprite = doomed.AddComponent<SpriteRenderer>();
        var killed = 0;
        sprite.TweenColor(Color.Red, 0.5f).OnKill(() => killed++);
        var survivorX = 0f;
        // Puts a tween on the doomed object beside one on a plain variable, to show that losing
        // one does not stop the other.
        var seq = f.Tweens.Sequence()
            .Append(doomed.Transform.TweenScale(3f, 0.1f))
            .Join(f.Tweens.To(() => survivorX, v => survivorX = v, 1f, 0.1f));
        f.Host.Step(2);
        doomed.Destroy();
        f.Host.Step(1);
        // Taken one frame after the destruction, then compared after ten more to show that the
        // scale no longer changes.
        var scaleAtDeath = doomed.Transform.LocalScale;
        f.Host.Step(10);

        Assert.Equal(1, killed);
        Assert.Equal(scaleAtDeath, doomed.Transform.LocalScale);
        Assert.Equal(1f, survivorX); // the rest of the sequence plays on
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_handle_goes_inactive_when_its_tween_is_reused_and_cannot_kill_the_new_one()
    {
        var f = new TweenFixture();
        float a = 0, b = 0;
        var first = f.Tweens.To(() => a, v => a = v, 1f, 0.1f);
        // The handle is taken while the tween is alive, so it stands for this use of the object
        // and not for later ones.
        TweenHandle old = first;
        old.Kill();
        Assert.False(old.IsActive);
        f.Host.Step(1);
        Assert.False(first.IsActive); // back in the pool
        var fresh = f.Tweens.To(() => b, v => b = v, 1f, 0.1f);
        // The pool gives out the very same object again, so a handle that compared only references
        // would take the new tween for its own.
        Assert.Same(first, fresh);
        Assert.False(old.IsActive);
        old.Kill();
        Assert.True(fresh.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_inside_its_own_callback_stops_it_there()
    {
        var f = new TweenFixture();
        var log = new List<string>();
        // Declared before it is assigned because the second callback captures it; the callback
        // runs only once the host steps.
        Sequence seq = null!;
        seq = f.Tweens.Sequence()
            .AppendCallback(() => log.Add("first"))
            .AppendCallback(() => seq.Kill())
            .AppendCallback(() => log.Add("never"))
            .AppendInterval(0.1f);
        f.Host.Step(3);
        Assert.Equal(["first"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_all_empties_the_scene_and_tweens_return_to_the_pool()
    {
        var f = new TweenFixture();
        for (var i = 0; i < 5; i++) f.Go.Transform.TweenLocalMoveX(i, 1f);
        f.Tweens.Sequence().Append(f.Go.Transform.TweenScale(2f, 1f)).AppendInterval(1f);
        f.Host.Step(1);
        // Five moves and one sequence make 6: the scale tween inside the sequence is not counted
        // by itself.
        Assert.Equal(6, f.Tweens.ActiveCount);
        Assert.Equal(6, f.Tweens.KillAll());
        f.Host.Step(1);
        Assert.Equal(0, f.Tweens.ActiveCount);
        // The pool does count the inner tween: five moves, the sequence and its scale make 7.
        Assert.Equal(7, f.Tweens.PooledCount);
    }

    [Fact]
    public void A_detached_object_gets_an_inactive_tween_and_a_log_line()
    {
        // Made with the constructor and not by a scene, so there is no tween manager to run the
        // tween.
        var template = new GameObject("template");
        using var capture = Log.Capture();
        var tween = template.Transform.TweenScale(2f, 1f);
        Assert.False(tween.IsActive);
        // The caller gets a real object and not null, so calls on it, such as Kill, need no check.
        tween.Kill();
        Assert.True(capture.Contains("[TweenManager] 'template' is not in a scene"));
        Assert.Equal(Vector3.One, template.Transform.LocalScale);
    }
}

public class TweenPoolTests
{
    [Fact]
    public void A_sequence_killed_in_the_frame_it_was_built_returns_each_tween_to_the_pool_once()
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        // Builds and kills the sequence inside one update, before its tweens have ever run.
        f.InNextUpdate(() =>
        {
            var seq = f.Tweens.Sequence().Append(tr.TweenScale(2f, 1f)).Append(tr.TweenLocalMoveX(1f, 1f));
            seq.Kill();
        });
        // The sequence and its two tweens make 3; a tween returned both by itself and by its
        // sequence would raise the count.
        Assert.Equal(3, f.Tweens.PooledCount);
        var a = tr.TweenScale(2f, 1f);
        var b = tr.TweenScale(3f, 1f);
        // Had one tween entered the pool twice, both calls could get the same object and would
        // overwrite each other.
        Assert.NotSame(a, b);
        Assert.Equal(2, f.Tweens.ActiveCount);
    }
}
