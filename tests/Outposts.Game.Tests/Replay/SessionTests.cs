/*
 * Drives replays and watched matches as sessions that take the place of the game scene. One group
 * of tests starts a whole OutpostsGame through Start, raises screen events on the dispatcher of
 * the scene concerned, and steps the game's own scene list. The other builds a ReplaySession
 * directly and steps it through the host, so those tests must put the session's new scene into the
 * host's list themselves after a seek. The host, the temporary replay folder and the optional game
 * are shared within one test and torn down in Dispose.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Replay;

/// <summary>Replays and watched matches as the game opens them: in scenes of their own, in place of the game scene.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 4);
    private readonly string _replays = Directory.CreateTempSubdirectory("outposts-replays-").FullName;
    /// <summary>
    /// Stays null in tests that build a ReplaySession themselves; the helpers that use it need
    /// Start to have run.
    /// </summary>
    private OutpostsGame? _game;

    /// <summary>
    /// Must come before Step, StepUntil and Game are used. It waits up to 300 frames for the level,
    /// then runs 30 more so the menu has settled before a test raises events.
    /// </summary>
    private void Start(string? replayFile = null)
    {
        _host.Scenes.Clear();
        MatchServices.ReturningPlayer(_host.Prefs);
        _game = new OutpostsGame(_host.CreateScene, MatchServices.NewLoader(),
            new GameOptions { ConsentGiven = true, Developer = true, ReplayFolder = _replays, ReplayFile = replayFile });
        _game.Start();
        Assert.True(StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 300), "the game did not load");
        Step(30);
    }

    public void Dispose()
    {
        // Closes an open replay or watched match before the scenes are destroyed. The call is
        // conditional because some tests never start a game.
        _game?.CloseSide();
        foreach (var scene in _host.Scenes)
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
        try { Directory.Delete(_replays, recursive: true); } catch (IOException) { }
    }

    private GameContext Game => _game!.Game!;

    // As the window does: the game's own list of scenes, which a replay or a watched match joins.
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The list is fetched anew for every frame and its count read again at every index,
            // because a step may open or leave a side session and so change the list under the
            // loop.
            var scenes = _game!.Scenes;
            for (var s = 0; s < scenes.Count; s++) scenes[s].Step();
        }
    }

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so it may return without
    /// stepping and still notices a change made by the final frame.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    private Dictionary<string, PreferenceValue> Stored() => ((MemoryPreferences)_host.Prefs).Snapshot();

    private void PlayToEnd(ReplaySession session)
    {
        // The limit covers the set-up ticks, the match's ticks and 600 spare: a start at 200 and
        // an end at 3,000 allow 3,800 frames. Going out of step also ends the wait, so a
        // divergence is reported at once instead of as a timeout.
        Assert.True(StepUntil(() => session.Player.State is ReplayPlayer.PlaybackState.Ended or ReplayPlayer.PlaybackState.OutOfStep,
            (int)(session.Replay.Ticks.End + session.Replay.Ticks.Start + 600)), $"the playback did not end: {session.Player.State} {session.Player.MatchTick} {session.Scene.Time.Ticks} {session.Replay.Ticks.Level}/{session.Replay.Ticks.Started}/{session.Replay.Ticks.Start}/{session.Replay.Ticks.End}");
        // Separates a true end from a divergence and shows the player's own message for the
        // latter.
        Assert.True(session.Player.State == ReplayPlayer.PlaybackState.Ended, session.Player.Message);
    }

    [Fact]
    public void Watching_plays_the_current_level_with_a_bot_for_the_player_and_moves_none_of_the_players_progress()
    {
        Start();
        // Taken after Start, so what loading the game stores is already in it and later
        // differences come from watching.
        var before = Stored();
        Game.Dispatcher.Raise(WatchScreens.WATCH_EVENT);
        var watch = _game!.Watching!;
        Assert.Contains(watch.Scene, _game!.Scenes);
        // The game scene leaves the stepped list while the match is watched, so it stands still
        // until the session is left.
        Assert.DoesNotContain(Game.Scene, _game!.Scenes);
        Assert.Equal(Game.LevelSystem.Current!.Id, watch.LevelSystem.Current!.Id);

        // The recorder's last replay is null until the match finishes, which makes it the sign of
        // the end here. The limit is 36,000 frames.
        Assert.True(StepUntil(() => watch.Recorder!.Last != null, 10 * 60 * 60),
            $"the watched match did not end: {((NavigationGraph)watch.Graph).ActiveNode} {watch.Gameplay.IsGameStarted} {watch.LevelController.CurrentLevel != null} {_game!.Scenes.Count}");
        var graph = (NavigationGraph)watch.Graph;
        Assert.Equal("Result", graph.ActiveNode);
        var replay = watch.Recorder!.Last!;
        Assert.True(replay.Watch);
        // Shows that the bots brought the match to its end and no command cut it short.
        Assert.False(replay.EndedByCommand);
        Assert.Contains(replay.Orders, o => o.Owner == PlayerType.First);
        Assert.Single(Directory.GetFiles(_replays));
        // Nothing paid, counted or stored for the player.
        Assert.Equal(before, Stored());

        // Raised on the watched match's dispatcher, since its result screen is the one showing.
        // The watched match closes and a playback opens in its place.
        watch.Dispatcher.Raise(WatchScreens.WATCH_REPLAY_EVENT);
        var session = _game!.Playback!;
        Assert.Null(_game!.Watching);
        Assert.Contains(session.Scene, _game!.Scenes);
        PlayToEnd(session);

        session.Scene.Services.Resolve<EventUIDispatcher>()!.Raise(ReplayScreens.LEAVE_EVENT);
        Assert.Null(_game!.Playback);
        Assert.Contains(Game.Scene, _game!.Scenes);
        // The comparison is repeated after the playback, because leaving it returns to the game
        // scene, where a late write could still happen.
        Assert.Equal(before, Stored());
    }

    [Fact]
    public void A_watched_match_left_before_its_end_keeps_its_replay_which_plays_back_to_where_it_was_left()
    {
        Start();
        Game.Dispatcher.Raise(WatchScreens.WATCH_EVENT);
        var watch = _game!.Watching!;
        Assert.True(StepUntil(() => watch.Gameplay.IsGameStarted, 6 * 60), "the watched match did not start");
        Step(10 * 60);
        // Proves that the match is still running, so the replay found below must come from leaving
        // it.
        Assert.Null(watch.Recorder!.Last);

        // Leaving finishes the recording with "Break" and writes its file, though no result was
        // reached.
        watch.Dispatcher.Raise(WatchScreens.LEAVE_EVENT);
        Assert.Null(_game!.Watching);
        var replay = watch.Recorder!.Last!;
        Assert.Equal("Break", replay.Result);
        Assert.True(replay.Watch);
        Assert.Single(Directory.GetFiles(_replays));

        // Uses the replay object held in memory. Its recorded end is the tick at which the match
        // was left, so PlayToEnd stops there.
        Assert.True(_game!.OpenReplay(replay));
        PlayToEnd(_game!.Playback!);
    }

    /// <summary>A match from the menu, won by a developer's command after <paramref name="frames"/> (it did not end by itself): the win screen.</summary>
    private NavigationGraph WinAfter(int frames)
    {
        Start();
        Game.Dispatcher.Raise("FindOpponent");
        Assert.True(StepUntil(() => Game.Gameplay.IsGameStarted, 6 * 60), "no match");
        Step(frames);
        // Ends the match by command, which is why the recorded replay is marked EndedByCommand.
        // The wait above ensures that a match is running to be won.
        Game.Dispatcher.Raise("Win");
        var graph = (NavigationGraph)Game.Graph;
        Assert.Equal("Win", graph.ActiveNode);
        return graph;
    }

    [Fact]
    public void The_result_screens_button_plays_the_match_just_ended_and_leaving_comes_back_to_the_screen()
    {
        var graph = WinAfter(8 * 60);
        var recorded = Game.Recorder!.Last!;
        Assert.True(recorded.EndedByCommand);

        Game.Dispatcher.Raise(WatchScreens.WATCH_REPLAY_EVENT);
        var session = _game!.Playback!;
        // The session must play the very object the recorder holds, not a copy read back from the
        // folder.
        Assert.Same(recorded, session.Replay);
        PlayToEnd(session);
        Assert.Equal(recorded.FinalHash, StateHash.Format(session.Player.LastHash));

        session.Leave();
        Assert.Contains(Game.Scene, _game!.Scenes);
        // The result screen was kept while the replay ran, so its graph still stands at the same
        // node.
        Assert.Equal("Win", graph.ActiveNode);
    }

    [Fact]
    public void Escape_held_as_a_person_holds_it_leaves_the_replay_for_the_result_screen_and_presses_nothing_there()
    {
        var graph = WinAfter(4 * 60);
        Game.Dispatcher.Raise(WatchScreens.WATCH_REPLAY_EVENT);
        Assert.NotNull(_game!.Playback);
        // Lets the playback run for 60 frames first, so the key goes down in a replay that is
        // under way.
        Step(60);

        // Holds the key for five frames, because the replay may close on the first of them. The
        // game scene is then stepped with the key still down and sees its release, and neither may
        // count as a press there.
        _host.Input.KeyDown(Key.Escape);
        Step(5);
        _host.Input.KeyUp(Key.Escape);
        Step(30);
        Assert.Null(_game.Playback);
        Assert.Contains(Game.Scene, _game.Scenes);
        Assert.Equal("Win", graph.ActiveNode); // the win is not claimed by the same key
        // The next press is the result screen's own.
        _host.Input.KeyDown(Key.Escape);
        Step();
        _host.Input.KeyUp(Key.Escape);
        Step(10);
        Assert.NotEqual("Win", graph.ActiveNode);
    }

    /// <summary>
    /// Follows one session through a seek, a pause and a change of speed to its end, which shows
    /// that the scene swapped in by the seek is a full playback and not just a picture of the tick.
    /// </summary>
    [Fact]
    public void A_seek_plays_the_replay_again_to_the_tick_and_carries_on_from_there()
    {
        var replay = ReplayTests.Record(seed: 36, "levels/list/level01", maxTicks: 5 * 60 * 60);
        // Built without an OutpostsGame, so no one swaps scenes for the test: it steps the host
        // and has to keep the host's list up to date.
        var session = new ReplaySession(_host.Services, MatchServices.Assets, replay);
        _host.Scenes.Clear();
        _host.Scenes.Add(session.Scene);
        try
        {
            _host.Step(300);
            // Two thirds of the way in whole ticks: an end at 9,000 gives 6,000, which leaves a
            // third of the match to play after the seek.
            var target = replay.Ticks.End * 2 / 3;
            session.Seek(target);
            Assert.NotNull(session.SeekProgress);
            // Remembers the scene shown before the seek, so the test can tell that a different one
            // replaced it.
            var shown = session.Scene;
            Assert.Equal(0f, shown.Time.TimeScale); // holds still meanwhile
            while (!session.Poll()) _host.Step();
            // Once Poll has returned true the session hands out the new scene, already at the
            // target tick.
            Assert.NotSame(shown, session.Scene);
            Assert.Null(session.SeekProgress);
            Assert.Equal(target, session.Player.MatchTick);
            Assert.Equal(ReplayPlayer.PlaybackState.Playing, session.Player.State);

            // Paused and at 4×: the clock holds while paused and plays four ticks a step after.
            session.TogglePause();
            // The host still steps the old scene until this line; without it, the checks on the
            // player's tick would watch a scene that does not run.
            _host.Scenes[0] = session.Scene;
            _host.Step(10);
            Assert.Equal(target, session.Player.MatchTick);
            session.TogglePause();
            session.CycleSpeed();
            session.CycleSpeed();
            Assert.Equal(4, session.Speed);
            _host.Step(10);
            // Ten steps of four ticks each move the match 40 ticks on from the target.
            Assert.Equal(target + 40, session.Player.MatchTick);
            Assert.True(_host.StepUntil(() => session.Player.State != ReplayPlayer.PlaybackState.Playing, (int)replay.Ticks.End));
            Assert.True(session.Player.State == ReplayPlayer.PlaybackState.Ended, session.Player.Message);
        }
        finally
        {
            // Runs even after a failed assertion, so the session's scene does not outlive the
            // test.
            session.Close();
        }
    }

    /// <summary>
    /// Pausing and seeking before the first frame must not stop the match from being set up: set-up
    /// has to happen at the recorded ticks, and only then may the clock hold.
    /// </summary>
    [Fact]
    public void Paused_and_seeking_from_its_first_frame_a_playback_still_sets_its_match_up_at_the_recorded_ticks_and_at_4x_lands_on_its_tick()
    {
        var replay = ReplayTests.Record(seed: 37, "levels/list/level01", maxTicks: 3 * 60 * 60);
        var session = new ReplaySession(_host.Services, MatchServices.Assets, replay);
        _host.Scenes.Clear();
        _host.Scenes.Add(session.Scene);
        try
        {
            // As --replay-at does: pause and seek before the first frame, at 4×.
            session.CycleSpeed();
            session.CycleSpeed();
            session.TogglePause();
            // The added tick can put the target off the four-tick rhythm: an end at 8,000 gives
            // 4,001, which steps of four from zero would miss. The seek has to land on it exactly
            // all the same.
            var target = replay.Ticks.End / 2 + 1;
            session.Seek(target);
            // The shown scene sets its match up at its ticks, then holds (paused, a seek on the way).
            Assert.True(_host.StepUntil(() => session.Player.State != ReplayPlayer.PlaybackState.Starting, 600));
            // Playing here means that the match has begun, not that the clock moves; a paused
            // playback reports it too.
            Assert.True(session.Player.State == ReplayPlayer.PlaybackState.Playing, session.Player.Message);
            // One more step lets the hold take effect before the time scale is read.
            _host.Step();
            Assert.Equal(0f, session.Scene.Time.TimeScale);
            while (!session.Poll()) _host.Step();
            _host.Scenes[0] = session.Scene;
            Assert.Equal(target, session.Player.MatchTick);
            Assert.Equal(ReplayPlayer.PlaybackState.Playing, session.Player.State);
            _host.Step(10);
            // The pause set before the seek carries over to the new scene, so ten steps leave the
            // tick where it was.
            Assert.Equal(target, session.Player.MatchTick);
            // The chosen speed survives both the pause and the change of scene, ready for when the
            // playback resumes.
            Assert.Equal(4, session.Scene.Time.Speed);
        }
        finally
        {
            session.Close();
        }
    }

    [Theory]
    [InlineData(-30)] // paused in its set-up, resumed before its match begins
    [InlineData(0)] // paused as its match begins
    [InlineData(20)] // paused in its match
    public void A_playback_paused_for_a_while_and_resumed_plays_its_match_to_the_end(int pauseAt)
    {
        var replay = ReplayTests.Record(seed: 38, "levels/list/level01", maxTicks: 3 * 60 * 60);
        var session = new ReplaySession(_host.Services, MatchServices.Assets, replay);
        _host.Scenes.Clear();
        _host.Scenes.Add(session.Scene);
        try
        {
            // Aims the pause relative to the tick at which the match begins: with a start at 200,
            // the cases pause at about 170, 200 and 220.
            Assert.True(_host.StepUntil(() => session.Scene.Time.Ticks >= replay.Ticks.Start + pauseAt, 2000));
            session.TogglePause();
            // Before its match begins the clock runs on; from then it holds.
            Assert.True(_host.StepUntil(() => session.Player.State == ReplayPlayer.PlaybackState.Playing, 600), session.Player.Message);
            // Takes the tick and the state digest together, so a scene that changes while its tick
            // stands still is caught as well.
            var (tick, hash) = (session.Player.MatchTick, StateHash.Compute(session.Scene));
            _host.Step(120);
            Assert.Equal((tick, hash), (session.Player.MatchTick, StateHash.Compute(session.Scene)));
            // The match must then reach its recorded end in step, which shows that the pause cost
            // or added no tick.
            session.TogglePause();
            Assert.True(_host.StepUntil(() => session.Player.State is ReplayPlayer.PlaybackState.Ended or ReplayPlayer.PlaybackState.OutOfStep,
                (int)(replay.Ticks.End + replay.Ticks.Start + 600)), "the playback did not end");
            Assert.True(session.Player.State == ReplayPlayer.PlaybackState.Ended, session.Player.Message);
        }
        finally
        {
            session.Close();
        }
    }

    [Fact]
    public void A_replay_file_that_is_refused_says_so_once_and_the_game_goes_on()
    {
        var file = Path.Combine(_replays, "broken.json");
        // The file has no code entry, hence "code unknown" in the notice. Its version alone is
        // enough for the refusal.
        File.WriteAllText(file, "{ \"format\": 1, \"version\": \"0.0.1\" }");
        Start(replayFile: file);
        Assert.Null(_game!.Playback);
        // The refused file opens no side session, so the game scene is still the one being
        // stepped.
        Assert.Contains(Game.Scene, _game!.Scenes);
        // The notice may need some frames to appear, so the test waits up to 120 for its text.
        Assert.True(StepUntil(() => _game!.Notices!.ShownText != null, 120), "no notice");
        Assert.StartsWith("The replay 'broken.json' was recorded by another build of the game (version 0.0.1, code unknown); this is version ", _game!.Notices!.ShownText);
    }
}
