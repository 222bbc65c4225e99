/*
 * Drives a BotInitializator through matches in a headless host and checks how its stored level,
 * its counters and its choice of preset follow. A test calls Win or Lose once per match, reads
 * IsLowLevelFight or SelectPreset before that call, and then looks at the preferences bot_level,
 * fights_passed, wins and loses, which carry the progress from one match to the next. Create sets
 * up the scene, and since each level of ThreeLevels holds a single preset, the preset drawn
 * reveals the level that was used.
 */
using Outposts.Engine;
using Tamsel.Bot;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

public sealed class BotInitializatorTests
{
    private static readonly BotPresetV3 Start = new("start"), A = new("a"), B = new("b"), C = new("c"), D = new("d");

    /// <summary>
    /// A concrete agent that only logs its calls, so agents can hang below the component without
    /// any bot logic running.
    /// </summary>
    private sealed class RecordingBot : BaseBot
    {
        public readonly List<string> Calls = [];
        public BasePreset? Preset;
        public override void SetPreset(BasePreset preset) { Preset = preset; Calls.Add("preset " + preset); }
        public override void Initialize() => Calls.Add("initialize");
        public override void Stop() => Calls.Add("stop");
        public override void SetBuildings(Building[] objBuildings) => Calls.Add($"buildings {objBuildings.Length}");
    }

    private static (HeadlessHost Host, BotInitializator Bots) Create(int every = 3, IPreferences? prefs = null,
        params BotInitializator.Presets[] presets)
    {
        var host = new HeadlessHost(seed: 5, prefs: prefs);
        var go = new GameObject("Bots");
        // Configure comes before Attach, so the table, the start preset and the low-level interval
        // are already in place when the scene takes the object in. An empty presets argument means
        // the three-level table.
        go.AddComponent<BotInitializator>().Configure(presets.Length > 0 ? presets : ThreeLevels(), Start, every);
        host.Scene.Attach(go);
        return (host, go.GetComponent<BotInitializator>()!);
    }

    /// <summary>
    /// Two wins lift the level and two losses lower it, so a handful of matches walks the whole
    /// table from 0 to 2 and back.
    /// </summary>
    private static BotInitializator.Presets[] ThreeLevels() =>
    [
        new(2, 2, new BotInitializator.PresetWeight(A, 1)),
        new(2, 2, new BotInitializator.PresetWeight(B, 1)),
        new(2, 2, new BotInitializator.PresetWeight(C, 1)),
    ];

    private static readonly string[] Counters =
    [
        // Each step: the result of a match, then the stored values after it: level, fights, wins, loses; a "*"
        // marks a match that was a low-level fight (played with the level below, counted toward nothing).
        "W 0 1 1 0",
        "W 1 0 0 0",  // two wins: up, counters cleared
        "W 1 1 1 0",
        "L* 1 2 1 0",
        "L 1 3 1 1",
        "W 2 0 0 0",  // a loss never clears the wins
        "W 2 1 1 0",
        "L* 2 2 1 0",
        "W 2 0 0 0",  // at the top: stays there, counters cleared
        "L 2 1 0 1",
        "W* 2 2 0 1",
        "L 1 0 0 0",
        "L 1 1 0 1",
        "W* 1 2 0 1",
        "L 0 0 0 0",
        "L 0 1 0 1",  // at level 0 never a low-level fight
        "L 0 0 0 0",  // and it stays at 0
    ];

    [Fact]
    public void Wins_and_losses_move_the_stored_level_with_low_level_fights_counting_toward_nothing()
    {
        var (host, bots) = Create();
        var step = 0;
        foreach (var row in Counters)
        {
            var p = row.Split(' ');
            var low = p[0].EndsWith('*');
            // The flag describes the match about to be played, so it is read before Win or Lose
            // advances the fight count it depends on.
            Assert.True(low == bots.IsLowLevelFight, $"step {step}: low-level fight expected {low}");
            if (p[0][0] == 'W') bots.Win(); else bots.Lose();
            var actual = $"{host.Prefs.GetInt("bot_level")} {host.Prefs.GetInt("fights_passed")} {host.Prefs.GetInt("wins")} {host.Prefs.GetInt("loses")}";
            Assert.True(string.Join(' ', p[1..]) == actual, $"step {step} ({p[0]}): expected {string.Join(' ', p[1..])}, got {actual}");
            step++;
        }
    }

    [Theory]
    [InlineData(3, new[] { false, true, false, false, true, false })]
    [InlineData(0, new[] { false, true, false, false, false, false })] // no modulus: only the second match
    [InlineData(2, new[] { false, true, false, true, false, true })]
    public void Low_level_fights_come_every_so_many_matches_after_a_level_change(int every, bool[] lows)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("bot_level", 1);
        // With 99 wins or losses needed, the level stays at 1 for the whole run and only the fight
        // count varies. At interval 3 the low-level fights are those with 1 or 4 fights passed,
        // where the count modulo 3 is 1; they draw A, from the level below.
        var (_, bots) = Create(every, prefs, new(99, 99, new BotInitializator.PresetWeight(A, 1)), new(99, 99, new BotInitializator.PresetWeight(B, 1)));
        foreach (var low in lows)
        {
            Assert.Equal(low, bots.IsLowLevelFight);
            Assert.Same(low ? A : B, bots.SelectPreset());
            bots.Win();
        }
    }

    [Fact]
    public void A_stored_level_beyond_the_table_reads_as_the_top_and_is_written_back_only_when_it_changes()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("bot_level", 9);
        var (host, bots) = Create(prefs: prefs);
        Assert.Equal(2, bots.BotLevel);
        Assert.Same(C, bots.SelectPreset());
        bots.Win();
        Assert.Equal(9, host.Prefs.GetInt("bot_level"));
        // One fight has passed since the start, so this loss counts toward nothing and the next
        // two make the pair that lowers the level. The step down starts from the clamped level: 2
        // becomes 1, where the stored 9 would have become 8.
        bots.Lose(); // low-level fight
        bots.Lose();
        bots.Lose();
        Assert.Equal(1, host.Prefs.GetInt("bot_level"));
    }

    [Fact]
    public void Presets_are_drawn_by_weight_and_a_zero_weight_is_never_drawn()
    {
        var (_, bots) = Create(3, null, new BotInitializator.Presets(2, 2,
            new BotInitializator.PresetWeight(A, 1), new BotInitializator.PresetWeight(B, 0), new BotInitializator.PresetWeight(C, 3)));
        // No match is played between draws, so the level and counters stand still. Weights 1, 0
        // and 3 give expected counts of 1000, 0 and 3000 in 4000 draws; the margin of 150 is over
        // five standard deviations wide.
        var counts = new Dictionary<BasePreset, int>();
        for (var i = 0; i < 4000; i++)
        {
            var p = bots.SelectPreset()!;
            counts[p] = counts.GetValueOrDefault(p) + 1;
        }
        Assert.False(counts.ContainsKey(B));
        Assert.InRange(counts[A], 850, 1150);
        Assert.InRange(counts[C], 2850, 3150);
    }

    [Fact]
    public void The_agents_below_are_collected_in_tree_order()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Bots");
        go.AddComponent<BotInitializator>().Configure(ThreeLevels(), Start);
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject($"Bot{i}");
            child.AddComponent<RecordingBot>();
            child.Transform.SetParent(go.Transform, false);
        }
        // The agents are parented before the root is attached, so the whole tree is there when the
        // component looks for them.
        host.Scene.Attach(go);
        var bots = go.GetComponent<BotInitializator>()!;
        Assert.Equal(["Bot0", "Bot1", "Bot2"], bots.Bots.Select(b => b.Name));
        Assert.Same(bots.Bots[0], bots.CurrentBot);
        Assert.Equal(3, bots.BotLevels);
    }
}
