using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Ads;

/// <summary>
/// A running match of the whole game with the developer's shortcuts on (<c>--dev</c>): the player's keys keep their
/// meaning, and the developer's ad keys are keys of their own.
/// </summary>
public sealed class DeveloperKeysInMatchTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly ScriptedPublisherLibrary _ads = new();
    private readonly OutpostsGame _game;

    public DeveloperKeysInMatchTests()
    {
        _host.Scenes.Clear();
        MatchServices.ReturningPlayer(_host.Prefs);
        _game = new OutpostsGame(_host.CreateScene, MatchServices.NewLoader(), new GameOptions { ConsentGiven = true, Developer = true, Publisher = _ads });
        _game.Start();
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 600), "the game did not load");
        MatchServices.UntilTheMenuIsUncovered(_host, _game);
    }

    public void Dispose()
    {
        foreach (var scene in _host.Scenes)
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
    }

    [Theory]
    // key, the match's speed after it, full-screen videos asked for
    [InlineData(Key.F, 2, 0)]
    [InlineData(AdDeveloperKeys.FULL_SCREEN_VIDEO_KEY, 1, 1)]
    public void In_a_developer_s_match_F_changes_only_the_speed_and_the_full_screen_video_has_its_own_key(Key key, int speed, int videos)
    {
        var game = _game.Game!;
        game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => game.Gameplay.IsGameStarted, 5 * 60), "the match did not start");
        var pause = game.Scene.FindComponent<MatchPause>()!;
        Assert.Equal(1, pause.Speed);

        _host.PressKey(key);
        // The bridge shows its tip first and asks the library for the video once the tip has gone.
        _host.StepSeconds(KestoSDKManager.TIP_DELAY + KestoSDKManager.TIP_DURATION + 0.5f);

        Assert.Equal(speed, pause.Speed);
        Assert.Equal(videos, _ads.CountOf(Constants.FULL_REWARD_AD));
        Assert.True(game.Gameplay.IsGameStarted);
    }
}
