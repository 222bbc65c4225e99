/*
 * Checks the background loading of levels, using small JSON files written to a temporary directory
 * and read by a real AssetLoader. A test writes its files first, then creates the scene, which
 * asks for the first level by itself, and steps frames until the expected number of level changes
 * has been announced. Later loads go through LevelSystem, and the tests look at which instance is
 * shown, what was logged and what happened to the one before. Because files are read on another
 * thread, a fixed number of frames cannot prove that a load has finished.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public sealed class LevelLoadingTests : IDisposable
{
    /// <summary>
    /// Holds the files of this instance alone, so tests cannot see each other's levels; Dispose
    /// removes it with everything in it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("outposts-levels-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A key may contain slashes, so "levels/a" becomes levels/a.json below the root, and the
    /// folder is created before the file is written.
    /// </summary>
    private void Write(string key, string json)
    {
        var path = Path.Combine(_root, key + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// Builds the smallest tree the tests need: a LevelInfo at the root and the stages below
    /// "LevelHolder". In these raw strings single braces are JSON, and only double braces insert a
    /// value.
    /// </summary>
    private static string Tree(string name, int stages)
    {
        var list = new List<string>();
        for (var i = 0; i < stages; i++) list.Add($$"""{ "name": "Stage{{i}}", "components": [ { "type": "Stage" } ] }""");
        return $$"""
            { "name": "{{name}}", "components": [ { "type": "LevelInfo", "_cameraSettings": { "Position": [0, 0, -10], "Size": 9 } } ],
              "children": [ { "name": "LevelHolder", "children": [ {{string.Join(", ", list)}} ] } ] }
            """;
    }

    private MatchScene Scene(params Level[] levels)
    {
        var match = new MatchScene(null, levels: levels, assets: new AssetLoader(_root, typeof(LevelInfo).Assembly));
        return match;
    }

    // Files are read on a worker thread, so frames are stepped against the clock until the load is in.
    private static bool StepUntil(MatchScene match, Func<bool> condition) =>
        match.Host.StepUntilReal(condition, TimeSpan.FromMinutes(2));

    /// <summary>
    /// The number is the total since the scene was created, not the number of further changes, so a
    /// first reload is awaited with 2.
    /// </summary>
    private static bool Loaded(MatchScene match, int changes) => StepUntil(match, () => match.LevelsChanged.Count >= changes);

    [Fact]
    public void The_announced_level_is_loaded_in_the_background_set_up_and_announced()
    {
        Write("levels/a", Tree("LevelA", 2));
        using var match = Scene(new Level("a", new AssetReference("levels/a")));

        Assert.True(Loaded(match, 1));

        var level = match.Level;
        Assert.Equal("LevelA", level.Name);
        Assert.Equal(2, level.Stages.Length);
        Assert.Equal(9f, level.CurrentCameraSettings.Size);
        Assert.Same(level, match.LevelsChanged[0]);
        Assert.True(LevelController.IsFirstLoadedIn(match.Host.Scene));
    }

    [Fact]
    public void Every_reload_is_a_fresh_instance_of_the_once_loaded_level()
    {
        Write("levels/a", Tree("LevelA", 1));
        using var match = Scene(new Level("a", new AssetReference("levels/a")));
        Assert.True(Loaded(match, 1));
        var first = match.Level;
        var destroyed = 0;
        match.LevelController.LevelDestroyed += () => destroyed++;
        // With the file gone, the reload can only succeed from what the first load left in memory.
        File.Delete(Path.Combine(_root, "levels/a.json"));

        match.LevelSystem.LoadLast();
        Assert.True(Loaded(match, 2));
        // Gives the replaced instance a frame to be destroyed before it is checked.
        match.Host.Step();

        Assert.NotSame(first, match.Level);
        Assert.False(first.IsAlive);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void A_level_file_that_fails_to_load_is_reported_and_the_previous_instance_stays()
    {
        Write("levels/good", Tree("Good", 1));
        // The JSON breaks off in the middle of the component list, so the file exists but cannot
        // be parsed.
        Write("levels/broken", """{ "name": "Broken", "components": [ { "type": "LevelInfo", } """);
        using var log = Log.Capture();
        using var match = Scene(new Level("good", new AssetReference("levels/good")), new Level("broken", new AssetReference("levels/broken")));
        Assert.True(Loaded(match, 1));
        var previous = match.Level;

        match.LevelSystem.Load(1);
        // A failed load announces no level, so the log message is the only thing to wait for. The
        // extra frames after it would reveal a late removal of the old instance.
        Assert.True(StepUntil(match, () => log.Contains("Level not loaded!")));
        match.Host.Step(3);

        Assert.Contains("[LevelController] Level not loaded!", log.Texts);
        Assert.Contains(log.Texts, l => l.StartsWith("[AssetLoader] ") && l.Contains("broken.json"));
        Assert.Same(previous, match.Level);
        Assert.True(previous.IsAlive);
        Assert.True(previous.GameObject.ActiveInHierarchy);
        Assert.Single(match.LevelsChanged);
    }

    [Fact]
    public void A_level_without_an_object_reference_is_reported_and_nothing_changes()
    {
        Write("levels/good", Tree("Good", 1));
        using var match = Scene(new Level("good", new AssetReference("levels/good")), new Level("lost", null, "LostLevel"));
        Assert.True(Loaded(match, 1));
        // Captured only after the good level is in, so the log holds just what the second request
        // causes. There is no file to read for it, so a few plain frames are enough.
        using var log = Log.Capture();

        match.LevelSystem.Load(1);
        match.Host.Step(5);

        Assert.Contains("[LevelController] No addressable for level 'LostLevel' with id 'lost'", log.Texts);
        Assert.Equal("Good", match.Level.Name);
    }

    [Fact]
    public void The_menu_may_show_the_countdown_only_once_a_level_exists()
    {
        Write("levels/a", Tree("LevelA", 1));
        using var match = Scene(new Level("a", new AssetReference("levels/a")));

        // Asked before any frame was stepped, while there is no level yet. The count of one at the
        // end also shows that this early request is not answered later on.
        match.Dispatcher.Raise("FindOpponent");
        Assert.DoesNotContain("Loaded", match.Graph.Raised);

        Assert.True(Loaded(match, 1));
        match.Dispatcher.Raise("FindOpponent");
        Assert.Equal(1, match.Graph.Count("Loaded"));
    }

    [Fact]
    public void The_level_announced_last_is_shown_even_when_an_earlier_one_is_still_loading()
    {
        Write("levels/a", Tree("LevelA", 1));
        Write("levels/b", Tree("LevelB", 1));
        Write("levels/c", Tree("LevelC", 1));
        using var match = Scene(new Level("a", new AssetReference("levels/a")), new Level("b", new AssetReference("levels/b")),
            new Level("c", new AssetReference("levels/c")));
        Assert.True(Loaded(match, 1));

        // C is read from its file; A was loaded before and is shown at once.
        match.LevelSystem.Load(2);
        match.LevelSystem.Load(0);
        // Long enough for C's file to be read and its tree built.
        for (var i = 0; i < 30; i++)
        {
            Thread.Sleep(10);
            match.Host.Step();
        }

        Assert.Equal("LevelA", match.Level.Name);
        // The second entry is the reload of A; C must not even be announced briefly, as listeners
        // would then set themselves up for the wrong level.
        Assert.Equal(["LevelA", "LevelA"], match.LevelsChanged.Select(l => l.Name));
    }

    [Fact]
    public void A_replaced_level_gives_its_pooled_objects_back_before_it_goes()
    {
        Write("levels/a", Tree("LevelA", 1));
        using var match = Scene(new Level("a", new AssetReference("levels/a")));
        var pool = new ObjectPool(match.Host.Scene);
        match.Host.Scene.Services.Register(pool);
        Assert.True(Loaded(match, 1));
        var template = new GameObject("Pooled");
        // Parented under a stage of the level about to be replaced, so it would be destroyed with
        // that level unless the pool takes it back first.
        var spawned = pool.Spawn(template, match.Level.Stages[0].Transform);

        match.LevelSystem.LoadLast();
        Assert.True(Loaded(match, 2));
        match.Host.Step();

        Assert.True(spawned.IsAlive);
        // Being alive is not enough: the object must also be counted as free again, so the pool
        // can hand it out for the next level.
        Assert.Equal(0, pool.CountActive(template));
        Assert.Equal(1, pool.CountInactive(template));
    }
}
