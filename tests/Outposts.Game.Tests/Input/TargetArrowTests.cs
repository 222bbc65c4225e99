/*
 * Checks the arrows that run from the chosen source buildings to the finger, through an InputScene
 * that is started and then driven by press, move and release. Pressing A and resting on B for 0.3
 * seconds makes both of them sources, so two arrows exist in the order the sources were taken. The
 * tests then read geometry, color and lifetime from the arrow list as the host steps time forward.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

public sealed class TargetArrowTests
{
    private static float AngleTo(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;

    [Fact]
    public void Every_arrow_follows_the_finger_at_once_from_its_source()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.B), 0.3f);
        var finger = new Vector2(1, 2);
        s.Move(finger);

        Assert.Equal(2, s.Arrows.Arrows.Count);
        foreach (var arrow in s.Arrows.Arrows)
        {
            var from = InputScene.At(arrow.Source!);
            var r = arrow.ArrowRenderer;
            // For A at (-3, -3) and the finger at (1, 2) the center is (-1, -0.5), the rotation
            // about 51.3 degrees and the width about 12.8, twice the distance.
            Assert.Equal((from + finger) / 2, r.Transform.Position2D, new Vector2Comparer(1e-3f));
            Assert.Equal(AngleTo(from, finger), r.Transform.Rotation, 2);
            Assert.Equal(2 * Vector2.Distance(from, finger), r.Size.X, 3);
            Assert.Equal(TargetArrow.SIZE, r.Size.Y, 3);
        }
    }

    [Fact]
    public void Arrow_thickness_follows_the_scale_of_its_own_source()
    {
        using var s = new InputScene(scaleOfB: 2f).Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.B), 0.3f);
        s.Move(Vector2.Zero);
        Assert.Equal(TargetArrow.SIZE, s.Arrows.Arrows[0].ArrowRenderer.Size.Y, 3);
        Assert.Equal(2 * TargetArrow.SIZE, s.Arrows.Arrows[1].ArrowRenderer.Size.Y, 3);
    }

    [Fact]
    public void On_release_over_a_target_the_arrows_swing_to_it_while_they_fade_then_go()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(new Vector2(-6, 4));
        // The finger stops half a unit beside N's center, so the angle from A is about 63.4
        // degrees to the finger but 66.8 to N; the later rotation check can tell the two apart.
        s.Move(InputScene.At(s.N) + new Vector2(0.5f, 0));
        // Keep the arrow itself, because the list is empty by the time its renderer is checked for
        // destruction.
        var arrow = s.Arrows.Arrows[0];
        s.Release();
        Assert.Same(s.N.Transform, s.Arrows.PriorTarget);

        s.Host.StepSeconds(0.3f);
        Assert.Single(s.Arrows.Arrows);
        Assert.Equal(AngleTo(InputScene.At(s.A), InputScene.At(s.N)), arrow.ArrowRenderer.Transform.Rotation, 1);
        Assert.InRange(arrow.ArrowRenderer.Color.A, 0.01f, 0.45f);

        s.Host.StepSeconds(0.25f);
        Assert.Empty(s.Arrows.Arrows);
        Assert.Null(s.Arrows.PriorTarget);
        Assert.False(arrow.ArrowRenderer.GameObject.IsAlive);
    }

    [Fact]
    public void On_release_over_ground_the_arrows_fade_where_they_are()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(new Vector2(-6, 4));
        var arrow = s.Arrows.Arrows[0];
        var rotation = arrow.ArrowRenderer.Transform.Rotation;
        s.Release();
        Assert.Null(s.Arrows.PriorTarget);
        s.Host.StepSeconds(0.3f);
        Assert.Equal(rotation, arrow.ArrowRenderer.Transform.Rotation, 3);
        s.Host.StepSeconds(0.25f);
        Assert.Empty(s.Arrows.Arrows);
    }

    [Fact]
    public void A_stopped_match_removes_every_arrow_and_hiding_an_unknown_source_does_nothing()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.B), 0.3f);
        // N is neutral and was never pressed, so it has no arrow and the count must stay at two.
        s.Arrows.HideArrow(s.N);
        Assert.Equal(2, s.Arrows.Arrows.Count);

        s.Match.Dispatcher.Raise("Break");
        s.Host.StepSeconds(0.6f);
        Assert.Empty(s.Arrows.Arrows);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
