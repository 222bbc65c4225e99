/*
 * Drives the launch screen frame by frame on a headless host and checks when the agreement, the
 * permissions and the sign-in come, and when the game behind them starts. Launch runs in the
 * constructor and again for a relaunch within a test; it replaces _host, _game and _ads, so the
 * helpers act on the newest launch. The preferences are shared by the launches of one test, which
 * is how a later launch can tell that the first one was completed. Calls recorded in _ads start
 * again from none with each launch.
 */
using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Launch;

/// <summary>The launch screen of the whole game on a headless host: health notice, agreement, permissions, sign-in.</summary>
public sealed class LaunchFlowTests : IDisposable
{
    private readonly MemoryPreferences _prefs = new();
    /// <summary>
    /// Launch overwrites _host, so the earlier hosts are kept here for Dispose to destroy their
    /// scenes as well.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = [];
    private HeadlessHost _host = null!;
    private OutpostsGame _game = null!;
    private ScriptedPublisherLibrary _ads = null!;

    public LaunchFlowTests() => Launch();

    /// <summary>Starts the game (again) on the same preferences, as a new launch of the app.</summary>
    private void Launch(bool consentGiven = false)
    {
        _host = new HeadlessHost(seed: 3, prefs: _prefs);
        _hosts.Add(_host);
        _host.Scenes.Clear();
        _ads = new ScriptedPublisherLibrary();
        _game = new OutpostsGame(_host.CreateScene, MatchServices.NewLoader(),
            new GameOptions { Publisher = _ads, ConsentGiven = consentGiven });
        _game.Start();
        _host.SteppedScenes = () => _game.Scenes; // in the game's order, as the window steps them
    }

    public void Dispose()
    {
        foreach (var host in _hosts)
            foreach (var scene in host.Scenes)
            {
                // The roots are copied first, because destroying one may change the list that is
                // being walked.
                foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
                scene.FlushDestroyed();
            }
    }

    /// <summary>
    /// Looked up on each use, so after a relaunch it belongs to the new game.
    /// </summary>
    private UserInfo Info => _game.Launch!;
    /// <summary>
    /// A missing view counts as not shown, so a False assertion also passes for null.
    /// </summary>
    private bool Shown(View? view) => view is { IsShown: true };

    /// <summary>
    /// Turns the centre of the button's rectangle into a screen point and presses there, so the
    /// click takes the way of real input. It uses up three frames, two held and one after the
    /// release, which matters to tests that count frames.
    /// </summary>
    private void Click(string path)
    {
        var go = _game.LaunchScene!.Find("LaunchScreen")!.Transform.Find(path)!.GameObject;
        var ui = UISystem.Find(_game.LaunchScene)!;
        var at = ui.CanvasToScreen(go.GetComponent<RectTransform>()!.WorldRect.Center);
        _host.Input.Press(at);
        _host.Step(2);
        _host.Input.Release(at);
        _host.Step();
    }

    /// <summary>
    /// Takes two frames: one with the key down and one after it is up.
    /// </summary>
    private void Press(Key key)
    {
        _host.Input.KeyDown(key);
        _host.Step();
        _host.Input.KeyUp(key);
        _host.Step();
    }

    /// <summary>
    /// Gives up after 600 frames, ten seconds of game time, and then returns false.
    /// </summary>
    private bool ReachesTheMenu() => _host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 600);

    [Fact]
    public void A_first_launch_keeps_the_game_back_until_the_agreement_and_the_permissions_are_accepted()
    {
        // The notice stands for the first 60 frames of 1/60 s; the agreement comes in the 61st.
        Assert.True(Shown(Info.jiankangImage));
        _host.Step(60);
        Assert.True(Shown(Info.jiankangImage));
        Assert.False(Shown(Info.UserPanel));
        _host.Step();
        Assert.True(Shown(Info.UserPanel));
        Assert.True(Info.privacyPanel!.ActiveSelf);

        // Five seconds without an answer: waiting alone must not start the game.
        _host.Step(300);
        Assert.Null(_game.Game);
        Click("UserPanel/Card/PrivacyPanel/AcceptButton");
        Assert.False(Info.privacyPanel.ActiveSelf);
        // Accepting hides the agreement at once, but the permissions only come within the next 30
        // frames.
        Assert.False(Shown(Info.Permissions));
        _host.Step(30);
        Assert.True(Shown(Info.Permissions));
        // The key is already stored here, before the permissions are answered.
        Assert.Equal(1, _prefs.GetInt(UserInfo.FIRST_PLAY_KEY));
        _host.Step(120);
        Assert.Null(_game.Game);

        Click("UserPanel/Card/Permissions/AllowButton");
        Assert.True(Info.IsDone);
        Assert.True(ReachesTheMenu());
        Assert.Equal(1, _ads.CountOf(Constants.PERMISSIONS));
        // The sign-in belongs to the later launches.
        Assert.Equal(0, _ads.CountOf(Constants.LOGIN));
    }

    [Fact]
    public void A_player_who_quits_on_the_agreement_sees_it_again_and_a_later_launch_passes_after_a_second_and_signs_in()
    {
        // The 61 frames until the agreement comes, and one more.
        _host.Step(62);
        Click("UserPanel/Card/PrivacyPanel/QuitButton");
        Assert.True(_host.Platform.QuitRequested);
        // Quitting leaves the key at 0, so the next launch still counts as a first one.
        Assert.Equal(0, _prefs.GetInt(UserInfo.FIRST_PLAY_KEY));

        Launch();
        _host.Step(62);
        Assert.True(Shown(Info.UserPanel));
        // Enter accepts the agreement here and, 30 frames later, the permissions.
        Press(Key.Enter);
        _host.Step(30);
        Press(Key.Enter);
        Assert.True(Info.IsDone);

        // The second launch stored the key, so this one only waits out the notice and is done in
        // frame 61.
        Launch();
        _host.Step(60);
        Assert.False(Info.IsDone);
        _host.Step();
        Assert.True(Info.IsDone);
        Assert.False(Shown(Info.UserPanel));
        Assert.Equal(1, _ads.CountOf(Constants.LOGIN));
        Assert.True(ReachesTheMenu());
    }

    [Fact]
    public void Escape_goes_back_from_the_permissions_to_the_agreement_and_declines_there()
    {
        _host.Step(62);
        Press(Key.Enter);
        _host.Step(30);
        Assert.True(Shown(Info.Permissions));
        Press(Key.Escape);
        Assert.True(Info.privacyPanel!.ActiveSelf);
        // The agreement is back at once, while the permissions have these 30 frames to go out of
        // view.
        _host.Step(30);
        Assert.False(Shown(Info.Permissions));
        Assert.False(_host.Platform.QuitRequested);
        // The same key now declines, because the agreement is in front again.
        Press(Key.Escape);
        Assert.True(_host.Platform.QuitRequested);
    }

    [Fact]
    public void The_agreement_button_opens_its_address_from_the_settings()
    {
        _host.Step(62);
        Click("UserPanel/Card/PrivacyPanel/ReadButton");
        var settings = _game.LaunchScene!.Services.Resolve<PublisherSettings>()!;
        Assert.StartsWith("https://", settings.AgreementUrl);
        // Compared with the settings instead of a fixed text, and as a whole list, so a second
        // opened address would fail.
        Assert.Equal([settings.AgreementUrl], _host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_host_that_says_consent_was_given_passes_like_a_later_launch()
    {
        Launch(consentGiven: true);
        _host.Step(61);
        Assert.True(Info.IsDone);
        // Consent given by the host is not written to the preferences.
        Assert.Equal(0, _prefs.GetInt(UserInfo.FIRST_PLAY_KEY));
        Assert.Equal(1, _ads.CountOf(Constants.LOGIN));
        Assert.True(ReachesTheMenu());
    }
}
