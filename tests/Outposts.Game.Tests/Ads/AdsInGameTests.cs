/*
 * Plays ad requests through a whole OutpostsGame on a HeadlessHost and checks what reaches the
 * caller, the game clock, the input and the bridge. The constructor starts the game and steps it
 * until a level is loaded; a test then asks for an ad and advances by counted frames, 60 to the
 * second, because the expected results are tied to single frames. The public constructor supplies
 * PlaceholderAdLibrary, which View and ClickClose depend on. Tests of another library build a
 * second instance through the private constructor and dispose it themselves.
 */
using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Ads;

/// <summary>The ads of the whole game on a headless host: the desktop's placeholder library, or a scripted or failing one.</summary>
public sealed class AdsInGameTests : IDisposable
{
    /// <summary>
    /// Five seconds at 60 frames a second: the placeholder's Remaining reaches 0 on the 300th step
    /// after the ad opens.
    /// </summary>
    private const int CountdownFrames = 300;
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly OutpostsGame _game;

    public AdsInGameTests() : this(new PlaceholderAdLibrary()) { }

    private AdsInGameTests(IPublisherLibrary library)
    {
        Library = library;
        // The host comes with a scene of its own; clearing it leaves the host with just the scenes
        // that the game creates through CreateScene.
        _host.Scenes.Clear();
        // The stored preferences must describe a returning player before the game is built and
        // started on them.
        MatchServices.ReturningPlayer(_host.Prefs);
        _game = new OutpostsGame(_host.CreateScene, MatchServices.NewLoader(), new GameOptions { ConsentGiven = true, Publisher = library });
        _game.Start();
        _host.SteppedScenes = () => _game.Scenes; // in the game's order, as the window steps them
        Assert.True(_host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 600), "the game did not load");
        _host.Step(30);
    }

    public void Dispose()
    {
        foreach (var scene in _host.Scenes)
        {
            // The roots are copied first, since destroying one while enumerating the live
            // collection could break the loop.
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
    }

    private IPublisherLibrary Library { get; }
    /// <summary>
    /// The cast throws on an instance built with a scripted or failing library, so only tests on
    /// the default library may use View.
    /// </summary>
    private AdPlaceholder View => ((PlaceholderAdLibrary)Library).View!;
    private GameContext Game => _game.Game!;

    private void StartMatch()
    {
        Game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60), "the match did not start");
    }

    private void Press(Key key)
    {
        // Down and up fall in separate frames, so the game sees the key held for one frame and
        // released in the next.
        _host.Input.KeyDown(key);
        _host.Step();
        _host.Input.KeyUp(key);
        _host.Step();
    }

    private void ClickClose()
    {
        // The placeholder is drawn in the launch scene, not the game scene, so its canvas has to
        // convert the button's centre into the screen position that the pointer input takes.
        var ui = UISystem.Find(_game.LaunchScene!)!;
        var at = ui.CanvasToScreen(View.CloseButton!.Rect().WorldRect.Center);
        _host.Input.Press(at);
        _host.Step(2);
        _host.Input.Release(at);
        _host.Step();
    }

    [Fact]
    public void The_banner_strip_shows_with_the_first_level_and_the_screens_make_room_for_it()
    {
        Assert.True(View.IsBannerShown);
        Assert.Equal(AdPlaceholder.BANNER_HEIGHT, Game.Scene.Screen.BottomInset);
        var play = Game.Scene.Find("PlayButton")!.GetComponent<RectTransform>()!;
        // Canvas Y grows downwards here: YMax is the button's lower edge, and it has to end above
        // the strip that the banner covers.
        Assert.True(play.WorldRect.YMax <= UISystem.Find(Game.Scene)!.CanvasSize.Y - AdPlaceholder.BANNER_HEIGHT);
    }

    [Fact]
    public void A_rewarded_video_pauses_the_game_counts_down_pays_and_closes_with_Enter()
    {
        StartMatch();
        var paid = 0;
        var failed = 0;
        // Read before the ad opens, to show later that the match clock stood still throughout the
        // countdown.
        var gameTime = Game.Scene.Time.Time;
        Game.Advertisement.ShowRewardedVideo(() => paid++, () => failed++, null, "multiply_soft_on_win");

        Assert.Equal(AdKind.Rewarded, View.Showing);
        _host.Step();
        Assert.Equal(0f, Game.Scene.Time.TimeScale);
        Assert.True(Game.Scene.Input.Suspended);
        Assert.True(_host.Audio.Ducked);

        // One frame has already run, so this reaches frame 299, the last with time remaining; the
        // next step is frame 300, where the countdown ends and the close button appears.
        _host.Step(CountdownFrames - 2);
        Assert.True(View.Remaining > 0);
        Assert.False(View.CloseButton!.GameObject.ActiveSelf);
        _host.Step();
        Assert.Equal(0, View.Remaining);
        Assert.True(View.CloseButton.GameObject.ActiveSelf);
        // The reward comes one frame after the countdown ends: nothing is paid on frame 300, and
        // the payment arrives on frame 301.
        Assert.Equal(0, paid);
        _host.Step();
        Assert.Equal(1, paid);
        // Exact equality holds because a time scale of 0 adds nothing to the game clock, while the
        // ad's own countdown keeps running.
        Assert.Equal(gameTime, Game.Scene.Time.Time);

        Press(Key.Enter);
        Assert.Null(View.Showing);
        Assert.Equal(1f, Game.Scene.Time.TimeScale);
        Assert.False(Game.Scene.Input.Suspended);
        Assert.False(_host.Audio.Ducked);
        Assert.True(Game.Gameplay.IsGameStarted);
        _host.Step(5);
        // Closing after the payment must neither pay again nor count as a failure, even some
        // frames later.
        Assert.Equal((1, 0), (paid, failed));
        Assert.Equal(Constants.ON_AD_SUCCESS, Game.Bridge.message!.function);
    }

    [Fact]
    public void Escape_closes_it_early_without_the_reward_and_does_not_reach_the_match()
    {
        StartMatch();
        var paid = 0;
        var failed = 0;
        Game.Advertisement.ShowRewardedVideo(() => paid++, () => failed++, null, "save_rating_on_lose");
        _host.Step(60);

        // The key stays down for three frames on purpose: the ad closes during them, and the
        // match, whose input is then no longer suspended, could otherwise take the same press as
        // its own.
        _host.Input.KeyDown(Key.Escape);
        _host.Step(3);
        Assert.Null(View.Showing);
        Assert.Equal((0, 1), (paid, failed));
        // Still held: the match does not hear it as its back key.
        Assert.True(Game.Gameplay.IsGameStarted);
        _host.Input.KeyUp(Key.Escape);
        _host.Step(2);
        // The release is checked as well, in case the match reacts to the key going up.
        Assert.True(Game.Gameplay.IsGameStarted);
        Assert.Equal("Match", Game.Graph.ActiveNode);
    }

    [Theory]
    [InlineData(AdKind.Interstitial, Constants.CALLBACK_OBJ_INTERSTITIAL)]
    [InlineData(AdKind.FullScreen, Constants.CALLBACK_OBJ_SPLASH)]
    public void Interstitials_and_full_screen_videos_show_the_same_placeholder_without_a_reward(AdKind kind, int code)
    {
        // The rewarded video opened here occupies the placeholder, so the direct library call that
        // follows is refused with the code of its own kind. That refusal must not end the rewarded
        // request, which still pays exactly once.
        var paid = 0;
        Game.Advertisement.ShowRewardedVideo(() => paid++, null, null, "p");
        // Another ad while the first shows is refused.
        if (kind == AdKind.Interstitial) Library.ShowInterstitialAd("1");
        else Library.FullRewardAd("2");
        _host.Step();
        Assert.Equal(Constants.ON_AD_FAILED, Game.Bridge.message!.function);
        Assert.Equal(code, Game.Bridge.message.callbackObj);
        _host.Step(CountdownFrames);
        ClickClose();
        _host.Step(2);
        Assert.Equal(1, paid);

        if (kind == AdKind.Interstitial) Game.Bridge.ShowInterstitial("1");
        else Game.Bridge.ShowFullReward("1");
        // The limit covers both kinds: a full-screen video is asked for only after its tip, 210
        // frames after the request, which fits within 300.
        Assert.True(_host.StepUntil(() => View.Showing == kind, 300));
        Assert.Contains(kind == AdKind.Interstitial ? "INTERSTITIAL" : "FULL-SCREEN", View.KindLabel!.Text);
        _host.Step(CountdownFrames);
        ClickClose();
        _host.Step();
        Assert.Null(View.Showing);
        Assert.Equal((Constants.ON_AD_SUCCESS, code), (Game.Bridge.message!.function, Game.Bridge.message.callbackObj));
        // The count is still that of the first video: neither of these kinds pays.
        Assert.Equal(1, paid);
    }

    [Fact]
    public void With_the_failing_library_every_rewarded_request_runs_its_fail_callback()
    {
        using var failing = new AdsInGameTests(new FailingAdLibrary());
        var outcome = new List<string>();
        failing.Game.Advertisement.ShowRewardedVideo(() => outcome.Add("paid"), () => outcome.Add("failed"), () => outcome.Add("done"), "p");
        failing._host.Step();
        // The fail callback comes first, then the completion, both within one frame of the
        // request.
        Assert.Equal(["failed", "done"], outcome);
        // The refused banner takes no room from the screen.
        Assert.Equal(0f, failing.Game.Scene.Screen.BottomInset);
    }

    [Fact]
    public void The_game_scene_asks_the_run_s_bridge_which_lives_in_the_launch_scene()
    {
        var ads = new ScriptedPublisherLibrary();
        using var scripted = new AdsInGameTests(ads);
        var game = scripted.Game;
        Assert.Same(scripted._game.Bridge, game.Bridge);
        Assert.Same(scripted._game.LaunchScene, game.Bridge.Scene);
        // The banner came with the first level.
        Assert.Contains(ads.Calls, c => c.Method == Constants.SHOW_BANNER_AD && c.Argument == "1");

        var paid = 0;
        game.Advertisement.ShowRewardedVideo(() => paid++, null, null, "add_soft_in_store");
        // The answer is due 20 frames ahead, so 19 steps pay nothing and the 20th pays.
        ads.SendAt(ads.Frame + 20, Message.Json(Constants.ON_REWARD, Constants.CALLBACK_OBJ_REWARD, "1"));
        scripted._host.Step(19);
        Assert.Equal(0, paid);
        scripted._host.Step();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void After_a_break_the_play_button_waits_a_second_for_the_interstitial_decision()
    {
        var play = Game.Scene.Find("PlayButton")!.GetComponent<Button>()!;
        StartMatch();

        Game.Dispatcher.Raise("Break");
        Assert.False(play.Interactable);
        // With the next single step this makes 60 frames, one second. The request is counted when
        // the button comes back, not when the break begins, hence the 0 here and the 1 afterwards.
        _host.Step(59);
        Assert.False(play.Interactable);
        Assert.Equal(0, Game.Advertisement.InterstitialRequestsCount);
        _host.Step();
        Assert.True(play.Interactable);
        Assert.Equal(1, Game.Advertisement.InterstitialRequestsCount);
    }
}
