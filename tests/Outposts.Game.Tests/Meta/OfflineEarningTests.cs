using Outposts.Engine;
using Tamsel.Currency;
using Tamsel.Extensions;
using static Outposts.Game.MetaConfig;

namespace Outposts.Game.Tests.Meta;

public class OfflineEarningTests
{
    /// <summary>A store that counts how often it was told to write to disk.</summary>
    private sealed class CountingPrefs : MemoryPreferences
    {
        public int Saves;
        public override void Save() => Saves++;
    }

    private sealed record World(HeadlessHost Host, OfflineEarning Earning, CountingPrefs Prefs, List<string> Events);

    private static readonly DateTime Now = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>An offline earning at <paramref name="ratePerHour"/>, started with "last-launch" as given (null: absent).</summary>
    private static World Start(float ratePerHour, TimeSpan? awayFor, int capHours = 2)
    {
        var prefs = new CountingPrefs();
        var host = new HeadlessHost(prefs: prefs);
        host.Platform.UtcNow = Now;
        if (awayFor is { } away) prefs.SetDateTime(OfflineEarning.LAST_LAUNCH_KEY, host.Platform.LocalNow - away);

        var services = new GameObject("services");
        var match = services.AddComponent<GameplayController>();
        match.Enabled = false;
        var currencies = services.AddComponent<CurrencyManager>();
        currencies.Configure([new Currency("Soft", 0f)]);
        var meta = services.AddComponent<MetaController>();
        meta.Configure(new MetaConfig { OfflineEarning = new Balance(ratePerHour) });
        foreach (var c in new Component[] { match, currencies, meta }) host.Scene.Services.Register(c.GetType(), c);
        // The match controller only stands in for the meta controller's collaborator: it is not set up.
        host.Scene.Services.Inject(meta);
        host.Scene.Attach(services);

        var template = new GameObject("offline");
        template.AddComponent<OfflineEarning>().Configure(capHours);
        var events = new List<string>();
        // It works the reward out when it starts, in the next frame.
        var earning = host.Scene.Instantiate(template).GetComponent<OfflineEarning>()!;
        earning.Rewarded += () => events.Add($"rewarded {earning.Reward}");
        host.Step();
        return new World(host, earning, prefs, events);
    }

    [Theory]
    [InlineData(60f, 30, 30, 30)]      // half an hour at 60 an hour
    [InlineData(60f, 5 * 60, 120, 120)] // five hours count as the two-hour cap
    [InlineData(3f, 50, 2, 50)]        // 2.5 goes to the even neighbour
    [InlineData(3f, 70, 4, 70)]        // 3.5 goes to the even neighbour
    [InlineData(20f, 3 * 24 * 60, 40, 120)] // a clock set days forward still counts the cap
    public void The_absence_up_to_the_cap_pays_at_the_offline_rate_rounded_half_to_even(float rate, int minutesAway, int reward, int countedMinutes)
    {
        var w = Start(rate, TimeSpan.FromMinutes(minutesAway));

        Assert.True(w.Earning.IsRewarded);
        Assert.Equal(reward, w.Earning.Reward);
        Assert.Equal(TimeSpan.FromMinutes(countedMinutes), w.Earning.TimeDiff);
        Assert.Equal([$"rewarded {reward}"], w.Events);
    }

    [Theory]
    [InlineData(1f, 59.0)]     // 0.98 of a coin
    [InlineData(60f, -30.0)]   // the clock was set back half an hour
    [InlineData(60f, 0.5)]     // half a coin
    public void Less_than_one_coin_or_a_clock_set_back_pays_nothing(float rate, double minutesAway)
    {
        var w = Start(rate, TimeSpan.FromMinutes(minutesAway));

        Assert.False(w.Earning.IsRewarded);
        Assert.Equal(0, w.Earning.Reward);
        Assert.Equal(TimeSpan.Zero, w.Earning.TimeDiff);
        Assert.Empty(w.Events);
    }

    [Fact]
    public void The_very_first_start_pays_nothing_and_remembers_the_time()
    {
        var w = Start(60f, awayFor: null);

        Assert.False(w.Earning.IsRewarded);
        Assert.Equal(w.Host.Platform.LocalNow, w.Prefs.GetDateTime(OfflineEarning.LAST_LAUNCH_KEY));
    }

    [Fact]
    public void A_start_records_the_time_so_the_same_absence_never_pays_twice()
    {
        var first = Start(60f, TimeSpan.FromMinutes(30));
        Assert.Equal(30, first.Earning.Reward);
        Assert.Equal(first.Host.Platform.LocalNow, first.Prefs.GetDateTime(OfflineEarning.LAST_LAUNCH_KEY));
        Assert.True(first.Prefs.Saves > 0, "the time was not written to disk");

        // A clock set back before this start must not leave a future "last-launch" that swallows later absences.
        var back = Start(60f, TimeSpan.FromMinutes(-90));
        Assert.Equal(back.Host.Platform.LocalNow, back.Prefs.GetDateTime(OfflineEarning.LAST_LAUNCH_KEY));
    }

    [Fact]
    public void Every_pause_and_resume_moves_last_launch_to_now_and_writes_the_store_but_computes_nothing_new()
    {
        var w = Start(60f, TimeSpan.FromMinutes(30));
        var saves = w.Prefs.Saves;

        w.Host.Platform.UtcNow = Now.AddMinutes(10);
        w.Host.Scene.SetApplicationPaused(true);
        Assert.Equal(w.Host.Platform.LocalNow, w.Earning.LastLaunch);
        Assert.Equal(saves + 1, w.Prefs.Saves);

        w.Host.Platform.UtcNow = Now.AddMinutes(55);
        w.Host.Scene.SetApplicationPaused(false);
        Assert.Equal(w.Host.Platform.LocalNow, w.Earning.LastLaunch);
        Assert.Equal(saves + 2, w.Prefs.Saves);

        // A repeated report of the same state is no change of state.
        w.Host.Scene.SetApplicationPaused(false);
        Assert.Equal(saves + 2, w.Prefs.Saves);

        // Coming back from the background does not compute a second reward.
        Assert.Equal(30, w.Earning.Reward);
        Assert.Single(w.Events);
    }
}
