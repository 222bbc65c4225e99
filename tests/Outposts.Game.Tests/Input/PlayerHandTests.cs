using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

/// <summary>The stand-in person at the pointer: the person model's moves as drags the game takes as the player's.</summary>
public sealed class PlayerHandTests() : ComposedLevelTests(4)
{
    private PlayerHand Hand => Context.Input!.GetComponent<PlayerHand>()!;

    /// <summary>Level 1 running with the hand on the host's pointer; without <paramref name="model"/> only the test moves it.</summary>
    private void Play(bool model, int extra = 0)
    {
        Context = GameInstaller.Install(Host.Scene, MatchServices.Assets, new GameOptions { Hand = Host.Input });
        Assert.True(Host.StepUntil(() => Context.LevelController.CurrentLevel != null, 600));
        if (!model) Context.Bots!.GetComponentsInChildren<Tamsel.Bot.V3.BotV3>(includeInactive: true).Single(b => b.Owner == PlayerType.First).GameObject.SetActive(false);
        foreach (var b in Neutrals.Take(extra).ToArray()) b.SetStartOwner(PlayerType.First);
        Context.Dispatcher.Raise("Started");
        Assert.True(Host.StepUntil(() => Context.Gameplay.IsGameStarted, 60));
        Host.StepSeconds(1.2f); // the camera frames the stage
    }

    [Fact]
    public void The_person_model_plays_the_players_side_with_drags_that_the_input_carries_out()
    {
        Play(model: true);
        var sends = 0;
        MatchEvents.Of(Host.Scene).Sent += () => sends++;
        Assert.True(Host.StepUntil(() => !Context.Gameplay.IsGameStarted, 120 * 60), "the match did not end");

        var orders = Context.Recorder!.Last!.Orders.Where(o => o.Owner == PlayerType.First).ToList();
        Assert.NotEmpty(orders);
        // Every order of the player's side was a release of the input, and some took a second source by resting on it.
        Assert.Equal(orders.Count, sends);
        Assert.True(Hand.Gestures >= orders.Count);
        Assert.Contains(orders, o => o.Sources.Count == 2);
        // The finger is up once the match is over.
        var fingers = new List<FingerSample>();
        Host.Input.Sample(fingers);
        Assert.All(fingers, f => Assert.False(f.Pressed));
    }

    [Fact]
    public void A_gesture_rests_on_the_second_source_and_a_move_decided_meanwhile_is_let_go()
    {
        Play(model: false, extra: 1);
        var second = Level.Buildings.Single(b => b.IsFirstPlayer && b != Start);
        var target = Level.Buildings.First(b => b.Owner == PlayerType.Second);

        Assert.True(Hand.Take([Start, second], target));
        Assert.False(Hand.Take([Start], Neutrals.First()));
        Assert.Equal(1, Hand.Dropped);
        Assert.True(Host.StepUntil(() => !Hand.IsBusy, 120));
        Host.Step();
        Assert.Same(target, Start.Spawner!.TargetBuilding);
        Assert.Same(target, second.Spawner!.TargetBuilding);
        Assert.True(Hand.Take([Start], Neutrals.First()));
    }

    [Fact]
    public void A_pause_in_the_middle_of_a_gesture_lifts_the_finger_and_sends_nothing()
    {
        Play(model: false);
        var target = Neutrals.First();
        Assert.True(Hand.Take([Start], target));
        Host.Step(4);
        Host.Input.KeyDown(Key.Space);
        Host.Step();
        Host.Input.KeyUp(Key.Space);
        Assert.True(Host.StepUntil(() => !Hand.IsBusy, 5));
        Assert.False(Hand.Take([Start], target)); // no moves while paused
        Host.Input.KeyDown(Key.Space);
        Host.Step();
        Host.Input.KeyUp(Key.Space);
        Host.StepSeconds(1f);
        Assert.Null(Start.Spawner!.TargetBuilding);
        Assert.Empty(Context.Recorder!.Current!.Orders);
    }
}
