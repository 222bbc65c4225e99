using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Bench;

/// <summary>The match controller a stage's buildings are injected with, registered without its own collaborators.</summary>
internal static class MatchStandIn
{
    /// <param name="running">Report a running match (the tutorial flag), so growth and the forces totals run.</param>
    public static GameplayController Add(Scene scene, bool running = false)
    {
        // On an inactive object its hooks never run; only its flags are read.
        var gameplay = new GameObject("Gameplay");
        gameplay.SetActive(false);
        var controller = gameplay.AddComponent<GameplayController>();
        controller.Configure(isTutorial: running);
        scene.Attach(gameplay);
        scene.Services.Register(controller);
        return controller;
    }
}
