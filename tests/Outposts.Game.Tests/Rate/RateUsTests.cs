/*
 * Checks the rate prompt in two settings. The tests built on Prompt run RateUs alone on a headless
 * host with a fixed clock, and count how often it asks to be shown and closed. The tests built on
 * Game run the whole game and follow the prompt through its screen, keys and buttons. What decides
 * whether it may show, namely the time of the last answer, the rated flag, the rated version and
 * the constraint counts, lives in the host's preferences, so tests set it there before the
 * component starts and read it back afterwards.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Rewards;
using Tamsel.Extensions;
using Tamsel.Rate;

namespace Outposts.Game.Tests.Rate;

/// <summary>When the rate prompt may show, what an answer stores and sends, and the prompt in the whole game.</summary>
public sealed class RateUsTests : IDisposable
{
    /// <summary>
    /// The clock is given in UTC, while RateUs stores its timestamp in local time, hence the
    /// ToLocalTime calls wherever a stored time is written or compared.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 6, 10, 0, 0, DateTimeKind.Utc);
    private readonly List<RewardGame> _games = [];

    /// <summary>
    /// The test framework creates a new instance for each test and disposes it afterwards, so the
    /// games made through Game end with the test that made them.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    /// <summary>
    /// RateUs on its own host, with counters for its two events. The default constraint needs 5
    /// wins, kept in the preferences under "rate_wins".
    /// </summary>
    private sealed class Prompt
    {
        public HeadlessHost Host { get; } = new();
        public RateUs RateUs { get; private set; } = null!;
        public int Requests { get; private set; }
        public int Closes { get; private set; }

        public Prompt(PlatformKind kind, Action<IPreferences>? stored = null, Constraint[]? constraints = null, int cooldownDays = 3,
            bool showAgain = false, string version = "1.0.0")
        {
            Host.Platform.Kind = kind;
            Host.Platform.UtcNow = Now;
            Host.Platform.AppVersion = version;
            // Preferences are filled before the component is configured and attached, as an
            // earlier launch would have left them.
            stored?.Invoke(Host.Prefs);
            var go = new GameObject("Rate");
            RateUs = go.AddComponent<RateUs>();
            RateUs.Configure(constraints ?? [new Constraint("wins", 5, enablePrefs: true)], cooldownDays, showAgainAfterApplicationUpdate: showAgain);
            // The handlers are added before Attach, so a request raised while the object starts
            // would be counted too.
            RateUs.Requested += () => Requests++;
            RateUs.Closed += () => Closes++;
            Host.Scene.Attach(go);
        }
    }

    // Android: the date, the rating and the constraints must all pass. Closed: minutes before now (none: never).
    [Theory]
    [InlineData(5, null, false, "", false, "1.0.0", true)]
    [InlineData(4, null, false, "", false, "1.0.0", false)]
    [InlineData(5, 3 * 24 * 60 - 1, false, "", false, "1.0.0", false)]
    [InlineData(5, 3 * 24 * 60, false, "", false, "1.0.0", true)]
    [InlineData(5, null, true, "1.0.0", false, "1.0.0", false)]
    [InlineData(5, null, true, "1.2", false, "1.3", false)]
    [InlineData(5, null, true, "1.2", true, "1.2", false)]
    [InlineData(5, null, true, "1.2", true, "1.3", true)]
    public void On_android_the_prompt_shows_once_the_cooldown_the_rating_and_every_constraint_allow(int wins, int? closedMinutesAgo,
        bool rated, string ratedVersion, bool showAgain, string version, bool shown)
    {
        // The cooldown is the default of 3 days, or 4320 minutes: closed 4319 minutes ago still
        // blocks, and 4320 already allows.
        var p = new Prompt(PlatformKind.Android, prefs =>
        {
            prefs.SetInt("rate_wins", wins);
            if (closedMinutesAgo is { } ago) prefs.SetDateTime(RateUs.LAST_TIMESTAMP_KEY, Now.ToLocalTime() - TimeSpan.FromMinutes(ago));
            if (rated) prefs.SetBool(RateUs.WAS_RATED_KEY, true);
            prefs.SetString(RateUs.VERSION_KEY, ratedVersion);
        }, showAgain: showAgain, version: version);

        p.RateUs.TryRequest("menu");

        Assert.Equal(shown ? 1 : 0, p.Requests);
        // CanShow reflects the rating alone. With 4 wins, or inside the cooldown, it stays true
        // although nothing is shown. Rated in 1.2 with showAgain set, it is false in 1.2 and true
        // again in 1.3.
        Assert.Equal(!rated || (showAgain && version != ratedVersion), p.RateUs.CanShow);
    }

    [Fact]
    public void Without_constraints_a_first_launch_passes_whatever_the_cooldown_and_an_unknown_constraint_passes_with_a_line()
    {
        using var log = Log.Capture();
        // No timestamp is stored, so even a cooldown of 30 days has nothing to count from, and an
        // empty list of constraints holds nothing back.
        var p = new Prompt(PlatformKind.Android, constraints: [], cooldownDays: 30);
        p.RateUs.TryRequest("menu");
        Assert.Equal(1, p.Requests);
        Assert.Equal("menu", p.RateUs.Placement);
        // An unknown name is logged and otherwise ignored; it does not throw.
        p.RateUs.HandleConstraint("nope", 1);
        Assert.Contains("[RateUs] Handle constraint nope failed.", log.Texts);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.IPhone)]
    public void Elsewhere_than_on_android_the_prompt_never_shows_and_only_the_constraints_are_checked_for_the_log(PlatformKind kind)
    {
        using var log = Log.Capture();
        var p = new Prompt(kind, prefs => prefs.SetInt("rate_wins", 5));
        p.RateUs.TryRequest("menu");
        // Request is called directly as well, to show that the platform holds the prompt back
        // there too and not just in TryRequest.
        p.RateUs.Request("menu");
        Assert.Equal(0, p.Requests);
        Assert.Contains("[RateUs] Check constraint wins. Current: 5. Target: 5. Result True", log.Texts);
        // The date check writes a line of its own when it runs, so the missing line shows that it
        // was not reached.
        Assert.DoesNotContain(log.Texts, l => l.StartsWith("[RateUs] Check date", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_rating_is_stored_and_sent_and_from_the_border_up_opens_the_store_page(int stars, bool opensStore)
    {
        var p = new Prompt(PlatformKind.Android, prefs => prefs.SetInt("rate_wins", 5), version: "1.4");
        using var events = Analytic.Record(p.Host.Scene);
        // The request comes first because its placement, "menu", is what the rating later sends as
        // show_reason.
        p.RateUs.TryRequest("menu");
        p.RateUs.Rate(stars);

        Assert.True(p.Host.Prefs.GetBool(RateUs.WAS_RATED_KEY, false));
        Assert.Equal("1.4", p.Host.Prefs.GetString(RateUs.VERSION_KEY, ""));
        // Rating stores the time, as dismissing does, next to the flag and the version.
        Assert.Equal(Now.ToLocalTime(), p.Host.Prefs.GetDateTime(RateUs.LAST_TIMESTAMP_KEY));
        var sent = Assert.Single(events.Events);
        Assert.Equal((AnalyticEvents.RATE_US, "menu", stars), (sent.Name, sent["show_reason"], sent["rate_result"]));
        // The border is 4 stars: 3 are stored and sent but open nothing.
        Assert.Equal(opensStore ? ["https://play.google.com/store/apps/details?id=com.tamsel.outposts"] : [], p.Host.Platform.OpenedUrls);
        // Rating closes the prompt by itself, with no call to Close.
        Assert.Equal(1, p.Closes);
        // Rated for good: never again.
        p.RateUs.TryRequest("menu");
        Assert.Equal(1, p.Requests);
    }

    [Fact]
    public void Dismissing_sends_no_stars_and_starts_the_cooldown_which_a_day_later_to_the_minute_has_run_out()
    {
        var p = new Prompt(PlatformKind.Android, prefs => prefs.SetInt("rate_wins", 5), cooldownDays: 1);
        using var events = Analytic.Record(p.Host.Scene);
        p.RateUs.TryRequest("after_win");
        p.RateUs.Close();
        var sent = Assert.Single(events.Events);
        // A dismissal is sent as a result of 0 under the placement of the request.
        Assert.Equal(("after_win", 0), (sent["show_reason"], sent["rate_result"]));
        // The rated flag stays unset, so the prompt may return once the cooldown is over.
        Assert.False(p.Host.Prefs.GetBool(RateUs.WAS_RATED_KEY, false));

        // One minute short of the day, 1439 of 1440 minutes, still blocks; the full day below lets
        // the prompt through.
        p.Host.Platform.UtcNow = Now + TimeSpan.FromDays(1) - TimeSpan.FromMinutes(1);
        p.RateUs.TryRequest("menu");
        Assert.Equal(1, p.Requests);
        p.Host.Platform.UtcNow = Now + TimeSpan.FromDays(1);
        p.RateUs.TryRequest("menu");
        Assert.Equal(2, p.Requests);
    }

    [Fact]
    public void A_constraint_kept_in_the_store_counts_on_across_launches_and_one_that_is_not_starts_from_zero()
    {
        Constraint[] rows = [new("wins", 2, enablePrefs: true), new("session", 1, enablePrefs: false)];
        var p = new Prompt(PlatformKind.Android, constraints: rows);
        p.RateUs.HandleConstraint("wins", 1);
        p.RateUs.HandleConstraint("session", 1);
        Assert.Equal(1, p.Host.Prefs.GetInt("rate_wins", 0));
        // A constraint without enablePrefs is counted in memory and leaves no key behind.
        Assert.False(p.Host.Prefs.HasKey("rate_session"));

        // The new Prompt has a host of its own with empty preferences, so the count of the first
        // launch is carried over by hand.
        var next = new Prompt(PlatformKind.Android, prefs => prefs.SetInt("rate_wins", 1), constraints: rows);
        Assert.Equal((1, 0), (next.RateUs.AmountOf("wins"), next.RateUs.AmountOf("session")));
        next.RateUs.HandleConstraint("wins", 1);
        next.RateUs.TryRequest("menu");
        // Wins have reached 2 of 2, but session is still at 0 of 1, and each constraint has to be
        // met.
        Assert.Equal(0, next.Requests);
        next.RateUs.HandleConstraint("session", 1);
        next.RateUs.TryRequest("menu");
        Assert.Equal(1, next.Requests);
    }

    [Fact]
    public void On_an_iphone_without_an_app_id_there_is_no_store_page_to_open_and_it_says_so()
    {
        using var log = Log.Capture();
        var p = new Prompt(PlatformKind.IPhone);
        Assert.Equal("", p.RateUs.StoreUrl);
        // Five stars would open the store page. With an empty address the rating logs both lines
        // and opens nothing.
        p.RateUs.Rate(5);
        Assert.Contains("[RateUs] Please set iOSAppID variable", log.Texts);
        Assert.Contains("[RateUs] Unable to open URL, invalid OS", log.Texts);
        Assert.Empty(p.Host.Platform.OpenedUrls);
    }

    /// <summary>
    /// The platform and the wins are set in the callback given to RewardGame, because the menu
    /// decides on the prompt as the game starts. The game is listed for Dispose.
    /// </summary>
    private RewardGame Game(PlatformKind kind, int wins)
    {
        var g = new RewardGame(h =>
        {
            h.Platform.Kind = kind;
            h.Prefs.SetInt("rate_wins", wins);
        });
        _games.Add(g);
        return g;
    }

    [Fact]
    public void In_the_game_on_android_the_menu_asks_once_enough_wins_are_counted_and_the_stars_snap_up_to_whole_ones()
    {
        var g = Game(PlatformKind.Android, RateUsScreen.WinsBeforeAsking);
        Assert.Equal(UIRateUs.NODE, g.Graph.ActiveNode);
        // Inactive objects are searched too, so the lookup does not depend on whether the view is
        // active yet.
        var ui = g.Scene.FindComponent<UIRateUs>(includeInactive: true)!;
        Assert.True(g.Host.StepUntil(() => g.IsOffered("RateUsView/Card/NotNowButton"), 60));
        // No star yet: RATE takes no press.
        Assert.Equal(0f, ui.Slider!.Value);
        Assert.False(g.IsOffered("RateUsView/Card/RateButton"));

        // The slider rounds up to whole stars: 2.3 becomes 3, which also makes the RATE button
        // available.
        ui.Slider.Value = 2.3f;
        Assert.Equal(3f, ui.Slider.Value);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("RateUsView/Card/RateButton"), 10));
        var stars = g.Find("RateUsView/Card/Stars").GetComponentsInChildren<Image>();
        // Gold marks a filled star, so a value of 3 colours the first three images of five.
        Assert.Equal([true, true, true, false, false], stars.Select(s => s.Color == UIStyle.Gold));

        // Recording starts just before Enter, which leaves out the events of the start. Others may
        // still follow the press, so the check picks the rating event by name.
        using var events = Analytic.Record(g.Scene);
        g.Tap(Key.Enter);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        var sent = Assert.Single(events.Events, e => e.Name == AnalyticEvents.RATE_US);
        Assert.Equal((RateUsScreen.PLACEMENT, 3), (sent["show_reason"], sent["rate_result"]));
        // Three stars are below the border of 4, so no store page opens.
        Assert.Empty(g.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void In_the_game_on_android_escape_dismisses_the_prompt_and_a_win_counts_toward_the_next()
    {
        var g = Game(PlatformKind.Android, RateUsScreen.WinsBeforeAsking);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("RateUsView/Card/NotNowButton"), 60));
        g.Tap(Key.Escape);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        // Escape counts as a dismissal: the stored time starts the cooldown.
        Assert.True(g.Host.Prefs.HasKey(RateUs.LAST_TIMESTAMP_KEY));

        g.PlayAndEnd("Win");
        // The game reports a win to the constraint by itself, and the count goes on from the
        // stored number and is saved at once.
        Assert.Equal(RateUsScreen.WinsBeforeAsking + 1, g.Host.Prefs.GetInt("rate_wins", 0));
    }

    [Fact]
    public void In_the_game_on_the_desktop_the_prompt_never_shows()
    {
        // 100 wins would be more than enough for the default constraint of 5, so the platform is
        // what keeps the prompt away.
        var g = Game(PlatformKind.Desktop, 100);
        // The game runs on for a while before the check, so a prompt that came up late would be
        // caught.
        g.Host.Step(60);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        Assert.False(g.Scene.FindComponent<UIRateUs>(includeInactive: true)!.IsShown);
    }
}
