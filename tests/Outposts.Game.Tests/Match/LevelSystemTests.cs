/*
 * Checks how the level list picks a level, counts progress, stores its place and announces loads,
 * each test on its own headless host. Create attaches a configured list to the host's scene;
 * Advance moves it on and records the raw index after each step. Two numbers run side by side:
 * RawLevelNum is the index into the list, while LevelNum is the progress counter, which may grow
 * past the list's length. Both go through the host's preferences, so a test of restoring must
 * write them before it calls Create.
 */
using Outposts.Engine;
using static Outposts.Game.LevelSystem;

namespace Outposts.Game.Tests.Match;

public sealed class LevelSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so places stored by one test do
    /// not reach the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Destroying and flushing go together: the flush completes the removal, so no list is left
        // behind for the next test to meet.
        _host.Scene.DestroyAll();
        _host.Scene.FlushDestroyed();
    }

    /// <summary>
    /// Ids carry the zero-based index ("id2" is index 2), so an announced id can be read as a place
    /// in the list.
    /// </summary>
    private static Level[] Levels(int n)
    {
        var levels = new Level[n];
        for (var i = 0; i < n; i++) levels[i] = new Level($"id{i}", new AssetReference($"levels/l{i}"), $"Level{i}");
        return levels;
    }

    /// <summary>
    /// The defaults describe the plain case: restart at index 0 after the end, a counter that keeps
    /// growing, and no debug level. The list reads the host's stored place while it is being set
    /// up, so preferences written after this call would not be restored.
    /// </summary>
    private LevelSystem Create(int n, LevelRepeatingType repeating = LevelRepeatingType.Restart,
        LevelNumRepeatingType numRepeating = LevelNumRepeatingType.Count, int repeatLast = 10,
        Level? debugLevel = null, bool debug = false)
    {
        var go = new GameObject("LevelSystem");
        // Configured before it is attached, so the component already has its levels and rules when
        // the scene brings it to life.
        go.AddComponent<LevelSystem>().Configure(Levels(n), repeating, numRepeating, repeatLast, debugLevel, debug);
        _host.Scene.Attach(go);
        return go.GetComponent<LevelSystem>()!;
    }

    /// <summary>
    /// The entry at i is the index after i + 1 advances: from a fresh start on 30 levels, entry 28
    /// is index 29, the last level, and entry 29 is the first one chosen by the repeating rule.
    /// </summary>
    private static List<int> Advance(LevelSystem system, int times)
    {
        var indices = new List<int>();
        for (var i = 0; i < times; i++)
        {
            system.IncreaseLevelNum();
            indices.Add(system.RawLevelNum);
        }
        return indices;
    }

    /// <summary>
    /// The index and the counter start at 0, but the pretty number and the loop number count from
    /// 1.
    /// </summary>
    [Fact]
    public void A_fresh_install_starts_at_the_first_level_shown_as_1()
    {
        var system = Create(30);

        Assert.Equal(0, system.RawLevelNum);
        Assert.Equal(0, system.LevelNum);
        Assert.Equal("1", system.LevelNumPretty);
        Assert.Equal(1, system.LoopNum);
        Assert.Equal("id0", system.Current!.Id);
        Assert.Equal("id1", system.Next!.Id);
    }

    /// <summary>
    /// Each row gives the two rules and the tail length, then the two indices that follow the last
    /// level, the counter and the loop. The loop follows the counter and not the index: 31 / 30 + 1
    /// = 2 when it keeps counting, but 1 when it has wrapped to 1.
    /// </summary>
    [Theory]
    // After the last of 30 levels: Restart goes back to 0 and the counter keeps going (Count) or wraps (Restart).
    [InlineData(LevelRepeatingType.Restart, LevelNumRepeatingType.Count, 10, new[] { 0, 1 }, 31, 2)]
    [InlineData(LevelRepeatingType.Restart, LevelNumRepeatingType.Restart, 10, new[] { 0, 1 }, 1, 1)]
    // Last cycles through the tail of 10: 20 … 29, 20 …
    [InlineData(LevelRepeatingType.Last, LevelNumRepeatingType.Count, 10, new[] { 20, 21 }, 31, 2)]
    // A tail longer than the list is clamped to it, so Last behaves like Restart.
    [InlineData(LevelRepeatingType.Last, LevelNumRepeatingType.Count, 50, new[] { 0, 1 }, 31, 2)]
    public void Past_the_end_of_the_list_the_repeating_rules_choose_the_level_and_the_counter(
        LevelRepeatingType repeating, LevelNumRepeatingType numRepeating, int repeatLast, int[] afterLast, int levelNum, int loop)
    {
        var system = Create(30, repeating, numRepeating, repeatLast);
        var indices = Advance(system, 31);

        Assert.Equal(29, indices[28]);
        // Entries 29 and 30 come from the 30th and 31st advance, the first two beyond the end of
        // the list.
        Assert.Equal(afterLast, indices.GetRange(29, 2));
        Assert.Equal(levelNum, system.LevelNum);
        Assert.Equal(loop, system.LoopNum);
    }

    [Fact]
    public void The_last_rule_keeps_cycling_through_the_tail()
    {
        var system = Create(30, LevelRepeatingType.Last, repeatLast: 10);
        // 29 advances reach the last level; the 21 after them cover the tail of ten twice and then
        // its first index again, which shows that the cycle closes at 29 both times.
        var indices = Advance(system, 29 + 21);

        Assert.Equal([20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 20], indices.GetRange(29, 21));
    }

    [Fact]
    public void The_random_rule_draws_any_level_of_the_list()
    {
        var system = Create(5, LevelRepeatingType.Random);
        var seen = new HashSet<int>();
        // Four advances from index 0 reach index 4, the last of five, so the first advance in the
        // loop already draws.
        Advance(system, 4);
        for (var i = 0; i < 200; i++)
        {
            system.IncreaseLevelNum();
            Assert.InRange(system.RawLevelNum, 0, 4);
            seen.Add(system.RawLevelNum);
            // Stay past the end so that every advance draws again.
            if (system.RawLevelNum < 4) Advance(system, 4 - system.RawLevelNum);
        }
        // A loose check on purpose of range and variety: 200 recorded draws must give at least two
        // different indices, and nothing is said about how evenly they fall.
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void Advancing_stores_the_place_and_raises_the_counter_change_without_announcing()
    {
        var system = Create(3);
        var changes = 0;
        var announced = 0;
        system.LevelNumChanged += () => changes++;
        system.LevelLoaded += _ => announced++;

        system.IncreaseLevelNum();

        Assert.Equal(1, changes);
        Assert.Equal(0, announced);
        // The keys are spelled out, so a changed storage name, which would lose the place of
        // existing players, fails here.
        Assert.Equal(1, _host.Prefs.GetInt("saved_level_raw"));
        Assert.Equal(1, _host.Prefs.GetInt("saved_level_num"));
    }

    /// <summary>
    /// Index 12 on a list of 10 becomes 12 mod 10 = 2. The counter is not mapped and stays 40,
    /// which gives loop 40 / 10 + 1 = 5.
    /// </summary>
    [Fact]
    public void The_stored_place_is_restored_and_one_past_a_shortened_list_is_mapped_by_the_rule()
    {
        _host.Prefs.SetInt("saved_level_raw", 12);
        _host.Prefs.SetInt("saved_level_num", 40);

        var system = Create(10, LevelRepeatingType.Restart);

        Assert.Equal(2, system.RawLevelNum);
        Assert.Equal(40, system.LevelNum);
        Assert.Equal(5, system.LoopNum);
    }

    [Fact]
    public void A_stored_place_restored_under_the_last_rule_stays_in_the_list_before_the_tail_is_clamped()
    {
        // Tail 10 on a list of 5: without the clamp the restore would give 12 mod 10 + 5 - 10 = -3.
        _host.Prefs.SetInt("saved_level_raw", 12);

        // With the tail cut from 10 to the list's 5, the same sum gives 12 mod 5 + 5 - 5 = 2, a
        // valid index.
        var system = Create(5, LevelRepeatingType.Last, repeatLast: 10);

        Assert.Equal(2, system.RawLevelNum);
        Assert.NotNull(system.Current);
    }

    [Fact]
    public void Loads_announce_the_level_and_a_number_outside_the_list_announces_the_first()
    {
        var system = Create(4);
        var announced = new List<string>();
        system.LevelLoaded += l => announced.Add(l.Id);

        system.Load(2);
        // LoadLast announces the current place again, here id2; it does not jump to the end of the
        // list, which would be id3.
        system.LoadLast();
        system.Load(9);
        system.Load(-1);
        // The refused numbers have left the place at 0, so next gives id1 and previous returns to
        // id0.
        system.LoadNext();
        system.LoadPrev();

        Assert.Equal(["id2", "id2", "id0", "id0", "id1", "id0"], announced);
        Assert.Equal(0, system.RawLevelNum);
        Assert.Equal(0, system.LevelNum);
    }

    /// <summary>
    /// Load(3) is a valid number for this list of four, so an unmoved index shows that debugging
    /// bypasses the place and does not merely reject the number.
    /// </summary>
    [Fact]
    public void With_debugging_every_load_announces_the_debug_level_and_the_place_does_not_move()
    {
        var debug = new Level("debug", new AssetReference("levels/debug"));
        var system = Create(4, debugLevel: debug, debug: true);
        var announced = new List<string>();
        system.LevelLoaded += l => announced.Add(l.Id);

        system.Load(3);
        system.LoadLast();

        Assert.Equal(["debug", "debug"], announced);
        Assert.Equal(0, system.RawLevelNum);
    }

    /// <summary>
    /// Set up by hand because Create keeps its level array to itself, and this test has to compare
    /// the caller's objects with those of the list.
    /// </summary>
    [Fact]
    public void The_list_works_on_private_copies_of_the_level_assets()
    {
        var levels = Levels(2);
        var go = new GameObject("LevelSystem");
        go.AddComponent<LevelSystem>().Configure(levels);
        _host.Scene.Attach(go);
        var system = go.GetComponent<LevelSystem>()!;

        system.Current!.SetId("changed");

        Assert.Equal("id0", levels[0].Id);
        Assert.Equal("changed", system.Current.Id);
    }

    [Fact]
    public void A_second_level_list_removes_itself()
    {
        var first = Create(2);
        using var log = Log.Capture();

        // Create still returns the surplus component, since its removal is only completed by the
        // flush below; IsAlive is therefore read after it.
        var second = Create(3);
        _host.Scene.FlushDestroyed();

        Assert.Same(first, LevelSystem.InstanceIn(_host.Scene));
        Assert.False(second.IsAlive);
        Assert.Contains("[LevelSystem] Instance already exist. This one will be destroyed", log.Texts);
    }
}
