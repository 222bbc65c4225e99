/*
 * Builds world states for the bot's simulation without a scene, and serves as its source of lanes.
 * A building's Id is its index in Buildings, and lanes, groups and the capture table all refer to
 * buildings by that index. Tests therefore add their buildings first and only then call Start or
 * Simulation, which work from the list as it stands at that moment.
 */
using System.Numerics;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

/// <summary>Model-only stages: buildings as records and straight four-point lanes between their positions.</summary>
internal sealed class BotModelFixture : BotSimulation.ILaneSource
{
    public readonly List<BuildingModel> Buildings = [];

    public BuildingModel Add(PlayerType owner, float population, float x = 0f, float y = 0f, float rate = 0f, float limit = 100f)
    {
        var b = new BuildingModel
        {
            Owner = owner,
            CurrentPopulation = population,
            SpawnRate = rate,
            SpawnLimit = limit,
            Id = Buildings.Count,
            FighterSpeed = 3f,
            Position = new Vector3(x, y, 0f),
            LastActionTimestamp = -10f,
            BurstDelay = 0.25f,
            BurstWidth = 1f,
        };
        Buildings.Add(b);
        return b;
    }

    /// <summary>
    /// ToArray takes a snapshot, so buildings added or replaced in the list later do not show up in
    /// this state.
    /// </summary>
    public State Start(params GroupModel[] groups) => new(Buildings.ToArray(), groups, 0f) { CaptureInfo = CaptureTable() };

    /// <summary>Capture values per owner: rate = owner number, cap = 10 × owner number.</summary>
    public Building.StateInfo[] CaptureTable()
    {
        var table = new Building.StateInfo[Buildings.Count * BotSimulation.OWNERS];
        for (var i = 0; i < Buildings.Count; i++)
            for (var p = 0; p < BotSimulation.OWNERS; p++) table[i * BotSimulation.OWNERS + p] = new Building.StateInfo(p, 10f * p);
        return table;
    }

    public Vector3[] GetLane(int source, int target)
    {
        var a = Buildings[source].Position;
        var b = Buildings[target].Position;
        // Both ends are the exact positions, so the lane is as long as the distance: from x 0 to x
        // 10 the points are 0, 3.33, 6.67 and 10.
        return [a, Vector3.Lerp(a, b, 1f / 3f), Vector3.Lerp(a, b, 2f / 3f), b];
    }

    public BotSimulation Simulation(PlayerType owner, BotPresetV3? preset = null, State? start = null) =>
        new(preset ?? new BotPresetV3("test"), owner, this, start?.CaptureInfo ?? CaptureTable());

    /// <summary>A group on a straight lane along +x of the given length, its head at <paramref name="head"/>.</summary>
    public static GroupModel Group(PlayerType owner, float amount, float head, float length = 10f, int source = 0, int target = 1,
        float speed = 2f, float burstDelay = 0.25f, float segmentLen = 1f, float y = 0f)
    {
        // TargetAmount is not set here; a test whose group should still be fed from its source
        // sets it afterwards.
        var g = new GroupModel
        {
            Owner = owner,
            Speed = speed,
            Amount = amount,
            Path = [new Vector3(0, y, 0), new Vector3(length / 3f, y, 0), new Vector3(2f * length / 3f, y, 0), new Vector3(length, y, 0)],
            Source = source,
            Target = target,
            LastBurstTimestamp = -1f,
        };
        g.Init(5f, head, burstDelay, segmentLen);
        return g;
    }
}
