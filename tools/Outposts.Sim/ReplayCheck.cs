using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Sim;

/// <summary>Plays back every replay of a folder headless and checks its digests.</summary>
internal static class ReplayCheck
{
    public static int VerifyFolder(string folder, AssetLoader assets)
    {
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"no folder '{folder}'");
            return 2;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var mismatches = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long ticks = 0;
        foreach (var file in files)
        {
            using var log = Log.Capture();
            var replay = Replay.Read(file, assets, out var error);
            if (replay == null)
            {
                mismatches++;
                Console.WriteLine($"refused: {error}");
                continue;
            }
            var player = ReplayPlayback.PlayToEnd(new HeadlessHost(seed: 0), assets, replay);
            ticks += replay.Ticks.End;
            if (player.State != ReplayPlayer.PlaybackState.Ended)
            {
                mismatches++;
                Console.WriteLine($"mismatch: {Path.GetFileName(file)}: {player.Message ?? "the playback did not reach the end"}");
            }
        }
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"played {ticks / 60.0:0} s of matches in {seconds:0.0} s");
        Console.WriteLine($"replays: {files.Length}, mismatches: {mismatches}");
        return mismatches == 0 ? 0 : 1;
    }
}
