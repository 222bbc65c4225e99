/*
 * Checks the publisher bridge, KestoSDKManager, from both sides: the calls it makes into a
 * scripted library and its handling of the JSON messages that come back. Requests enter through
 * the Advertisement facade or directly on the bridge, and AdsScene.Answer delivers a message and
 * runs one frame, which counts towards cooldowns. The bridge holds one pending rewarded request at
 * a time, and most tests check what may end it. The others cover the win counters, the tip before
 * a full-screen video, the back key, the day check and the timestamps.
 */
using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Ads;

public sealed class PublisherBridgeTests
{
    private static readonly string Reward = Message.Json(Constants.ON_REWARD, Constants.CALLBACK_OBJ_REWARD, "1");
    private static readonly string Failed = Message.Json(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_REWARD, "1");

    /// <summary>
    /// Counts the callbacks of one request; the text form lets a test compare all three at once
    /// with an expected string.
    /// </summary>
    private sealed class Outcome
    {
        public int Success, Fail, Completion;
        public override string ToString() => $"success {Success}, fail {Fail}, completion {Completion}";
    }

    /// <summary>
    /// The facade's return value is dropped, so a refused request shows up simply as an outcome
    /// whose counts stay at zero.
    /// </summary>
    private static Outcome Request(AdsScene ads)
    {
        var o = new Outcome();
        ads.Ads.ShowRewardedVideo(() => o.Success++, () => o.Fail++, () => o.Completion++, "p");
        return o;
    }

    /// <summary>
    /// onAdSuccess is not an ending: it leaves the request pending, and the first reward sent
    /// afterwards still pays.
    /// </summary>
    [Theory]
    [InlineData("onReward", "success 1, fail 0, completion 1")]
    [InlineData("onAdFailed", "success 0, fail 1, completion 1")]
    [InlineData("onAdSuccess", "success 0, fail 0, completion 0")]
    public void A_rewarded_request_ends_with_the_first_answer_about_it(string function, string outcome)
    {
        using var ads = new AdsScene();
        var o = Request(ads);

        ads.Answer(Message.Json(function, Constants.CALLBACK_OBJ_REWARD, "1"));
        Assert.Equal(outcome, o.ToString());
        Assert.Equal(function, ads.Bridge.message!.function);

        // A reward reported after the request has ended pays nothing more.
        using var log = Log.Capture();
        ads.Answer(Reward);
        // The second reward matters for the onAdSuccess row, where the first one is legitimately
        // paid; only this one finds no pending request and produces the log line.
        ads.Answer(Reward);
        Assert.Equal(function == "onAdSuccess" ? "success 1, fail 0, completion 1" : outcome, o.ToString());
        Assert.Contains("[KestoSDKManager] Dropped an onReward: no rewarded request is pending", log.Texts);
    }

    [Fact]
    public void A_failure_of_another_kind_of_ad_leaves_the_rewarded_request_pending()
    {
        using var ads = new AdsScene();
        var o = Request(ads);

        // The callbackObj tells which kind of ad failed, so failures carrying the banner or
        // interstitial code must not touch the rewarded request.
        ads.Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_BANNER);
        ads.Answer(Constants.ON_AD_FAILED, Constants.CALLBACK_OBJ_INTERSTITIAL);
        Assert.True(ads.Bridge.HasPendingReward);

        ads.Answer(Reward);
        Assert.Equal("success 1, fail 0, completion 1", o.ToString());
    }

    [Fact]
    public void A_second_request_within_two_seconds_is_ignored_entirely()
    {
        using var ads = new AdsScene();
        var first = Request(ads);

        // 119 frames are just short of the two seconds, so the two requests that follow are both
        // refused.
        ads.Host.Step(119);
        Assert.False(ads.Ads.ShowRewardedVideo(() => { }, null, null, "p"));
        var second = Request(ads);
        Assert.Equal(1, ads.Library.CountOf(Constants.SHOW_REWARD_AD));
        Assert.True(ads.Bridge.showRewardAdCd);

        // The first request's callback stays the one that the reward runs.
        ads.Answer(Reward);
        // A refused request must not replace the stored callbacks, or the reward would be credited
        // to the wrong caller.
        Assert.Equal(1, first.Success);
        Assert.Equal(0, second.Success);

        // 120 frames of 1/60 s after the first request the cooldown is over.
        Assert.False(ads.Bridge.showRewardAdCd);
        // Delivering the answer ran the 120th frame, so this request is accepted and reaches the
        // library as its second call.
        var third = Request(ads);
        Assert.Equal(2, ads.Library.CountOf(Constants.SHOW_REWARD_AD));
        ads.Answer(Reward);
        Assert.Equal(1, third.Success);
    }

    [Fact]
    public void The_cooldown_ends_on_the_120th_frame_after_a_request()
    {
        using var ads = new AdsScene();
        Request(ads);
        ads.Host.Step(119);
        Assert.True(ads.Bridge.showRewardAdCd);
        ads.Host.Step();
        Assert.False(ads.Bridge.showRewardAdCd);
        // When the cooldown ends, the counter is back at its full length, ready for the next
        // request.
        Assert.Equal(KestoSDKManager.REWARD_COOLDOWN, ads.Bridge.RewardAdcurrent);
    }

    [Fact]
    public void Without_a_library_a_rewarded_request_shows_the_no_ad_toast_and_runs_nothing()
    {
        // The bridge exists but has no library behind it, so each call below has to return without
        // throwing.
        using var ads = new AdsScene(withLibrary: false);
        var o = new Outcome();
        // Nothing will answer: the caller is told so.
        Assert.False(ads.Ads.ShowRewardedVideo(() => o.Success++, () => o.Fail++, () => o.Completion++, "p"));
        ads.Ads.ShowBanner("game_launch");
        ads.Bridge.ShowInterstitial("1");
        ads.Bridge.login();

        Assert.Equal("暂无广告！", ads.Bridge.ToastView!.ShownText);
        // One second of the toast's time passes here, which the steps below take into account.
        ads.Host.Step(60);
        Assert.Equal("success 0, fail 0, completion 0", o.ToString());
        // Shown for a long toast's time, also with the game clock stopped.
        ads.Scene.Time.TimeScale = 0;
        // With the second already spent, this stops half a second before the toast's end; the
        // following step of one second passes it by half a second. Time scale 0 shows that the
        // toast does not run on the game clock.
        ads.Host.StepSeconds(Toast.LONG_SECONDS - 1.5f);
        Assert.NotNull(ads.Bridge.ToastView.ShownText);
        ads.Host.StepSeconds(1f);
        Assert.Null(ads.Bridge.ToastView.ShownText);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "Dropped a message: the message is not JSON" },
        { "", "Dropped a message: the message is empty" },
        { "[1, 2]", "Dropped a message: the message is not a JSON object" },
        { """{"callbackObj": 2}""", "Dropped a message: the message names no function" },
        { """{"function": "onReward"}""", "Dropped a message: the message has no callbackObj" },
        { """{"function": "onReward", "callbackObj": "2"}""", "Dropped a message: the message has no callbackObj" },
        { """{"function": "onPaid", "callbackObj": 2}""", "Dropped a message with the unknown function 'onPaid'" },
        { """{"function": "onReward", "callbackObj": 3}""", "Dropped an onReward that answers no rewarded video (callbackObj 3)" },
    };

    /// <summary>
    /// Each message is sent once by the ordinary route and once by the native one, hence two log
    /// lines. The pending request must survive both, so that a proper answer can still pay it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_dropped_with_one_line_and_grants_nothing(string json, string line)
    {
        using var ads = new AdsScene();
        var o = Request(ads);
        using var log = Log.Capture();

        ads.Answer(json);
        ads.Answer(json, native: true);

        Assert.Equal("success 0, fail 0, completion 0", o.ToString());
        var lines = log.Lines.Where(l => l.Source == nameof(KestoSDKManager)).ToArray();
        Assert.Equal(2, lines.Length);
        // Only the beginning is compared, as a line may go on with further detail.
        Assert.All(lines, l => Assert.StartsWith(line, l.Message));
        Assert.True(ads.Bridge.HasPendingReward);
    }

    [Fact]
    public void The_native_entry_point_handles_the_message_then_resumes_the_music()
    {
        using var ads = new AdsScene();
        var order = new List<string>();
        var o = new Outcome();
        ads.Ads.ShowRewardedVideo(() => order.Add("reward"), null, null, "p");
        // The action is static, so it is set while this scene is the current one.
        using (ads.Scene.MakeCurrent()) KestoSDKManager.musicResumeAction = () => order.Add("music");

        ads.Answer(Reward, native: true);
        ads.Answer("broken", native: true);
        ads.Answer(Reward);

        // The native route resumes the music even after a message it cannot read, which gives the
        // second entry. The last reward adds nothing: it comes by the ordinary route, which leaves
        // the music alone, and its request has already been paid.
        Assert.Equal(["reward", "music", "music"], order);
    }

    /// <summary>
    /// The counter runs in a cycle of four: it goes to 1, to 2 with an interstitial, to 3, and the
    /// fourth win asks for the video and sets it back to 0.
    /// </summary>
    [Fact]
    public void Claimed_wins_bring_an_interstitial_at_2_and_6_and_the_full_screen_video_at_4_and_8()
    {
        using var ads = new AdsScene();
        var counter = 0;
        var seen = new List<string>();
        for (var claim = 1; claim <= 8; claim++)
        {
            // Remembering the number of calls so far lets each entry list only what this claim
            // caused.
            var before = ads.Library.Calls.Count;
            AdCall.CountWin(ref counter, ads.Bridge);
            // The full-screen video waits for its tip.
            ads.Host.StepSeconds(KestoSDKManager.TIP_DELAY + KestoSDKManager.TIP_DURATION + 0.1f);
            seen.Add($"{claim}:{string.Join(",", ads.Library.Calls.Skip(before).Select(c => $"{c.Method}({c.Argument})"))}:{counter}");
        }

        Assert.Equal(
        [
            "1::1", "2:showInterstitialAd(1):2", "3::3", "4:fullRewardAd(2):0",
            "5::1", "6:showInterstitialAd(1):2", "7::3", "8:fullRewardAd(2):0",
        ], seen);
    }

    [Fact]
    public void The_button_counter_follows_the_same_rule_for_the_run()
    {
        using var ads = new AdsScene();
        var button = ads.Scene.CreateObject("AdButton").AddComponent<AdCall>();
        using var current = ads.Scene.MakeCurrent();
        // The count is static and must start at 0 for these three presses to bring it to 3.
        for (var i = 0; i < 3; i++) button.AdCallFunction();
        Assert.Equal(3, AdCall.winCount);
        button.AdCallFunction();
        Assert.Equal(0, AdCall.winCount);
        // The interstitial came from the second press. The video due on the fourth is still
        // waiting for its tip, since no frame is stepped here.
        Assert.Equal(1, ads.Library.CountOf(Constants.SHOW_INTERSTITIAL_AD));
    }

    [Fact]
    public void The_full_screen_video_follows_its_tip_to_the_frame()
    {
        using var ads = new AdsScene();
        using var log = Log.Capture();
        var tips = ads.Bridge.AdTips!;
        // The reference for the frame arithmetic below: the tip appears at start + 30, and 180
        // frames later, at start + 210, it goes and the video is requested.
        var start = ads.Scene.Time.FrameCount;

        ads.Bridge.ShowFullReward("1");

        ads.Host.Step(29);
        Assert.False(tips.IsShown);
        ads.Host.Step();
        Assert.True(tips.IsShown);
        Assert.Equal(start + 30, ads.Scene.Time.FrameCount);
        Assert.Contains("[KestoSDKManager] 开启动画", log.Texts);

        ads.Host.Step(179);
        Assert.True(tips.IsShown);
        Assert.Equal(0, ads.Library.CountOf(Constants.FULL_REWARD_AD));
        ads.Host.Step();
        Assert.False(tips.IsShown);
        // The library receives 2 although the caller passed 1: the argument given to
        // ShowFullReward is not what is forwarded.
        Assert.Equal(new PublisherCall(Constants.FULL_REWARD_AD, "2", start + 210), ads.Library.Calls.Single());
        Assert.Equal("[KestoSDKManager] 关闭动画", log.Texts[^1]);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_back_key_opens_the_exit_prompt_only_of_a_library_that_owns_it(bool owns, int prompts)
    {
        using var ads = new AdsScene();
        ads.Library.OwnsBackKey = owns;
        ads.Host.Input.KeyDown(Key.Escape);
        // Three frames with the key held must still open a single prompt.
        ads.Host.Step(3);
        ads.Host.Input.KeyUp(Key.Escape);
        ads.Host.Step();
        Assert.Equal(prompts, ads.Library.CountOf(Constants.EXIT_GAME));
    }

    [Fact]
    public void A_return_on_a_later_day_of_the_month_is_reported_once_per_install()
    {
        using var ads = new AdsScene();
        var day = 5;
        // The handler reads the variable day at each request, so changing it in the loop changes
        // the date that the server reports.
        ads.Host.Platform.RequestHandler = (_, _) => new Outposts.Engine.WebResponse(200, new Dictionary<string, string>(), "", null)
        {
            HeaderLines = [new("Date", $"{day:00} Mar 2026 12:00:00 GMT")],
        };
        ads.Scene.Services.Register(new PublisherSettings { TimeSourceUrl = "https://time.test/" });
        var seen = new List<string>();
        foreach (var d in new[] { 5, 5, 6, 7 })
        {
            day = d;
            var reading = ads.Bridge.userTimetoleave()!;
            // The limit is real time rather than a number of frames, and the reading has to end
            // before the preferences are looked at.
            Assert.True(ads.Host.StepUntilReal(() => !reading.IsRunning, TimeSpan.FromMinutes(2)));
            seen.Add($"{ads.Host.Prefs.GetInt(KestoSDKManager.CILIU_KEY)}/{ads.Host.Prefs.GetInt(KestoSDKManager.CILIU_NEXT_TIME_KEY)}");
        }

        // The first reading stores day 5 with state 1, and a second on the same day changes
        // nothing. Day 6 moves the state to 2 and sends the event; day 7 finds state 2 and sends
        // nothing more. The stored day stays 5 throughout.
        Assert.Equal(["1/5", "1/5", "2/5", "2/5"], seen);
        // The frame is copied from the recorded call, so only the method, the argument and the
        // number of calls are really checked.
        Assert.Equal([new PublisherCall(Constants.HANDLE_EVENT, "twice", ads.Library.Calls[0].Frame)], ads.Library.Calls);
    }

    [Fact]
    public void Timestamps_count_local_wall_clock_milliseconds_from_1970()
    {
        Assert.Equal(0, GameTools.timeInMillis(new DateTime(1970, 1, 1)));
        // One day is 86,400,000 ms, and one second plus 500 ms adds 1500. A time marked as local
        // is counted as it reads, without a shift to UTC, so the result is the same in any time
        // zone.
        Assert.Equal(86_400_000L + 1500, GameTools.timeInMillis(new DateTime(1970, 1, 2, 0, 0, 1, 500, DateTimeKind.Local)));
    }
}
