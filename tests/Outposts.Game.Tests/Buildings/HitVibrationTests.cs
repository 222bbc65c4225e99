/*
 * Sends five real fighters between two buildings and counts the pulses a `RecordingVibrator`
 * receives through the `VibrationManager`. Only hits by the first player on another owner may
 * pulse, and the receiver's fifty units ensure that it never changes hands during the test.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;
using Outposts.Game.Tests.Input;

namespace Outposts.Game.Tests.Buildings;

public sealed class HitVibrationTests
{
    [Theory]
    [InlineData(PlayerType.First, PlayerType.Second, true)]
    [InlineData(PlayerType.Second, PlayerType.First, false)]
    [InlineData(PlayerType.First, PlayerType.First, false)]
    public void Only_the_players_fighters_striking_another_owner_pulse(PlayerType sender, PlayerType receiver, bool pulses)
    {
        var world = new FighterWorld();
        var device = new RecordingVibrator();
        var go = new GameObject("Vibration");
        var vibration = go.AddComponent<VibrationManager>();
        vibration.Configure(device);
        world.Scene.Services.Register(vibration);
        world.Scene.Attach(go);
        var from = world.AddBuilding("From", Vector2.Zero, sender, 5);
        var to = world.AddBuilding("To", new Vector2(6, 0), receiver, 50);
        world.Prepare();
        world.Seconds(1f);

        from.SendTo(to);
        // Both conditions are needed: with no fighter moving, a send may still have units to
        // release, and the count would then be read too early.
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0 && !from.Spawner!.IsSending, 600));

        // Five fighters of one wave arrive close together: the cooldown lets only some of their hits pulse.
        if (pulses) Assert.InRange(device.Pulses.Count, 1, 4);
        else Assert.Empty(device.Pulses);
    }
}
