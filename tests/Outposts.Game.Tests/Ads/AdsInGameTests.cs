using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Ads;

/// <summary>The ads of the whole game on a headless host, driven through the scripted publisher library.</summary>
public sealed class AdsInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly ScriptedPublisherLibrary _ads = new();
    private readonly OutpostsGame _game;

    public AdsInGameTests()
    {
        _host.Scenes.Clear();
        _game = new OutpostsGame(_host.CreateScene, MatchServices.NewLoader(), new GameOptions { ConsentGiven = true, Publisher = _ads });
        _game.Start();
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 600), "the game did not load");
        _host.Step(30);
    }

    public void Dispose()
    {
        foreach (var scene in _host.Scenes)
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
    }

    private GameContext Game => _game.Game!;

    [Fact]
    public void The_game_scene_asks_the_run_s_bridge_which_lives_in_the_launch_scene()
    {
        Assert.Same(_game.Bridge, Game.Bridge);
        Assert.Same(_game.LaunchScene, Game.Bridge.Scene);
        // The banner came with the first level.
        Assert.Contains(_ads.Calls, c => c.Method == Constants.SHOW_BANNER_AD && c.Argument == "1");

        var paid = 0;
        Game.Advertisement.ShowRewardedVideo(() => paid++, null, null, "add_soft_in_store");
        _ads.SendAt(_ads.Frame + 20, Message.Json(Constants.ON_REWARD, Constants.CALLBACK_OBJ_REWARD, "1"));
        _host.Step(19);
        Assert.Equal(0, paid);
        _host.Step();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void After_a_break_the_play_button_waits_a_second_for_the_interstitial_decision()
    {
        var play = Game.Scene.Find("PlayButton")!.GetComponent<Button>()!;
        Game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60));

        Game.Dispatcher.Raise("Break");
        Assert.False(play.Interactable);
        _host.Step(59);
        Assert.False(play.Interactable);
        Assert.Equal(0, Game.Advertisement.InterstitialRequestsCount);
        _host.Step();
        Assert.True(play.Interactable);
        Assert.Equal(1, Game.Advertisement.InterstitialRequestsCount);
    }
}
