using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>
/// The model of a stage at one model time: one record per building in stage order and the groups in flight.
/// Every operation that advances a state works on copies of its lists.
/// </summary>
public sealed class State
{
    public const float NOT_DEFINED = -1f;

    private readonly List<BuildingModel> _buildings;
    private readonly List<GroupModel> _groups;

    public State(BuildingModel[] buildings, GroupModel[] groups, float timestamp)
        : this(new List<BuildingModel>(buildings), new List<GroupModel>(groups), timestamp) { }

    /// <summary>Takes the two lists over.</summary>
    public State(List<BuildingModel> buildings, List<GroupModel> groups, float timestamp)
    {
        _buildings = buildings;
        _groups = groups;
        Timestamp = timestamp;
    }

    public float Timestamp { get; private set; }
    public float TargetReachTime { get; private set; } = NOT_DEFINED;

    public IReadOnlyList<BuildingModel> Buildings => _buildings;
    public IReadOnlyList<GroupModel> Groups => _groups;

    /// <summary>
    /// Growth rate and cap of every building under every owner ([building × owners + owner]), read on the main
    /// thread with the start state so that a modelled capture never asks a live object. Shared by all states of
    /// one calculation.
    /// </summary>
    internal Building.StateInfo[]? CaptureInfo { get; set; }

    public void SetTargetReachTime(float timestamp) => TargetReachTime = timestamp;

    /// <summary>The lists themselves, for a trace that advances one scratch state in place.</summary>
    internal List<BuildingModel> BuildingList => _buildings;
    internal List<GroupModel> GroupList => _groups;

    internal void SetTimestamp(float timestamp) => Timestamp = timestamp;

    public List<BuildingModel> CopyBuildings() => new(_buildings);

    public List<GroupModel> CopyGroups() => new(_groups);

    public IEnumerable<BuildingModel> GetMyBuildings(PlayerType owner)
    {
        for (var i = 0; i < _buildings.Count; i++)
            if (_buildings[i].Owner == owner) yield return _buildings[i];
    }

    public IEnumerable<BuildingModel> GetNotMy(PlayerType owner)
    {
        for (var i = 0; i < _buildings.Count; i++)
            if (_buildings[i].Owner != owner) yield return _buildings[i];
    }

    public int CountBuildings(PlayerType owner)
    {
        var n = 0;
        for (var i = 0; i < _buildings.Count; i++)
            if (_buildings[i].Owner == owner) n++;
        return n;
    }

    /// <summary>Units of <paramref name="owner"/> in buildings and on lanes.</summary>
    public float GetForces(PlayerType owner)
    {
        var sum = 0f;
        for (var i = 0; i < _buildings.Count; i++)
            if (_buildings[i].Owner == owner) sum += _buildings[i].CurrentPopulation;
        for (var i = 0; i < _groups.Count; i++)
            if (_groups[i].Owner == owner) sum += _groups[i].Amount;
        return sum;
    }

    public float CalculateMySpawn(PlayerType owner)
    {
        var sum = 0f;
        for (var i = 0; i < _buildings.Count; i++)
        {
            var b = _buildings[i];
            if (b.Owner == owner && b.CurrentPopulation < b.SpawnLimit) sum += b.SpawnRate;
        }
        return sum;
    }
}
