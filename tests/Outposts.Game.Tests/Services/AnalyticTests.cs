/*
 * Checks the analytics path from the composed event to its destination, and the services started
 * around it. Analytic.Record attaches a recorder to one scene; events reach it when they are sent
 * with that scene or while that scene is current. The JSON sink is tested alone with a fixed
 * clock, and the local session is tested with real files in a temporary folder. The TDandBuglys
 * test registers one journal as all three services, so the order of calls across them can be
 * compared as a single list.
 */
using System.Text.Json;
using Outposts.Engine;

namespace Outposts.Game.Tests.Services;

public class AnalyticTests
{
    [Fact]
    public void Level_events_carry_their_parameters_with_absent_skins()
    {
        var scene = new HeadlessHost().Scene;
        using var recorder = Analytic.Record(scene);
        AnalyticEvents.LevelStart(scene, 4, 2, AnalyticEvents.LevelName("Level03", 1), 0, 3, null, "fighter_2", "color_1");
        AnalyticEvents.LevelFinish(scene, "win", 37, 3, 2, "Level03_1", 1, 44, 5, 61, 3, "building_1", null, null);
        Analytic.SendBufferForce(scene);

        var start = recorder.Events[0];
        Assert.Equal("level_start", start.Name);
        // Dictionary equality also compares the keys, so the absent skin must be present with a
        // null value; leaving the key out would fail.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["level_count"] = 4, ["level_number"] = 2, ["level_name"] = "Level03_1", ["level_loop"] = 0,
            ["location_number"] = 3, ["skin_building"] = null, ["skin_fighter"] = "fighter_2", ["skin_color"] = "color_1",
        }, start.Parameters);

        var finish = recorder.Events[1];
        Assert.Equal("level_finish", finish.Name);
        // Thirteen arguments follow the scene, two of them null skins, so the count shows that
        // null values are kept as parameters here too.
        Assert.Equal(13, finish.Parameters.Count);
        Assert.Equal("win", finish["result"]);
        Assert.Equal(37, finish["time"]);
        Assert.Equal(44, finish["reward_soft"]);
        Assert.Equal(5, finish["zones"]);
        Assert.Equal(61, finish["units"]);
        Assert.Equal("building_1", finish["skin_building"]);
        // Two events were sent and one flush was asked for, so sending an event must not flush by
        // itself.
        Assert.Equal(1, recorder.Flushes);
    }

    [Fact]
    public void Store_rate_and_ad_events_are_composed_as_their_senders_send_them()
    {
        var scene = new HeadlessHost().Scene;
        using var recorder = Analytic.Record(scene);
        AnalyticEvents.SkinUnlock(scene, "Knight", AnalyticEvents.UNLOCK_FILLBOX, "Fighter");
        AnalyticEvents.RateUs(scene, "win_screen", 0);
        AnalyticEvents.VideoAdsAvailable(scene, AnalyticEvents.AD_REWARDED, "increase_offline_earning", false);

        Assert.Equal(["skin_unlock", "rate_us", "video_ads_available"], recorder.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object?> { ["skin_name"] = "Knight", ["unlock_type"] = "fillbox", ["skin_type"] = "Fighter" },
            recorder.Events[0].Parameters);
        Assert.Equal(new Dictionary<string, object?> { ["show_reason"] = "win_screen", ["rate_result"] = 0 }, recorder.Events[1].Parameters);
        // The call passes no result; "success" is added where the event is composed. The false
        // argument becomes the connection value.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["ad_type"] = "rewarded", ["placement"] = "increase_offline_earning", ["result"] = "success", ["connection"] = false,
        }, recorder.Events[2].Parameters);
    }

    [Fact]
    public void A_parameter_given_twice_keeps_its_first_value_and_is_reported()
    {
        var scene = new HeadlessHost().Scene;
        using var recorder = Analytic.Record(scene);
        using var log = Log.Capture();
        // Send without a scene argument goes to the current scene, so the scene has to stay
        // current for both calls.
        using (scene.MakeCurrent())
        {
            // The first value wins: "a" stays 1, the 2 is dropped and named in the log, and "b"
            // after it is still taken.
            Analytic.Send("custom", ("a", 1), ("a", 2), ("b", true));
            Analytic.Send("bare");
        }
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1, ["b"] = true }, recorder.Events[0].Parameters);
        // An event without parameters has an empty dictionary, not null.
        Assert.Empty(recorder.Events[1].Parameters);
        Assert.Equal(["[Analytic] Parameter 'a' given twice in 'custom'"], log.Texts);
    }

    [Fact]
    public void Each_scene_records_its_own_events_and_one_sent_outside_every_scene_is_dropped_with_a_line()
    {
        var first = new HeadlessHost().Scene;
        var second = new HeadlessHost().Scene;
        using var firstEvents = Analytic.Record(first);
        using var secondEvents = Analytic.Record(second);
        using var log = Log.Capture();

        // The scene is current for this one statement only, so the plain Send further down finds
        // no scene.
        using (first.MakeCurrent()) Analytic.Send("from_first");
        // An explicit scene needs no current one, and the event must not reach the first scene's
        // recorder.
        AnalyticEvents.RateUs(second, "menu", 3);
        Analytic.Send("from_nowhere");

        Assert.Equal(["from_first"], firstEvents.Events.Select(e => e.Name));
        Assert.Equal(["rate_us"], secondEvents.Events.Select(e => e.Name));
        Assert.Equal(["[Analytic] 'from_nowhere' was sent outside a scene and is dropped"], log.Texts);
    }

    [Fact]
    public void The_file_sink_writes_one_json_object_a_line()
    {
        var folder = Directory.CreateTempSubdirectory("outposts-analytics-").FullName;
        try
        {
            var path = Path.Combine(folder, "events.jsonl");
            // A fixed clock makes the time in the written line predictable, so the whole line can
            // be compared as text.
            var now = new DateTime(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc);
            // The block disposes the sink before the file is read, so the lines are on disk and
            // the file is closed by then.
            using (var sink = new JsonLinesAnalyticSink(path, () => now))
            {
                sink.Write("level_start", new Dictionary<string, object?> { ["level_count"] = 3, ["skin_building"] = null, ["level_name"] = "L_1" });
                sink.Write("video_ads_available", new Dictionary<string, object?> { ["connection"] = true });
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // The exact text fixes the order of the fields, the time with seven decimals, and null
            // written as a JSON null instead of being left out.
            Assert.Equal("""{"time":"2026-05-04T03:02:01.0000000Z","event":"level_start","parameters":{"level_count":3,"skin_building":null,"level_name":"L_1"}}""", lines[0]);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.True(second.RootElement.GetProperty("parameters").GetProperty("connection").GetBoolean());
        }
        finally
        {
            // Runs after a failed check as well, so no temporary folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}

public class TDandBuglysTests
{
    /// <summary>
    /// One object implements all three interfaces and writes to one list, which makes the order
    /// between different services visible. The values it returns, such as "td-app" and "device-7",
    /// turn up again as arguments of later calls and so show what was passed on.
    /// </summary>
    private sealed class Journal : IPublisherTools, IAnalyticsSessionService, ICrashReporter
    {
        public readonly List<string> Calls = [];
        public string GetTdid() { Calls.Add("GetTdid"); return "td-app"; }
        public string GetTdChannel() { Calls.Add("GetTdChannel"); return "td-channel"; }
        public void StartSession(string appId, string channelId) => Calls.Add($"StartSession {appId} {channelId}");
        public string GetDeviceId() { Calls.Add("GetDeviceId"); return "device-7"; }
        public AnalyticsAccount SetAccount(string accountId) { Calls.Add($"SetAccount {accountId}"); return new AnalyticsAccount(accountId); }
        public void EndSession() => Calls.Add("EndSession");
        public void Log(LogSeverity severity, string text) => Calls.Add($"Log {severity} {text}");
        public void SetDebugMode(bool on) => Calls.Add($"SetDebugMode {on}");
        public void Initialize(string appId) => Calls.Add($"Initialize {appId}");
        public void InstallUncaughtExceptionHandler() => Calls.Add("Install");
    }

    [Fact]
    public void Starts_the_session_then_the_crash_reporter_and_ends_the_session_when_destroyed()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        // The services are registered before the component is instantiated, so they can be found
        // when its start code runs.
        host.Scene.Services.Register<IPublisherTools>(journal);
        host.Scene.Services.Register<IAnalyticsSessionService>(journal);
        host.Scene.Services.Register<ICrashReporter>(journal);
        var template = new GameObject("services");
        template.AddComponent<TDandBuglys>();
        // The template itself is not part of the scene; the instantiated copy is the one that runs
        // and is later destroyed.
        var instance = host.Scene.Instantiate(template).GetComponent<TDandBuglys>()!;
        host.Step();

        // The order is part of the contract. The app id and channel are fetched before the session
        // that needs them, and the device id before the account made from it. The crash reporter
        // is set up after the session, and its handler is installed only once it is initialized.
        Assert.Equal([
            "GetTdid", "GetTdChannel", "StartSession td-app td-channel", "GetDeviceId", "SetAccount device-7",
            "Log LogInfo Outposts", "SetDebugMode True", $"Initialize {TDandBuglys.BuglyAppIDForAndroid}", "Install",
            "Log LogInfo Init the bugly sdk",
        ], journal.Calls);
        Assert.Equal(new AnalyticsAccount("device-7"), instance.account);
        Assert.Matches("^[0-9a-f]{10}$", TDandBuglys.BuglyAppIDForAndroid);

        using var log = Log.Capture();
        host.Scene.Destroy(instance.GameObject);
        // The step lets the destruction take effect; ending the session must then be the last call
        // made to any of the services.
        host.Step();
        Assert.Equal("EndSession", journal.Calls[^1]);
        Assert.Contains("[TDandBuglys] onDestroy", log.Texts);
    }

    [Fact]
    public void The_local_session_keeps_its_record_and_writes_the_session_events_to_the_data_folder_when_asked()
    {
        var folder = Directory.CreateTempSubdirectory("outposts-session-").FullName;
        try
        {
            var scene = new HeadlessHost().Scene;
            // A second scene shows that the session listens to its own scene only.
            var other = new HeadlessHost().Scene;
            var session = new LocalAnalyticsSession(scene, folder, writeEventsToFile: true);
            session.StartSession("app", "desktop");
            var device = session.GetDeviceId();
            // Asking again must give the same id, because the account is made from it.
            Assert.Equal(device, session.GetDeviceId());
            session.SetAccount(device);
            Analytic.Send(scene, "session_probe_event", ("n", 1));
            Analytic.Send(other, "session_probe_event", ("n", 3));
            Analytic.SendBufferForce(scene);
            session.EndSession();
            // Sent after the session has ended, so it must not reach the file. Of the three probes
            // with n = 1, 3 and 2, only the first may be written.
            Analytic.Send(scene, "session_probe_event", ("n", 2));

            Assert.Equal("app", session.Session!.AppId);
            Assert.Equal(device, session.Session.AccountId);
            Assert.NotNull(session.Session.EndedUtc);
            // Ending the session must detach its file sink from the scene and leave the dropping
            // one in place.
            Assert.Same(DroppingAnalyticSink.Instance, Analytic.SinkOf(scene));
            // Other events may share the file, so only the probe lines are counted.
            var probes = File.ReadAllLines(session.EventsPath).Where(l => l.Contains("session_probe_event")).ToArray();
            Assert.Single(probes);
            Assert.Contains("\"n\":1", probes[0]);

            // With writing switched off, the session can be started and ended as usual but must
            // not even create the file.
            var silent = new LocalAnalyticsSession(scene, Path.Combine(folder, "silent"), writeEventsToFile: false);
            silent.StartSession("app", "desktop");
            Analytic.Send(scene, "session_probe_event");
            silent.EndSession();
            Assert.False(File.Exists(silent.EventsPath));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
