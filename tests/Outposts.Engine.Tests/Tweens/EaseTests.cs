/*
 * Checks the easing functions in three ways: against fixed values at chosen times, at both ends
 * for every ease but Custom, and with a changed overshoot. EaseCurve is tested alone on its points
 * and then as the ease of a running tween, stepped frame by frame through TweenFixture.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Tweens;

public class EaseTests
{
    // Reference values worked out by hand from the usual closed forms of each ease.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_have_their_reference_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested at once. Custom is left out, as its
    /// shape comes from an EaseCurve.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) if (e != Ease.Custom) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        // Compared without tolerance, so a tween lands on its start and end values and not just
        // near them.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Continuous at the ends: no jump right after the start or right before the end.
        Assert.InRange(Eases.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Eases.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    [Fact]
    public void The_back_overshoot_is_adjustable()
    {
        // With overshoot 0 the back formula t * t * ((s + 1) * t - s) shrinks to t cubed, 0.125
        // here.
        Assert.Equal(0.5f * 0.5f * 0.5f, Eases.Evaluate(Ease.InBack, 0.5f, overshoot: 0f), 6);
        // At 0.5 the usual closed form gives 1.25 for overshoot 3, against about 1.088 for the
        // default.
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.5f, overshoot: 3f) > Eases.Evaluate(Ease.OutBack, 0.5f));
    }

    [Fact]
    public void A_custom_curve_passes_through_its_points_and_does_not_overshoot_a_peak()
    {
        // The points are given out of order on purpose: the curve has to sort them by time.
        var curve = new EaseCurve((1f, 1f), (0f, 0f), (0.5f, 1.2f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1.2f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(1f));
        // Values above 1 are allowed, but none above the peak of 1.2 beyond a small rounding
        // margin, nor below the start.
        for (var t = 0f; t <= 1f; t += 0.01f) Assert.InRange(curve.Evaluate(t), -1e-4f, 1.2001f);
    }

    [Fact]
    public void A_tween_with_a_custom_curve_follows_it()
    {
        var f = new TweenFixture();
        var value = 0f;
        f.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(new EaseCurve((0f, 0f), (0.5f, 0.9f), (1f, 1f)));
        f.Host.Step(30); // created between frames: moves from the first frame on, so 30 ticks are half the time
        // Half of one second is t = 0.5, where the curve is 0.9, and 0.9 of the way to 10 is 9.
        Assert.Equal(9f, value, 3);
    }
}
