/*
 * Replays the JSON files of one folder in parallel and counts those that do not play through to
 * their end. Check turns each file into a Checked record, and VerifyFolder adds these up and
 * prints the failures afterwards, in file order.
 */
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Sim;

/// <summary>Plays back every replay of a folder headless and checks its digests, several at once.</summary>
internal static class ReplayCheck
{
    /// <summary>
    /// A null Mismatch means the replay passed; otherwise it is the line to print.
    /// </summary>
    private sealed record Checked(string? Mismatch, long Ticks);

    public static int VerifyFolder(string folder, AssetLoader assets, int jobs)
    {
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"no folder '{folder}'");
            return 2;
        }
        var files = Directory.GetFiles(folder, "*.json");
        // The file system promises no order, so sorting keeps reports comparable between runs.
        Array.Sort(files, StringComparer.Ordinal);
        var usage = RunUsage.Start();
        var results = Jobs.Run(files.Length, jobs, i => Check(files[i], assets));
        var spent = usage.Stop();
        var mismatches = 0;
        long ticks = 0;
        foreach (var r in results)
        {
            ticks += r.Ticks;
            if (r.Mismatch == null) continue;
            mismatches++;
            Console.WriteLine(r.Mismatch);
        }
        // Ticks are counted at 60 to the second: 7200 ticks are 120 s of play.
        Console.WriteLine($"played {ticks / 60.0:0} s of matches in {spent.Wall.TotalSeconds:0.0} s");
        Console.WriteLine(spent.Describe(files.Length, "replays", jobs));
        Console.WriteLine($"replays: {files.Length}, mismatches: {mismatches}");
        return mismatches == 0 ? 0 : 1;
    }

    private static Checked Check(string file, AssetLoader assets)
    {
        using var log = Log.Capture();
        var replay = Replay.Read(file, assets, out var error);
        // An unreadable replay counts as a mismatch, with no ticks to add.
        if (replay == null) return new Checked($"refused: {error}", 0);
        var player = ReplayPlayback.PlayToEnd(new HeadlessHost(seed: 0), assets, replay);
        return player.State == ReplayPlayer.PlaybackState.Ended
            ? new Checked(null, replay.Ticks.End)
            : new Checked($"mismatch: {Path.GetFileName(file)}: {player.Message ?? "the playback did not reach the end"}", replay.Ticks.End);
    }
}
