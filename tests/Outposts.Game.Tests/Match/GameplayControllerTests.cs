/*
 * Checks how a match changes the try, level and stage counters, what it saves and reports, and
 * when it replaces the level. The tests build a small level from spots, put it in a MatchScene,
 * drive it through Start, Play or events raised on the dispatcher, and then read the controller,
 * the preferences, the journal of events or the recorded analytics. Saved values have to be in the
 * preferences before the scene is created, because the controller takes its starting numbers from
 * there. After a "ToMenu" the tests step the host before they look at the fresh level, while a
 * "Break" has done its work by the time Raise returns.
 */
using Nolt;
using Outposts.Engine;
using static Outposts.Game.GameplayController;

namespace Outposts.Game.Tests.Match;

public class GameplayControllerTests
{
    // Every stage of these levels is won as soon as it runs (no bot) or lost (no player).
    private static readonly Spot[] Winnable = [Spot.Player(-2, 0), Spot.Neutral(2, 0)];
    /// <summary>
    /// With no player building the loss comes without a move being made, which lets Play run to its
    /// end unattended.
    /// </summary>
    private static readonly Spot[] Losable = [Spot.Bot(-2, 0), Spot.Neutral(2, 0)];

    /// <summary>
    /// Gathers the four counters in one tuple, so a single comparison also catches a counter that
    /// moved when it should not have.
    /// </summary>
    private static (int tries, int absolute, int local, int stage) Counters(MatchScene m) =>
        (m.Gameplay.AbsoluteTryNum, m.Gameplay.AbsoluteLevelNum, m.Gameplay.LocalLevelNum, m.Gameplay.CurrentStage);

    [Fact]
    public void The_counters_start_at_their_defaults_and_the_first_start_counts_try_one()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("L", Losable));
        Assert.Equal((1, 1, 1, 0), Counters(match));

        match.Start();

        // The try counter moves at the start of a match, not at its end: it stood at 1 and the
        // saved value is already 2 while the first try is running.
        Assert.Equal(2, match.Host.Prefs.GetInt("absolute-try-num"));
        Assert.True(match.Gameplay.IsGameStarted);
    }

    [Fact]
    public void A_loss_moves_only_the_try_counter_and_the_next_match_replays_the_stage()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("L", Losable, Winnable));

        Assert.Equal(StopType.Lose, match.Play());
        // The 2 comes from the start of the match; the loss itself adds nothing, and both level
        // numbers and the stage keep their defaults.
        Assert.Equal((2, 1, 1, 0), Counters(match));
        Assert.Equal(["sEff"], match.Host.Audio.PlayedSounds);

        match.Dispatcher.Raise("ToMenu");
        match.Host.Step();
        Assert.Same(match.Level.Stages[0], match.Level.CurrentStage);
    }

    [Fact]
    public void Wins_on_a_three_stage_level_move_the_stage_0_1_2_0_and_the_list_only_on_the_third()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Three", Winnable, Winnable, Winnable), listLength: 3);
        var stages = new List<int>();
        var rawIndices = new List<int>();

        // Each pass plays one stage, notes the counters straight after the win, and then returns
        // to the menu so that the next pass plays on a fresh level instance.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(StopType.Win, match.Play());
            stages.Add(match.Gameplay.CurrentStage);
            rawIndices.Add(match.LevelSystem.RawLevelNum);
            match.Dispatcher.Raise("ToMenu");
            match.Host.Step();
            // The fresh instance has to open at the stage the controller now counts, including the
            // wrap back to stage 0 after the third win.
            Assert.Same(match.Level.Stages[match.Gameplay.CurrentStage], match.Level.CurrentStage);
        }

        Assert.Equal([1, 2, 0], stages);
        // The list index waits for the whole level: wins one and two leave it at 0, and the third,
        // which wraps the stage to 0, moves it to 1.
        Assert.Equal([0, 0, 1], rawIndices);
        // Both level numbers count won stages rather than finished levels, so three wins take them
        // from 1 to 4 although the list moved by a single entry.
        Assert.Equal((4, 4, 4, 0), Counters(match));
        Assert.Equal(1, match.Host.Prefs.GetInt("saved_level_raw"));
        Assert.Equal(1, match.Host.Prefs.GetInt("saved_level_num"));
        Assert.Equal(4, match.Host.Prefs.GetInt("absolute-level-num"));
        Assert.Equal(4, match.Host.Prefs.GetInt("local_level_num"));
        Assert.Equal(0, match.Host.Prefs.GetInt("current_stage"));
    }

    [Fact]
    public void Winning_the_last_stage_of_the_last_level_restarts_the_local_counter_but_not_the_absolute_one()
    {
        // Index 1 is the end of a two-level list, and the level has one stage, so a single win
        // finishes the list. The index wraps to 0, the local number drops from 7 to 1, the
        // absolute one goes on from 7 to 8, and the loop number becomes 2.
        var prefs = new MemoryPreferences();
        prefs.SetInt("saved_level_raw", 1);
        prefs.SetInt("saved_level_num", 1);
        prefs.SetInt("absolute-level-num", 7);
        prefs.SetInt("local_level_num", 7);
        using var match = new MatchScene(MatchScene.BuildLevel("Last", Winnable), listLength: 2, prefs: prefs);

        Assert.Equal(StopType.Win, match.Play());

        Assert.Equal(0, match.LevelSystem.RawLevelNum);
        Assert.Equal(1, match.Gameplay.LocalLevelNum);
        Assert.Equal(8, match.Gameplay.AbsoluteLevelNum);
        Assert.Equal(2, match.LevelSystem.LoopNum);
    }

    [Fact]
    public void The_absolute_level_number_is_read_once_when_the_controller_is_created()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("absolute-level-num", 5);
        using var match = new MatchScene(MatchScene.BuildLevel("L", Winnable), prefs: prefs);

        // Written behind the controller's back: the property still says 5, and the win saves 5 + 1
        // = 6 over this 9 instead of 10.
        prefs.SetInt("absolute-level-num", 9);

        Assert.Equal(5, match.Gameplay.AbsoluteLevelNum);
        match.Play();
        Assert.Equal(6, prefs.GetInt("absolute-level-num"));
    }

    [Fact]
    public void A_break_stops_the_match_and_reloads_the_level_at_once_without_moving_a_counter()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("B", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        // Both handlers write to one list, so the comparison proves the order as well: listeners
        // hear of the stop while the old level has not yet been replaced.
        var order = new List<string>();
        match.Gameplay.GameStopped += t => order.Add($"stopped {t}");
        match.LevelController.LevelChanged += _ => order.Add("level");
        match.Start();
        var before = match.Level;

        match.Dispatcher.Raise("Break");

        // No frame is stepped between the event and these checks, so the stop and the reload must
        // both happen inside Raise.
        Assert.Equal(["stopped Break", "level"], order);
        Assert.NotSame(before, match.Level);
        Assert.False(match.Gameplay.IsGameStarted);
        Assert.Equal((2, 1, 1, 0), Counters(match));
        Assert.Empty(match.Host.Audio.PlayedSounds);
    }

    [Theory]
    [InlineData("ToMenu")]
    [InlineData("SkinChanged")]
    public void The_menu_and_a_skin_change_reload_the_level_in_any_state(string eventName)
    {
        using var match = new MatchScene(MatchScene.BuildLevel("R", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        var first = match.Level;
        using var log = Log.Capture();

        match.Dispatcher.Raise(eventName);
        // The old instance is checked for being destroyed only after a frame has passed.
        match.Host.Step();

        Assert.NotSame(first, match.Level);
        Assert.False(first.IsAlive);
        Assert.Contains("[GameplayController] 测试", log.Texts);
    }

    [Fact]
    public void The_match_starts_after_the_start_delay_with_the_pre_start_first()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("D", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        var events = new List<string>();
        // The flag is read inside the handlers, because by the end of the wait it would be true
        // for both. Listeners of the pre-start must not rely on IsGameStarted yet.
        match.Gameplay.GamePreStarted += () => events.Add($"pre {match.Gameplay.IsGameStarted}");
        match.Gameplay.GameStarted += () => events.Add($"started {match.Gameplay.IsGameStarted}");
        var t0 = match.Host.Scene.Time.Time;

        match.Dispatcher.Raise("Started");
        match.Host.StepUntil(() => events.Count == 2, 120);

        Assert.Equal(["pre False", "started True"], events);
        // The delay is half a second, but time advances in whole ticks, so the start may come up
        // to one tick late; the 1e-4 absorbs float rounding.
        Assert.InRange(match.Host.Scene.Time.Time - t0, 0.5f - 1e-4f, 0.5f + GameTime.TickSeconds + 1e-4f);
    }

    [Fact]
    public void Once_the_first_level_exists_the_banner_and_the_music_start()
    {
        using var log = Log.Capture();
        using var match = new MatchScene(MatchScene.BuildLevel("M", Winnable));
        match.Host.Step(2);

        Assert.True(LevelController.IsFirstLoadedIn(match.Host.Scene));
        Assert.Equal("BGMusic", match.Host.Audio.CurrentPlaylist);
        // The expected frame is copied from the recorded call, so the check covers the event, its
        // argument and that there is just one call, but not the frame it came in.
        Assert.Equal([new PublisherCall(Constants.SHOW_BANNER_AD, "1", match.Ads.Calls[0].Frame)], match.Ads.Calls);
    }

    [Fact]
    public void In_the_tutorial_the_match_counts_as_running_but_nothing_ends_it_and_no_level_is_loaded()
    {
        // Outside the tutorial this level would be lost as soon as it ran, so 30 frames without a
        // stop show that the end of the match is not being decided here.
        using var match = new MatchScene(MatchScene.BuildLevel("T", Losable), tutorial: true);

        match.Host.Step(30);

        Assert.True(match.Gameplay.IsGameStarted);
        Assert.Null(match.LevelController.CurrentLevel);
        Assert.Empty(match.Stops);
        Assert.Empty(match.Graph.Raised);
    }

    [Fact]
    public void The_first_match_after_installation_reports_its_start_as_try_1_of_level_1()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("First", [Spot.Player(-2, 0), Spot.Bot(2, 0)]), listLength: 3);
        // Recording has to begin before Start, or the level_start event would be missed.
        using var record = Analytic.Record(match.Host.Scene);

        match.Start();

        var start = Assert.Single(record.Events, e => e.Name == "level_start");
        // The report names the try being played, 1, although the saved counter has already moved
        // on to 2 for the next one.
        Assert.Equal(1, start["level_count"]);
        Assert.Equal(1, start["level_number"]);
        // The name is the level's name followed by the zero-based stage, so the first stage of
        // "First" gives "First_0".
        Assert.Equal("First_0", start["level_name"]);
        Assert.Equal(1, start["level_loop"]);
        Assert.Equal(1, start["location_number"]);
        var skins = match.Host.Scene.FindComponent<Tamsel.SkinSystem.SkinSystem>()!;
        Assert.Equal(skins.GetCurrent(Tamsel.SkinSystem.SkinType.Building)!.Id, start["skin_building"]);
        Assert.Equal(skins.GetCurrent(Tamsel.SkinSystem.SkinType.Fighter)!.Id, start["skin_fighter"]);
        Assert.Equal(skins.GetCurrent(Tamsel.SkinSystem.SkinType.Color)!.Id, start["skin_color"]);
        Assert.True(record.Flushes >= 1);
        Assert.Equal(2, match.Host.Prefs.GetInt("absolute-try-num"));
    }

    [Fact]
    public void A_break_reports_the_match_as_left_with_no_reward_before_it_stops_and_reloads()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Left", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        using var record = Analytic.Record(match.Host.Scene);
        match.Start();
        match.Host.StepSeconds(2f);
        var reportedWhenStopped = false;
        var reportedWhenReloaded = false;
        // The handlers look for the report at the moment they are called; checking after Raise
        // could not tell whether it came before or after the stop and the reload.
        match.Gameplay.GameStopped += _ => reportedWhenStopped = record.Events.Any(e => e.Name == "level_finish");
        match.LevelController.LevelChanged += _ => reportedWhenReloaded = record.Events.Any(e => e.Name == "level_finish");

        // Has to be read before the break, since the reload replaces the buildings and fighters it
        // counts. The cast drops the fraction, as the reported number is whole.
        var units = (int)match.Forces.GetPlayerFullAmount(PlayerType.First);

        match.Dispatcher.Raise("Break");

        var finish = Assert.Single(record.Events, e => e.Name == "level_finish");
        Assert.True(reportedWhenStopped);
        Assert.True(reportedWhenReloaded);
        Assert.Equal("leave", finish["result"]);
        Assert.Equal(2, finish["time"]);
        Assert.Equal(0, finish["reward_soft"]);
        Assert.Equal(1, finish["level_count"]);
        Assert.Equal(1, finish["level_number"]);
        Assert.Equal("Left_0", finish["level_name"]);
        Assert.Equal(1, finish["zones"]);
        Assert.Equal(units, finish["units"]);
        Assert.True(units > 0);
    }

    [Fact]
    public void A_report_sent_after_the_last_stage_was_won_names_the_next_location_and_the_stage_played()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Won", Winnable), listLength: 3);
        using var record = Analytic.Record(match.Host.Scene);

        Assert.Equal(StopType.Win, match.Play());
        // The win alone sends no level_finish, or Assert.Single below would find two. The caller
        // sends it once the reward is known.
        match.Gameplay.SendAnalytic(40);

        var finish = Assert.Single(record.Events, e => e.Name == "level_finish");
        Assert.Equal("win", finish["result"]);
        Assert.Equal(40, finish["reward_soft"]);
        Assert.Equal("Won_0", finish["level_name"]);
        Assert.Equal(1, finish["level_number"]);
        // By now the win has moved the list from its first entry to its second, so the location is
        // 2, while the level name, number and try still describe the stage just played.
        Assert.Equal(2, finish["location_number"]);
        Assert.Equal(1, finish["level_count"]);
    }

    [Fact]
    public void A_break_with_fighters_in_flight_keeps_them_in_the_pool_for_the_fresh_level()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Flight", [Spot.Player(0, -6), Spot.Bot(0, 6), Spot.Neutral(4, 0)]));
        match.Start();
        var home = match.Level.GetPlayerStartBuilding()!;
        // Gives the player enough population to send, so that fighters are still under way when
        // the break comes 0.6 seconds later.
        home.Population!.CurrentPopulation = 20;
        home.SendTo(match.Level.Buildings[1]);
        match.Host.StepSeconds(0.6f);
        Assert.True(match.Forces.GetFreeCount(PlayerType.First) > 0);
        var pool = match.Host.Scene.Services.Resolve<Outposts.Engine.ObjectPool>()!;
        using var log = Log.Capture();

        match.Dispatcher.Raise("Break");
        match.Host.Step(3);

        Assert.Equal(0f, match.Forces.GetFreeCount(PlayerType.First));
        // The fighters have to end up under the pool's holder: left under the old level, they
        // would be destroyed along with it.
        Assert.True(pool.Holder.Transform.ChildCount > 0);
        Assert.Empty(match.Host.Scene.FindComponents<Fighter>());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
