/*
 * Runs the whole game through RewardGame, ends a level as a win, a loss or a break, and checks
 * what reaches the wallet, the graph, the ad requests and the analytics. A test calls Start first,
 * which keeps the game in _game for Dispose. It then plays to the end of the level, waits until
 * the screen offers its choices, acts by click, key or direct call, and steps the host so that the
 * action takes effect. The checks look both before and after the choice, because a win is paid
 * when the player leaves the screen and a loss is paid at once.
 */
using Nolt;
using Outposts.Engine;

namespace Outposts.Game.Tests.Rewards;

/// <summary>The win and lose screens in the whole game: what they pay, when, and for which video answers.</summary>
public sealed class WinLoseScreenTests : IDisposable
{
    private RewardGame? _game;

    /// <summary>
    /// Call it once in a test: a second call would replace _game, and Dispose would then miss the
    /// first game. The callback gets the host inside RewardGame, which lets a test prepare stored
    /// preferences.
    /// </summary>
    private RewardGame Start(Action<HeadlessHost>? before = null) => _game = new RewardGame(before);

    /// <summary>
    /// The null check covers a test that fails before Start has returned a game.
    /// </summary>
    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_first_win_counts_the_level_one_reward_up_pays_it_once_and_opens_the_full_box_before_the_menu()
    {
        var g = Start();
        var reward = g.Game.Meta.GetReward(1);
        using var events = Analytic.Record(g.Scene);
        g.WinAndWaitForChoices();

        Assert.Equal(1, g.Win.CompletedLevelNum);
        var count = g.Find("WinView/Card/RewardText").GetComponent<TMPDigitUIElementAnimation>()!;
        // The counter runs over whole numbers, with halves going to the even neighbour: a reward
        // of 10.5 would count from 0 to 10.
        Assert.Equal((0, (int)MathF.Round(reward, MidpointRounding.ToEven)), (count.From, count.To));
        Assert.True(g.Host.StepUntil(() => !count.IsRunning, 120));
        Assert.Equal($"+{count.To}<sprite=0>", g.Find("WinView/Card/RewardText").GetComponent<Label>()!.Text);
        Assert.Equal("CLAIM X3", g.Find("WinView/Card/IncreaseButton/Label").GetComponent<Label>()!.Text);
        AssertAmountText(reward * 3, g.Find("WinView/Card/IncreaseButton/AmountText").GetComponent<Label>()!.Text);
        // Showing the reward must not pay it; the wallet stays empty until the player makes a
        // choice.
        Assert.Equal(0f, g.Soft.Amount);

        // The first level has one stage: its win fills the box.
        Assert.True(g.Game.Fillbox.IsFull);
        g.Click("WinView/Card/NoThanksButton");

        // The wallet is compared with the reward itself, not with the rounded end of the counter.
        Assert.Equal(reward, g.Soft.Amount);
        // Both events come from the one click, the box first. The active node is therefore the
        // box, although the way to the menu has already been asked for.
        Assert.Equal(["OpenFillbox", "ToMenu"], g.Events);
        Assert.Equal("Fillbox", g.Graph.ActiveNode);
        var finish = Assert.Single(events.Events, e => e.Name == AnalyticEvents.LEVEL_FINISH);
        // The event carries the reward cut to an integer, while the counter rounds it: 10.6 would
        // be reported as 10 and shown as 11.
        Assert.Equal((int)reward, finish["reward_soft"]);
    }

    [Fact]
    public void Pressing_no_thanks_and_escape_in_the_same_frame_pays_once_and_leaves_once()
    {
        var g = Start();
        g.WinAndWaitForChoices();
        var reward = g.Game.Meta.GetReward(1);

        g.Host.Input.KeyDown(Key.Escape);
        // With andStep off, the click waits beside the held Escape key, so the single step below
        // handles both in one frame.
        g.Click("WinView/Card/NoThanksButton", andStep: false);
        g.Host.Step();
        g.Host.Input.KeyUp(Key.Escape);
        // A second binding of the button, or any later call, changes nothing either.
        g.Win.OnClaimClick();
        // Further frames give a delayed second payment or exit the time to show up before the
        // checks.
        g.Host.Step(5);

        Assert.Equal(reward, g.Soft.Amount);
        Assert.Equal(1, g.Events.Count(e => e == "ToMenu"));
    }

    [Fact]
    public void A_watched_video_triples_the_reward_and_offers_continue_which_pays_three_times_once()
    {
        var g = Start();
        g.Ads.RewardedAnswer = Constants.ON_REWARD;
        // The delay leaves frames in which the request is out but unanswered, so the checks after
        // the click can tell asking for a video from being rewarded for it.
        g.Ads.AnswerAfterFrames = 30;
        g.WinAndWaitForChoices();
        var reward = g.Game.Meta.GetReward(1);

        g.Click("WinView/Card/IncreaseButton");
        Assert.Equal(1, g.RewardedRequests);
        Assert.False(g.Win.IsIncreased);
        Assert.True(g.Host.StepUntil(() => g.Win.IsIncreased, 60));
        var count = g.Find("WinView/Card/RewardText").GetComponent<TMPDigitUIElementAnimation>()!;
        // The counter triples the rounded number: 10.4 would count from 10 to 30, although three
        // times the reward is 31.2. The payment further down is compared with the exact product.
        var rounded = (int)MathF.Round(reward, MidpointRounding.ToEven);
        Assert.Equal((rounded, rounded * 3), (count.From, count.To));
        Assert.True(g.Host.StepUntil(() => g.IsOffered("WinView/Card/ContinueButton"), 60));
        g.Host.Step(20);
        Assert.False(g.Find("WinView/Card/NoThanksButton").ActiveSelf);
        Assert.False(g.Find("WinView/Card/IncreaseButton").ActiveSelf);
        // The watched video only raises the offer; the money moves when the player continues.
        Assert.Equal(0f, g.Soft.Amount);

        // Enter presses the way on, which is now "continue".
        g.Tap(Key.Enter);
        Assert.Equal(reward * 3, g.Soft.Amount);
        Assert.Equal(1, g.Events.Count(e => e == "ToMenu"));
    }

    [Fact]
    public void A_failed_video_leaves_the_win_screen_as_it_was()
    {
        var g = Start();
        g.Ads.RewardedAnswer = Constants.ON_AD_FAILED;
        g.WinAndWaitForChoices();

        g.Click("WinView/Card/IncreaseButton");
        // These frames let the failure answer arrive and be handled before the screen is compared
        // with its former state.
        g.Host.Step(10);

        Assert.Equal(1, g.RewardedRequests);
        Assert.False(g.Win.IsIncreased);
        Assert.True(g.IsOffered("WinView/Card/IncreaseButton"));
        Assert.True(g.IsOffered("WinView/Card/NoThanksButton"));
        Assert.False(g.Find("WinView/Card/ContinueButton").ActiveSelf);
        // A failed video must not navigate either, so the player can still try again or claim the
        // single reward.
        Assert.Equal("Win", g.Graph.ActiveNode);
        Assert.Equal(0f, g.Soft.Amount);
    }

    [Fact]
    public void A_video_that_answers_after_the_claim_pays_nothing_more_and_a_double_answer_pays_once()
    {
        var g = Start();
        g.WinAndWaitForChoices();
        var reward = g.Game.Meta.GetReward(1);

        g.Click("WinView/Card/IncreaseButton");
        // No answer is set up for the ad in this test, so the claim comes while the video is still
        // open. The test then delivers the answers by hand.
        g.Click("WinView/Card/NoThanksButton");
        Assert.Equal(reward, g.Soft.Amount);
        g.Answer(Constants.ON_REWARD);
        g.Answer(Constants.ON_REWARD);
        g.Host.Step(30);

        Assert.Equal(reward, g.Soft.Amount);
        Assert.False(g.Win.IsIncreased);
    }

    [Fact]
    public void Every_second_claimed_win_asks_for_the_interstitial_and_every_fourth_for_the_full_screen_video()
    {
        var g = Start();
        // Holds the running total of interstitials after each claim, not the number shown by that
        // claim.
        var interstitials = new List<int>();
        for (var claim = 1; claim <= 4; claim++)
        {
            var level = g.Game.LevelController.CurrentLevel;
            g.WinAndWaitForChoices();
            g.Tap(Key.Escape);       // claim
            g.Tap(Key.Escape);       // leave the reward box
            Assert.Equal("Menu", g.Graph.ActiveNode);
            interstitials.Add(g.Ads.CountOf(Constants.SHOW_INTERSTITIAL_AD));
            // The pattern rejects null as well as the level just won, so the loop waits for a new
            // level object before it plays the next win.
            Assert.True(g.Host.StepUntil(() => g.Game.LevelController.CurrentLevel is { } next && next != level, 300), "the next level did not load");
            g.Host.Step(30);
        }
        // Four seconds at 60 frames a second, so that a full-screen video that starts late is
        // still counted.
        g.Host.Step(4 * 60);

        // The second claim raises the total to 1. The fourth would be due for another, but the
        // full-screen video takes its place, so the total stays at 1.
        Assert.Equal([0, 1, 1, 1], interstitials);
        Assert.Equal(1, g.Ads.CountOf(Constants.FULL_REWARD_AD));
        // The count starts over after the fourth claim, which makes the pattern repeat in groups
        // of four.
        Assert.Equal(0, g.Win.WinCount);
    }

    /// <summary>
    /// An amount as the player reads it, "{0} <sprite=0>": the number it stands for, in at most seven significant
    /// digits (a share such as 0.2 × 52 is 10.4, not the 10.400001 of its single-precision form).
    /// </summary>
    private static void AssertAmountText(float amount, string text)
    {
        // Checked first, because the next line cuts the suffix off by its length alone.
        Assert.EndsWith(" <sprite=0>", text);
        var number = text[..^" <sprite=0>".Length];
        Assert.Equal(amount, float.Parse(number, System.Globalization.CultureInfo.InvariantCulture), 0.0001f);
        // The point and leading zeros are not significant and are removed before counting: "10.4"
        // has three digits, while "10.400001" has eight and fails.
        Assert.True(number.Replace(".", "").TrimStart('0').Length <= 7, $"'{number}' has more digits than the amount has");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(4)]
    public void A_lose_pays_a_fifth_of_the_level_s_reward_at_once_and_leaves_once_through_the_interstitial_rules(int level)
    {
        // The level number is stored through the callback, so the game starts on that level
        // instead of the first one.
        var g = Start(h => h.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, level));
        var share = g.Game.Meta.GetReward(level) * 0.2f;
        using var events = Analytic.Record(g.Scene);

        g.PlayAndEnd("Lose");

        Assert.Equal("Lose", g.Graph.ActiveNode);
        Assert.Equal(share, g.Lose.Paid);
        // The screen and Paid keep the exact share, but the wallet gets whole units: for a reward
        // of 52 the share is 10.4 and the wallet holds 10.
        Assert.Equal(MathF.Round(share, MidpointRounding.ToEven), g.Soft.Amount);
        AssertAmountText(share, g.Find("LoseView/Card/RewardText").GetComponent<Label>()!.Text);
        Assert.Equal((int)share, Assert.Single(events.Events, e => e.Name == AnalyticEvents.LEVEL_FINISH)["reward_soft"]);

        var requests = g.Game.Advertisement.InterstitialRequestsCount;
        Assert.True(g.Host.StepUntil(() => g.IsOffered("LoseView/Card/ContinueButton"), 120));
        // The handler is called directly, so the second call reaches it even though the first has
        // already left the screen. Only one request and one exit may result.
        g.Lose.OnExitClick();
        g.Lose.OnExitClick();
        Assert.Equal(requests + 1, g.Game.Advertisement.InterstitialRequestsCount);
        Assert.Equal(["ToMenu"], g.Events);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        Assert.Equal(MathF.Round(share, MidpointRounding.ToEven), g.Soft.Amount);
    }

    [Fact]
    public void The_lose_screen_s_video_replays_the_way_on_and_touches_no_currency()
    {
        var g = Start();
        g.Ads.RewardedAnswer = Constants.ON_REWARD;
        g.PlayAndEnd("Lose");
        Assert.True(g.Host.StepUntil(() => g.IsOffered("LoseView/Card/ContinueButton"), 120));
        // Both balances are read after the loss has been paid, so any later difference could come
        // only from the video.
        var soft = g.Soft.Amount;
        var rating = g.Rating.Amount;
        var next = g.Find("LoseView/Card/ContinueButton");

        g.Click("LoseView/Card/SaveButton");
        Assert.Equal(1, g.RewardedRequests);
        g.Host.Step();
        // The appear animation starts again from nothing.
        Assert.True(next.Transform.LocalScale.X < 0.5f, "the continue button did not appear again");
        Assert.True(g.Host.StepUntil(() => g.IsOffered("LoseView/Card/ContinueButton"), 120));
        Assert.Equal((soft, rating), (g.Soft.Amount, g.Rating.Amount));
    }

    [Fact]
    public void Breaking_off_a_match_costs_five_rating()
    {
        var g = Start();
        // Read before the match is broken off, because the penalty is checked as a difference and
        // not as a fixed balance.
        var rating = g.Rating.Amount;
        g.PlayAndEnd("Break");
        Assert.Equal(rating - 5, g.Rating.Amount);
        Assert.Equal("Menu", g.Graph.ActiveNode);
    }
}
