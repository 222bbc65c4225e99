/*
 * Follows the privacy question through whole launches of the game: asked at the start until
 * accepted, declined, opened from the settings, and held back behind the reward for time away.
 * Start launches a game and keeps it for disposal; handing one game's preferences to the next
 * stands for quitting and launching again. The view is reached by two graph nodes, FIRST_NODE for
 * the question at launch and NODE from the settings, and only the second has a way back. The last
 * test builds the view alone, to give it addresses of its own.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Rewards;
using Tamsel.Extensions;

namespace Outposts.Game.Tests.Menu;

/// <summary>The privacy view: asked over the menu until accepted, opened from the settings with a way back, and its links.</summary>
public sealed class PrivacyTests : IDisposable
{
    /// <summary>
    /// One test may run several launches, so they are gathered here and disposed together, even
    /// when an assertion fails halfway.
    /// </summary>
    private readonly List<RewardGame> _games = [];

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    /// <summary>
    /// The hook prepares the host before the game is up. Preferences that are passed in keep their
    /// state: a launch on a store without consent asks again with no hook needed.
    /// </summary>
    private RewardGame Start(Action<HeadlessHost>? before = null, IPreferences? prefs = null)
    {
        var g = new RewardGame(before, prefs);
        _games.Add(g);
        return g;
    }

    /// <summary>
    /// A plain Start counts as accepted, so a first launch is made by removing the key.
    /// </summary>
    private static void NotYetAccepted(HeadlessHost h) => h.Prefs.DeleteKey(UIPrivacyView.PRIVACY_ACCEPTED);

    private static UIPrivacyView View(RewardGame g) => UIPrivacyView.InstanceIn(g.Scene)!;

    [Fact]
    public void Until_accepted_every_launch_asks_over_the_menu_without_a_way_back_and_enter_accepts()
    {
        var g = Start(NotYetAccepted);
        Assert.Equal(UIPrivacyView.FIRST_NODE, g.Graph.ActiveNode);
        Assert.False(View(g).HasWayBack);
        // Buttons are not taken as pressable on the first frame, so the test steps until the
        // button is offered, for at most 60 steps.
        Assert.True(g.Host.StepUntil(() => g.IsOffered("PrivacyView/Card/AcceptRow/Button"), 60));
        // The menu lies beneath the question, and its play button must not take presses meanwhile.
        Assert.False(g.IsOffered("MenuView/PlayButton"));
        // Escape does nothing here, as there is no way back; the same key leaves the view when it
        // was opened from the settings.
        g.Tap(Key.Escape);
        Assert.Equal(UIPrivacyView.FIRST_NODE, g.Graph.ActiveNode);

        // Quitting on it leaves the question for the next launch.
        var again = Start(prefs: g.Host.Prefs);
        Assert.Equal(UIPrivacyView.FIRST_NODE, again.Graph.ActiveNode);
        Assert.True(again.Host.StepUntil(() => again.IsOffered("PrivacyView/Card/AcceptRow/Button"), 60));
        again.Tap(Key.Enter);
        Assert.Equal("Menu", again.Graph.ActiveNode);
        Assert.True(again.Host.Prefs.GetBool(UIPrivacyView.PRIVACY_ACCEPTED, false));

        var accepted = Start(prefs: again.Host.Prefs);
        // Sixty frames give a late question time to appear before the menu is checked.
        accepted.Host.Step(60);
        Assert.Equal("Menu", accepted.Graph.ActiveNode);
    }

    [Fact]
    public void Declining_quits_the_game_and_changes_nothing()
    {
        var g = Start(NotYetAccepted);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("PrivacyView/Card/DeclineButton"), 60));
        g.Click("PrivacyView/Card/DeclineButton");
        Assert.True(g.Host.Platform.QuitRequested);
        // The key must stay absent, not hold a stored refusal, so the next launch asks again.
        Assert.False(g.Host.Prefs.HasKey(UIPrivacyView.PRIVACY_ACCEPTED));
    }

    [Fact]
    public void From_the_settings_it_has_a_way_back_that_keeps_the_consent_as_it_was_and_its_links_open_the_addresses()
    {
        var g = Start();
        SettingsTests.OpenSettings(g);
        g.Click("SettingsView/Card/PrivacyRow/Button");
        Assert.Equal(UIPrivacyView.NODE, g.Graph.ActiveNode);
        Assert.True(View(g).HasWayBack);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("PrivacyView/Card/PolicyButton"), 60));
        g.Click("PrivacyView/Card/PolicyButton");
        g.Click("PrivacyView/Card/TermsButton");
        // The order matters as well: the policy button was clicked first, then the terms button.
        Assert.Equal(["https://tamsel.example/outposts/privacy", "https://tamsel.example/outposts/terms"], g.Host.Platform.OpenedUrls);

        g.Tap(Key.Escape);
        Assert.Equal("Settings", g.Graph.ActiveNode);
        // The default of -1 tells a deleted key from a stored refusal of 0; only an untouched 1
        // passes.
        Assert.Equal(1, g.Host.Prefs.GetInt(UIPrivacyView.PRIVACY_ACCEPTED, -1));
        // The back button, as Escape.
        Assert.True(g.Host.StepUntil(() => g.IsOffered("SettingsView/Card/PrivacyRow/Button"), 60));
        g.Click("SettingsView/Card/PrivacyRow/Button");
        Assert.True(g.Host.StepUntil(() => g.IsOffered("PrivacyView/Card/CloseButton"), 60));
        g.Click("PrivacyView/Card/CloseButton");
        Assert.Equal("Settings", g.Graph.ActiveNode);
    }

    [Fact]
    public void A_returning_players_reward_for_time_away_comes_first_and_the_question_after_it()
    {
        var g = Start(h =>
        {
            NotYetAccepted(h);
            // Measured from the host's own clock, so the time away is half an hour whatever the
            // real time is.
            h.Prefs.SetDateTime(OfflineEarning.LAST_LAUNCH_KEY, h.Platform.LocalNow - TimeSpan.FromMinutes(30));
        });
        Assert.Equal("OfflineEarning", g.Graph.ActiveNode);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("OfflineView/Card/NoThanksButton"), 4 * 60));
        g.Click("OfflineView/Card/NoThanksButton");
        // Turning down the offer still leaves the player with coins, and this is checked before
        // the privacy question comes up.
        Assert.True(g.Soft.Amount > 0);
        // The question waits for the reward view to be closed; one frame is allowed for it to
        // appear.
        g.Host.Step();
        Assert.Equal(UIPrivacyView.FIRST_NODE, g.Graph.ActiveNode);
    }

    /// <summary>
    /// Each address is given to both links, so the two click handlers have to refuse it separately.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://tamsel.example/terms")]
    public void An_address_that_is_not_http_or_https_is_refused(string url)
    {
        var host = new HeadlessHost();
        var root = new GameObject("Root");
        // The services are registered before the injection, and the injection comes before the
        // attach, so the view has its collaborators when the scene starts it.
        host.Scene.Services.Register(root.AddComponent<EventUIDispatcher>());
        host.Scene.Services.Register(new AssetLoader(Match.MatchServices.Assets.ContentRoot));
        var view = new GameObject("PrivacyView").AddComponent<View>();
        var privacy = root.AddComponent<UIPrivacyView>();
        privacy.Configure(view, new GameObject("Back"), privacyUrl: url, termUrl: url);
        host.Scene.Services.InjectTree(root);
        host.Scene.Attach(root);
        using var log = Log.Capture();

        privacy.OnPrivacyClick();
        privacy.OnTermClick();

        Assert.Empty(host.Platform.OpenedUrls);
        // One line for each click: a refusal is reported in the log and not passed over silently.
        Assert.Equal(2, log.Texts.Count(l => l.StartsWith("[UIPrivacyView] Could not open", StringComparison.Ordinal)));
    }
}
