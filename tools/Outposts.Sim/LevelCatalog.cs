using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Sim;

/// <summary>One level of the list as the runner plans with it.</summary>
/// <param name="StagesBefore">Stages of the levels before it: a stage's absolute number drives the opponents' strength.</param>
/// <param name="Buildings">Buildings per stage.</param>
/// <param name="Bots">Opponents (bot spawn markers) per stage.</param>
internal sealed record LevelEntry(int Number, Level Level, int StagesBefore, int[] Buildings, int[] Bots)
{
    public int Stages => Buildings.Length;

    /// <summary>The absolute level number of a stage of this level.</summary>
    public int Absolute(int stage) => StagesBefore + stage + 1;
}

/// <summary>The levels 1..N of the content's list, each loaded once, or the faults of those that do not load.</summary>
internal static class LevelCatalog
{
    /// <returns>null when a level does not load; its faults, with file, line and column, are written to standard error.</returns>
    public static List<LevelEntry>? Load(AssetLoader assets, int lastLevel)
    {
        var levels = new List<LevelEntry>();
        var absolute = 0;
        var broken = false;
        for (var n = 1; n <= lastLevel; n++)
        {
            var key = ContentKeys.LevelAsset(n);
            var level = assets.LoadConfig<Level>(key);
            // What the loader found, with file, line and column, rather than only which level it was.
            if (!level.Ok || level.Value!.LevelObjectReference == null)
            {
                Console.Error.WriteLine($"level {n} ('{key}') does not load:");
                foreach (var e in level.Errors) Console.Error.WriteLine("  " + e);
                if (level.Ok) Console.Error.WriteLine($"  {Path.Combine(assets.ContentRoot, key)}.json: no \"_levelObjectRef\"");
                broken = true;
                continue;
            }
            var tree = assets.LoadObject(level.Value.LevelObjectReference);
            if (!tree.Ok)
            {
                Console.Error.WriteLine($"level {n} ('{level.Value.LevelObjectReference.Key}') does not load:");
                foreach (var e in tree.Errors) Console.Error.WriteLine("  " + e);
                broken = true;
                continue;
            }
            var stageList = tree.Value!.GetComponentsInChildren<Stage>(includeInactive: true);
            var stages = Math.Max(stageList.Count, 1);
            var buildings = new int[stages];
            var bots = new int[stages];
            for (var st = 0; st < stageList.Count; st++)
            {
                buildings[st] = stageList[st].GameObject.GetComponentsInChildren<Building>(includeInactive: true).Count;
                foreach (var spawn in stageList[st].GameObject.GetComponentsInChildren<SpawnPoint>(includeInactive: true))
                    if (spawn.Type == SpawnPoint.SpawnType.Bot) bots[st]++;
            }
            levels.Add(new LevelEntry(n, level.Value, absolute, buildings, bots));
            absolute += stages;
        }
        return broken ? null : levels;
    }
}
