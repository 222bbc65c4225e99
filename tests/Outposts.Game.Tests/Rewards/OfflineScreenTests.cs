/*
 * Runs the offline earning screen inside a started game, apart from one theory that builds a bare
 * screen to check how a time maps to a multiplier. The away time is set by storing a last launch
 * before the game starts, and Return then steps frames until both choices can be pressed. From
 * there the tests click, tap keys or call the screen's handlers, and read the currency, the active
 * graph node and the arrow's position. Videos are scripted by an answer and a delay in frames, so
 * the frame counts between steps decide whether an answer has come yet.
 */
using Nolt;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game.Tests.Rewards;

/// <summary>The offline earning screen in the whole game, for a player who was away half an hour.</summary>
public sealed class OfflineScreenTests : IDisposable
{
    private RewardGame? _game;

    /// <summary>
    /// The multiplier theory starts no whole game, so the field can still be null here.
    /// </summary>
    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The last launch is written in the constructor's callback because the game is already running
    /// when the constructor returns. The ads callback comes after that, since it needs the finished
    /// object, but before any button is pressed. Both buttons must be offered within 240 frames, so
    /// a caller may click either of them at once.
    /// </summary>
    private RewardGame Return(TimeSpan away, Action<RewardGame>? ads = null)
    {
        var g = _game = new RewardGame(h => h.Prefs.SetDateTime(OfflineEarning.LAST_LAUNCH_KEY, h.Platform.LocalNow - away));
        ads?.Invoke(g);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("OfflineView/Card/NoThanksButton") && g.IsOffered("OfflineView/Card/MultButton"), 4 * 60),
            "the offline screen did not offer its choices");
        return g;
    }

    [Fact]
    public void A_player_away_half_an_hour_is_greeted_over_the_menu_with_the_time_and_the_reward_and_no_thanks_pays_it()
    {
        var g = Return(TimeSpan.FromMinutes(30));
        var earning = g.Game.OfflineEarning;
        // Half an hour earns half of what GetOfflineEarning gives, and an exact half rounds to the
        // even number: 25 / 2 = 12.5 becomes 12, while 27 / 2 = 13.5 becomes 14. Plain rounding up
        // would miss by one in the first case.
        var expected = (int)MathF.Round(g.Game.Meta.GetOfflineEarning() / 2f, MidpointRounding.ToEven);

        Assert.Equal("OfflineEarning", g.Graph.ActiveNode);
        Assert.Equal(expected, earning.Reward);
        Assert.Equal("<sprite=0>00H:30M:00S", g.Find("OfflineView/Card/TimeText").GetComponent<Label>()!.Text);
        Assert.True(g.Offline.IsSwinging);
        Assert.Equal(0f, g.Soft.Amount);

        g.Click("OfflineView/Card/NoThanksButton");
        // Calls the handler directly, as the button's screen has been left by now. The amount
        // below must still be a single reward.
        g.Offline.OnNoThanksClick();

        Assert.Equal(expected, g.Soft.Amount);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        Assert.False(g.Offline.IsSwinging);
    }

    [Fact]
    public void No_reward_waiting_means_no_offline_screen()
    {
        // Twenty seconds away is too short to earn a reward, so Return cannot be used: it would
        // wait for buttons that are not offered.
        var g = _game = new RewardGame(h => h.Prefs.SetDateTime(OfflineEarning.LAST_LAUNCH_KEY, h.Platform.LocalNow - TimeSpan.FromSeconds(20)));
        g.Host.Step(60);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        // The game's own Find splits its path at a slash and needs one, so a root object is looked
        // up through the scene.
        Assert.False(g.Scene.Find("OfflineView")!.ActiveSelf);
    }

    [Fact]
    public void Stopping_the_arrow_and_watching_the_video_multiplies_by_the_section_under_it()
    {
        var g = Return(TimeSpan.FromMinutes(90), g => { g.Ads.RewardedAnswer = Constants.ON_REWARD; g.Ads.AnswerAfterFrames = 20; });
        var reward = g.Game.OfflineEarning.Reward;
        // Lets the arrow leave its start, so that the section under it depends on where it was
        // stopped.
        g.Host.Step(17);

        g.Click("OfflineView/Card/MultButton");
        var stoppedAt = g.Offline.Animator!.NormalizedTime;
        // Works out the expected multiplier apart from GetMult, with the start of a range included
        // and its end left out. First throws when no section holds the time, so the arrow must
        // have stopped inside one.
        var mult = g.Offline.Sections.First(s => s.Range.X <= stoppedAt && stoppedAt < s.Range.Y).Mult;
        Assert.Equal(mult, g.Offline.Mult);
        // Ten frames are fewer than the video's delay of 20, so this looks at the arrow while the
        // answer is still pending.
        g.Host.Step(10);
        Assert.False(g.Offline.IsSwinging);
        Assert.Equal(stoppedAt, g.Offline.Animator.NormalizedTime);

        Assert.True(g.Host.StepUntil(() => g.IsOffered("OfflineView/Card/ContinueButton"), 90), "continue was not offered");
        var count = g.Find("OfflineView/Card/RewardText").GetComponent<TMPDigitUIElementAnimation>()!;
        // The text counts from the plain reward to the multiplied one, rounded as the payment is:
        // a product of 22.5 would end at 22.
        Assert.Equal((reward, (int)MathF.Round(mult * reward, MidpointRounding.ToEven)), (count.From, count.To));
        g.Tap(Key.Enter);

        Assert.Equal(MathF.Round(mult * reward, MidpointRounding.ToEven), g.Soft.Amount);
        Assert.Equal("Menu", g.Graph.ActiveNode);
    }

    [Fact]
    public void A_failed_video_starts_the_swing_again_from_the_beginning_with_both_choices_offered()
    {
        var g = Return(TimeSpan.FromMinutes(30), g => { g.Ads.RewardedAnswer = Constants.ON_AD_FAILED; g.Ads.AnswerAfterFrames = 10; });
        // Moves the arrow well away from its start. Without this, a swing that resumed where it
        // stopped could pass for one that began again.
        g.Host.Step(40);
        g.Click("OfflineView/Card/MultButton");
        Assert.False(g.Offline.IsSwinging);

        // The answer is due 10 frames after the request, so these frames bring the failure and
        // leave the new swing barely begun.
        g.Host.Step(10);

        Assert.True(g.Offline.IsSwinging);
        Assert.True(g.Offline.Animator!.NormalizedTime < 0.1f, $"the swing went on from {g.Offline.Animator.NormalizedTime}");
        Assert.True(g.IsOffered("OfflineView/Card/MultButton"));
        Assert.True(g.IsOffered("OfflineView/Card/NoThanksButton"));
        Assert.Equal(0f, g.Soft.Amount);
    }

    [Fact]
    public void A_request_the_bridge_ignores_leaves_the_arrow_swinging()
    {
        var g = Return(TimeSpan.FromMinutes(30), g => { g.Ads.RewardedAnswer = Constants.ON_AD_FAILED; g.Ads.AnswerAfterFrames = 10; });
        g.Click("OfflineView/Card/MultButton");
        g.Host.Step(10);
        Assert.True(g.Offline.IsSwinging);

        // Pressed again within the bridge's 2 s: no video comes, so nothing may wait for one.
        g.Click("OfflineView/Card/MultButton");
        // The count is still that of the first press, which shows that the second one never
        // reached the publisher library.
        Assert.Equal(1, g.RewardedRequests);
        var at = g.Offline.Animator!.NormalizedTime;
        g.Host.Step(5);
        Assert.True(g.Offline.IsSwinging);
        Assert.NotEqual(at, g.Offline.Animator.NormalizedTime);
        Assert.True(g.IsOffered("OfflineView/Card/MultButton"));
    }

    [Fact]
    public void The_arrow_sweeps_forth_and_back_over_the_row_for_as_long_as_the_screen_shows()
    {
        var g = Return(TimeSpan.FromMinutes(30));
        var animator = g.Offline.Animator!;
        var seen = new List<float>();
        for (var i = 0; i < 5 * 60; i++) { g.Host.Step(); seen.Add(animator.NormalizedTime); }

        Assert.Contains(seen, t => t >= 1f);
        // Drops the samples before the first arrival at the far end. The arrow starts near 0, so
        // without this the check for a return to 0 could be met by the outward sweep.
        var turned = seen.SkipWhile(t => t < 1f).ToList();
        Assert.Contains(turned, t => t <= 0f);
        // Skips on to the return at 0 and asks for the middle again after it, which proves a
        // second sweep and not just one trip forth and back.
        Assert.Contains(turned.SkipWhile(t => t > 0f), t => t >= 0.5f);
    }

    [Fact]
    public void Escape_takes_the_plain_reward_and_the_screen_never_pays_twice()
    {
        // The click and the key tap take 5 frames together, so with a delay of 30 Escape lands
        // while the video is still pending.
        var g = Return(TimeSpan.FromMinutes(30), g => { g.Ads.RewardedAnswer = Constants.ON_REWARD; g.Ads.AnswerAfterFrames = 30; });
        var reward = g.Game.OfflineEarning.Reward;
        g.Click("OfflineView/Card/MultButton");
        g.Tap(Key.Escape);
        // The video answers after the choice was made: it pays nothing, nor does a later press.
        g.Host.Step(40);
        g.Offline.OnContinueClick();

        Assert.Equal(reward, g.Soft.Amount);
        Assert.Equal("Menu", g.Graph.ActiveNode);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.29f, 2f)]
    [InlineData(0.3f, 3f)]      // a start belongs to its section
    [InlineData(0.59999f, 3f)]
    [InlineData(0.6f, 5f)]      // an end does not
    [InlineData(0.95f, 5f)]     // in no section: the last one's
    [InlineData(1f, 5f)]        // the very end of the sweep lies outside every section
    public void The_multiplier_is_that_of_the_first_section_whose_range_holds_the_time(float time, float expected)
    {
        var game = new GameObject("Game");
        // The ranges stop at 0.9 on purpose: 0.95 and 1 then match none of them and must fall back
        // to the last multiplier, 5. At 0.6 the second range has ended and the third begins, which
        // also gives 5, while 0.59999 still gives 3.
        var ranges = new[] { (2f, 0f, 0.3f), (3f, 0.3f, 0.6f), (5f, 0.6f, 0.9f) };
        foreach (var (mult, start, end) in ranges)
        {
            var cell = new GameObject("Section");
            cell.Transform.SetParent(game.Transform, false);
            cell.AddComponent<Section>().Configure(cell.AddComponent<Label>(), mult, start, end);
        }
        var screen = new GameObject("Screen").AddComponent<UIOfflineEarning>();
        // Stands in for the parts of the screen that GetMult's result does not depend on.
        var dummy = new GameObject("Dummy");
        screen.Configure(game, dummy.AddComponent<Label>(), dummy.AddComponent<TMPDigitUIElementAnimation>(),
            dummy.AddComponent<DotweenUIElementAnimation>(), dummy.AddComponent<DotweenUIElementAnimation>(),
            dummy.AddComponent<DotweenUIElementAnimation>(), dummy.AddComponent<View>());

        Assert.Equal(expected, screen.GetMult(time));
    }
}
