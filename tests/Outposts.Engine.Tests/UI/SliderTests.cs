/*
 * Checks the slider's value rules and its geometry: clamping, whole-number snapping, change
 * events, and the mapping between value and position along the track. The value tests only set
 * properties, while the drag test lays the slider out first and then steps a frame after each
 * finger action.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// A snapped value must still lie in the range: with 0.5 to 2.5, a given 2.5 is a tie that goes
    /// to the even 2.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false, 3.3f, 3.3f)]
    [InlineData(0, 10, true, 3.3f, 3f)]
    [InlineData(0, 10, true, 2.5f, 2f)] // half to the even neighbour
    [InlineData(0, 10, true, 3.5f, 4f)]
    [InlineData(0, 10, true, -4f, 0f)]
    [InlineData(0, 10, false, 12f, 10f)]
    [InlineData(1, 4, true, 0.4f, 1f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f)] // rounds into the range, not below it
    [InlineData(0.5f, 2.5f, true, 2.5f, 2f)]
    [InlineData(3, 3, false, 5f, 3f)]
    public void Values_are_clamped_to_the_range_and_snapped_to_whole_numbers(float min, float max, bool whole, float given, float expected)
    {
        var f = new UIFixture();
        var s = f.Canvas.AddSlider("S", min, max, min, whole);
        s.Value = given;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void Set_without_notify_changes_the_value_silently_and_range_changes_re_snap_it()
    {
        var f = new UIFixture();
        var s = f.Canvas.AddSlider("S", 0, 4, 0, wholeNumbers: true);
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        s.SetValueWithoutNotify(3);
        s.Value = 3; // unchanged: no event
        s.Value = 1;
        s.MaxValue = 0.4f; // clamps to the new maximum and reports it
        // The first event is the assignment of 1. The new maximum then clamps 1 to 0.4, which
        // snaps to 0 and raises the second.
        Assert.Equal([1f, 0f], seen);
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void The_fill_and_handle_follow_the_value_and_a_drag_sets_it()
    {
        var f = new UIFixture();
        var s = f.Canvas.AddSlider("S", 1, 5, 1, wholeNumbers: true);
        s.Rect().AnchorAt(0, 0).WithSize(800, 40);
        s.Value = 4;
        f.Ui.Refresh();
        // Value 4 in the range 1 to 5 is (4 - 1) / 4 = 0.75 of the track, and 0.75 × 800 = 600.
        Assert.Equal(600, s.FillRect!.Size.X, 3);
        Assert.Equal(600, s.HandleRect!.WorldCenter.X, 3);

        f.Host.Input.Press(new Vector2(90, 20));
        f.Host.Step();
        Assert.Equal(1, s.Value); // 90/800 of the range rounds to the minimum
        f.Host.Input.Move(new Vector2(470, 20));
        f.Host.Step();
        // 470 / 800 × 4 + 1 = 3.35, which snaps to 3.
        Assert.Equal(3, s.Value);
        f.Host.Input.Release();
        f.Host.Step();
        Assert.Equal(3, s.Value);
    }
}
