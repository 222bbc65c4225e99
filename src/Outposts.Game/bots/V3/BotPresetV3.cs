using Outposts.Engine;

namespace Tamsel.Bot.V3;

/// <summary>A pair of integers; for presets, a band of ranks from X inclusive to Y exclusive.</summary>
public struct Int2
{
    public int X;
    public int Y;

    public Int2(int x, int y)
    {
        X = x;
        Y = y;
    }

    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>How one bot thinks: pacing, simulation length, score weights, move size and choice band.</summary>
public sealed class BotPresetV3 : BasePreset
{
    [Configured] private float _waitTimeBetweenDecisions = 1f;
    [Configured] private float _traceDuration = 6f;
    [Configured] private float _stepDuration = 0.5f;
    [Configured] private float _forcesBalanceFactor = 1f;
    [Configured] private float _buildingsBalanceFactor = 1f;
    [Configured] private float _spawnBalanceFactor = 1f;
    [Configured] private int _fightersInSegment = 10;
    [Configured] private bool _isConsiderGroupToGroupIntersection;
    [Configured] private Int2 _commandInDecisionOrder;
    [Configured] private int _maxBuildingsMove = 3;
    [Configured] private float _targetReachedTimeBoost;
    [Configured] private int _alivePlayerBuildingsLimit = -1;
    [Configured] private bool _isForbiddenUpgrade = false;
    [Configured] private int _maxScoredCommands;

    public BotPresetV3() { }

    /// <summary>A preset built in code (tools and tests); unnamed values keep their defaults.</summary>
    public BotPresetV3(string name, float waitTimeBetweenDecisions = 1f, float traceDuration = 6f, float stepDuration = 0.5f,
        float forcesBalanceFactor = 1f, float buildingsBalanceFactor = 1f, int fightersInSegment = 10,
        bool isConsiderGroupToGroupIntersection = false, Int2 commandInDecisionOrder = default, int maxBuildingsMove = 3,
        float targetReachedTimeBoost = 0f, int alivePlayerBuildingsLimit = -1, int maxScoredCommands = 0) : base(name)
    {
        _waitTimeBetweenDecisions = waitTimeBetweenDecisions;
        _traceDuration = traceDuration;
        _stepDuration = stepDuration;
        _forcesBalanceFactor = forcesBalanceFactor;
        _buildingsBalanceFactor = buildingsBalanceFactor;
        _fightersInSegment = fightersInSegment;
        _isConsiderGroupToGroupIntersection = isConsiderGroupToGroupIntersection;
        _commandInDecisionOrder = commandInDecisionOrder;
        _maxBuildingsMove = maxBuildingsMove;
        _targetReachedTimeBoost = targetReachedTimeBoost;
        _alivePlayerBuildingsLimit = alivePlayerBuildingsLimit;
        _maxScoredCommands = maxScoredCommands;
    }

    public float WaitTimeBetweenDecisions => _waitTimeBetweenDecisions;
    public float TraceDuration => _traceDuration;
    public float StepDuration => _stepDuration;
    public float ForcesBalanceFactor => _forcesBalanceFactor;
    public float BuildingsBalanceFactor => _buildingsBalanceFactor;
    public float SpawnBalanceFactor => _spawnBalanceFactor;
    public int FightersInSegment => _fightersInSegment;
    public bool IsConsiderGroupToGroupIntersection => _isConsiderGroupToGroupIntersection;
    public Int2 CommandInDecisionOrder => _commandInDecisionOrder;
    public int MaxBuildingsMove => _maxBuildingsMove;
    public float TargetReachedTimeBoost => _targetReachedTimeBoost;
    public int AlivePlayerBuildingsLimit => _alivePlayerBuildingsLimit;
    public bool IsForbiddenUpgrade => _isForbiddenUpgrade;

    /// <summary>
    /// Most candidates one decision simulates, the best by a cheap estimate (the wait always among them); 0 or less
    /// scores them all.
    /// </summary>
    public int MaxScoredCommands => _maxScoredCommands;
}
