/*
 * Pits each bot preset of a ladder against the next one up, from both seats, and reports how often
 * the higher one wins. Run first loads the presets and checks the target document, so bad input
 * ends with 2 before any match is played. It then builds one flat list of games, hands it to
 * Jobs.Run and tallies the results pair by pair. The tally reads results[i] as the outcome of
 * games[i], so neither list may be reordered in between. A match error makes the exit code 1; a
 * low share does not.
 */
using System.Globalization;
using Outposts.Engine;
using Outposts.Game;
using Spectre.Console;
using Tamsel.Bot.V3;

namespace Outposts.Sim;

/// <summary>
/// How much stronger each difficulty is than the one below: on every stage with a single opponent, the stronger
/// preset plays the player's seat against the weaker, then the other way round, with the same seed. The player's
/// upgrades are even with the opponent's, and swapping the seats cancels what is left of the seat's edge.
/// </summary>
internal static class MirrorCommand
{
    /// <summary>
    /// Both markers must already stand in the document given by WriteDoc, or Run refuses it;
    /// changing their text means changing those documents too.
    /// </summary>
    public const string BEGIN_MARKER = "<!-- mirror:begin -->";
    public const string END_MARKER = "<!-- mirror:end -->";

    private sealed record Pair(BotPresetV3 Lower, BotPresetV3 Higher);

    /// <summary>
    /// Pair indexes the list of pairs and Stage counts from zero (printed as Stage + 1). Buildings
    /// serves only as the cost estimate for scheduling.
    /// </summary>
    private sealed record Game(int Pair, bool HigherSeated, int Level, Level Asset, int Stage, int Absolute, int Seed, int Buildings);

    /// <summary>
    /// Needs options.Mirror to be set; the caller checks that before coming here.
    /// </summary>
    public static int Run(SimOptions options, AssetLoader assets)
    {
        var ladder = new List<BotPresetV3>();
        foreach (var name in options.Mirror!)
        {
            var preset = assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset(name));
            if (!preset.Ok)
            {
                Console.Error.WriteLine($"--mirror: no preset 'bots/presets/{name}': {string.Join("; ", preset.Errors)}");
                return 2;
            }
            ladder.Add(preset.Value!);
        }
        // Checked before the matches, so that a long run is not lost to a document that cannot
        // take the table.
        if (options.WriteDoc != null && !DocBlock.HasMarkers(options.WriteDoc, BEGIN_MARKER, END_MARKER, out var why))
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        var catalog = LevelCatalog.Load(assets, options.LastLevel);
        if (catalog == null) return 2;

        var pairs = new List<Pair>();
        // Neighbours only: presets a, b, c give (a, b) and (b, c). A single name gives no pair,
        // which leaves the list of games empty.
        for (var i = 1; i < ladder.Count; i++) pairs.Add(new Pair(ladder[i - 1], ladder[i]));
        var games = new List<Game>();
        for (var p = 0; p < pairs.Count; p++)
            foreach (var entry in catalog)
            {
                if (entry.Number < options.FirstLevel) continue;
                for (var stage = 0; stage < entry.Stages; stage++)
                {
                    if (entry.Bots[stage] != 1) continue;
                    for (var m = 0; m < options.Matches; m++)
                    {
                        // The pair is not part of the seed, so every pair meets the same seeds.
                        // With Seed 1, level 3, stage index 2 and m 4 it is 1 + 3000 + 200 + 4 =
                        // 3205, used for both seatings.
                        var seed = options.Seed + entry.Number * 1000 + stage * 100 + m;
                        foreach (var seated in new[] { true, false })
                            games.Add(new Game(p, seated, entry.Number, entry.Level, stage, entry.Absolute(stage), seed, entry.Buildings[stage]));
                    }
                }
            }
        if (games.Count == 0)
        {
            Console.Error.WriteLine($"--mirror: no stage of levels {options.FirstLevel}-{options.LastLevel} has a single opponent");
            return 2;
        }

        var botScheduler = options.Jobs > 1 ? BotWorkers.CallingThread : null;
        // One runner per pair and seating, filled before the jobs start and only read by them.
        // Games of the same key share a runner, possibly at the same time, so Play must not rely
        // on state left in it by another match.
        var runners = new Dictionary<(int, bool), MatchRunner>();
        for (var p = 0; p < pairs.Count; p++)
        {
            var (lower, higher) = (pairs[p].Lower, pairs[p].Higher);
            // The key's flag says whether the higher preset has the player's seat. Upgrades are
            // fixed at -1, meaning even with the opponent, whatever the options say.
            runners[(p, true)] = new MatchRunner(assets, higher, 0, options.MaxSeconds, upgrades: -1, null, false, botScheduler, opponents: lower);
            runners[(p, false)] = new MatchRunner(assets, lower, 0, options.MaxSeconds, upgrades: -1, null, false, botScheduler, opponents: higher);
        }
        var usage = RunUsage.Start();
        var results = Jobs.Run(games.Count, options.Jobs,
            i => runners[(games[i].Pair, games[i].HigherSeated)].Play(games[i].Level, games[i].Asset, games[i].Stage, games[i].Absolute, games[i].Seed),
            done => Console.Error.Write($"\rmirror matches done: {done} of {games.Count}"), cost: i => games[i].Buildings);
        // The progress text rewrites its own line with a carriage return; this ends that line
        // before the report.
        Console.Error.WriteLine();
        var spent = usage.Stop();

        var rows = new List<string[]>();
        var weakest = 1f;
        var errors = 0;
        for (var p = 0; p < pairs.Count; p++)
        {
            float won = 0, played = 0, unfinished = 0;
            var seatWins = 0;
            for (var i = 0; i < games.Count; i++)
            {
                if (games[i].Pair != p) continue;
                var r = results[i];
                // A failed match is reported and left out of played, so it lowers neither share
                // but still turns the exit code to 1.
                if (r.Error != null)
                {
                    errors++;
                    Console.WriteLine($"error: level {r.Level} stage {r.Stage + 1} seed {r.Seed}: {r.Error}");
                    continue;
                }
                played++;
                // Counts wins of the player's seat whichever preset sits there, to show how much
                // edge the seat itself gives.
                if (r.Outcome == MatchOutcome.FirstWon) seatWins++;
                // Out of time is a draw.
                if (r.Outcome == MatchOutcome.Unfinished)
                {
                    unfinished++;
                    won += 0.5f;
                }
                else if ((r.Outcome == MatchOutcome.FirstWon) == games[i].HigherSeated) won++;
            }
            // With 10 matches played, 6 won and 2 out of time, won is 7 and the share 70 %. A pair
            // with nothing played gets 0, which also pulls weakest down to 0.
            var share = played > 0 ? won / played : 0f;
            weakest = Math.Min(weakest, share);
            rows.Add(
            [
                $"{pairs[p].Higher} over {pairs[p].Lower}", Int(played), Number(won), Percent(share), Percent(played > 0 ? seatWins / played : 0f),
                Int(unfinished),
            ]);
        }

        // Redirected output has no real console width, so a fixed one keeps the columns from being
        // squeezed.
        if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 160;
        string[] columns = ["pair", "matches", "won by the stronger", "share", "won by the seat", "out of time"];
        var table = new Table().Title(string.Create(CultureInfo.InvariantCulture,
            $"Mirror matches on the single-opponent stages of levels {options.FirstLevel}-{options.LastLevel}, {options.Matches} seed(s) each, seats swapped"));
        foreach (var c in columns) table.AddColumn(new TableColumn(c).RightAligned());
        foreach (var row in rows) table.AddRow(row);
        AnsiConsole.Write(table);
        var closing = string.Create(CultureInfo.InvariantCulture, $"mirror: pairs {pairs.Count}, matches {games.Count}, weakest share {weakest:P0}");
        if (options.WriteDoc != null)
        {
            // The same rows as on the console, as a Markdown table with the first column
            // left-aligned and the others right-aligned.
            var text = new System.Text.StringBuilder();
            text.Append("| ").AppendJoin(" | ", columns).AppendLine(" |");
            text.Append('|').AppendJoin("|", columns.Select((_, i) => i == 0 ? "---" : "---:")).AppendLine("|");
            foreach (var row in rows) text.Append("| ").AppendJoin(" | ", row).AppendLine(" |");
            text.AppendLine().Append('`').Append(closing).AppendLine("`");
            DocBlock.Write(options.WriteDoc, BEGIN_MARKER, END_MARKER, text.ToString());
            Console.WriteLine($"table written to {Path.GetFullPath(options.WriteDoc)}");
        }
        Console.WriteLine(spent.Describe(games.Count, "matches", options.Jobs));
        Console.WriteLine(closing);
        return errors == 0 ? 0 : 1;
    }

    private static string Int(float v) => v.ToString("0", CultureInfo.InvariantCulture);
    private static string Number(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
    private static string Percent(float v) => v.ToString("P0", CultureInfo.InvariantCulture);
}
