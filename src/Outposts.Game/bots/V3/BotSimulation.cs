/*
 * Estimates how good each possible command is by playing it forward on a copy of the game state
 * and comparing the end with the start. ScoreAll lists the candidates, lets CommandBound narrow
 * them, then hands them one by one to Score, which adds the new sends, advances the copy step by
 * step and turns the result into one number. A step runs in a fixed order: groups move and fight,
 * buildings release waves, waves land, populations grow. Building Ids double as list indexes
 * throughout, so the building list must keep its order. TraceState and ExecuteCommand offer the
 * same model on fresh copies for callers that need to keep their input.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>
/// The model's time step and the scoring of commands for one calculation. Holds only values fixed when the
/// calculation starts (preset, owner, lanes, capture values), so it can run on a worker thread; the scratch
/// buffers make it single-threaded: one calculation at a time. <see cref="Reset"/> readies it for the next one,
/// keeping its buffers.
/// </summary>
internal sealed class BotSimulation
{
    /// <summary>
    /// Row width of the capture table: the entry for a building and an owner sits at building * 9 +
    /// (int)owner, so building 2 with owner 3 reads index 21. Owner values must stay within 0 to 8,
    /// or a lookup lands in the next building's row.
    /// </summary>
    public const int OWNERS = 9;
    /// <summary>
    /// Upper limit on the units one group takes out of its source, or lands in its target, in a
    /// single step.
    /// </summary>
    private const float WAVE = 5f;

    /// <summary>
    /// These settings change only in Reset; the trace reads them but does not write them.
    /// </summary>
    private BotPresetV3 _preset;
    private PlayerType _owner;
    private ILaneSource _lanes;
    /// <summary>
    /// Looked up first when a building changes hands; the callback below is asked only if this
    /// table is null.
    /// </summary>
    private Building.StateInfo[]? _capture;
    private Func<int, PlayerType, Building.StateInfo>? _liveCapture;
    private IBotV3Debugger? _debugger;
    private Building[]? _liveBuildings;
    private float _blockSeconds;
    private int _spawnOnOccupation;

    /// <summary>
    /// Working copies whose amounts are cut down while one group is resolved. Two buffers are
    /// needed because a pair of groups is held at the same time; entries past the current count are
    /// left over from earlier use.
    /// </summary>
    private GroupModel.Segment[] _mine = new GroupModel.Segment[16];
    private GroupModel.Segment[] _theirs = new GroupModel.Segment[16];
    /// <summary>
    /// Holds the new group amounts until all of them are known; see CalculateGroupsMoving.
    /// </summary>
    private float[] _results = new float[16];
    private readonly CommandBound _bound = new();
    // The sources of the candidate being scored, as start-state records.
    private BuildingModel[] _sources = new BuildingModel[4];

    /// <summary>Where a command's new sends find their lane's centre line.</summary>
    internal interface ILaneSource
    {
        Vector3[] GetLane(int source, int target);
    }

    public BotSimulation(BotPresetV3 preset, PlayerType owner, ILaneSource lanes, Building.StateInfo[]? capture,
        Func<int, PlayerType, Building.StateInfo>? liveCapture = null, IBotV3Debugger? debugger = null, Building[]? liveBuildings = null,
        PopulationTuning? tuning = null)
    {
        // Reset assigns both fields again. They are set here because nullable analysis does not
        // follow the call and would treat them as left null by the constructor.
        _preset = preset;
        _lanes = lanes;
        Reset(preset, owner, lanes, capture, liveCapture, debugger, liveBuildings, tuning);
    }

    /// <summary>
    /// Replaces every setting but leaves the buffers' old contents in place. That works because
    /// each buffer is refilled up to the count in use before it is read; new scratch code must do
    /// the same.
    /// </summary>
    public void Reset(BotPresetV3 preset, PlayerType owner, ILaneSource lanes, Building.StateInfo[]? capture,
        Func<int, PlayerType, Building.StateInfo>? liveCapture, IBotV3Debugger? debugger, Building[]? liveBuildings,
        PopulationTuning? tuning)
    {
        // Copied, not kept: the worker must not read what the main thread may change.
        _blockSeconds = tuning?.BlockPopulationSeconds ?? PopulationTuning.DEFAULT_BLOCK_POPULATION_SECONDS;
        // Without tuning a captured building gets no extra units, while the block time above falls
        // back to its default constant.
        _spawnOnOccupation = tuning?.SpawnAmountOnOccupation ?? 0;
        _preset = preset;
        _owner = owner;
        _lanes = lanes;
        _capture = capture;
        _liveCapture = liveCapture;
        _debugger = debugger;
        _liveBuildings = liveBuildings;
    }

    public BotPresetV3 Preset => _preset;

    // ---------------------------------------------------------------- whole calculation

    /// <summary>Lists the candidates and scores each; scores[i] belongs to commands[i].</summary>
    public (List<Command> Commands, float[] Scores) ScoreAll(State start)
    {
        var candidates = new CandidateList();
        // An empty buffer grows to exactly the candidate count, since doubling a length of 0 adds
        // nothing, so the array can be returned without slicing.
        float[] scores = [];
        ScoreAll(start, candidates, ref scores);
        var commands = new List<Command>(candidates.Count);
        for (var i = 0; i < candidates.Count; i++) commands.Add(candidates.ToCommand(i, start));
        return (commands, scores.Length == candidates.Count ? scores : scores[..candidates.Count]);
    }

    /// <summary>
    /// Lists the candidates into <paramref name="candidates"/> and scores each into <paramref name="scores"/>
    /// (grown when short; entries past the candidates' count are stale).
    /// </summary>
    public void ScoreAll(State start, CandidateList candidates, ref float[] scores)
    {
        candidates.Generate(start, _owner, _preset);
        // Must come after Generate and before the count is read: the score buffer and the loop
        // below work on whatever list this leaves.
        _bound.Keep(candidates, start, _owner, _preset, _lanes, _capture);
        if (scores.Length < candidates.Count) scores = new float[Math.Max(candidates.Count, scores.Length * 2)];
        for (var i = 0; i < candidates.Count; i++)
        {
            var type = candidates.TypeOf(i);
            var target = candidates.TargetOf(i);
            var ids = candidates.SourcesOf(i);
            if (_sources.Length < ids.Length) _sources = new BuildingModel[ids.Length * 2];
            // Taken from the start state, not the scratch one, which still holds the end of the
            // previous candidate's trace.
            for (var k = 0; k < ids.Length; k++) _sources[k] = start.Buildings[ids[k]];
            if (_debugger != null) _debugger.SetNewState(candidates.ToCommand(i, start));
            // A negative target marks a command without one. The default subject is harmless there
            // because only Move looks at the subject, so a Move must carry a real target.
            var subject = target >= 0 ? start.Buildings[target] : default;
            scores[i] = Score(start, type, subject, _sources.AsSpan(0, ids.Length), _preset.TraceDuration, _preset.StepDuration);
        }
    }

    // ---------------------------------------------------------------- scoring

    public float CalculateCommandScore(State startState, Command command, float duration, float step)
    {
        _debugger?.SetNewState(command);
        return Score(startState, command.Type, command.Subject, command.Objects ?? [], duration, step);
    }

    /// <summary>
    /// Both ends of the time range are included: 6 s at 0.5 s makes 13 steps, so the end state lies
    /// 6.5 s after the start. The step must be above zero, or the loop never ends.
    /// </summary>
    private float Score(State startState, BotV3.DecisionType type, in BuildingModel subject, ReadOnlySpan<BuildingModel> sources,
        float duration, float step)
    {
        var s = ExecuteScratch(startState, type, subject, sources);
        var reach = State.NOT_DEFINED;
        for (var t = 0f; t <= duration; t += step)
        {
            TraceInPlace(s, step);
            // Records the loop time before the step is added, so arrival during the first step
            // counts as 0 and during the third, at 0.5 s steps, as 1. Once set, it is kept and the
            // test is not run again.
            if (reach == State.NOT_DEFINED) reach = IsTargetReached(s, type, subject.Id, sources) ? t : State.NOT_DEFINED;
        }
        var score = CalculateStateScore(startState, s, reach);
        // Applied after the time boost, so the boost is doubled too, and a negative score moves
        // further below zero.
        if (type == BotV3.DecisionType.Move && subject.Owner == PlayerType.Neutral) score *= 2f;
        _debugger?.SetFullScore(score);
        return score;
    }

    // Each state of a trace is read only by the next step and by the reach test, so one scratch state per
    // calculation is advanced in place: the same values as a chain of copies, without a list per step.
    private State? _scratch;

    /// <summary>
    /// Overwrites the one scratch state with the start state and returns it, so the result is valid
    /// only until the next call. Only Move changes the copy; any other type is traced from the
    /// start state as it stands.
    /// </summary>
    private State ExecuteScratch(State start, BotV3.DecisionType type, in BuildingModel subject, ReadOnlySpan<BuildingModel> sources)
    {
        _scratch ??= new State(new List<BuildingModel>(start.Buildings.Count), new List<GroupModel>(start.Groups.Count + 4), 0f);
        var buildings = _scratch.BuildingList;
        var groups = _scratch.GroupList;
        // SetCount can expose stale or unset records, so the copy must follow at once and cover
        // the full count. Both lists are resized before AddSends appends, which drops groups added
        // for the previous candidate.
        CollectionsMarshal.SetCount(buildings, start.BuildingList.Count);
        CollectionsMarshal.AsSpan(start.BuildingList).CopyTo(CollectionsMarshal.AsSpan(buildings));
        CollectionsMarshal.SetCount(groups, start.GroupList.Count);
        CollectionsMarshal.AsSpan(start.GroupList).CopyTo(CollectionsMarshal.AsSpan(groups));
        _scratch.SetTimestamp(start.Timestamp);
        if (type == BotV3.DecisionType.Move) AddSends(buildings, groups, start.Timestamp, subject, sources);
        return _scratch;
    }

    /// <summary>
    /// Same sequence as TraceState, without the copies; a change to the order or the stages in one
    /// must be made in the other, or scores and traced states drift apart.
    /// </summary>
    private void TraceInPlace(State state, float step)
    {
        var buildings = state.BuildingList;
        var groups = state.GroupList;
        CalculateGroupsMoving(buildings, groups, step);
        var t = state.Timestamp + step;
        CalculateBuildingsToGroupAmount(buildings, groups, t);
        CalculateGroupToBuildingsAmount(buildings, groups, t, _capture);
        UpdateSpawnBuildings(buildings, t, step);
        _debugger?.DrawStep(t, groups, buildings);
        state.SetTimestamp(t);
    }

    /// <summary>
    /// Wait and Move return new lists, but any other type returns the very state passed in, so
    /// changing that result changes the caller's state.
    /// </summary>
    public State ExecuteCommand(State state, Command command) => command.Type switch
    {
        BotV3.DecisionType.Wait => new State(state.CopyBuildings(), state.CopyGroups(), state.Timestamp) { CaptureInfo = state.CaptureInfo },
        BotV3.DecisionType.Move => Move(state.CopyBuildings(), state.CopyGroups(), state.Timestamp, command, state.CaptureInfo),
        _ => state,
    };

    /// <summary>
    /// Appends to the lists it is given and wraps them in the new state without copying; the caller
    /// must pass lists it is ready to give up.
    /// </summary>
    public State Move(List<BuildingModel> buildings, List<GroupModel> groups, float timestamp, Command command,
        Building.StateInfo[]? capture = null)
    {
        AddSends(buildings, groups, timestamp, command.Subject, command.Objects ?? []);
        return new State(buildings, groups, timestamp) { CaptureInfo = capture };
    }

    /// <summary>
    /// Opens one group per source and commits its whole population: part leaves now, the rest is
    /// owed through TargetAmount and released by CalculateBuildingsToGroupAmount. Sources must be
    /// distinct and match the records in the list, because each is written back whole.
    /// </summary>
    private void AddSends(List<BuildingModel> buildings, List<GroupModel> groups, float timestamp, in BuildingModel target,
        ReadOnlySpan<BuildingModel> sources)
    {
        if (_debugger != null && _liveBuildings != null) _debugger.SetTarget(_liveBuildings[target.Id]);
        for (var i = 0; i < sources.Length; i++)
        {
            var o = sources[i];
            // Keeps up to 5 units back from the first wave. A population of 12 sends 5 and owes 7;
            // 8 sends 3 and owes 5; 4 sends none and owes 4, so that group starts empty and fills
            // at a later burst.
            var first = Math.Clamp(o.CurrentPopulation - WAVE, 0f, WAVE);
            var group = new GroupModel
            {
                Owner = o.Owner,
                Speed = o.FighterSpeed,
                Amount = first,
                Path = _lanes.GetLane(o.Id, target.Id),
                Target = target.Id,
                Source = o.Id,
                TargetAmount = o.CurrentPopulation - first,
                LastBurstTimestamp = timestamp,
            };
            group.Init(timestamp, 0f, o.BurstDelay, o.BurstWidth);
            groups.Add(group);

            var sent = o;
            sent.CurrentPopulation = o.CurrentPopulation - first;
            // Sending counts as an action, which holds back the source's growth in
            // UpdateSpawnBuildings.
            sent.LastActionTimestamp = timestamp;
            buildings[o.Id] = sent;
            if (_debugger != null && _liveBuildings != null) _debugger.SetSource(_liveBuildings[o.Id]);
        }
    }

    public bool IsTargetReached(State updatedState, Command command) =>
        IsTargetReached(updatedState, command.Type, command.Subject.Id, command.Objects ?? []);

    /// <summary>
    /// Commands other than Move count as reached at once, so Score gives them a reach time of 0. A
    /// Move is reached as soon as one matching group stands at the end of its path, even if other
    /// sources are still under way.
    /// </summary>
    private bool IsTargetReached(State updatedState, BotV3.DecisionType type, int subjectId, ReadOnlySpan<BuildingModel> sources)
    {
        switch (type)
        {
            case BotV3.DecisionType.Upgrade:
            case BotV3.DecisionType.MakeTower:
            case BotV3.DecisionType.MakeBuilding:
            case BotV3.DecisionType.Wait:
                return true;
            case BotV3.DecisionType.Move:
                foreach (ref readonly var g in CollectionsMarshal.AsSpan(updatedState.GroupList))
                {
                    // The source check further down is also needed, since another group of this
                    // owner may be heading for the same target from a building outside the
                    // command.
                    if (g.Owner != _owner || g.Target != subjectId || g.CreationTimestamp != 0f || !g.IsReachedEnd) continue;
                    for (var k = 0; k < sources.Length; k++)
                        if (sources[k].Id == g.Source) return true;
                }
                return false;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown command type");
        }
    }

    /// <summary>
    /// Adds the relative change in forces and in building count, each times its preset weight.
    /// Forces going from 40 to 50 and buildings from 4 to 5 give 0.25 + 0.25 = 0.5 with weights of
    /// 1.
    /// </summary>
    public float CalculateStateScore(State startState, State endState, float targetReachTime)
    {
        var f0 = startState.GetForces(_owner);
        var f1 = endState.GetForces(_owner);
        // A start value of zero is divided by 1 instead, so the change then counts in absolute
        // units: 0 to 5 gives 5.
        var deltaForce = (f1 - f0) / (f0 != 0f ? f0 : 1f);
        float b0 = startState.CountBuildings(_owner);
        float b1 = endState.CountBuildings(_owner);
        var deltaBuildings = (b1 - b0) / (b0 != 0f ? b0 : 1f);
        var score = deltaForce * _preset.ForcesBalanceFactor + deltaBuildings * _preset.BuildingsBalanceFactor;
        var boost = 0f;
        if (targetReachTime != State.NOT_DEFINED)
        {
            // The reach time is mapped from 0..end time onto 0..1 and inverted, so an earlier
            // arrival earns a larger boost.
            boost = 1f - Tamsel.Extensions.MathExtensions.Remap(targetReachTime, 0f, endState.Timestamp, 0f, 1f);
            // The absolute value makes a positive boost raise negative scores too: -0.4 with boost
            // 0.5 and factor 1 becomes -0.2, where multiplying by the signed score would give
            // -0.6.
            score += boost * MathF.Abs(score) * _preset.TargetReachedTimeBoost;
        }
        if (_debugger != null)
        {
            _debugger.SetReachTime(targetReachTime, boost, boost * _preset.TargetReachedTimeBoost);
            _debugger.SetScores(deltaForce, deltaForce * _preset.ForcesBalanceFactor, deltaBuildings,
                deltaBuildings * _preset.BuildingsBalanceFactor, 0f, 0f);
        }
        return score;
    }

    // ---------------------------------------------------------------- time step

    public State TraceState(State state, float step)
    {
        // Copies first, so the input state stays as it was and can be traced again. Captures
        // during the step use the table given to Reset; the state's own CaptureInfo is only
        // carried along to the result.
        var buildings = state.CopyBuildings();
        var groups = state.CopyGroups();
        var t = state.Timestamp;
        CalculateGroupsMoving(buildings, groups, step);
        t += step;
        CalculateBuildingsToGroupAmount(buildings, groups, t);
        CalculateGroupToBuildingsAmount(buildings, groups, t, _capture);
        UpdateSpawnBuildings(buildings, t, step);
        _debugger?.DrawStep(t, groups, buildings);
        return new State(buildings, groups, t) { CaptureInfo = state.CaptureInfo };
    }

    // The step functions work on the lists' records in place (spans, refs): the same arithmetic in the same order
    // as reading each record out and writing it back, without copying the records.
    public void CalculateGroupsMoving(List<BuildingModel> buildings, List<GroupModel> groups, float step)
    {
        // The span points into the list's own storage, so nothing may add or remove groups while
        // it is in use.
        var all = CollectionsMarshal.AsSpan(groups);
        // Without a tower on the stage a group keeps its amount; towers are only ever taken away in a trace.
        var towers = false;
        foreach (ref readonly var b in CollectionsMarshal.AsSpan(buildings)) towers |= b.AttackRate > 0f;
        for (var i = 0; i < all.Length; i++)
        {
            ref var g = ref all[i];
            // Tower losses are taken at the position before this step's movement.
            if (towers) g.Amount = CalculateTowersIntersectionAmount(buildings, g, step);
            g.AccumPath(g.Speed * step);
        }
        if (!_preset.IsConsiderGroupToGroupIntersection) return;

        if (_results.Length < groups.Count) _results = new float[groups.Count * 2];
        CutAll(groups);
        for (var i = 0; i < all.Length; i++) _results[i] = IntersectionAmount(groups, i);
        // Written only after every result is found. With groups of 4 and 10 overlapping as single
        // segments, the results are 0 and 6; writing the 0 first would make the larger group skip
        // its enemy as empty and keep all 10.
        for (var i = 0; i < all.Length; i++) all[i].Amount = _results[i];
    }

    /// <summary>
    /// Each hostile tower takes AttackRate * step from every segment its circle touches, but no
    /// more than that segment holds. At rate 2 and a 0.5 s step, three touched segments lose 1
    /// each, while a segment holding 0.4 loses just 0.4.
    /// </summary>
    public float CalculateTowersIntersectionAmount(List<BuildingModel> buildings, GroupModel group, float step)
    {
        var amount = group.Amount;
        var count = -1;
        for (var i = 0; i < buildings.Count; i++)
        {
            var b = buildings[i];
            if (b.AttackRate <= 0f || b.Owner == group.Owner) continue;
            // Cut at the first hostile tower and reused for the rest, so a group that faces none
            // costs no cutting; -1 means not cut yet.
            if (count < 0) count = Cut(group, ref _mine);
            var centre = new Vector2(b.Position.X, b.Position.Y);
            for (var r = 0; r < count; r++)
                if (BotUtility.IsSegmentIntersectCircle(centre, b.AttackRadius, _mine[r]))
                    amount -= Math.Clamp(b.AttackRate * step, 0f, _mine[r].Amount);
        }
        return amount;
    }

    /// <summary>The amount left to <c>groups[index]</c> after meeting every enemy group it overlaps.</summary>
    public float CalculateGroupsIntersectionAmount(List<GroupModel> groups, int index)
    {
        var group = groups[index];
        // Losses are taken from the buffer alone; the groups in the list stay unchanged, and the
        // caller decides when to store the returned sum.
        var mineCount = Cut(group, ref _mine);
        for (var o = 0; o < groups.Count; o++)
        {
            var other = groups[o];
            if (other.Owner == group.Owner || other.Amount <= 0f) continue;
            var theirsCount = Cut(other, ref _theirs);
            for (var m = 0; m < mineCount; m++)
            {
                for (var r = 0; r < theirsCount; r++)
                {
                    if (!BotUtility.IsSegmentIntersectSegment(_mine[m], _theirs[r])) continue;
                    // Each overlapping pair of segments costs this segment the other group's whole
                    // amount, not only the part in that segment, with a floor of 0.
                    _mine[m].Amount = MathF.Max(_mine[m].Amount - other.Amount, 0f);
                }
            }
        }
        var sum = 0f;
        for (var m = 0; m < mineCount; m++) sum += _mine[m].Amount;
        return sum;
    }

    // Every group's rectangles with their corners, cut once a step: all amounts are found before any is written, so
    // what each group meets stays the same through the step. The same figures as cutting the pair anew every time
    // (CalculateGroupsIntersectionAmount), without cutting every group once per enemy group.
    private GroupModel.Segment[] _cut = new GroupModel.Segment[64];
    /// <summary>
    /// Four corners per segment: those of segment k start at k * 4, so this array must hold four
    /// times as many entries as there are segments in use.
    /// </summary>
    private Vector2[] _corners = new Vector2[256];
    /// <summary>
    /// Start of each group's run in the shared segment array, plus a closing entry; hence 17 places
    /// for 16 groups.
    /// </summary>
    private int[] _cutStart = new int[17];

    /// <summary>
    /// Must run before IntersectionAmount, with no group moved, added or changed in between.
    /// Segment counts of 2, 1 and 3 give starts 0, 2, 3 and a closing 6, so group i owns the range
    /// from entry i up to entry i + 1, and an empty range needs no special case.
    /// </summary>
    private void CutAll(List<GroupModel> groups)
    {
        var n = groups.Count;
        if (_cutStart.Length < n + 1) _cutStart = new int[(n + 1) * 2];
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            _cutStart[i] = total;
            total += groups[i].SegmentCount(_preset.FightersInSegment);
        }
        _cutStart[n] = total;
        if (_cut.Length < total) _cut = new GroupModel.Segment[total * 2];
        if (_corners.Length < total * 4) _corners = new Vector2[total * 8];
        for (var i = 0; i < n; i++)
        {
            var start = _cutStart[i];
            var count = _cutStart[i + 1] - start;
            // The span is exactly as long as the count from the first pass, so SegmentCount and
            // FillSegments must agree for the same preset value.
            groups[i].FillSegments(_preset.FightersInSegment, _cut.AsSpan(start, count));
            for (var k = start; k < start + count; k++)
            {
                ref readonly var r = ref _cut[k];
                BotUtility.FillBounds(r.Center, r.Width, r.Height, r.Angle, _corners.AsSpan(k * 4, 4));
            }
        }
    }

    /// <summary>
    /// Finds what is left of one group from the runs CutAll prepared, giving the sum over its
    /// segments after all enemy overlaps.
    /// </summary>
    private float IntersectionAmount(List<GroupModel> groups, int index)
    {
        var all = CollectionsMarshal.AsSpan(groups);
        var owner = all[index].Owner;
        var mine = _cutStart[index];
        var mineCount = _cutStart[index + 1] - mine;
        if (_mine.Length < mineCount) _mine = new GroupModel.Segment[mineCount * 2];
        // Losses go to a copy, because later groups still read the shared segments; the corners
        // can be used directly since they do not change.
        Array.Copy(_cut, mine, _mine, 0, mineCount);
        for (var o = 0; o < all.Length; o++)
        {
            ref readonly var other = ref all[o];
            if (other.Owner == owner || other.Amount <= 0f) continue;
            var theirs = _cutStart[o];
            var theirsEnd = _cutStart[o + 1];
            for (var m = 0; m < mineCount; m++)
            {
                var a = _corners.AsSpan((mine + m) * 4, 4);
                for (var r = theirs; r < theirsEnd; r++)
                {
                    if (!BotUtility.IsRectanglesIntersecting(a, _corners.AsSpan(r * 4, 4))) continue;
                    _mine[m].Amount = MathF.Max(_mine[m].Amount - other.Amount, 0f);
                }
            }
        }
        var sum = 0f;
        for (var m = 0; m < mineCount; m++) sum += _mine[m].Amount;
        return sum;
    }

    /// <summary>
    /// Passes the buffer by reference because it may be replaced by a larger one. Only entries
    /// below the returned count belong to this group.
    /// </summary>
    private int Cut(GroupModel group, ref GroupModel.Segment[] buffer)
    {
        var count = group.SegmentCount(_preset.FightersInSegment);
        if (buffer.Length < count) buffer = new GroupModel.Segment[count * 2];
        return group.FillSegments(_preset.FightersInSegment, buffer);
    }

    /// <summary>
    /// Releases the next wave of each group whose burst delay has passed. A group owed 7 from a
    /// source holding 7 gets 5 now and 2 at the following burst.
    /// </summary>
    public void CalculateBuildingsToGroupAmount(List<BuildingModel> buildings, List<GroupModel> groups, float t)
    {
        var models = CollectionsMarshal.AsSpan(buildings);
        foreach (ref var g in CollectionsMarshal.AsSpan(groups))
        {
            if (t - g.LastBurstTimestamp < g.BurstDelay) continue;
            ref var src = ref models[g.Source];
            // Nothing leaves while the source is empty or in other hands. The debt itself is kept,
            // so sending can resume if the group's owner holds the building again.
            var owed = src.CurrentPopulation > 0f && src.Owner == g.Owner ? g.TargetAmount : 0f;
            if (owed <= 0f) continue;
            var take = MathF.Min(src.CurrentPopulation, owed);
            var wave = Math.Clamp(take, 0f, WAVE);
            src.CurrentPopulation -= wave;
            src.LastActionTimestamp = t;
            g.Amount += wave;
            // Based on what the source could give, not on the old debt: with 7 owed but 3 left in
            // the building, 3 leave and the debt drops to 0, even if the building grows again
            // later.
            g.TargetAmount = take - wave;
            g.LastBurstTimestamp = t;
        }
    }

    /// <summary>
    /// Lands up to one wave per group that has reached its end, in list order. Owner and population
    /// change at once, so a later group in the same step meets the building as the earlier one left
    /// it.
    /// </summary>
    public void CalculateGroupToBuildingsAmount(List<BuildingModel> buildings, List<GroupModel> groups, float t,
        Building.StateInfo[]? capture)
    {
        var models = CollectionsMarshal.AsSpan(buildings);
        foreach (ref var g in CollectionsMarshal.AsSpan(groups))
        {
            if (!g.IsReachedEnd || g.Amount <= 0f) continue;
            ref var b = ref models[g.Target];
            var arriving = Math.Clamp(g.Amount, 0f, WAVE);
            // The remainder waits at the end of the path and lands in later steps: 12 units arrive
            // as 5, 5 and 2.
            g.Amount = MathF.Max(g.Amount - arriving, 0f);
            // An attack must exceed the defenders to capture: 5 against 5 leaves an empty building
            // with its old owner, while 5 against 3 takes it with 2 units plus the occupation
            // bonus. Friendly arrivals are not capped by SpawnLimit.
            if (b.Owner == g.Owner) b.CurrentPopulation += arriving;
            else if (b.CurrentPopulation >= arriving) b.CurrentPopulation -= arriving;
            else
            {
                var info = CaptureInfo(capture, b.Id, g.Owner);
                b.Owner = g.Owner;
                b.SpawnRate = info.SpawnRate;
                b.SpawnLimit = info.SpawnLimit;
                // A captured tower stops shooting for the rest of the trace, since no later step
                // sets these values again.
                b.AttackRate = 0f;
                b.AttackRadius = 0f;
                b.CurrentPopulation = arriving - b.CurrentPopulation + _spawnOnOccupation;
            }
            b.LastActionTimestamp = t;
        }
    }

    /// <summary>
    /// Supplies the growth figures a building has under its new owner. With neither a table nor a
    /// callback it returns the default value.
    /// </summary>
    private Building.StateInfo CaptureInfo(Building.StateInfo[]? capture, int building, PlayerType owner)
    {
        if (capture != null) return capture[building * OWNERS + (int)owner];
        if (_liveCapture != null) return _liveCapture(building, owner);
        return default;
    }

    /// <summary>
    /// Runs last in the step, so a send or arrival at this same t already counts and leaves the
    /// full block time to wait.
    /// </summary>
    public void UpdateSpawnBuildings(List<BuildingModel> buildings, float t, float step)
    {
        var block = _blockSeconds;
        foreach (ref var b in CollectionsMarshal.AsSpan(buildings))
        {
            // The cap only stops growth, as in the game: a population pushed above it by reinforcements keeps
            // its units. Bringing it down to the cap made every unit parked in a full building look lost, so a
            // bot holding full buildings preferred to keep its units on lanes and never finished a beaten side.
            if (b.CurrentPopulation >= b.SpawnLimit) continue;
            // Block time still left since the last action. With a 1 s block, 0.5 s steps and an
            // action at 10, the 0.5 s left at 10.5 cancels the whole step; at 11 none is left, so
            // a rate of 2 adds 1 unit.
            var blocked = MathF.Max(block - (t - b.LastActionTimestamp), 0f);
            var grow = MathF.Max(step - blocked, 0f);
            b.CurrentPopulation = MathF.Min(b.CurrentPopulation + b.SpawnRate * grow, b.SpawnLimit);
        }
    }
}
