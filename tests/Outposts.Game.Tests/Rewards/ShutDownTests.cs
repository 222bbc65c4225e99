/*
 * Checks what the player holds after the game is closed at different points of a reward: on the
 * win, lose and offline screens, in the reward box, and with nothing pending. A test brings a game
 * to that point, calls ShutDown and compares the currency or the skin. Several then start a second
 * game on the first one's preferences, which shows that the result was stored and is not granted
 * again. Two tests call ShutDown twice to prove that the exit payment happens once.
 */
using Nolt;
using Outposts.Engine;
using Tamsel.Extensions;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.Rewards;

/// <summary>
/// The game closed (the window's close button, SIGTERM, SIGINT) while a reward was shown and not yet claimed: the
/// level or "last-launch" has already moved on, so the reward is paid as the application exits, once, and the next
/// run starts from it.
/// </summary>
public sealed class ShutDownTests : IDisposable
{
    /// <summary>
    /// A test may run two games, the closed one and its successor, so both are kept here for
    /// disposal at the end.
    /// </summary>
    private readonly List<RewardGame> _games = [];

    /// <summary>
    /// Passing the prefs of an earlier game makes this a restart: RewardGame then leaves out its
    /// returning-player setup and keeps what was stored.
    /// </summary>
    private RewardGame Run(Action<HeadlessHost>? before = null, IPreferences? prefs = null)
    {
        var g = new RewardGame(before, prefs);
        _games.Add(g);
        return g;
    }

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    /// <summary>
    /// How far the player gets on the win screen before the game closes. NothingPressed has no case
    /// in the switch, since waiting for the choices is all it needs.
    /// </summary>
    public enum OnWin { NothingPressed, VideoWatched, ReplayOpened, ClaimedPlain, ClaimedTripled }

    [Theory]
    // Unclaimed: the plain reward, however far the player got; a claim: what it paid, and nothing more.
    [InlineData(OnWin.NothingPressed, 1f)]
    [InlineData(OnWin.VideoWatched, 1f)]
    [InlineData(OnWin.ReplayOpened, 1f)]
    [InlineData(OnWin.ClaimedPlain, 1f)]
    [InlineData(OnWin.ClaimedTripled, 3f)]
    public void Closing_the_game_after_a_win_leaves_it_paid_once(OnWin before, float multiple)
    {
        var g = Run();
        g.Ads.RewardedAnswer = Constants.ON_REWARD;
        // Read for level 1 by number, because the win moves the game on to level 2.
        var reward = g.Game.Meta.GetReward(1);
        using var events = Analytic.Record(g.Scene);
        g.WinAndWaitForChoices();
        switch (before)
        {
            case OnWin.VideoWatched:
                g.Click("WinView/Card/IncreaseButton");
                // Stops as soon as the video has counted and before Continue is pressed. The
                // reward is increased but unclaimed, so the exit is expected to pay the plain
                // amount.
                Assert.True(g.Host.StepUntil(() => g.Win.IsIncreased, 60), "the video did not pay");
                break;
            case OnWin.ReplayOpened:
                g.Game.Dispatcher.Raise(WatchScreens.WATCH_REPLAY_EVENT);
                // The replay's scene has taken the game scene's place in the list the window steps.
                Assert.NotNull(g.Outposts.Playback);
                Assert.DoesNotContain(g.Scene, g.Outposts.Scenes);
                break;
            case OnWin.ClaimedPlain:
                g.Click("WinView/Card/NoThanksButton");
                Assert.Equal(reward, g.Soft.Amount);
                break;
            case OnWin.ClaimedTripled:
                g.Click("WinView/Card/IncreaseButton");
                // The tripled amount is paid by pressing Continue and not by the video, so this
                // case has to wait for that button.
                Assert.True(g.Host.StepUntil(() => g.IsOffered("WinView/Card/ContinueButton"), 120), "continue was not offered");
                g.Click("WinView/Card/ContinueButton");
                Assert.Equal(reward * 3, g.Soft.Amount);
                break;
        }

        g.ShutDown();
        // The second call must change nothing: neither the amount nor the number of level-finish
        // events checked below may grow.
        g.ShutDown();

        Assert.Equal(reward * multiple, g.Soft.Amount);
        var finish = Assert.Single(events.Events, e => e.Name == AnalyticEvents.LEVEL_FINISH);
        // The event must report what was paid: for a reward of 100 that is 300 after a tripled
        // claim and 100 in the other cases.
        Assert.Equal((int)(reward * multiple), finish["reward_soft"]);
        var next = Run(prefs: g.Host.Prefs);
        Assert.Equal(reward * multiple, next.Soft.Amount);
        Assert.Equal(2, next.Game.Gameplay.AbsoluteLevelNum);
        // Gives the new run time to pay or show something left over. The amount is compared again
        // afterwards, so a late second payment would be caught.
        next.Host.Step(60);
        Assert.Equal("Menu", next.Graph.ActiveNode);
        Assert.Equal(reward * multiple, next.Soft.Amount);
    }

    [Fact]
    public void Closing_in_the_frame_the_win_screen_showed_pays_the_reward_it_had_not_yet_worked_out()
    {
        var g = Run();
        g.Game.Dispatcher.Raise("FindOpponent");
        Assert.True(g.Host.StepUntil(() => g.Game.Gameplay.IsGameStarted, 5 * 60), "the match did not start");
        // Raises the event without stepping a frame, which is why PlayAndEnd is not used here. The
        // screen has had no frame in which to get ready, as the next line confirms.
        g.Game.Dispatcher.Raise("Win");
        Assert.False(g.Win.IsReady);

        g.ShutDown();

        Assert.Equal(g.Game.Meta.GetReward(1), g.Soft.Amount);
        Assert.Equal(2, g.Game.Gameplay.AbsoluteLevelNum);
    }

    [Fact]
    public void Closing_on_the_lose_screen_pays_nothing_beyond_the_share_it_paid_on_show()
    {
        var g = Run();
        g.PlayAndEnd("Lose");
        // Taken after the frame in which the lose screen showed, so it already holds the share. It
        // must be above 0, or the comparison at the end would prove nothing.
        var share = g.Soft.Amount;
        Assert.True(share > 0);

        g.ShutDown();

        Assert.Equal(share, g.Soft.Amount);
    }

    [Fact]
    public void Closing_the_game_with_no_reward_shown_pays_nothing()
    {
        var g = Run();
        g.ShutDown();
        Assert.Equal(0f, g.Soft.Amount);
    }

    /// <summary>
    /// The same idea for the offline screen. VideoWatched and ClaimedMultiplied both stop the arrow
    /// and watch the video, and differ in whether Continue is pressed.
    /// </summary>
    public enum OnOffline { NothingPressed, VideoWatched, ClaimedPlain, ClaimedMultiplied }

    [Theory]
    [InlineData(OnOffline.NothingPressed)]
    [InlineData(OnOffline.VideoWatched)]
    [InlineData(OnOffline.ClaimedPlain)]
    [InlineData(OnOffline.ClaimedMultiplied)]
    public void Closing_the_game_on_the_offline_screen_leaves_the_reward_paid_once(OnOffline before)
    {
        var g = Run(h => h.Prefs.SetDateTime(OfflineEarning.LAST_LAUNCH_KEY, h.Platform.LocalNow - TimeSpan.FromMinutes(90)));
        g.Ads.RewardedAnswer = Constants.ON_REWARD;
        Assert.True(g.Host.StepUntil(() => g.IsOffered("OfflineView/Card/NoThanksButton") && g.IsOffered("OfflineView/Card/MultButton"), 4 * 60),
            "the offline screen did not offer its choices");
        var reward = g.Game.OfflineEarning.Reward;
        Assert.True(reward > 0);
        // The plain reward is what the exit should leave in three of the four cases; the
        // multiplied claim replaces it below.
        var paid = (float)reward;
        switch (before)
        {
            case OnOffline.VideoWatched:
                g.Click("OfflineView/Card/MultButton");
                Assert.True(g.Host.StepUntil(() => g.IsOffered("OfflineView/Card/ContinueButton"), 120), "continue was not offered");
                // With a multiplier of 1 the plain and the multiplied reward would be equal, and
                // this case could not tell which one the exit paid.
                Assert.True(g.Offline.Mult > 1f);
                break;
            case OnOffline.ClaimedPlain:
                g.Click("OfflineView/Card/NoThanksButton");
                Assert.Equal(paid, g.Soft.Amount);
                break;
            case OnOffline.ClaimedMultiplied:
                g.Click("OfflineView/Card/MultButton");
                Assert.True(g.Host.StepUntil(() => g.IsOffered("OfflineView/Card/ContinueButton"), 120), "continue was not offered");
                g.Click("OfflineView/Card/ContinueButton");
                // The multiplier is known once the arrow has stopped, so the amount is worked out
                // here, with the same rounding to even as the payment: 2 times 15 gives 30.
                paid = MathF.Round(g.Offline.Mult * reward, MidpointRounding.ToEven);
                Assert.Equal(paid, g.Soft.Amount);
                break;
        }

        g.ShutDown();
        g.ShutDown();

        Assert.Equal(paid, g.Soft.Amount);
        // The absence ends at the exit: the next run a moment later has nothing to greet the player with.
        Assert.Equal(g.Host.Platform.LocalNow, g.Host.Prefs.GetDateTime(OfflineEarning.LAST_LAUNCH_KEY, default));
        var next = Run(prefs: g.Host.Prefs);
        // Sixty frames give an offline screen time to appear, so Menu as the active node means
        // that none did.
        next.Host.Step(60);
        Assert.False(next.Game.OfflineEarning.IsRewarded);
        Assert.Equal("Menu", next.Graph.ActiveNode);
        Assert.Equal(paid, next.Soft.Amount);
    }

    [Fact]
    public void Closing_the_reward_box_before_its_skin_shows_still_gives_the_skin_behind_its_video_lock()
    {
        var g = Run();
        // Collected before the match while the skins are still not owned. The set holds the skin
        // objects themselves, so IsAvailable read later shows their new state.
        var notOwned = g.Game.SkinSystem.GetSkins().Where(s => !s.IsAvailable).ToHashSet();
        g.WinAndWaitForChoices();
        g.Click("WinView/Card/NoThanksButton");
        Assert.Equal("Fillbox", g.Graph.ActiveNode);
        Assert.Equal(0f, g.Game.Fillbox.Progress);
        // Makes sure the game closes inside the gap: the box has been emptied, but its skin is not
        // drawn yet.
        Assert.Null(g.Box.Element);

        g.ShutDown();

        var won = Assert.IsAssignableFrom<RiskSkin>(Assert.Single(notOwned, s => s.IsAvailable));
        Assert.True(won.IsLocked);
        var next = Run(prefs: g.Host.Prefs);
        // The next run has its own skin objects, so the skin is found by its id and not by
        // reference.
        var kept = Assert.IsAssignableFrom<RiskSkin>(next.Game.SkinSystem.GetSkins().Single(s => s.IdPretty == won.IdPretty));
        Assert.True(kept.IsAvailable);
        Assert.True(kept.IsLocked);
    }
}
