/*
 * Records bot matches on headless hosts, usually sends the replay through its JSON form, and plays
 * it back in a separate host to compare end state, tick and digest. Record, ThroughFile and Play
 * are the three stages that most of the playback tests chain together. The file-format tests
 * instead share one small recording, kept as text, and alter a parsed copy of it or the content
 * around it to see whether Parse refuses it. A playback that diverges is reported through the
 * player's state and message, so assertions pass that message on when they fail.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Replay;

/// <summary>Matches recorded headless and played back in scenes of their own.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Bots on both sides of <paramref name="levelKey"/>, stage <paramref name="stage"/>; the replay of the match,
    /// cut after <paramref name="maxTicks"/> ticks if it has not ended by then.
    /// </summary>
    internal static Game.Replay Record(int seed, string levelKey = "levels/list/level12", int stage = 0, int maxTicks = 60 * 60,
        Action<HeadlessHost>? before = null)
    {
        // Disposing the match destroys its scene after the replay has been taken, so the returned
        // replay has to stand without the scene it came from.
        using var match = new BotMatch(seed, levelKey, stage, before: before);
        return match.Record(maxTicks);
    }

    private static void Destroy(Scene scene)
    {
        // ToArray walks a snapshot, so destroying a root cannot disturb the loop that is going
        // through the roots.
        foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
        scene.FlushDestroyed();
    }

    /// <summary>A round trip through the file format, as the game reads replays.</summary>
    private static Game.Replay ThroughFile(Game.Replay replay)
    {
        // Anything the JSON form loses or rounds is lost here too, so a playback after this step
        // tests the file format along with the simulation.
        var read = Game.Replay.Parse(replay.ToJson(), "test.json", MatchServices.Assets, out var error);
        Assert.True(read != null, error);
        return read!;
    }

    /// <summary>Plays <paramref name="replay"/> headless as fast as it goes; the player when it stopped.</summary>
    internal static ReplayPlayer Play(Game.Replay replay, HeadlessHost? host = null) =>
        ReplayPlayback.PlayToEnd(host ?? new HeadlessHost(seed: 999), MatchServices.Assets, replay);

    [Fact]
    public void A_recorded_match_plays_back_to_the_same_end_and_the_same_digest()
    {
        // The cap of 18,000 ticks leaves room for a natural end. The check for Win or Lose below
        // fails if the match was cut off instead, because Record finishes a running match as
        // "Unfinished".
        var replay = Record(seed: 31, "levels/list/level01", maxTicks: 5 * 60 * 60);
        Assert.Contains(replay.Result, new[] { "Win", "Lose" });
        Assert.NotEmpty(replay.Orders);
        Assert.Contains(replay.Orders, o => o.Owner == PlayerType.First);
        Assert.Contains(replay.Orders, o => o.Owner == PlayerType.Second);
        Assert.True(replay.Watch);

        var player = Play(ThroughFile(replay));
        Assert.True(player.State == ReplayPlayer.PlaybackState.Ended, player.Message);
        // Both are checked because a playback could stop at the right tick with a different state,
        // or reach the tick count by another route.
        Assert.Equal(replay.Ticks.End, player.MatchTick);
        Assert.Equal(replay.FinalHash, StateHash.Format(player.LastHash));
    }

    /// <summary>
    /// Plays two matches in one scene and replays only the second, so everything the first left
    /// behind has to be carried by the recording for a fresh host to reach the same digest.
    /// </summary>
    [Fact]
    public void A_match_recorded_after_another_in_the_same_scene_plays_back_in_a_fresh_one()
    {
        // The first match warms the pool, moves the registry's slot counter and draws from the generator.
        var host = new HeadlessHost(seed: 32);
        var level = MatchServices.Assets.LoadConfig<Level>("levels/list/level12").Value!;
        var game = GameInstaller.Install(host.Scene, MatchServices.Assets, new GameOptions { Levels = [level], BotInPlayerSeat = true });
        try
        {
            for (var round = 0; round < 2; round++)
            {
                // In the second round this waits until the broken-off match has stopped and a
                // level is there again; raising the start event earlier would not begin a new
                // match from the menu.
                Assert.True(host.StepUntil(() => game.LevelController.CurrentLevel != null && !game.Gameplay.IsGameStarted, 600), "no level");
                host.Step(90); // time in the menu
                game.Dispatcher.Raise("Started");
                Assert.True(host.StepUntil(() => game.Gameplay.IsGameStarted, 120), "no start");
                host.Step(25 * 60);
                // Ends the round by command. After the loop the recorder's last replay is
                // therefore the second round's, with "Break" as its result.
                game.Dispatcher.Raise("Break");
            }
        }
        finally
        {
            Destroy(host.Scene);
        }
        var second = game.Recorder!.Last!;
        Assert.Equal("Break", second.Result);
        // Guards the premise of the test: with a slot of zero the second match would start like a
        // first one and the playback would prove little.
        Assert.True(second.GroupSlot > 0, "the second match starts where the first left the registry");

        var player = Play(ThroughFile(second));
        Assert.True(player.State == ReplayPlayer.PlaybackState.Ended, player.Message);
        Assert.Equal(second.FinalHash, StateHash.Format(player.LastHash));
    }

    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void An_order_moved_to_another_tick_is_caught_at_that_tick(int shift)
    {
        var replay = ThroughFile(Record(seed: 33, maxTicks: 40 * 60));
        // A remainder of 2 or more keeps the order off a multiple of the digest interval even when
        // it moves one tick back (2 becomes 1). The order must also lie past tick 600, well into
        // the match.
        var index = replay.Orders.FindIndex(o => o.Tick > 600 && o.Tick % Game.Replay.HASH_EVERY_TICKS is > 1 and < 58);
        Assert.True(index >= 0, "no order to move");
        var order = replay.Orders[index];
        // Changes the order inside the replay itself, so order.Tick below is already the moved
        // tick. An order at 700 with a shift of +1 is expected to be reported at 701.
        order.Tick += shift;

        var player = Play(replay);
        Assert.Equal(ReplayPlayer.PlaybackState.OutOfStep, player.State);
        Assert.StartsWith($"The replay is out of step at tick {order.Tick}:", player.Message);
        // The player must stop where the mismatch shows, not run on to the recorded end.
        Assert.Equal(order.Tick, player.MatchTick);
    }

    [Fact]
    public void Upgrades_bought_before_the_match_and_the_time_in_the_menu_are_part_of_the_start()
    {
        // The player's upgrades are recorded; their buildings' start values come with the replay.
        var replay = ThroughFile(Record(seed: 34, maxTicks: 20 * 60, before: host =>
        {
            // This callback runs before the game is installed on the host, so the match is
            // composed with the upgrades already in the store.
            host.Prefs.SetInt(MetaController.START_POPULATION_KEY, 6);
            host.Prefs.SetInt(MetaController.SPAWN_LEVEL_KEY, 4);
        }));
        Assert.Equal(6, replay.Upgrades.Start);
        Assert.Equal(4, replay.Upgrades.Spawn);
        // Plays on a new host whose store was never given these upgrades, so the playback can only
        // match if it takes them from the replay.
        var player = Play(replay);
        Assert.True(player.State == ReplayPlayer.PlaybackState.Ended, player.Message);
    }

    /// <summary>
    /// Recorded once, on first use, and shared by several tests. It is kept as a string, so a test
    /// that edits it parses its own copy and cannot spoil the others.
    /// </summary>
    private static readonly Lazy<string> Small = new(() => Record(seed: 35, "levels/list/level01", maxTicks: 900).ToJson());

    /// <summary>
    /// The first value is either a whole file text or a change of the form path=value to the small
    /// recording; the second is a part of the expected message. Paths count from 0 while messages
    /// count from 1: orders.0 is reported as number 1, and stage=5 as stage 6.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "is not a replay file" },
        { "{\"format\": 1, \"version\": ", "is not a replay file" },
        { "null", "is empty" },
        { "version=0.0.1", "was recorded by another build of the game (version 0.0.1, code " },
        { "code=0123456789abcdef", "was recorded by another build of the game (version " },
        { "code=", "code unknown); this is version " },
        { "content=0123456789abcdef", "was recorded with other content for level 'level01' than this game has" },
        { "format=2", "of another format (2)" },
        { "level.object=levels/objects/Level99", "names a level this game does not have ('levels/objects/Level99')" },
        { "stage=5", "names stage 6, but level 'level01' has 1" },
        { "orders.0.target=77", "has a damaged order (number 1" },
        { "orders.0.tick=-4", "has a damaged order (number 1" },
        { "hashes.0=xyz", "has a damaged state digest ('xyz')" },
        { "buildings=[]", "has no buildings" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_one_sentence(string change, string expected)
    {
        string text;
        // Texts that start with a brace, the empty text and "null" are handed to the parser as
        // they are; the rest are edits.
        if (change.StartsWith('{') || change is "" or "null") text = change;
        else
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(Small.Value)!;
            // Splits at the first equals sign: "orders.0.target=77" gives the path orders.0.target
            // and the value 77.
            var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
            var parts = path.Split('.');
            var node = root;
            // Walks to the parent of the value to change. A numeric part indexes an array and
            // another part names a property, so orders.0.target stops at the first order.
            foreach (var part in parts[..^1]) node = int.TryParse(part, out var i) ? node![i] : node![part];
            // "[]" becomes an empty array, a whole number such as -4 a JSON number, and the rest a
            // JSON string. The digest-like values contain letters, so they stay strings.
            var parsed = value == "[]" ? new System.Text.Json.Nodes.JsonArray() : long.TryParse(value, out var n)
                ? System.Text.Json.Nodes.JsonValue.Create(n) : (System.Text.Json.Nodes.JsonNode)System.Text.Json.Nodes.JsonValue.Create(value);
            // A numeric last part replaces an array element, as in hashes.0=xyz; otherwise the
            // property is set.
            if (int.TryParse(parts[^1], out var last)) node![last] = parsed;
            else node![parts[^1]] = parsed;
            text = root.ToJsonString();
        }

        using var log = Log.Capture();
        var replay = Game.Replay.Parse(text, "bad.json", MatchServices.Assets, out var error);
        Assert.Null(replay);
        Assert.NotNull(error);
        Assert.StartsWith("The replay 'bad.json' ", error);
        Assert.Contains(expected, error);
        // The message has to fit on one line, whatever the parser ran into underneath.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_replay_names_the_build_that_recorded_it_and_this_build_reads_its_own()
    {
        // Without the sources' list the build embeds, every build of one release would look alike. The list names each
        // file as it lies under its project, never a folder of this machine nor a file the build generated.
        var engine = Game.Replay.SourceFilesOf(typeof(GameObject).Assembly);
        var game = Game.Replay.SourceFilesOf(typeof(Game.Replay).Assembly);
        Assert.Contains(engine, f => f.StartsWith("Assets/AssetLoader.cs=", StringComparison.Ordinal));
        Assert.Contains(game, f => f.StartsWith("replay/Replay.cs=", StringComparison.Ordinal));
        Assert.All(engine.Concat(game), f => Assert.Matches("^[A-Za-z0-9_./]+\\.cs=[0-9A-Fa-f]{64}$", f));
        Assert.DoesNotContain(engine.Concat(game), f => f.StartsWith("obj/", StringComparison.Ordinal) || f.StartsWith("../", StringComparison.Ordinal));
        Assert.Matches("^[0-9a-f]{16}$", Game.Replay.CodeDigest);
        var replay = Game.Replay.Parse(Small.Value, "small.json", MatchServices.Assets, out var error);
        Assert.True(replay != null, error);
        Assert.Equal(Game.Replay.GameVersion, replay!.Version);
        Assert.Equal(Game.Replay.CodeDigest, replay.Code);
        // The digest is recomputed from the level's object path, not from the list key the match
        // was recorded with.
        Assert.Equal(Game.Replay.ContentDigest(MatchServices.Assets, "levels/objects/Level01"), replay.Content);

        // Another commit of the same release and the same code (a change to the documents only) plays it.
        var root = System.Text.Json.Nodes.JsonNode.Parse(Small.Value)!;
        // Keeps the release and drops what follows the plus sign, to which another commit's mark
        // is then added. The code digest in the file is left alone, so only the commit differs.
        var release = Game.Replay.GameVersion.Split('+')[0];
        root["version"] = release + "+0123456789abcdef0123456789abcdef01234567";
        Assert.True(Game.Replay.Parse(root.ToJsonString(), "small.json", MatchServices.Assets, out error) != null, error);
    }

    /// <summary>Content changed in one file: a file the match is played from, one reached through another, or one it never reads.</summary>
    [Theory]
    [InlineData("levels/objects/Level01.json", true)]
    [InlineData("templates/building.json", true)]
    [InlineData("meta/balance.json", true)]
    [InlineData("bots/presets/easy.json", true)] // reached only through bots/bots
    [InlineData("levels/objects/Level02.json", false)]
    [InlineData("ui/graph.json", false)]
    public void Content_that_differs_in_a_file_the_match_is_played_from_refuses_the_replay(string file, bool refused)
    {
        // Works on a private copy of the content, so the changed file cannot reach the other
        // tests, which share MatchServices.Assets.
        var root = Directory.CreateTempSubdirectory("outposts-replay-content-").FullName;
        try
        {
            MatchServices.CopyContent(root);
            // The added line is a comment, so no value in the file changes. The refusal therefore
            // rests on the file's text, not on what it means to the match.
            File.AppendAllText(Path.Combine(root, file), "\n// changed\n");
            var other = new AssetLoader(root, typeof(LevelController).Assembly);
            var replay = Game.Replay.Parse(Small.Value, "small.json", other, out var error);
            // Compares the whole sentence, so a refusal for some other reason does not pass as a
            // content mismatch.
            if (refused) Assert.Equal("The replay 'small.json' was recorded with other content for level 'level01' than this game has.", error);
            else Assert.True(replay != null, error);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Playing_back_never_touches_the_players_store()
    {
        var replay = ThroughFile(Record(seed: 31, "levels/list/level01", maxTicks: 5 * 60 * 60));
        var host = new HeadlessHost(seed: 5);
        // Puts a value in the store before the snapshot, so an overwritten or cleared entry would
        // show up as well as an added one.
        host.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, 7);
        var before = ((MemoryPreferences)host.Prefs).Snapshot();
        var player = Play(replay, host);
        Assert.Equal(ReplayPlayer.PlaybackState.Ended, player.State);
        // Checked only after the playback has reached its end, so writes made when a match
        // finishes are covered too.
        Assert.Equal(before, ((MemoryPreferences)host.Prefs).Snapshot());
    }
}
