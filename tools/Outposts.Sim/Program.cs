/*
 * Parses the options, finds the content folder and then either hands over to the replay check, the
 * campaign or the mirror run, or plays its own batch of matches. For the batch it picks levels and
 * stages, gives each match a seed, runs them through one shared MatchRunner and prints a table per
 * level, followed by problems and timings. Exit codes are 2 for unusable input, 1 when a match
 * reported an error and 0 otherwise.
 */
using System.Globalization;
using Outposts.Engine;
using Outposts.Game;
using Outposts.Sim;
using Spectre.Console;
using Tamsel.Bot.V3;

// Plays matches headless at full speed, bot against bot, to balance levels and presets and to soak-test the match.
var options = SimOptions.Parse(args, out var parseError);
if (options == null)
{
    Console.Error.WriteLine(parseError);
    Console.Error.WriteLine(SimOptions.USAGE);
    return 2;
}

// Answered before the content is looked up, so help works without a content folder.
if (options.ShowHelp)
{
    Console.WriteLine(SimOptions.Help);
    return 0;
}

// A folder named in the options wins even if it does not exist; the check below then reports that
// path instead of silently using another.
var root = options.Content ?? AssetLoader.FindContentRoot() ?? AssetLoader.FindContentRoot(Environment.CurrentDirectory);
if (root == null || !Directory.Exists(root))
{
    Console.Error.WriteLine(root == null ? "content/ not found next to the program or above it" : $"no content folder at '{root}'");
    return 2;
}
var assets = new AssetLoader(root, typeof(GameInstaller).Assembly) { ParseOnCallingThread = true };
// The first mode that is set wins, in this order: replay check, campaign, mirror. The options used
// only by the batch below have no say in them.
if (options.VerifyFolder != null) return ReplayCheck.VerifyFolder(options.VerifyFolder, assets, options.Jobs);
if (options.Campaign > 0) return CampaignCommand.Run(options, assets);
if (options.Mirror != null) return MirrorCommand.Run(options, assets);
// "player" is the campaign's player model rather than a file of the content.
BotPresetV3 firstPreset;
// The name is compared first, so a content preset of the same name would not be loaded.
if (options.FirstPreset == PlayerModel.Preset.Name) firstPreset = PlayerModel.Preset;
else
{
    var preset = assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset(options.FirstPreset));
    if (!preset.Ok)
    {
        Console.Error.WriteLine($"no preset 'bots/presets/{options.FirstPreset}': {string.Join("; ", preset.Errors)}");
        return 2;
    }
    firstPreset = preset.Value!;
}

var catalog = LevelCatalog.Load(assets, options.LastLevel);
if (catalog == null) return 2;
// Taken over all levels in the range, also those dropped for having too few stages, so that the
// message below can name the highest stage that could be asked for.
var mostStages = 0;
var levels = new List<LevelEntry>();
foreach (var entry in catalog)
{
    if (entry.Number < options.FirstLevel) continue;
    mostStages = Math.Max(mostStages, entry.Stages);
    // Stage 0 means no particular stage and keeps every level. With stage 3, a level of two stages
    // is left out without a message, as long as another level has three.
    if (entry.Stages >= options.Stage) levels.Add(entry);
}
if (options.Stage > mostStages)
{
    Console.Error.WriteLine($"--stage {options.Stage}: no level in {options.FirstLevel}-{options.LastLevel} has that many stages (the most is {mostStages})");
    return 2;
}

// With matches on every core the bots score on their match's own thread; one match at a time (or at the game's own
// pace, to see how long scorings keep a frame waiting) leaves them the thread pool.
var botScheduler = options.Jobs > 1 && !options.RealTime ? BotWorkers.CallingThread : null;
var runner = new MatchRunner(assets, firstPreset, options.BotLevel, options.MaxSeconds, options.Upgrades, options.RecordFolder,
    options.RealTime, botScheduler);
var matches = new List<(int Number, Level Level, int Stage, int Absolute, int Seed, int Buildings)>();
foreach (var entry in levels)
{
    for (var m = 0; m < options.Matches; m++)
    {
        // A chosen stage counts from 1 and becomes an index. Otherwise the matches go round the
        // stages: five matches on a level of three stages play 0, 1, 2, 0, 1.
        var stage = options.Stage > 0 ? options.Stage - 1 : m % entry.Stages;
        matches.Add((entry.Number, entry.Level, stage, entry.Absolute(stage), options.Seed + entry.Number * 1000 + m, entry.Buildings[stage]));
    }
}

var usage = RunUsage.Start();
// Filled inside the progress callback; Start returns only after the callback has, so the results
// are complete when read below.
MatchResult[] played = [];
AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
    .Start(ctx =>
    {
        // Shows how many matches can really run together: 8 jobs with 3 matches gives 3, and an
        // empty list still shows 1.
        var task = ctx.AddTask($"matches ({Math.Min(options.Jobs, Math.Max(matches.Count, 1))} at once)", maxValue: matches.Count);
        played = Jobs.Run(matches.Count, options.Jobs,
            i => runner.Play(matches[i].Number, matches[i].Level, matches[i].Stage, matches[i].Absolute, matches[i].Seed),
            done => task.Value = done,
            // Stages with more buildings give the bots more to think about and last longer.
            cost: i => matches[i].Buildings);
    });
var results = new List<MatchResult>(played);
var spent = usage.Stop();

var upgrades = options.Upgrades < 0 ? "even" : options.Upgrades.ToString(CultureInfo.InvariantCulture);
var table = new Table().Title($"First plays '{options.FirstPreset}' with upgrades {upgrades}, opponents from bot level {options.BotLevel}, seed {options.Seed}");
foreach (var column in new[] { "level", "stages", "matches", "wins of First", "losses", "unfinished", "median s" })
    table.AddColumn(new TableColumn(column).RightAligned());
foreach (var (number, stages) in levels.Select(l => (l.Number, l.Stages)))
{
    var mine = results.FindAll(r => r.Level == number);
    // Unfinished matches would only add the time limit to the median, so they are left out; with
    // none decided the table shows a dash.
    var lengths = mine.FindAll(r => r.Outcome != MatchOutcome.Unfinished).ConvertAll(r => r.Seconds);
    table.AddRow(
        number.ToString(CultureInfo.InvariantCulture),
        stages.ToString(CultureInfo.InvariantCulture),
        mine.Count.ToString(CultureInfo.InvariantCulture),
        mine.Count(r => r.Outcome == MatchOutcome.FirstWon).ToString(CultureInfo.InvariantCulture),
        mine.Count(r => r.Outcome == MatchOutcome.FirstLost).ToString(CultureInfo.InvariantCulture),
        mine.Count(r => r.Outcome == MatchOutcome.Unfinished).ToString(CultureInfo.InvariantCulture),
        lengths.Count == 0 ? "-" : Median(lengths).ToString("0.0", CultureInfo.InvariantCulture));
}
AnsiConsole.Write(table);

// Trace lines are printed whether or not the full list was asked for.
foreach (var r in results)
    foreach (var line in r.Trace) Console.WriteLine($"level {r.Level} stage {r.Stage + 1} seed {r.Seed}: {line}");
if (options.List)
    foreach (var r in results)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {r.Level} stage {r.Stage + 1} seed {r.Seed}: {r.Outcome} after {r.Seconds:0.00} s, digest {r.Digest:X16}"));
// A result with an error can also be Unfinished, so it is kept out here and listed once, under the
// errors. Both lists stop at 20 lines; the last line of the report has the full error count.
foreach (var u in results.FindAll(r => r.Outcome == MatchOutcome.Unfinished && r.Error == null).Take(20))
    AnsiConsole.WriteLine($"unfinished after {options.MaxSeconds:0} s: level {u.Level} stage {u.Stage + 1} seed {u.Seed}: {u.Final}");
var errors = results.FindAll(r => r.Error != null);
foreach (var e in errors.Take(20))
    AnsiConsole.WriteLine($"error: level {e.Level} stage {e.Stage + 1} seed {e.Seed}: {e.Error}");
var late = results.Sum(r => r.LateScorings);
// Max throws on an empty sequence of values, hence the zero when no match was played.
var longest = results.Count == 0 ? TimeSpan.Zero : results.Max(r => r.LongestWait);
var scorings = results.Sum(r => r.Scorings);
var slowest = results.Count == 0 ? TimeSpan.Zero : results.Max(r => r.LongestScoring);
// Sum has no overload for TimeSpan, so the ticks are added up and turned back.
var scoring = TimeSpan.FromTicks(results.Sum(r => r.TotalScoring.Ticks));
Console.WriteLine($"bot scorings: {scorings}, {scoring.TotalSeconds:0.0} s in all, the longest {slowest.TotalMilliseconds:0.0} ms on its worker; " +
                  $"taken up {BotCalculationLogicV3.RESULT_DELAY_TICKS} ticks after they start");
Console.WriteLine($"main thread waits for late scorings: {late}, longest wait {longest.TotalMilliseconds:0.0} ms");
if (options.RecordFolder != null) Console.WriteLine($"replays written to {Path.GetFullPath(options.RecordFolder)}");
Console.WriteLine(spent.Describe(results.Count, "matches", options.Jobs));
if (results.Count > 0)
{
    var slow = results.MaxBy(r => r.Took)!;
    Console.WriteLine($"the longest to play: level {slow.Level} stage {slow.Stage + 1} seed {slow.Seed}, {slow.Took.TotalSeconds:0.0} s");
}
Console.WriteLine($"matches: {results.Count}, errors: {errors.Count}");
// Unfinished matches and losses do not fail the run; only errors do.
return errors.Count == 0 ? 0 : 1;

// Sorts the caller's list in place and needs at least one value. 3, 1, 2 gives 2; 4, 1, 3, 2 gives
// the mean of the middle two, 2.5.
static float Median(List<float> values)
{
    values.Sort();
    var n = values.Count;
    return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2f;
}
