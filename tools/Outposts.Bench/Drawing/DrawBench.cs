/*
 * Compares the game's drawing with a plain Raylib program by running both as child processes and
 * reading the figures they print. For each fighter count it runs the batched game, the raw program
 * and the game's immediate path in turn, round after round, and prints one table row of medians.
 * One-frame runs then give the peak memory of the game and of a bare window. Everything rests on
 * the text of the children's output: the patterns at the end must match the lines they print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Outposts.Bench.Drawing;

/// <summary>
/// The drawing benchmark: the showcase drawn by the game's window (batched, and the immediate path it replaced)
/// and by the raw Raylib program of <see cref="RawWindow"/>, with the same window flags, interleaved run by run;
/// then the peak memory of a one-frame run of the game against a bare Raylib window. Prints medians of the
/// rounds and the ratios. Needs a display: run it under xvfb-run.
/// </summary>
public static partial class DrawBench
{
    /// <summary>
    /// Returns 0 when all runs succeeded, 1 without a display and 2 for an unknown option. A child
    /// that fails raises an exception instead, which ends the whole benchmark. With the defaults
    /// this starts 4 counts x 3 rounds x 3 programs = 36 processes, and 6 more for memory.
    /// </summary>
    public static int Run(string[] args)
    {
        int[] counts = [0, 1000, 10000, 50000];
        int rounds = 3, frames = 120, buildings = 40;
        var size = "540x960";
        var msaa = "off";
        for (var i = 0; i < args.Length; i++)
        {
            // Every option takes the following argument as its value, and the increment skips that
            // value in the loop. Numbers are read culture-independently.
            switch (args[i])
            {
                case "--fighters": counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--buildings": buildings = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size": size = args[++i]; break;
                case "--msaa": msaa = args[++i]; break;
                default: Console.Error.WriteLine($"draw: unknown option {args[i]}"); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw: no display (run it under xvfb-run)");
            return 1;
        }
        // The process id in the name keeps benchmarks running at the same time apart. The game
        // gets this directory as its data directory, so its runs do not touch a player's data.
        var data = Path.Combine(Path.GetTempPath(), $"outposts-drawbench-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        try
        {
            Console.WriteLine($"Whole frame, median of {rounds} interleaved runs of {frames} frames (the first 10 left out), {size}, MSAA {msaa}, {buildings} buildings");
            Console.WriteLine("| Fighters | Outposts | Raw Raylib | Ratio | Outposts, immediate path | Order kept, batched | Order, immediate (build + sort) | Vertices written, batched |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var n in counts)
            {
                var game = new List<Figures>();
                var old = new List<Figures>();
                var raw = new List<Figures>();
                var common = $"--fighters {n} --buildings {buildings} --frames {frames} --size {size} --msaa {msaa}";
                // Counts, frames, size and MSAA must stay equal to those in the raw program's
                // arguments above, or the ratio compares different work. The fixed step and the
                // seed keep the runs of the game alike.
                var desktop = $"--demo showcase --demo-fighters {n} --demo-buildings {buildings} --frames {frames} --size {size} --msaa {msaa} " +
                              $"--fixed-step --no-vsync --stats --seed 7 --data-dir {data}";
                for (var r = 0; r < rounds; r++)
                {
                    // One run of each kind per round, so that a slow spell of the machine falls on
                    // all three and not on a single column.
                    game.Add(RunDesktop(desktop));
                    raw.Add(RunRaw(common));
                    old.Add(RunDesktop(desktop + " --draw immediate"));
                }
                var g = Median(game, f => f.Frame);
                var o = Median(old, f => f.Frame);
                var w = Median(raw, f => f.Frame);
                // A ratio below 1 means the game's frame was quicker than the raw one: 4 ms
                // against 5 ms prints 0.80. Each column is a median of its own, so the figures of
                // a row may come from different rounds.
                Console.WriteLine($"| {n:N0} | {g:F2} ms | {w:F2} ms | {g / w:F2} | {o:F2} ms | {Median(game, f => f.Order):F2} ms | " +
                                  $"{Median(old, f => f.Order):F2} ms | {Median(game, f => f.Emit):F2} ms |");
            }

            var gamePeak = new List<Figures>();
            var barePeak = new List<Figures>();
            for (var r = 0; r < rounds; r++)
            {
                gamePeak.Add(RunDesktop($"--frames 1 --size {size} --msaa {msaa} --stats --seed 7 --data-dir {data}"));
                barePeak.Add(RunRaw($"--bare --frames 1 --size {size} --msaa {msaa}"));
            }
            var gp = Median(gamePeak, f => f.PeakMiB);
            var bp = Median(barePeak, f => f.PeakMiB);
            Console.WriteLine();
            Console.WriteLine($"Peak memory of a one-frame run: game {gp:F1} MiB, bare Raylib window {bp:F1} MiB, ratio {gp / bp:F2}");
            return 0;
        }
        finally
        {
            // Also runs when a child has failed. An IOException from the deletion is swallowed so
            // that it does not replace the result or the original error.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// What one child reported: times in milliseconds and memory in MiB. A figure the child did not
    /// print is NaN.
    /// </summary>
    private readonly record struct Figures(double Frame, double Order, double Emit, double PeakMiB);

    /// <summary>
    /// Takes the middle of the sorted values, and the upper of the two middle ones for an even
    /// number: index 1 of 3 runs, index 2 of 4. Nothing is averaged, so the result is a value that
    /// was really measured.
    /// </summary>
    private static double Median(List<Figures> runs, Func<Figures, double> pick)
    {
        var v = runs.Select(pick).OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    /// <summary>
    /// The game's assembly is expected in the benchmark's own output directory.
    /// </summary>
    private static Figures RunDesktop(string args) =>
        Run(Path.Combine(AppContext.BaseDirectory, "Outposts.Desktop.dll"), args);

    /// <summary>
    /// Starts this same assembly again with the draw-raw command, so the raw window has a process,
    /// and thus a peak memory, of its own.
    /// </summary>
    private static Figures RunRaw(string args) => Run(typeof(DrawBench).Assembly.Location, "draw-raw " + args);

    private static Figures Run(string dll, string args)
    {
        // Redirecting the output streams requires the shell to be left out.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the child fills the pipe
        // nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Both streams go into the message, since the child's output is not shown anywhere else.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} failed ({p.ExitCode}):\n{output}{err.Result}");
        return new Figures(Figure(FrameLine(), output), Figure(OrderLine(), output), Figure(EmitLine(), output), Figure(PeakLine(), output));
    }

    /// <summary>
    /// Returns the first captured number, or NaN when the line is missing, so a program that does
    /// not report a figure still yields the others.
    /// </summary>
    private static double Figure(Regex line, string output)
    {
        var m = line.Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// Captures the median and skips the mean: "frame: mean 5.10 ms, median 4.98 ms" gives 4.98.
    /// </summary>
    [GeneratedRegex(@"frame: mean [\d.]+ ms, median ([\d.]+) ms")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"order: mean [\d.]+ ms, median ([\d.]+) ms")]
    private static partial Regex OrderLine();

    /// <summary>
    /// The two spaces after the colon are part of the pattern and have to agree with the printed
    /// line; otherwise the column turns to NaN without an error.
    /// </summary>
    [GeneratedRegex(@"emit:  mean [\d.]+ ms, median ([\d.]+) ms")]
    private static partial Regex EmitLine();

    [GeneratedRegex(@"peak memory: ([\d.]+) MiB")]
    private static partial Regex PeakLine();
}
