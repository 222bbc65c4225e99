using System.Globalization;
using Outposts.Engine;
using Outposts.Game;
using Spectre.Console;
using Tamsel.Bot;
using Tamsel.Bot.V3;
using Tamsel.Currency;

namespace Outposts.Sim;

/// <summary>One level as one player went through it.</summary>
internal sealed class LevelRun(int level)
{
    public int Level { get; } = level;
    public int Stages { get; set; } = 1;
    /// <summary>Matches played on the level, every stage and every repeat.</summary>
    public int Matches { get; set; }
    public int Losses { get; set; }
    public int Timeouts { get; set; }
    /// <summary>The matches its hardest stage took to win (a stage is repeated until it is won).</summary>
    public int Tries { get; set; }
    public bool Won { get; set; }
    public List<float> Lengths { get; } = [];
    /// <summary>What the player brought to the level's first match.</summary>
    public int StartLevel { get; set; }
    public int SpawnLevel { get; set; }
    public float Coins { get; set; }
    public int BotLevel { get; set; }
}

/// <summary>One player's campaign: every level reached, in order.</summary>
internal sealed class PlayerRun(int seed)
{
    public int Seed { get; } = seed;
    public List<LevelRun> Levels { get; } = [];
    /// <summary>Stages won, and the wins that filled the reward box.</summary>
    public int StagesWon { get; set; }
    public int Boxes { get; set; }
    public string? Error { get; set; }
    /// <summary>The level whose stage the player could not win within the tries allowed, or 0.</summary>
    public int StuckAt { get; set; }
    public int LevelsWon => Levels.Count(l => l.Won);
}

/// <summary>
/// Plays levels 1..N in order as one player would: a fresh install, the player model in the player's seat, the
/// game's own stored progress carried from match to match (coins, upgrades, level, stage, the bots' difficulty), a
/// stage repeated until it is won, the match's pay by the win and lose screens' rules (no videos) and the coins spent
/// between matches by <see cref="PlayerModel"/>.
/// </summary>
/// <param name="botScheduler">Where the bots score (see <see cref="MatchRunner"/>): null for the thread pool.</param>
internal sealed class Campaign(AssetLoader assets, int lastLevel, MatchLimits limits, int maxTries, string? recordFolder = null,
    TaskScheduler? botScheduler = null)
{
    public PlayerRun Play(int seed)
    {
        var run = new PlayerRun(seed);
        var prefs = new MemoryPreferences();
        var tries = 0;
        var stageOfTries = -1;
        LevelRun? current = null;
        for (var match = 0; ; match++)
        {
            var level = prefs.GetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, 0) + 1;
            if (level > lastLevel) break;
            var stage = prefs.GetInt(GameplayController.CURRENT_STAGE_KEY, 0);
            if (current == null || current.Level != level)
            {
                current = new LevelRun(level)
                {
                    StartLevel = prefs.GetInt(MetaController.START_POPULATION_KEY, 1),
                    SpawnLevel = prefs.GetInt(MetaController.SPAWN_LEVEL_KEY, 1),
                    Coins = prefs.GetFloat(Currency.PREFIX + MetaController.SOFT, 0f),
                    BotLevel = prefs.GetInt(BotInitializator.BOT_LEVEL_KEY, 0),
                };
                run.Levels.Add(current);
                stageOfTries = -1;
            }
            if (stage != stageOfTries)
            {
                stageOfTries = stage;
                tries = 0;
            }
            if (tries >= maxTries)
            {
                run.StuckAt = level;
                break;
            }
            tries++;
            current.Tries = Math.Max(current.Tries, tries);

            var matchSeed = GameRandom.DeriveSeed(seed, match);
            var host = new HeadlessHost(matchSeed, prefs);
            var options = new GameOptions
            {
                BotInPlayerSeat = true, PlayerSeatPreset = PlayerModel.Preset, PlayerSeatReactionTicks = PlayerModel.REACTION_TICKS,
                ReplayFolder = recordFolder,
                ReplayFileName = _ => string.Create(CultureInfo.InvariantCulture,
                    $"player{seed}-match{match + 1:000}-level{level:00}-stage{stage + 1}.json"),
            };
            var stages = 1;
            var result = MatchRunner.Run(assets, host, options, limits, level, stage, matchSeed, botScheduler, (game, outcome) =>
            {
                stages = game.LevelController.CurrentLevel?.Stages.Length ?? 1;
                AfterMatch(game, outcome, run);
            });
            if (result.Error != null)
            {
                run.Error = $"level {level} stage {stage + 1} match {match + 1}: {result.Error}";
                break;
            }
            current.Stages = stages;
            current.Matches++;
            current.Lengths.Add(result.Seconds);
            if (result.Outcome != MatchOutcome.FirstWon) current.Losses++;
            if (result.Outcome == MatchOutcome.Unfinished) current.Timeouts++;
            if (prefs.GetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, 0) + 1 > level) current.Won = true;
        }
        return run;
    }

    // What the screens after a match would do, without the screens: pay, empty a full reward box, then shop.
    private static void AfterMatch(GameContext game, MatchOutcome outcome, PlayerRun run)
    {
        var soft = game.Currencies.GetCurrency(MetaController.SOFT);
        if (soft == null) throw new InvalidOperationException($"no \"{MetaController.SOFT}\" currency");
        var meta = game.Meta;
        switch (outcome)
        {
            case MatchOutcome.FirstWon:
                // The win screen pays the level just counted, without the video's triple.
                soft.Earn(meta.GetReward(game.Gameplay.AbsoluteLevelNum - 1));
                run.StagesWon++;
                if (game.Fillbox.IsFull)
                {
                    run.Boxes++;
                    game.Fillbox.Reset();
                }
                break;
            case MatchOutcome.FirstLost:
                // The lose screen pays its share of the level's reward at once.
                soft.Earn(meta.GetReward(game.Gameplay.AbsoluteLevelNum) * meta.LoseMultiplier);
                break;
            default:
                // Left: no screen, no pay.
                break;
        }
        PlayerModel.SpendAll(new MetaShop(meta, soft));
    }
}

/// <summary>The campaign of several players as one table: per level, the median player and the worst one.</summary>
internal static class CampaignReport
{
    public static readonly string[] Columns =
        ["level", "stages", "tries", "worst tries", "losses", "median s", "longest s", "upgrades", "coins", "bot level"];

    public static List<string[]> Rows(IReadOnlyList<PlayerRun> players, int lastLevel)
    {
        var rows = new List<string[]>();
        for (var n = 1; n <= lastLevel; n++)
        {
            var runs = new List<LevelRun>();
            foreach (var p in players)
                foreach (var l in p.Levels)
                    if (l.Level == n) runs.Add(l);
            if (runs.Count == 0) break;
            var lengths = runs.SelectMany(r => r.Lengths).ToList();
            rows.Add(
            [
                Int(n), Int(runs[0].Stages),
                Number(Median(runs.ConvertAll(r => (float)r.Tries))), Int(runs.Max(r => r.Tries)),
                Int(runs.Sum(r => r.Losses)),
                Number(Median(lengths)), Number(lengths.Max()),
                $"{Number(Median(runs.ConvertAll(r => (float)r.StartLevel)))}/{Number(Median(runs.ConvertAll(r => (float)r.SpawnLevel)))}",
                Number(Median(runs.ConvertAll(r => r.Coins)), "0"),
                Number(Median(runs.ConvertAll(r => (float)r.BotLevel))),
            ]);
        }
        return rows;
    }

    /// <summary>The closing line: levels every player won, matches out of time, the most tries, the longest per-level median.</summary>
    public static string ClosingLine(IReadOnlyList<PlayerRun> players, int lastLevel)
    {
        var levels = players.Count == 0 ? 0 : players.Min(p => p.LevelsWon);
        var all = players.SelectMany(p => p.Levels).ToList();
        var timeouts = all.Sum(l => l.Timeouts);
        var maxTries = all.Count == 0 ? 0 : all.Max(l => l.Tries);
        var maxMedian = 0f;
        for (var n = 1; n <= lastLevel; n++)
        {
            var lengths = all.Where(l => l.Level == n).SelectMany(l => l.Lengths).ToList();
            if (lengths.Count > 0) maxMedian = Math.Max(maxMedian, Median(lengths));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"campaign: levels {levels}, timeouts {timeouts}, max-tries {maxTries}, max-median-s {maxMedian:0.0}");
    }

    /// <summary>The table as Markdown, with the closing line under it.</summary>
    public static string Markdown(IReadOnlyList<PlayerRun> players, int lastLevel)
    {
        var text = new System.Text.StringBuilder();
        text.Append("| ").AppendJoin(" | ", Columns).AppendLine(" |");
        text.Append('|').AppendJoin("|", Columns.Select(_ => "---:")).AppendLine("|");
        foreach (var row in Rows(players, lastLevel)) text.Append("| ").AppendJoin(" | ", row).AppendLine(" |");
        text.AppendLine();
        text.Append('`').Append(ClosingLine(players, lastLevel)).AppendLine("`");
        return text.ToString();
    }

    public static float Median(List<float> values)
    {
        if (values.Count == 0) return 0f;
        var sorted = new List<float>(values);
        sorted.Sort();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Number(float v, string format = "0.#") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>The runner's campaign mode: plays, prints the table and the closing line, and writes the doc when asked.</summary>
internal static class CampaignCommand
{
    public const string BEGIN_MARKER = "<!-- campaign:begin -->";
    public const string END_MARKER = "<!-- campaign:end -->";

    public static int Run(SimOptions options, AssetLoader assets)
    {
        if (LevelCatalog.Load(assets, options.Campaign) == null) return 2;
        if (options.WriteDoc != null && !DocBlock.HasMarkers(options.WriteDoc, BEGIN_MARKER, END_MARKER, out var why))
        {
            Console.Error.WriteLine(why);
            return 2;
        }

        var limits = new MatchLimits(options.MaxSeconds, options.RealTime, LeaveWhenOutOfTime: true);
        // A player's matches follow one another; players play at once, each on a thread of its own, and their bots
        // score on it.
        var jobs = Math.Min(options.Jobs, options.Seeds);
        var botScheduler = jobs > 1 && !options.RealTime ? BotWorkers.CallingThread : null;
        var campaign = new Campaign(assets, options.Campaign, limits, options.MaxTries, options.RecordFolder, botScheduler);
        var usage = RunUsage.Start();
        var players = new List<PlayerRun>(Jobs.Run(options.Seeds, jobs, p => campaign.Play(options.Seed + p),
            done => Console.Error.Write($"\rplayers done: {done} of {options.Seeds}")));
        Console.Error.WriteLine();
        var spent = usage.Stop();

        // A table piped to a file is not cut to a terminal's 80 columns.
        if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 160;
        var title = string.Create(CultureInfo.InvariantCulture,
            $"Campaign of levels 1-{options.Campaign}, {options.Seeds} player(s) from seed {options.Seed}");
        var table = new Table().Title(title + ": the median player's tries, the worst player's, all losses, match lengths, " +
                                      "and upgrades (start/rate), coins and bot level on arrival");
        foreach (var column in CampaignReport.Columns) table.AddColumn(new TableColumn(column).RightAligned());
        foreach (var row in CampaignReport.Rows(players, options.Campaign)) table.AddRow(row);
        AnsiConsole.Write(table);
        foreach (var p in players)
        {
            if (options.List)
                foreach (var l in p.Levels)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"player {p.Seed} level {l.Level}: {l.Matches} matches, {l.Losses} lost, tries {l.Tries}, lengths {string.Join(" ", l.Lengths.Select(s => s.ToString("0.0", CultureInfo.InvariantCulture)))} s"));
            if (p.Error != null) Console.WriteLine($"error: player of seed {p.Seed}: {p.Error}");
            if (p.StuckAt > 0) Console.WriteLine($"stuck: the player of seed {p.Seed} lost a stage of level {p.StuckAt} {options.MaxTries} times");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reward boxes: {players.Sum(p => p.Boxes)} in {players.Sum(p => p.StagesWon)} won stages"));
        var closing = CampaignReport.ClosingLine(players, options.Campaign);
        if (options.WriteDoc != null)
        {
            DocBlock.Write(options.WriteDoc, BEGIN_MARKER, END_MARKER, CampaignReport.Markdown(players, options.Campaign));
            Console.WriteLine($"table written to {Path.GetFullPath(options.WriteDoc)}");
        }
        Console.WriteLine(spent.Describe(players.Sum(p => p.Levels.Sum(l => l.Matches)), "matches", jobs));
        Console.WriteLine(closing);
        return players.All(p => p.Error == null && p.StuckAt == 0) ? 0 : 1;
    }
}

/// <summary>A block of a Markdown file between two markers, which the runner writes its figures into.</summary>
internal static class DocBlock
{
    public static bool HasMarkers(string path, string begin, string end, out string? why)
    {
        why = null;
        if (!File.Exists(path)) why = $"--write-doc: no file '{path}'";
        else
        {
            var text = File.ReadAllText(path);
            var at = text.IndexOf(begin, StringComparison.Ordinal);
            if (at < 0 || text.IndexOf(end, at, StringComparison.Ordinal) < 0)
                why = $"--write-doc: '{path}' has no {begin} ... {end} block to write in";
        }
        return why == null;
    }

    public static void Write(string path, string begin, string end, string block)
    {
        var text = File.ReadAllText(path);
        var from = text.IndexOf(begin, StringComparison.Ordinal) + begin.Length;
        var to = text.IndexOf(end, from, StringComparison.Ordinal);
        File.WriteAllText(path, text[..from] + "\n" + block + text[to..]);
    }
}
