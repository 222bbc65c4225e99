/*
 * Runs the game on a headless host and follows two notices from posting to an empty queue. The
 * notices are posted to the host's service, and the banner on the launch scene shows them in order
 * as time is stepped.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Composition;

public sealed class NoticeBannerTests
{
    [Fact]
    public void Notices_show_one_after_another_each_once_and_take_no_press()
    {
        var host = new HeadlessHost(seed: 1);
        host.Scenes.Clear();
        MatchServices.ReturningPlayer(host.Prefs);
        var game = new OutpostsGame(host.CreateScene, MatchServices.NewLoader(), new GameOptions { ConsentGiven = true });
        game.Start();
        host.SteppedScenes = () => game.Scenes; // in the game's order, as the window steps them
        // Once the loading screen, which covers everything, is gone.
        Assert.True(host.StepUntil(() => game.Game?.LevelController.CurrentLevel != null, 240));
        host.Step(60);
        var notices = host.Services.Notices;
        notices.Post("Your progress cannot be saved right now.");
        notices.Post("Another copy of the game is running with the same saves.");
        // The text is already posted, so it is refused with false and not queued a second time.
        Assert.False(notices.Post("Your progress cannot be saved right now."));

        host.Step(2);
        Assert.Equal("Your progress cannot be saved right now.", game.Notices!.ShownText);
        var card = game.LaunchScene!.Find("NoticeView")!.Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        var ui = UISystem.Find(game.LaunchScene)!;
        // A missing hit passes, and so does a hit on something else; what must not be found is an
        // element belonging to the banner.
        var hit = ui.ElementAt(card.WorldRect.Center);
        Assert.True(hit == null || hit.GetComponentInParent<NoticeBanner>() == null, "the banner takes presses");

        // The extra half second carries the time past the end of one notice and into the next.
        host.StepSeconds(NoticeBanner.SHOW_SECONDS + 0.5f);
        Assert.Equal("Another copy of the game is running with the same saves.", game.Notices.ShownText);
        host.StepSeconds(NoticeBanner.SHOW_SECONDS + 0.5f);
        // A queued duplicate would be showing now, as the third notice.
        Assert.Null(game.Notices.ShownText);
        Assert.Equal(0, notices.Waiting);

        foreach (var scene in host.Scenes)
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
    }
}
