/*
 * Runs the content linter over the real content, which must have no faults, and over copies broken
 * on purpose. CopyContent makes a copy in a temporary folder, Replace spoils single entries in it,
 * and Where works out the line and column a fault should name. ContentLint is called directly for
 * its report, and LintCommand for its exit code and printed output: 0 for clean content, 1 for
 * faults, 2 for a command line it refuses.
 */
using Outposts.Engine;
using Outposts.Lint;

namespace Outposts.Game.Tests.Content;

public sealed class ContentLintTests : IDisposable
{
    /// <summary>
    /// Found once for the class; without a content folder the class cannot be initialised and its
    /// tests fail.
    /// </summary>
    private static readonly string RealContent = AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");
    /// <summary>
    /// The test framework makes a new instance for each test, so no test sees the files another one
    /// broke.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("outposts-lint-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A copy of the real content to break.</summary>
    private string CopyContent()
    {
        var root = Path.Combine(_dir, "content");
        foreach (var file in Directory.EnumerateFiles(RealContent, "*.json", SearchOption.AllDirectories))
        {
            // The relative path is kept because asset keys are paths below the root; a flat copy
            // would break each reference.
            var to = Path.Combine(root, Path.GetRelativePath(RealContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    /// <summary>
    /// The key "levels/level_system" becomes levels/level_system.json below the root.
    /// </summary>
    private static string PathOf(string root, string key) => Path.Combine(root, key + ".json");

    /// <summary>
    /// Insists that the text is there first, since string.Replace leaves the text unchanged when it
    /// finds nothing, and the test would then wait for a fault it never made. Where the text stands
    /// more than once, each occurrence is changed.
    /// </summary>
    private static void Replace(string root, string key, string from, string to)
    {
        var path = PathOf(root, key);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>Line and column (from 1) where <paramref name="text"/> first stands in a file.</summary>
    private static (int Line, int Column) Where(string root, string key, string text)
    {
        // Both indexes count from 0 and places from 1, so a match at the very start of a file
        // gives (1, 1).
        var lines = File.ReadAllLines(PathOf(root, key));
        for (var i = 0; i < lines.Length; i++)
        {
            var at = lines[i].IndexOf(text, StringComparison.Ordinal);
            if (at >= 0) return (i + 1, at + 1);
        }
        // A search text that is missing is a mistake in the test, so it throws rather than return
        // a place that could be taken for a linter fault.
        throw new InvalidOperationException($"'{text}' is not in {key}");
    }

    [Fact]
    public void The_real_content_is_clean()
    {
        var output = new StringWriter();
        var exit = LintCommand.Run(["--content", RealContent], output, TextWriter.Null);
        Assert.True(exit == 0, output.ToString());
        // Counted here on its own, so that the linter's figure is checked against the folder and
        // not against itself.
        var files = Directory.EnumerateFiles(RealContent, "*.json", SearchOption.AllDirectories).Count();
        Assert.Equal($"files: {files}, faults: 0", output.ToString().Trim());
    }

    [Fact]
    public void Every_fault_of_a_broken_copy_is_found_in_one_run_with_its_place()
    {
        var root = CopyContent();
        // A sprite nobody draws, in a template a level uses.
        Replace(root, "templates/hand", "\"Sprite\": \"hand\"", "\"Sprite\": \"hand.missing\"");
        // A fighter skin with a sprite nobody draws, and a default skin the catalogue does not have.
        Replace(root, "skins/catalogue", "\"_skin\": \"fighter.star\"", "\"_skin\": \"fighter.sta\"");
        Replace(root, "skins/catalogue", "\"castle\", \"dot\"", "\"castel\", \"dot\"");
        // A view the screens do not have, and a node nothing leads to.
        Replace(root, "ui/graph", "\"views\": [\"MenuView\"]", "\"views\": [\"MenuVeiw\"]");
        // The new node goes on a line of its own at the head of the list, and no other node is
        // given a way to it.
        Replace(root, "ui/graph", "\"nodes\": [", "\"nodes\": [\n    { \"name\": \"Orphan\", \"views\": [\"HudView\"] },");
        // A template that does not exist.
        Replace(root, "levels/objects/Level02", "{\"template\": \"templates/building\", \"name\": \"B3\"", "{\"template\": \"templates/bulding\", \"name\": \"B3\"");
        // The last listed level is gone, and a new one was never listed.
        File.Delete(PathOf(root, "levels/list/level30"));
        // This also takes over the object tree of the deleted level30. As level31 is not in the
        // list, that tree belongs to no listed level, which is a further fault expected below.
        File.WriteAllText(PathOf(root, "levels/list/level31"), "{\"_id\": \"level31\", \"_levelObjectRef\": \"levels/objects/Level30\"}");

        var report = ContentLint.Run(root);

        var faults = report.Faults.Select(f => f.ToString()).ToList();
        // Looks the place up in the broken file and ticks the fault off the list. Because found
        // faults are removed, what is left at the end is what nobody expected.
        void Found(string key, string at, string message)
        {
            var (line, column) = Where(root, key, at);
            var expected = $"{PathOf(root, key)} ({line}:{column}): {message}";
            Assert.True(faults.Remove(expected), $"missing: {expected}\nfound:\n{string.Join("\n", report.Faults)}");
        }
        // The search texts include the opening quote, so the expected column is that of the quote
        // and not of the first letter.
        Found("templates/hand", "\"hand.missing\"", "unknown sprite 'hand.missing'");
        Found("skins/catalogue", "\"fighter.sta\"", "unknown sprite 'fighter.sta'");
        Found("skins/catalogue", "\"castel\"", "unknown skin 'castel'");
        Found("ui/graph", "\"MenuVeiw\"", "view 'MenuVeiw' of node 'Menu' is not among the screens");
        Found("ui/graph", "\"Orphan\"", "node 'Orphan' cannot be reached from the start node 'Menu'");
        Found("levels/objects/Level02", "\"templates/bulding\"", $"no asset 'templates/bulding' (looked for {PathOf(root, "templates/bulding")})");
        Found("levels/level_system", "\"levels/list/level30\"", $"no asset 'levels/list/level30' (looked for {PathOf(root, "levels/list/level30")})");
        // The file is written above with the brace as its first character, so this fault belongs
        // at 1:1.
        Found("levels/list/level31", "{", "level 'levels/list/level31' is not in the level list (levels/level_system)");
        Found("levels/objects/Level30", "/", "level 'levels/objects/Level30' is the object tree of no level in the list (levels/level_system)");
        // With the nine expected faults removed, anything left is a false alarm or a knock-on
        // fault.
        Assert.Empty(faults);
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Count();
        // One level file was deleted and one added, so the total is the same as in the real
        // content.
        Assert.Equal(files, report.Files);

        // The command prints each of them and closes with the count.
        var output = new StringWriter();
        Assert.Equal(1, LintCommand.Run(["--content", root], output, TextWriter.Null));
        // The trailing line break is trimmed first; otherwise the last element would be empty and
        // not the count.
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal(report.Faults.Select(f => f.ToString()), lines[..^1]);
        Assert.Equal($"files: {files}, faults: {report.Faults.Count}", lines[^1]);
    }

    [Fact]
    public void A_file_that_does_not_parse_is_reported_where_it_breaks_and_the_rest_is_still_checked()
    {
        var root = CopyContent();
        File.WriteAllText(PathOf(root, "meta/fillbox_rule"), "{\n  \"_bundles\": [ }\n");
        Replace(root, "templates/tower", "\"Sprite\": \"gun\"", "\"Sprite\": \"gnu\"");

        var faults = ContentLint.Run(root).Faults;

        // Single also shows that a file that cannot be read gives one fault and not a string of
        // them.
        var parse = Assert.Single(faults, f => f.File == PathOf(root, "meta/fillbox_rule"));
        Assert.Equal(2, parse.Line);
        Assert.Contains("not valid JSON", parse.Message);
        Assert.Contains(faults, f => f.File == PathOf(root, "templates/tower") && f.Message == "unknown sprite 'gnu'");
    }

    [Fact]
    public void A_command_line_it_does_not_know_is_refused()
    {
        var error = new StringWriter();
        Assert.Equal(2, LintCommand.Run(["--bogus"], TextWriter.Null, error));
        Assert.Contains("Unknown option '--bogus'", error.ToString());
        // The parent folder exists but "none" was never created in it. Both refusals write to the
        // same error text, which is why the messages checked are different ones.
        Assert.Equal(2, LintCommand.Run(["--content", Path.Combine(_dir, "none")], TextWriter.Null, error));
        Assert.Contains("No content folder at", error.ToString());
    }
}
