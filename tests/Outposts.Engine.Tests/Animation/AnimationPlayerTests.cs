/*
 * Drives an AnimationPlayer frame by frame through a HeadlessHost and checks where normalized time
 * lands when the speed parameter changes sign, when the state loops and when the state name is
 * unknown.
 */
namespace Outposts.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// Builds a one-second state that appends its sampled times to poses. The float "Mult" scales
    /// playback, so the tests that play the state set it first.
    /// </summary>
    private static (HeadlessHost host, AnimationPlayer player, List<float> poses) Player(bool loop = false)
    {
        var host = new HeadlessHost();
        var poses = new List<float>();
        var go = new GameObject("Arrow");
        var player = go.AddComponent<AnimationPlayer>();
        player.AddState(new AnimationState("Sweep", 1f, poses.Add) { SpeedParameter = "Mult", Loop = loop });
        host.Scene.Attach(go);
        return (host, player, poses);
    }

    [Fact]
    public void A_state_runs_forward_at_its_parameter_holds_at_the_end_and_runs_back_when_the_parameter_turns()
    {
        var (host, player, poses) = Player();
        player.SetFloat("Mult", 1f);
        Assert.True(player.Play("Sweep"));
        Assert.Equal(0f, poses[^1]);

        // These numbers work out at 60 frames a second: 30 frames reach 0.5, and 40 more would
        // reach about 1.17 but are held at 1.
        host.Step(30);
        Assert.Equal(0.5f, player.NormalizedTime, 3);
        host.Step(40);
        Assert.Equal(1f, player.NormalizedTime);

        // At -2, 15 frames take off 0.25 s x 2 = 0.5; the next 30 would take off 1, so time stops
        // at 0.
        player.SetFloat("Mult", -2f);
        host.Step(15);
        Assert.Equal(0.5f, player.NormalizedTime, 3);
        host.Step(30);
        Assert.Equal(0f, player.NormalizedTime);
        Assert.Equal(player.NormalizedTime, poses[^1]);
    }

    [Fact]
    public void Speed_zero_freezes_the_state_and_a_looping_state_wraps()
    {
        var (host, player, _) = Player(loop: true);
        player.SetFloat("Mult", 1f);
        player.Play("Sweep", 0.9f);
        // Twelve frames add 0.2 to 0.9, and 1.1 wraps to 0.1.
        host.Step(12);
        Assert.Equal(0.1f, player.NormalizedTime, 3);

        player.Speed = 0f;
        host.Step(30);
        Assert.Equal(0.1f, player.NormalizedTime, 3);
    }

    [Fact]
    public void An_unknown_state_is_refused_with_a_log_line()
    {
        var (_, player, poses) = Player();
        using var log = Log.Capture();
        Assert.False(player.Play("Nope"));
        Assert.Null(player.CurrentState);
        Assert.Empty(poses);
        Assert.Contains(log.Texts, t => t.Contains("Nope"));
    }
}
