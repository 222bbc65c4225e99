/*
 * Starts the whole game on a temporary copy of the content and checks where a fault shows up and
 * what it stops. A test first damages the copy with Edit or a deletion, then calls Start, then
 * steps frames and presses keys until the error screen or the expected state appears. Expected
 * positions are found by searching the damaged file with Position, so they move along with the
 * content. The host, the folder and the running game are fields because Dispose has to clear them
 * after the test.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Composition;

/// <summary>
/// The whole game on a copy of the real content with one thing broken: what must stop the game stops it on the error
/// screen (file, line, column, QUIT), and what is needed only later stops nothing until then.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("outposts-content-").FullName;
    private readonly HeadlessHost _host = new(seed: 4);
    private OutpostsGame? _game;

    /// <summary>
    /// The field initialisers have already made the folder and the host. The host's own scenes are
    /// dropped because the game creates its scenes itself, through CreateScene.
    /// </summary>
    public ContentFaultTests()
    {
        _host.Scenes.Clear();
        MatchServices.CopyContent(Content);
    }

    private string Content => Path.Combine(_root, "content");

    public void Dispose()
    {
        // Scenes are emptied before the folder is deleted. The roots are copied to an array first,
        // as destroying them may change the list being walked.
        foreach (var scene in _host.Scenes)
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
        // The game's scene may be missing from the host's list, as when the error screen has taken
        // over, and is then cleared here.
        if (_game?.Game?.Scene is { } game && !_host.Scenes.Contains(game))
        {
            foreach (var root in game.Roots.ToArray()) game.Destroy(root);
            game.FlushDestroyed();
        }
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string FileOf(string key) => Path.Combine(Content, key + ".json");

    /// <summary>
    /// Replaces only the first place where the text occurs. A text that is not found fails the
    /// test, so that a change in the content cannot leave it running on an undamaged file.
    /// </summary>
    private void Edit(string key, string from, string to)
    {
        var text = File.ReadAllText(FileOf(key));
        var at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{from}' is not in {key}");
        File.WriteAllText(FileOf(key), text[..at] + to + text[(at + from.Length)..]);
    }

    private OutpostsGame Start(string? contentRoot = null)
    {
        // The saved state of a returning player has to be in place before the game is created and
        // started on it.
        MatchServices.ReturningPlayer(_host.Prefs);
        _game = new OutpostsGame(_host.CreateScene, new AssetLoader(contentRoot ?? Content) { ParseOnCallingThread = true }, new GameOptions { ConsentGiven = true, Developer = true });
        _game.Start();
        // Passed as a function and not as a list, because the game's scenes change while it runs:
        // a failed game takes its main scene out.
        _host.SteppedScenes = () => _game.Scenes; // in the game's order, as the window steps them
        return _game;
    }

    /// <summary>Line and column (from 1) of the first <paramref name="needle"/> in <paramref name="text"/>.</summary>
    private static (int line, int column) Position(string text, string needle)
    {
        var index = text.IndexOf(needle, StringComparison.Ordinal);
        Assert.True(index >= 0, $"'{needle}' is not in the file");
        // On the first line no line break is found, and -1 + 1 gives 0, the start of the text.
        // Math.Max keeps the search from starting at -1 when the needle is the very first
        // character.
        var lineStart = text.LastIndexOf('\n', Math.Max(0, index - 1)) + 1;
        return (text[..index].Count(c => c == '\n') + 1, index - lineStart + 1);
    }

    private static string Shown(OutpostsGame game) =>
        game.Error!.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == "Faults").Text;

    [Fact]
    public void Without_a_content_folder_the_error_screen_names_it_and_enter_quits()
    {
        // The folder is never created, so the error screen has to come up with no game behind it.
        var game = Start(Path.Combine(_root, "nowhere"));
        _host.Step(5);

        Assert.True(game.HasFailed);
        var fault = Assert.Single(game.Error!.Faults);
        Assert.Equal(Path.Combine(_root, "nowhere"), fault.File);
        Assert.Contains(Path.Combine(_root, "nowhere"), Shown(game));
        Assert.Null(game.Game);
        Assert.False(_host.Platform.QuitRequested);
        _host.PressKey(Key.Enter);
        Assert.True(_host.Platform.QuitRequested);
    }

    /// <summary>
    /// The third text of a row is looked up in the changed file and its first occurrence counts, so
    /// a new row needs one that does not appear earlier in the file.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenGraphs => new()
    {
        // what is changed in ui/graph.json, into what, the text at the fault, what the screen says
        { "\"start\": \"Menu\",", "\"start\": \"Menu\" \"oops\",", "\"oops\"", "not a valid graph file" },
        { "\"start\": \"Menu\"", "\"start\": \"Main\"", "\"Main\"", "start node 'Main' does not exist" },
        { "\"views\": [\"MenuView\"]", "\"views\": [\"MenuVew\"]", "\"MenuVew\"", "view 'MenuVew' of node 'Menu' is not in the scene" },
    };

    [Theory]
    [MemberData(nameof(BrokenGraphs))]
    public void A_broken_graph_stops_the_game_at_start_with_its_file_line_and_column(string from, string to, string at, string message)
    {
        Edit("ui/graph", from, to);
        var game = Start();
        Assert.True(_host.StepUntil(() => game.HasFailed, 120), "no error screen");

        var (line, column) = Position(File.ReadAllText(FileOf("ui/graph")), at);
        // One mistake may lead to several faults, so the one with the expected message is picked
        // out instead of asking for a single fault.
        var fault = game.Error!.Faults.First(f => f.Message.Contains(message));
        Assert.Equal((FileOf("ui/graph"), line, column), (fault.File, fault.Line, fault.Column));
        // The fault holds the full path, while the screen shows it shortened, from the content
        // folder on and with forward slashes.
        Assert.Contains($"content/ui/graph.json, line {line}, column {column}", Shown(game));

        // The game below is out of the frame loop: no DEFEAT card, no menu taking keys.
        _host.Step(2);
        Assert.DoesNotContain(game.Game!.Scene, game.Scenes);
        _host.PressKey(Key.Escape);
        Assert.True(_host.Platform.QuitRequested);
    }

    [Fact]
    public void A_lost_level_far_ahead_stops_nobody_on_level_1()
    {
        // Deleted before the start, so the game never sees the file. The level still counts among
        // the 30 checked below; only its object is gone.
        File.Delete(FileOf("levels/objects/Level15"));
        var game = Start();
        Assert.True(_host.StepUntil(() => game.Game?.LevelController.CurrentLevel != null, 240), "level 1 did not come up");
        _host.Step(30);
        Assert.False(game.HasFailed);
        Assert.Equal(30, game.Game!.LevelSystem.LevelsCount);
        Assert.Equal("Menu", ((NavigationGraph)game.Game.Graph).ActiveNode);
    }

    [Fact]
    public void A_broken_next_level_is_named_on_the_error_screen_once_level_1_is_won()
    {
        // A misspelt key leaves the file valid JSON, so the fault lies in the meaning of the file
        // and is reported at the key.
        Edit("levels/objects/Level02", "\"components\"", "\"componets\"");
        var game = Start();
        Assert.True(_host.StepUntil(() => game.Game?.LevelController.CurrentLevel != null, 240));
        _host.Step(30);
        // Level 1 plays, though level 2 (prefetched) does not load.
        Assert.False(game.HasFailed);

        var graph = (NavigationGraph)game.Game!.Graph;
        // Read once from level 1, because the current level may change when the last stage is won.
        var stages = game.Game.LevelController.CurrentLevel!.Stages.Length;
        for (var s = 0; s < stages && !game.HasFailed; s++)
        {
            // One round plays one stage: Enter starts it, W wins it once it is running, and the
            // next Enter claims the win.
            _host.PressKey(Key.Enter);
            Assert.True(_host.StepUntil(() => game.Game.Gameplay.IsGameStarted, 5 * 60));
            _host.PressKey(Key.W);
            _host.Step(30);
            _host.PressKey(Key.Enter); // claim
            _host.Step(30);
            // Whatever the claim opened (the reward box of a won level) is left with Escape.
            for (var i = 0; i < 3 && graph.ActiveNode != "Menu" && !game.HasFailed; i++)
            {
                // Pressed only while the menu is not back and nothing has failed: on the error
                // screen Escape would quit the game, which the last check rules out.
                _host.PressKey(Key.Escape);
                _host.Step(30);
            }
        }
        Assert.True(_host.StepUntil(() => game.HasFailed, 120), "no error screen for level 2");

        var fault = Assert.Single(game.Error!.Faults);
        // The position is searched in the damaged file by the misspelt key, so the fault has to
        // point at the key itself and not at the start of the file.
        Assert.Equal((FileOf("levels/objects/Level02"), Position(File.ReadAllText(FileOf("levels/objects/Level02")), "\"componets\"")),
            (fault.File, (fault.Line, fault.Column)));
        Assert.Contains("Level 2", game.Error.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == "Headline").Text);
        // The win was kept.
        Assert.Equal(1, _host.Prefs.GetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX));
        Assert.False(_host.Platform.QuitRequested, "the key that went on also quit the error screen");
    }
}
