using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>
/// The candidate commands of one calculation as building indices in flat arrays: the list
/// <see cref="CommandsGenerator.GeneratePossibleCommands"/> makes, in its order, without a record and a source
/// array per candidate. Kept and refilled from one calculation to the next, so listing allocates nothing once the
/// arrays have grown to the stage.
/// </summary>
internal sealed class CandidateList
{
    private const int WAIT = -1;

    private int[] _targets = new int[64];
    private int[] _firstSource = new int[64];
    private int[] _sourceCounts = new int[64];
    private int[] _sources = new int[128];
    private int _sourceCount;
    // Scratch of the generator: own buildings, targets and the current combination.
    private int[] _mine = new int[16];
    private int[] _others = new int[16];
    private int[] _combo = new int[16];
    private int[] _picked = new int[16];

    public int Count { get; private set; }

    public BotV3.DecisionType TypeOf(int i) => _targets[i] == WAIT ? BotV3.DecisionType.Wait : BotV3.DecisionType.Move;

    /// <summary>Index of the target building; −1 for the wait.</summary>
    public int TargetOf(int i) => _targets[i];

    public ReadOnlySpan<int> SourcesOf(int i) => new(_sources, _firstSource[i], _sourceCounts[i]);

    public void Clear()
    {
        Count = 0;
        _sourceCount = 0;
    }

    /// <summary>Attacks, then reinforcements, then the wait, as <see cref="CommandsGenerator"/> lists them.</summary>
    public void Generate(State state, PlayerType owner, BotPresetV3 preset)
    {
        Clear();
        var buildings = state.Buildings;
        Grow(ref _mine, buildings.Count);
        Grow(ref _others, buildings.Count);
        var m = 0;
        for (var i = 0; i < buildings.Count; i++)
            if (buildings[i].Owner == owner) _mine[m++] = buildings[i].Id;
        var n = Math.Min(m, preset.MaxBuildingsMove);
        Grow(ref _combo, Math.Max(n, 0));
        Grow(ref _picked, Math.Max(n, 0));

        // Attacks: every combination of up to n own buildings on every eligible target.
        var players = state.CountBuildings(PlayerType.First);
        var limit = preset.AlivePlayerBuildingsLimit;
        if ((limit == -1 || players >= limit) && n >= 1)
        {
            var targets = 0;
            for (var i = 0; i < buildings.Count; i++)
            {
                var b = buildings[i];
                if (players == limit ? b.Owner == PlayerType.Neutral : b.Owner != owner) _others[targets++] = b.Id;
            }
            for (var k = 1; k <= n; k++)
                for (var t = 0; t < targets; t++)
                    for (var more = First(k); more; more = Next(k, m))
                        AddMove(_others[t], Pick(k), k);
        }

        // Reinforcements of each own building from combinations of the others.
        for (var k = 1; k <= n; k++)
        {
            for (var c = 0; c < m; c++)
            {
                var target = _mine[c];
                for (var more = First(k); more; more = Next(k, m))
                {
                    var picked = Pick(k);
                    if (Array.IndexOf(picked, target, 0, k) >= 0) continue;
                    AddMove(target, picked, k);
                }
            }
        }

        AddWait();
    }

    private bool First(int k)
    {
        for (var i = 0; i < k; i++) _combo[i] = i;
        return true;
    }

    // The next combination of k indices below m in lexicographic order; false after the last.
    private bool Next(int k, int m)
    {
        var i = k - 1;
        while (i >= 0 && _combo[i] == m - k + i) i--;
        if (i < 0) return false;
        _combo[i]++;
        for (var j = i + 1; j < k; j++) _combo[j] = _combo[j - 1] + 1;
        return true;
    }

    private int[] Pick(int k)
    {
        for (var i = 0; i < k; i++) _picked[i] = _mine[_combo[i]];
        return _picked;
    }

    private void AddMove(int target, int[] sources, int count)
    {
        EnsureRoom();
        Grow(ref _sources, _sourceCount + count);
        Array.Copy(sources, 0, _sources, _sourceCount, count);
        _targets[Count] = target;
        _firstSource[Count] = _sourceCount;
        _sourceCounts[Count] = count;
        _sourceCount += count;
        Count++;
    }

    private void AddWait()
    {
        EnsureRoom();
        _targets[Count] = WAIT;
        _firstSource[Count] = _sourceCount;
        _sourceCounts[Count] = 0;
        Count++;
    }

    private void EnsureRoom()
    {
        if (Count < _targets.Length) return;
        var size = _targets.Length * 2;
        Array.Resize(ref _targets, size);
        Array.Resize(ref _firstSource, size);
        Array.Resize(ref _sourceCounts, size);
    }

    /// <summary>Leaves only the candidates whose entry in <paramref name="keep"/> is set, in their order.</summary>
    public void Retain(ReadOnlySpan<bool> keep)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            if (!keep[i]) continue;
            // Sources stay where they are; a kept candidate's range still points at its own.
            _targets[n] = _targets[i];
            _firstSource[n] = _firstSource[i];
            _sourceCounts[n] = _sourceCounts[i];
            n++;
        }
        Count = n;
    }

    private static void Grow(ref int[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    /// <summary>Candidate <paramref name="i"/> as the record the generator would have made, from the start state's buildings.</summary>
    public Command ToCommand(int i, State start)
    {
        if (_targets[i] == WAIT) return new Command { Type = BotV3.DecisionType.Wait };
        var sources = SourcesOf(i);
        var objects = new BuildingModel[sources.Length];
        for (var k = 0; k < objects.Length; k++) objects[k] = start.Buildings[sources[k]];
        return new Command { Subject = start.Buildings[_targets[i]], Type = BotV3.DecisionType.Move, Objects = objects };
    }
}
