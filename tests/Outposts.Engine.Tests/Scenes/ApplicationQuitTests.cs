/*
 * Calls SetApplicationQuitting on headless scenes and records what handlers of ApplicationQuitting
 * and ApplicationPaused hear. Both handlers of the first test write to one journal, so it fixes
 * their order as well as the flags each one sees. The other tests begin with a scene already
 * paused and with a handler that throws.
 */
namespace Outposts.Engine.Tests.Scenes;

/// <summary>The host's word that the application exits: heard once, before the last pause, as a hook of the scene.</summary>
public class ApplicationQuitTests
{
    [Fact]
    public void Quitting_is_raised_once_as_a_hook_of_the_scene_and_then_the_scene_is_paused()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new List<string>();
        scene.ApplicationQuitting += () => journal.Add($"quit current={Scene.Current == scene} paused={scene.IsApplicationPaused}");
        scene.ApplicationPaused += paused => journal.Add($"paused={paused} quitting={scene.IsApplicationQuitting}");

        scene.SetApplicationQuitting();
        // The repeated call must add nothing: the journal below holds one quit and one pause.
        scene.SetApplicationQuitting();

        Assert.Equal(["quit current=True paused=False", "paused=True quitting=True"], journal);
        Assert.Null(Scene.Current);
    }

    [Fact]
    public void A_scene_already_in_the_background_still_hears_that_the_application_exits()
    {
        var scene = new HeadlessHost().Scene;
        // Pausing first makes sure that the quit notice does not depend on a change of the paused
        // state.
        scene.SetApplicationPaused(true);
        var quits = 0;
        scene.ApplicationQuitting += () => quits++;

        scene.SetApplicationQuitting();

        Assert.Equal(1, quits);
        Assert.True(scene.IsApplicationPaused);
    }

    [Fact]
    public void A_handler_that_throws_skips_none_of_the_others_in_a_scene_that_logs_failures()
    {
        // The Log policy is what lets handler 3 and the final pause follow the exception from the
        // second handler.
        var scene = new Scene("logs", new HeadlessHost().Services) { FailurePolicy = HookFailurePolicy.Log };
        var heard = new List<int>();
        scene.ApplicationQuitting += () => heard.Add(1);
        scene.ApplicationQuitting += () => throw new InvalidOperationException("broken");
        scene.ApplicationQuitting += () => heard.Add(3);

        scene.SetApplicationQuitting();

        Assert.Equal([1, 3], heard);
        Assert.True(scene.IsApplicationPaused);
    }
}
