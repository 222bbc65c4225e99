/*
 * Checks the tween shortcuts for transforms, sprites, texts and lines, and the position shake. The
 * shortcut tests start tweens of 0.1 s, step the host six frames and compare the end values. Tests
 * that measure a shake's path go through RunShake, which plays a seeded shake from (3, 4, 1),
 * checks that it comes back there and returns the position after each update.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Tweens;

public class ShortcutAndShakeTests
{
    /// <summary>
    /// Angles are not wrapped: 350 to 10 the shortest way is +20, so it passes 360 and ends at 370,
    /// while 10 to 350 is -20 and ends at -10. FullRound turns by the plain difference: 30 to -150
    /// is -180, with -60 halfway.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 360f, 370f)]
    [InlineData(10f, 350f, RotateMode.Shortest, 0f, -10f)]
    [InlineData(0f, 360f, RotateMode.Shortest, 0f, 0f)]
    [InlineData(0f, 360f, RotateMode.FullRound, 180f, 360f)]
    [InlineData(30f, -150f, RotateMode.FullRound, -60f, -150f)]
    public void Z_rotation_turns_the_shortest_way_or_the_full_way(float from, float to, RotateMode mode, float halfway, float end)
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        tr.LocalRotation = from;
        tr.TweenLocalRotateZ(to, 0.1f, mode).SetEase(Ease.Linear);
        f.Host.Step(3);
        Assert.Equal(halfway, tr.LocalRotation, 3);
        f.Host.Step(3);
        Assert.Equal(end, tr.LocalRotation, 3);
    }

    [Fact]
    public void Per_axis_moves_and_scales_leave_the_other_axes_to_other_tweens()
    {
        var f = new TweenFixture();
        var parent = f.Scene.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var tr = f.Scene.CreateObject("child", parent).Transform;
        // World x 12 under a parent at x 10 means local x 2. The tweens write to one transform in
        // the same frames, so one that wrote back a whole vector from its own start would undo the
        // others.
        tr.TweenMoveX(12f, 0.1f);
        tr.TweenLocalMoveY(3f, 0.1f);
        tr.TweenScaleX(2f, 0.1f);
        tr.TweenScaleY(0.5f, 0.1f);
        f.Host.Step(6);
        Assert.Equal(new Vector3(12, 3, 0), tr.Position);
        Assert.Equal(new Vector3(2, 3, 0), tr.LocalPosition);
        Assert.Equal(new Vector3(2, 0.5f, 1), tr.LocalScale);
    }

    [Fact]
    public void Renderer_shortcuts_reach_their_end_values()
    {
        var f = new TweenFixture();
        var sprite = f.Go.AddComponent<SpriteRenderer>();
        var text = f.Scene.CreateObject("text").AddComponent<TextRenderer>();
        var line = f.Scene.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.Zero]);
        sprite.TweenColor(new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.1f);
        sprite.TweenSize(new Vector2(3, 2), 0.1f);
        text.TweenFade(0.25f, 0.1f);
        var point = line.TweenPoint(1, new Vector3(5, 5, 0), 0.1f);
        line.TweenWidthMultiplier(3f, 0.1f);
        f.Host.Step(3);
        line.Positions.Clear(); // the point vanishes under the tween: it is left alone
        f.Host.Step(3);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), sprite.Color);
        Assert.Equal(new Vector2(3, 2), sprite.Size);
        Assert.Equal(new Color(1, 1, 1, 0.25f), text.Color);
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(3f, line.WidthMultiplier);
        Assert.False(point.IsActive);
    }

    /// <summary>
    /// Reseeding before the shake starts makes the path repeatable for a seed. The two steps beyond
    /// the duration make sure the tween has ended; they add nothing to the path, because OnUpdate
    /// stops with it.
    /// </summary>
    private static List<Vector3> RunShake(int seed, float duration, Vector2 strength, int vibrato, bool fadeOut, bool snapping = false)
    {
        var f = new TweenFixture();
        f.Host.Random.Reseed(seed);
        var tr = f.Go.Transform;
        tr.LocalPosition = new Vector3(3, 4, 1);
        var path = new List<Vector3>();
        tr.TweenShakePosition(duration, strength, vibrato, 90, snapping, fadeOut).SetEase(Ease.Linear)
            .OnUpdate(() => path.Add(tr.LocalPosition));
        f.Host.Step((int)MathF.Round(duration * 60) + 2);
        Assert.Equal(new Vector3(3, 4, 1), tr.LocalPosition);
        return path;
    }

    [Fact]
    public void A_shake_stays_within_its_strength_moves_in_x_y_and_ends_where_it_started()
    {
        var path = RunShake(seed: 3, duration: 0.5f, new Vector2(0.5f, 0.2f), vibrato: 10, fadeOut: false);
        Assert.Equal(30, path.Count);
        // Guards against a shake that would pass the range checks by standing still.
        var moved = false;
        foreach (var p in path)
        {
            // The strength bounds each axis by itself, x to 3 ± 0.5 and y to 4 ± 0.2; the 1e-4
            // allows for float rounding.
            Assert.InRange(p.X, 3 - 0.5f - 1e-4f, 3 + 0.5f + 1e-4f);
            Assert.InRange(p.Y, 4 - 0.2f - 1e-4f, 4 + 0.2f + 1e-4f);
            Assert.Equal(1f, p.Z);
            moved |= Vector3.Distance(p, new Vector3(3, 4, 1)) > 0.1f;
        }
        Assert.True(moved);
        Assert.Equal(path, RunShake(seed: 3, duration: 0.5f, new Vector2(0.5f, 0.2f), vibrato: 10, fadeOut: false));
    }

    [Fact]
    public void A_fading_shake_shrinks_and_a_shake_without_vibrato_makes_one_swing()
    {
        var fading = RunShake(seed: 5, duration: 1f, new Vector2(1f), vibrato: 10, fadeOut: true);
        float Max(int from, int to)
        {
            var m = 0f;
            for (var i = from; i < to; i++) m = MathF.Max(m, Vector2.Distance(new Vector2(fading[i].X, fading[i].Y), new Vector2(3, 4)));
            return m;
        }
        // Of the 60 updates in 1 s, the largest swing in the last third must stay below 0.6 of the
        // largest in the first third.
        Assert.True(Max(40, 60) < Max(0, 20) * 0.6f);

        // A building's hit: 0.1 s, strength 0.07, vibrato 0: out to one point and back.
        var hit = RunShake(seed: 5, duration: 0.1f, new Vector2(0.07f), vibrato: 0, fadeOut: true);
        var distances = hit.ConvertAll(p => Vector3.Distance(p, new Vector3(3, 4, 1)));
        // 0.1 s is six updates, so the peak comes at the third, index 2, and the return at the
        // sixth. The distance is 0.07 and not 0.07 × √2 ≈ 0.099, so the offset isn't the full
        // strength on both axes at once.
        Assert.Equal(0.07f, distances[2], 4);
        Assert.True(distances[0] < distances[1] && distances[1] < distances[2]);
        Assert.True(distances[3] > distances[4] && distances[4] > distances[5]);
        Assert.Equal(0f, distances[5]);
    }

    [Fact]
    public void A_snapping_shake_lands_on_whole_units()
    {
        var path = RunShake(seed: 9, duration: 0.5f, new Vector2(20f), vibrato: 15, fadeOut: true, snapping: true);
        // The start (3, 4) is whole, so a position equal to its own rounding shows that the offset
        // was whole too.
        Assert.All(path, p => Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z), p));
    }

    [Fact]
    public void Killing_a_shake_with_completing_puts_the_position_back()
    {
        var f = new TweenFixture();
        var tr = f.Go.Transform;
        tr.TweenShakePosition(1f, 2f);
        // Ten of 60 frames leave the shake under way, so the zero position below can come only
        // from completing it.
        f.Host.Step(10);
        Assert.NotEqual(Vector3.Zero, tr.LocalPosition);
        tr.KillTweens(complete: true);
        Assert.Equal(Vector3.Zero, tr.LocalPosition);
    }
}
