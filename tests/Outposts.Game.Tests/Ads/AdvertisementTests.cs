/*
 * Checks the Advertisement facade on an AdsScene: when an interstitial request becomes an
 * opportunity, which adapter is picked at start, and what is passed on to the publisher bridge.
 * Opportunities are recognised by the analytics events they record, because they make no library
 * call. Rewarded and banner requests are followed through the bridge to the calls logged by the
 * scripted library. The empty adapter is also tried alone, without a scene, since it answers
 * within the call.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Ads;

public sealed class AdvertisementTests
{
    /// <summary>One interstitial request: the caller's level and the game time at which it is made.</summary>
    public sealed record Request(int Level, float At)
    {
        /// <summary>
        /// Keeps a request short wherever it is printed, for instance L3@31 for level 3 at 31 s.
        /// </summary>
        public override string ToString() => $"L{Level}@{At}";
    }

    /// <summary>
    /// All the copies carry the same time, so StepToTime has nothing left to wait for after the
    /// first and the requests follow each other without a frame between.
    /// </summary>
    private static Request[] Many(int count, int level, float at) => [.. Enumerable.Repeat(new Request(level, at), count)];

    // Defaults: nothing up to level 2, three requests only counted, 30 s between opportunities.
    public static TheoryData<string, Request[], int[], int> ShowingRules => new()
    {
        { "levels 1 and 2 only count", [new(1, 40), new(2, 40), new(1, 40), new(2, 40), new(2, 40)], [], 5 },
        { "the fourth request on level 3 opens one", Many(4, 3, 31), [3], 0 },
        { "requests on low levels bring it forward", [.. Many(3, 1, 31), new(3, 31)], [3], 0 },
        { "the level at the threshold does not open one", [.. Many(3, 3, 31), new(2, 31)], [], 4 },
        { "none within the first 30 s, and the count stays", Many(6, 3, 10), [], 3 },
        { "the cooldown runs from the last opportunity", [.. Many(4, 3, 31), .. Many(4, 3, 45), new(3, 60), new(3, 61.2f)], [3, 9], 0 },
    };

    /// <summary>
    /// The array opened holds indexes into requests. In the cooldown row, requests 0 to 2 are
    /// counted and number 3 opens at 31 s, resetting the count. Of the four at 45 s, three are
    /// counted and the fourth is held back, as is the one at 60 s, 29 s after the opening; the one
    /// at 61.2 s, index 9, opens. A request held back by time leaves the count at 3, while one on a
    /// low level still raises it, as the row ending at 5 shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShowingRules))]
    public void Interstitial_requests_open_an_opportunity_only_as_the_rules_allow_and_always_continue_once(
        string name, Request[] requests, int[] opened, int countAfter)
    {
        // The name only labels the row in the test report.
        _ = name;
        using var ads = new AdsScene();
        using var recorder = Analytic.Record(ads.Scene);
        var openedAt = new List<int>();
        for (var i = 0; i < requests.Length; i++)
        {
            ads.StepToTime(requests[i].At);
            // A growing event count is the sign that this request opened an opportunity.
            var before = recorder.Events.Count;
            var continued = 0;
            ads.Ads.TryShowInterstitial(() => continued++, "lose", requests[i].Level);
            // The caller continues within the call itself, whether or not an opportunity opened,
            // so a match is not left waiting.
            Assert.Equal(1, continued);
            if (recorder.Events.Count > before) openedAt.Add(i);
        }

        Assert.Equal(opened, openedAt);
        Assert.Equal(countAfter, ads.Ads.InterstitialRequestsCount);
        // This also passes for rows that open nothing, since there are then no events to compare.
        Assert.All(recorder.Events, e => Assert.Equal(new Dictionary<string, object?>
        {
            ["ad_type"] = "interstitial", ["placement"] = "lose", ["result"] = "success", ["connection"] = false,
        }, e.Parameters));
        // An opportunity shows nothing: the library is never asked.
        Assert.Empty(ads.Library.Calls);
    }

    public static TheoryData<string, AdvType[], bool, bool, AdvType, AdvType?, bool, string?> AdapterChoices => new()
    {
        { "the mediation slot by default, which never initialises", [AdvType.Applovin, AdvType.Empty], false, false, AdvType.Empty, AdvType.Applovin, false, null },
        { "the empty adapter when enabled", [AdvType.Applovin, AdvType.Empty], true, false, AdvType.Applovin, AdvType.Empty, true, null },
        { "a forced provider", [AdvType.Applovin, AdvType.Empty], false, true, AdvType.Empty, AdvType.Empty, true, null },
        { "the empty switch wins over forcing", [AdvType.Applovin, AdvType.Empty], true, true, AdvType.Applovin, AdvType.Empty, true, null },
        { "a type listed twice keeps the first", [AdvType.Empty, AdvType.Applovin, AdvType.Empty], true, false, AdvType.Empty, AdvType.Empty, true,
            "[Advertisement] The adapter type Empty is listed twice; the first one is used" },
        { "a chosen type missing from the list", [AdvType.Empty], false, false, AdvType.Empty, null, false,
            "[Advertisement] No adapter of type Applovin is configured; ads go only through the publisher bridge" },
    };

    /// <summary>
    /// An expected type of null stands for no adapter at all, which is a different outcome from the
    /// Applovin slot that is chosen but stays uninitialised.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdapterChoices))]
    public void The_adapter_is_chosen_once_at_start(string name, AdvType[] listed, bool enableEmpty, bool force, AdvType forced,
        AdvType? expected, bool initialized, string? error)
    {
        _ = name;
        // Capture has to begin before the scene is built, because the adapter is chosen, and any
        // error logged, during its construction.
        using var log = Log.Capture();
        AdAdapter[] made = [];
        // AdsScene runs this callback before it injects and attaches the facade, so the list and
        // switches are in place when the facade starts. The adapters are kept in made to compare
        // instances afterwards.
        using var ads = new AdsScene(configure: facade =>
        {
            var go = facade.GameObject;
            made = [.. listed.Select(t => t == AdvType.Empty ? (AdAdapter)go.AddComponent<EmptyAdAdapter>() : go.AddComponent<ApplovinAdAdapter>())];
            facade.Configure([.. listed.Select((t, i) => new Adapters(made[i], t))], enableEmpty, force, forced);
        });

        Assert.Equal(initialized, ads.Ads.IsInitialized);
        // IndexOf returns the first match, so for Empty, Applovin, Empty it demands the adapter at
        // index 0 and would catch a choice of the one at index 2.
        if (expected == null) Assert.Null(ads.Ads.CurrentAdapter);
        else Assert.Same(made[Array.IndexOf(listed, expected.Value)], ads.Ads.CurrentAdapter);
        if (error != null) Assert.Contains(error, log.Texts);
        else Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false, "started success(True) completion")]
    [InlineData(true, "started fail completion")]
    public void The_empty_adapter_answers_at_once(bool notWorking, string order)
    {
        // No scene and no stepping are needed: every callback has run by the time the two show
        // calls return.
        var adapter = new GameObject("A").AddComponent<EmptyAdAdapter>();
        adapter.Configure(isDebugEnabled: true, notWorking);
        var calls = new List<string>();
        using var log = Log.Capture();

        var taken = adapter.ShowInterstitial(ok => calls.Add($"success({ok})"), () => calls.Add("fail"), () => calls.Add("completion"),
            () => calls.Add("started"), "s");
        // The started callback is null here, which the adapter must accept.
        var rewardedTaken = adapter.ShowRewardedVideo(() => calls.Add("reward"), () => calls.Add("dismiss"), () => calls.Add("rfail"),
            () => calls.Add("rcompletion"), null, "s");

        // Either way the interstitial makes three calls, so the first three belong to it and the
        // rest to the rewarded video.
        Assert.Equal(order, string.Join(' ', calls.Take(3)));
        Assert.Equal(notWorking ? ["rfail", "rcompletion"] : ["reward", "rcompletion"], calls.Skip(3));
        Assert.Equal(!notWorking, taken);
        Assert.Equal(!notWorking, rewardedTaken);
        Assert.Equal(["[EmptyAdAdapter] Show interstitial", "[EmptyAdAdapter] Show rewarded"], log.Texts);
    }

    [Fact]
    public void A_rewarded_request_goes_to_the_bridge_and_pays_only_when_the_library_reports_the_reward()
    {
        using var ads = new AdsScene();
        using var recorder = Analytic.Record(ads.Scene);
        var calls = new List<string>();

        // True means only that the request was taken; the reward depends on the library's later
        // answer.
        Assert.True(ads.Ads.ShowRewardedVideo(() => calls.Add("success"), () => calls.Add("fail"), () => calls.Add("completion"), "multiply_soft_on_win"));

        Assert.Empty(calls);
        Assert.Equal(["showRewardAd(1)"], ads.Calls);
        Assert.Equal("rewarded", recorder.Events.Single()["ad_type"]);
        Assert.Equal("multiply_soft_on_win", recorder.Events.Single()["placement"]);
        // Time alone settles nothing: without an answer the request stays open.
        ads.Host.Step(10);
        Assert.Empty(calls);

        ads.Answer(Nolt.Constants.ON_REWARD, Nolt.Constants.CALLBACK_OBJ_REWARD);
        Assert.Equal(["success", "completion"], calls);
    }

    [Fact]
    public void The_banner_goes_to_the_bridge_at_position_1()
    {
        using var ads = new AdsScene();
        ads.Ads.ShowBanner("game_launch");
        ads.Ads.HideBanner();
        // Hiding the banner adds no library call, so the list holds just the one that showed it.
        Assert.Equal(["showBannerAd(1)"], ads.Calls);
    }
}
