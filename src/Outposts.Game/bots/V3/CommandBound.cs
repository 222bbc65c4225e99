using System.Numerics;
using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>
/// Keeps a decision's work bounded on large stages: when there are more candidates than the preset's
/// <see cref="BotPresetV3.MaxScoredCommands"/>, each gets a cheap estimate from the start state alone (no time steps)
/// and only the best ones by it go on to the full simulation, in the order they were generated, the wait always
/// among them. The candidate count grows with the combinations of own buildings times the targets, while the
/// estimate costs a few operations per source.
/// </summary>
/// <remarks>
/// The estimate guesses the score's terms: the growth the bot's buildings make anyway; a target taken when the units
/// sent outnumber what it will hold when they arrive (its units, its growth until then and the sends already heading
/// there), costing those units and bringing a building and its growth for the rest of the trace; a send that falls
/// short losing what it sends; a source that would reach its cap growing on instead; a reinforcement worth a building
/// when it holds one that would fall. Weighted as the score is, with its early-arrival bonus and the double weight of
/// neutral targets. Its buffers are kept from one calculation to the next: one calculation at a time.
/// </remarks>
internal sealed class CommandBound
{
    private float[] _estimates = new float[64];
    private float[] _sorted = new float[64];
    private bool[] _kept = new bool[64];
    // Per building: units of its own owner heading there less everyone else's; hostile units heading to it.
    private float[] _incoming = new float[16];
    private float[] _hostile = new float[16];
    // Seconds along each lane [source × count + target], worked out when first needed.
    private float[] _laneSeconds = new float[256];

    private State _start = null!;
    private PlayerType _owner;
    private BotPresetV3 _preset = null!;
    private BotSimulation.ILaneSource _lanes = null!;
    private Building.StateInfo[]? _capture;
    private float _forces;
    private float _buildings;
    private float _end;
    private float _growth;

    /// <summary>Leaves in <paramref name="candidates"/> only the ones the preset's bound lets the decision score.</summary>
    public void Keep(CandidateList candidates, State start, PlayerType owner, BotPresetV3 preset, BotSimulation.ILaneSource lanes,
        Building.StateInfo[]? capture)
    {
        var bound = preset.MaxScoredCommands;
        var n = candidates.Count;
        if (bound <= 0 || n <= bound) return;

        Begin(start, owner, preset, lanes, capture);
        Grow(ref _estimates, n);
        Grow(ref _sorted, n);
        Grow(ref _kept, n);
        for (var i = 0; i < n; i++)
        {
            var e = candidates.TypeOf(i) == BotV3.DecisionType.Move ? Estimate(candidates.TargetOf(i), candidates.SourcesOf(i)) : float.PositiveInfinity;
            _estimates[i] = float.IsNaN(e) ? float.NegativeInfinity : e;
        }

        // The bound-th best estimate; above it all are kept, at it the earliest generated.
        Array.Copy(_estimates, _sorted, n);
        Array.Sort(_sorted, 0, n);
        var threshold = _sorted[n - bound];
        var room = bound;
        for (var i = 0; i < n; i++)
            if (_estimates[i] > threshold) room--;
        for (var i = 0; i < n; i++)
        {
            var keep = _estimates[i] > threshold || (_estimates[i] == threshold && room-- > 0);
            _kept[i] = keep;
        }
        candidates.Retain(_kept);
    }

    private void Begin(State start, PlayerType owner, BotPresetV3 preset, BotSimulation.ILaneSource lanes, Building.StateInfo[]? capture)
    {
        _start = start;
        _owner = owner;
        _preset = preset;
        _lanes = lanes;
        _capture = capture;
        var f0 = start.GetForces(owner);
        _forces = f0 != 0f ? f0 : 1f;
        var b0 = start.CountBuildings(owner);
        _buildings = b0 != 0 ? b0 : 1;
        // The trace's last model time, stepped as the scoring steps it.
        var steps = 0;
        for (var t = 0f; t <= preset.TraceDuration; t += preset.StepDuration) steps++;
        _end = steps * preset.StepDuration;

        var buildings = start.Buildings;
        var count = buildings.Count;
        // What the bot's buildings grow over the trace anyway, up to their caps: every command's score starts from
        // it, and the double weight of a neutral target doubles it too.
        _growth = 0f;
        for (var i = 0; i < count; i++)
        {
            var b = buildings[i];
            if (b.Owner == owner && b.SpawnRate > 0f)
                _growth += b.SpawnRate * MathF.Min(_end, MathF.Max(b.SpawnLimit - b.CurrentPopulation, 0f) / b.SpawnRate);
        }
        Grow(ref _incoming, count);
        Grow(ref _hostile, count);
        Grow(ref _laneSeconds, count * count);
        Array.Clear(_incoming, 0, count);
        Array.Clear(_hostile, 0, count);
        Array.Fill(_laneSeconds, float.NaN, 0, count * count);
        for (var i = 0; i < start.Groups.Count; i++)
        {
            var g = start.Groups[i];
            if (g.Target < 0 || g.Target >= count || g.Amount <= 0f) continue;
            _incoming[g.Target] += g.Owner == buildings[g.Target].Owner ? g.Amount : -g.Amount;
            if (g.Owner != owner) _hostile[g.Target] += g.Amount;
        }
    }

    private float Estimate(int targetId, ReadOnlySpan<int> sources)
    {
        var buildings = _start.Buildings;
        var target = buildings[targetId];
        var sent = 0f;
        var arrival = 0f;
        var regrowth = 0f;
        for (var i = 0; i < sources.Length; i++)
        {
            var s = buildings[sources[i]];
            sent += s.CurrentPopulation;
            // The last wave leaves a burst delay after the one before.
            var last = LaneSeconds(s, targetId) + MathF.Ceiling(s.CurrentPopulation / 5f) * s.BurstDelay;
            arrival = MathF.Max(arrival, last);
            // Growth a source would lose at its cap within the trace, which sending wins back.
            if (s.SpawnRate > 0f)
                regrowth += s.SpawnRate * MathF.Max(_end - MathF.Max(s.SpawnLimit - s.CurrentPopulation, 0f) / s.SpawnRate, 0f);
        }

        var forces = _growth + regrowth;
        var buildingsGained = 0f;
        if (target.Owner == _owner)
        {
            // A reinforcement matters when what is heading there would take the building.
            var threat = _hostile[targetId];
            if (threat > target.CurrentPopulation && sent + target.CurrentPopulation > threat && arrival <= _end) buildingsGained = 1f;
        }
        else if (arrival <= _end)
        {
            var growth = target.CurrentPopulation < target.SpawnLimit ? target.SpawnRate * arrival : 0f;
            var holds = MathF.Max(target.CurrentPopulation + growth + _incoming[targetId], 0f);
            if (sent > holds)
            {
                var rate = _capture != null ? _capture[targetId * BotSimulation.OWNERS + (int)_owner].SpawnRate : target.SpawnRate;
                forces += rate * (_end - arrival) - holds;
                buildingsGained = 1f;
            }
            else forces -= sent;
        }

        var score = forces / _forces * _preset.ForcesBalanceFactor + buildingsGained / _buildings * _preset.BuildingsBalanceFactor;
        if (arrival <= _end) score += (1f - arrival / _end) * MathF.Abs(score) * _preset.TargetReachedTimeBoost;
        if (target.Owner == PlayerType.Neutral) score *= 2f;
        return score;
    }

    private float LaneSeconds(in BuildingModel source, int target)
    {
        ref var seconds = ref _laneSeconds[source.Id * _start.Buildings.Count + target];
        if (!float.IsNaN(seconds)) return seconds;
        var lane = _lanes.GetLane(source.Id, target);
        var length = 0f;
        for (var k = 1; k < lane.Length; k++) length += Vector3.Distance(lane[k - 1], lane[k]);
        seconds = source.FighterSpeed > 0f ? length / source.FighterSpeed : float.PositiveInfinity;
        return seconds;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
