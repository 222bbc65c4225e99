/*
 * Checks the drag gesture that picks source buildings and sends their units to a target. Pressing
 * an own building starts it, resting on further own buildings adds or removes them, and the
 * release sends the sources to the building under the finger. Most tests take a started InputScene
 * and drive it with Press, Move and Release, where the time given to Move is how long the finger
 * rests there. They then read the sources, the target, the spawners and the vibration pulses.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

public sealed class InputManagerTests
{
    /// <summary>
    /// A spot clear of the buildings; moving here leaves the input without a target.
    /// </summary>
    private static readonly Vector2 Ground = new(-6, 2);

    [Fact]
    public void A_drag_from_an_own_building_sends_it_to_the_building_under_the_finger_on_release()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        Assert.Equal([s.A], s.Input.ActiveSources);
        Assert.True(s.A.IsSelected);

        s.Move(InputScene.At(s.N) + new Vector2(0.3f, 0));
        Assert.Same(s.N, s.Input.Target);
        s.Release();

        Assert.Same(s.N, s.A.Spawner!.TargetBuilding);
        Assert.True(s.A.Spawner.IsSending);
        Assert.Equal(1, s.SentCount);
        Assert.Empty(s.Input.ActiveSources);
        Assert.False(s.A.IsSelected);
        Assert.Null(s.Input.Target);
        // A single pulse for the whole gesture: selecting gives one, and the release adds none.
        Assert.Equal([Vibration.PEEK_MILLISECONDS], s.Device.Pulses);
    }

    [Theory]
    [InlineData("enemy")]
    [InlineData("neutral")]
    [InlineData("ground")]
    public void A_touch_that_does_not_start_on_an_own_building_selects_and_sends_nothing(string start)
    {
        using var s = new InputScene().Started();
        var from = start switch { "enemy" => InputScene.At(s.E), "neutral" => InputScene.At(s.N), _ => Ground };
        s.Press(from);
        // Half a second is longer than the rest that adds a building in other tests, so what keeps
        // this one out is where the touch began.
        s.Move(InputScene.At(s.A), 0.5f);
        s.Move(InputScene.At(s.B));
        s.Release();

        Assert.Empty(s.Input.ActiveSources);
        foreach (var b in s.Buildings) Assert.Null(b.Spawner!.TargetBuilding);
        Assert.Equal(0, s.SentCount);
        Assert.Empty(s.Device.Pulses);
    }

    [Theory]
    [InlineData("no match yet")]
    [InlineData("match stopped")]
    [InlineData("over UI")]
    public void Input_is_ignored_outside_a_running_match_and_over_UI(string when)
    {
        using var s = new InputScene();
        if (when != "no match yet") s.Started();
        if (when == "match stopped")
        {
            s.Match.Dispatcher.Raise("Break");
            s.Host.Step();
            Assert.False(s.Match.Gameplay.IsGameStarted);
        }
        // Reports every point as covered by UI, so the press is ignored even though the match is
        // running.
        if (when == "over UI") s.Host.Scene.Input.OverUITest = _ => true;
        var a = s.Match.Level.Buildings[0];
        s.Press(InputScene.At(a));
        s.Move(InputScene.At(s.Match.Level.Buildings[3]));
        s.Release();

        Assert.Empty(s.Input.ActiveSources);
        Assert.False(a.IsSelected);
        Assert.Null(a.Spawner!.TargetBuilding);
        Assert.Equal(0, s.SentCount);
    }

    [Fact]
    public void Resting_on_a_second_own_building_adds_it_once_until_the_finger_has_left_it()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.B) + new Vector2(0.2f, 0));
        // Still short of the rest that is needed, so the building is the target but not yet a
        // source.
        s.Host.StepSeconds(0.2f);
        Assert.Equal([s.A], s.Input.ActiveSources);

        s.Host.StepSeconds(0.1f);
        Assert.Equal([s.A, s.B], s.Input.ActiveSources);

        // Two sources now, yet resting on the building just added removes nothing until the finger leaves it.
        s.Host.StepSeconds(1f);
        Assert.Equal([s.A, s.B], s.Input.ActiveSources);

        // Leaving the building makes it ready to be toggled again. The next rest removes it, which
        // is allowed because another source remains.
        s.Move(Ground);
        s.Move(InputScene.At(s.B), 0.3f);
        Assert.Equal([s.A], s.Input.ActiveSources);
        // One pulse each for the first selection, the adding and the removal.
        Assert.Equal(3, s.Device.Pulses.Count);
    }

    [Fact]
    public void Resting_counts_only_within_range_of_the_centre()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        // Inside B's collider (radius 0.6 here) is always within 1 unit, so widen the collider for the test.
        s.B.GetComponent<CircleCollider>()!.Radius = 1.5f;
        // At 1.2 units the finger is inside the widened collider, so the building is the target,
        // but it is beyond the 1 unit within which resting counts.
        s.Move(InputScene.At(s.B) + new Vector2(1.2f, 0), 1f);
        Assert.Same(s.B, s.Input.Target);
        Assert.Equal([s.A], s.Input.ActiveSources);

        // 0.9 units is within range, so the same short rest as elsewhere now adds it.
        s.Move(InputScene.At(s.B) + new Vector2(0.9f, 0), 0.3f);
        Assert.Equal([s.A, s.B], s.Input.ActiveSources);
    }

    [Fact]
    public void The_only_source_cannot_be_removed_by_resting_on_it()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        // Leaves first, so that the building could be toggled again and what protects it is being
        // the last source.
        s.Move(Ground);
        s.Move(InputScene.At(s.A), 1f);
        Assert.Equal([s.A], s.Input.ActiveSources);
        Assert.Same(s.A, s.Input.Target);
    }

    [Fact]
    public void Release_over_a_source_sends_the_other_sources_into_it()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.B), 0.3f);
        s.Move(InputScene.At(s.C), 0.3f);
        Assert.Equal([s.A, s.B, s.C], s.Input.ActiveSources);

        s.Move(Ground);
        // Returns without resting, as a full rest would remove this building from the sources
        // before the release.
        s.Move(InputScene.At(s.A) + new Vector2(0, 0.3f));
        Assert.Same(s.A, s.Input.Target);
        s.Release();

        // The target is a source as well, and a building is not sent to itself.
        Assert.Null(s.A.Spawner!.TargetBuilding);
        Assert.Same(s.A, s.B.Spawner!.TargetBuilding);
        Assert.Same(s.A, s.C.Spawner!.TargetBuilding);
        // Two buildings send, yet the count is 1: it goes up once per release and not once per
        // source.
        Assert.Equal(1, s.SentCount);
    }

    [Fact]
    public void Release_over_empty_ground_sends_nothing_and_drops_the_selection()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.N));
        // Passing over a building is not enough; what counts is what lies under the finger at the
        // release.
        s.Move(Ground);
        Assert.Null(s.Input.Target);
        s.Release();

        Assert.Null(s.A.Spawner!.TargetBuilding);
        Assert.Empty(s.Input.ActiveSources);
        Assert.False(s.A.IsSelected);
        Assert.Equal(0, s.SentCount);
    }

    [Fact]
    public void A_source_captured_during_the_drag_leaves_the_sources()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        s.Move(InputScene.At(s.B), 0.3f);
        Assert.Equal(2, s.Arrows.Arrows.Count);

        s.B.SetStartOwner(PlayerType.Second);
        // No step comes between the capture and this check, so the change of owner itself has to
        // update the sources, and the arrows with them.
        Assert.Equal([s.A], s.Input.ActiveSources);
        Assert.Single(s.Arrows.Arrows);

        // The first building captured too: release over a target sends nothing.
        s.A.SetStartOwner(PlayerType.Second);
        s.Move(InputScene.At(s.N));
        s.Release();
        Assert.Null(s.A.Spawner!.TargetBuilding);
        Assert.Equal(0, s.SentCount);
    }

    [Fact]
    public void Only_the_first_finger_of_the_list_is_followed()
    {
        using var s = new InputScene().Started();
        var input = s.Host.Input;
        // This finger has index 1 but is the only one down, so it leads the gesture.
        input.Press(s.Host.ToScreen(InputScene.At(s.A)), index: 1);
        s.Host.Step();
        Assert.Equal([s.A], s.Input.ActiveSources);

        // A second finger going down on another own building neither restarts nor joins the gesture.
        input.Press(s.Host.ToScreen(InputScene.At(s.B)), index: 0);
        s.Host.Step();
        input.Move(s.Host.ToScreen(InputScene.At(s.N)), index: 1);
        s.Host.Step();
        // The other finger is still down when the leading one lifts. The send uses the leading
        // finger's target, and the remaining finger does not take over.
        input.Release(index: 1);
        s.Host.Step();

        Assert.Same(s.N, s.A.Spawner!.TargetBuilding);
        Assert.Null(s.B.Spawner!.TargetBuilding);
    }

    [Fact]
    public void A_new_level_empties_the_sources()
    {
        using var s = new InputScene().Started();
        s.Press(InputScene.At(s.A));
        Assert.Single(s.Input.ActiveSources);
        // Setting up the same level again counts as a new one and ends the selection at once,
        // while the finger is still down.
        s.Match.LevelController.ForceSetupLevel(s.Match.Level);
        Assert.Empty(s.Input.ActiveSources);
    }
}
