using System.Numerics;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Extensions;

namespace Tamsel.Bot.V3;

/// <summary>
/// The thinking half of a bot: reads the stage into a model, scores every candidate command by simulation on a
/// worker thread and chooses one from the preset's band of ranks.
/// </summary>
public sealed class BotCalculationLogicV3 : Component, BotSimulation.ILaneSource
{
    /// <summary>Ticks from the start of a calculation to the tick that takes its result up.</summary>
    public const int RESULT_DELAY_TICKS = 10;

    [Configured] private bool _isDebugEnabled;
    [Configured] private int _resultDelayTicks = RESULT_DELAY_TICKS;

    private BotPresetV3? _preset;
    private Building[] _buildings = [];
    private PlayerType _owner;
    private IBotV3Debugger? _debugger;
    private GameRandom? _random;
    private BotWorkers? _workers;
    // Lane centre lines of the current stage, [source × count + target], read on the main thread once per stage.
    private Vector3[]?[] _lanes = [];
    private Building[]? _lanesOf;
    private readonly bool[] _present = new bool[BotSimulation.OWNERS];
    private readonly List<Calculation> _pending = [];
    // Calculations taken up, with their buffers, for the next ones.
    private readonly Stack<Calculation> _free = new();

    public BotPresetV3? Preset => _preset;
    public PlayerType Owner => _owner;
    public Building[] Buildings => _buildings;
    public bool IsDebugEnabled => _isDebugEnabled;
    public int ResultDelayTicks => _resultDelayTicks;

    /// <summary>Scorings started and not yet taken up.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Answers a modelled capture from the live buildings instead of the values read with the start state. Only
    /// safe when scoring runs on the main thread; kept to check that both give the same decision.
    /// </summary>
    internal bool UseLiveCaptureLookup { get; set; }

    protected override void Awake() => _debugger = GetComponent<IBotV3Debugger>();

    public void SetPreset(BotPresetV3 preset) => _preset = preset;

    public void Initialize(PlayerType owner, Building[] objBuildings)
    {
        _buildings = objBuildings ?? [];
        _debugger?.Initialize(_isDebugEnabled);
        _owner = owner;
        _lanesOf = null;
    }

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(bool isDebugEnabled, int resultDelayTicks = RESULT_DELAY_TICKS)
    {
        _isDebugEnabled = isDebugEnabled;
        _resultDelayTicks = Math.Max(0, resultDelayTicks);
    }

    /// <summary>
    /// The generator of this bot's draws (its choice among the best commands, the random spread of bot values in
    /// its model): its own, so that what it thinks never moves the match's shared generator. The scene's shared
    /// one until the agent hands one over.
    /// </summary>
    public void SetRandom(GameRandom random) => _random = random;

    private GameRandom Random => _random ?? Scene.Random;

    private BotWorkers Workers => _workers ??= Scene.Services.Resolve<BotWorkers>() ?? new BotWorkers();

    /// <summary>
    /// Switches the debugger beside this component on or off while the game runs. On, this bot's calculations run
    /// on the main thread and fill the debugger's tree; the other bots are not touched.
    /// </summary>
    public void SetDebugEnabled(bool isEnabled)
    {
        _isDebugEnabled = isEnabled;
        _debugger ??= GetComponent<IBotV3Debugger>();
        _debugger?.Initialize(isEnabled);
    }

    // ---------------------------------------------------------------- calculation

    /// <summary>
    /// One full calculation. Scoring runs on a worker; its result is taken up <see cref="ResultDelayTicks"/> ticks
    /// of game time after the start, in this component's update, never earlier: a match then depends on its ticks
    /// alone, not on how fast the workers were. A scoring still running at that tick is waited for (and counted
    /// in <see cref="BotWorkers"/>).
    /// </summary>
    public Task<BotV3.Decision> Calculate()
    {
        try
        {
            if (_preset == null) throw new InvalidOperationException($"{nameof(BotCalculationLogicV3)} of {_owner} has no preset");
            if (_isDebugEnabled) _debugger?.Clear();
            var calculation = _free.Count > 0 ? _free.Pop() : new Calculation();
            GenerateStartState(calculation.Start, ref calculation.Capture);
            calculation.Lanes = _lanes;
            calculation.StageSize = _buildings.Length;
            calculation.Owner = _owner;
            Prepare(calculation);
            if (_isDebugEnabled || UseLiveCaptureLookup)
            {
                calculation.Score();
                var decision = Choose(calculation);
                _free.Push(calculation);
                return Task.FromResult(decision);
            }

            calculation.Completion = new TaskCompletionSource<BotV3.Decision>(TaskCreationOptions.RunContinuationsAsynchronously);
            calculation.Due = Time.TimeAsDouble + _resultDelayTicks * (double)GameTime.TickSeconds;
            calculation.Work = Workers.Run(calculation);
            _pending.Add(calculation);
            return calculation.Completion.Task;
        }
        catch (Exception e)
        {
            return Task.FromException<BotV3.Decision>(e);
        }
    }

    /// <summary>
    /// One calculation's start state, candidates and scores. Its buffers are kept for the next calculation once its
    /// result is taken up, so a steady match lists and scores without allocating; a calculation still running
    /// when the next one starts (an agent stopped and started again) has its own.
    /// </summary>
    private sealed class Calculation : BotWorkers.Scoring, BotSimulation.ILaneSource
    {
        public readonly State Start = new(new List<BuildingModel>(), new List<GroupModel>(), 0f);
        public Building.StateInfo[] Capture = [];
        public readonly CandidateList Candidates = new();
        public float[] Scores = new float[64];
        public int[] Order = new int[64];
        public BotSimulation? Simulation;
        // The lanes of the stage the start state was read from: the worker never looks at the component.
        public Vector3[]?[] Lanes = [];
        public int StageSize;
        public TaskCompletionSource<BotV3.Decision>? Completion;
        public Task? Work;
        public double Due;

        public Vector3[] GetLane(int source, int target) => Lanes[source * StageSize + target] ?? [];

        public override void Score() => Simulation!.ScoreAll(Start, Candidates, ref Scores);
    }

    private void Prepare(Calculation calculation)
    {
        var start = calculation.Start;
        Func<int, PlayerType, Building.StateInfo>? live = UseLiveCaptureLookup || start.CaptureInfo == null ? LiveCapture : null;
        var capture = UseLiveCaptureLookup ? null : start.CaptureInfo;
        var tuning = SceneOrNull is { } scene ? PopulationTuning.Of(scene) : null;
        var debugger = _isDebugEnabled ? _debugger : null;
        if (calculation.Simulation == null)
            calculation.Simulation = new BotSimulation(_preset!, _owner, calculation, capture, live, debugger, _buildings, tuning);
        else calculation.Simulation.Reset(_preset!, _owner, calculation, capture, live, debugger, _buildings, tuning);
    }

    // Results are taken up at their tick, in the frame's update order, so that the draws of several bots come in
    // the same order however their workers raced.
    protected override void Update()
    {
        if (_pending.Count > 0) TakeUp(Time.TimeAsDouble);
    }

    /// <summary>Takes every pending calculation up at once, waiting for its scoring (benchmarks of whole decisions).</summary>
    internal void TakeUpNow() => TakeUp(double.PositiveInfinity);

    private void TakeUp(double now)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var pending = _pending[i];
            // Tick times are exact multiples of a tick; the tolerance only absorbs the rounding of the sum.
            if (now < pending.Due - 1e-6) continue;
            _pending.RemoveAt(i--);
            if (!pending.Work!.IsCompleted) Workers.WaitFor(pending.Work);
            Finish(pending);
        }
    }

    private void Finish(Calculation calculation)
    {
        var done = calculation.Work!;
        var completion = calculation.Completion!;
        calculation.Work = null;
        calculation.Completion = null;
        if (done.IsFaulted)
        {
            completion.SetException(done.Exception!.InnerExceptions);
            return;
        }
        try
        {
            var decision = Choose(calculation);
            _free.Push(calculation);
            completion.SetResult(decision);
        }
        catch (Exception e)
        {
            completion.SetException(e);
        }
    }

    /// <summary>A simulation of its own for <paramref name="start"/> (tests and tools; a calculation keeps one).</summary>
    internal BotSimulation CreateSimulation(State start)
    {
        Func<int, PlayerType, Building.StateInfo>? live = UseLiveCaptureLookup || start.CaptureInfo == null ? LiveCapture : null;
        var capture = UseLiveCaptureLookup ? null : start.CaptureInfo;
        var tuning = SceneOrNull is { } scene ? PopulationTuning.Of(scene) : null;
        return new BotSimulation(_preset!, _owner, this, capture, live, _isDebugEnabled ? _debugger : null, _buildings, tuning);
    }

    private Building.StateInfo LiveCapture(int building, PlayerType owner) => _buildings[building].AttackedStateInfo(owner, Random);

    /// <summary>Ranks the scores (best first, equal scores in list order), draws from the preset's band and converts.</summary>
    private BotV3.Decision Choose(Calculation calculation)
    {
        var candidates = calculation.Candidates;
        var n = candidates.Count;
        if (calculation.Order.Length < n) calculation.Order = new int[Math.Max(n, calculation.Order.Length * 2)];
        var chosen = ChooseIndex(calculation.Scores.AsSpan(0, n), _preset!.CommandInDecisionOrder, Random, calculation.Order);
        if (_isDebugEnabled) _debugger?.SetActive(chosen);
        return ConvertToDecision(candidates, chosen);
    }

    /// <summary>The index of the command drawn from ranks x (inclusive) to y (exclusive), best first.</summary>
    public static int ChooseIndex(float[] scores, Int2 band, GameRandom random) =>
        ChooseIndex(scores, band, random, new int[scores.Length]);

    /// <summary>
    /// <see cref="ChooseIndex(float[], Int2, GameRandom)"/> with <paramref name="ranks"/> (at least as long as the
    /// scores) to rank in. The draw needs only the candidate count, and only the ranks up to the drawn one are
    /// found: the band is a few ranks wide, so this is one pass over the scores.
    /// </summary>
    internal static int ChooseIndex(ReadOnlySpan<float> scores, Int2 band, GameRandom random, int[] ranks)
    {
        var n = scores.Length;
        var lo = Math.Min(band.X, n - 1);
        var hi = Math.Min(band.Y, n);
        var r = Math.Clamp(hi == lo ? lo : random.Range(lo, hi), 0, n - 1);
        var best = ranks.AsSpan(0, r + 1);
        var filled = 0;
        for (var i = 0; i < n; i++)
        {
            var score = scores[i];
            // Equal scores keep list order: a later index passes only a strictly lower score.
            if (filled == best.Length && score.CompareTo(scores[best[^1]]) <= 0) continue;
            var j = filled < best.Length ? filled++ : best.Length - 1;
            while (j > 0 && scores[best[j - 1]].CompareTo(score) < 0)
            {
                best[j] = best[j - 1];
                j--;
            }
            best[j] = i;
        }
        return best[r];
    }

    /// <summary>Command indices by score, highest first; a stable order, so among equals the earlier comes first.</summary>
    public static int[] Rank(float[] scores)
    {
        var order = new int[scores.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var c = scores[b].CompareTo(scores[a]);
            return c != 0 ? c : a.CompareTo(b);
        });
        return order;
    }

    private BotV3.Decision ConvertToDecision(CandidateList candidates, int i)
    {
        var target = candidates.TargetOf(i);
        if (target < 0) return new BotV3.Decision { Type = BotV3.DecisionType.Wait };
        var sources = candidates.SourcesOf(i);
        var objects = new Building[sources.Length];
        for (var k = 0; k < sources.Length; k++) objects[k] = _buildings[sources[k]];
        return new BotV3.Decision { Subject = _buildings[target], Type = BotV3.DecisionType.Move, Objects = objects };
    }

    public BotV3.Decision ConvertToDecision(Command command)
    {
        switch (command.Type)
        {
            case BotV3.DecisionType.Upgrade:
            case BotV3.DecisionType.MakeTower:
            case BotV3.DecisionType.MakeBuilding:
                return new BotV3.Decision { Subject = _buildings[command.Subject.Id], Type = command.Type };
            case BotV3.DecisionType.Move:
                var sources = command.Objects ?? [];
                var objects = new Building[sources.Length];
                for (var i = 0; i < sources.Length; i++) objects[i] = _buildings[sources[i].Id];
                return new BotV3.Decision { Subject = _buildings[command.Subject.Id], Type = BotV3.DecisionType.Move, Objects = objects };
            default:
                return new BotV3.Decision { Type = BotV3.DecisionType.Wait };
        }
    }

    // ---------------------------------------------------------------- start state

    public int GetBuildingId(Building? target)
    {
        for (var i = 0; i < _buildings.Length; i++)
            if (ReferenceEquals(_buildings[i], target)) return i;
        Log.Error(nameof(BotCalculationLogicV3), $"Building not exist: {target}");
        return -1;
    }

    /// <summary>The live stage as a model at time 0; main thread only.</summary>
    public State GenerateStartState()
    {
        var state = new State(new List<BuildingModel>(_buildings.Length), new List<GroupModel>(), 0f);
        Building.StateInfo[] capture = [];
        GenerateStartState(state, ref capture);
        return state;
    }

    // Fills a state's own lists and the capture table (grown when short), so a calculation that keeps them
    // allocates nothing here.
    private void GenerateStartState(State state, ref Building.StateInfo[] capture)
    {
        var now = Time.Time;
        var buildings = state.BuildingList;
        var groups = state.GroupList;
        buildings.Clear();
        groups.Clear();
        Array.Clear(_present);
        for (var i = 0; i < _buildings.Length; i++)
        {
            var b = _buildings[i];
            var info = b.AttackedStateInfo(b.Owner, Random);
            buildings.Add(new BuildingModel
            {
                Owner = b.Owner,
                SpawnRate = info.SpawnRate,
                SpawnLimit = info.SpawnLimit,
                Id = i,
                CurrentPopulation = b.CurrentPopulation,
                FighterSpeed = b.Fighter != null ? b.Fighter.Speed : 0f,
                Position = b.Transform.Position,
                LastActionTimestamp = b.LastBlockTimestamp - now,
                BurstDelay = b.BurstDelay,
                BurstWidth = b.BurstWidth,
            });
            _present[(int)b.Owner] = true;
        }

        // The registry's active groups in slot order, read in place.
        var registry = FighterGroupRegistry.Of(Scene);
        for (var slot = 0; slot < FighterGroupRegistry.MAX_GROUPS; slot++)
        {
            var g = registry.GetGroup(slot);
            if (g == null) continue;
            var target = GetBuildingId(g.Target);
            var source = GetBuildingId(g.Source);
            // A group of another stage or scene has no place in this model.
            if (target < 0 || source < 0) continue;
            var model = new GroupModel
            {
                Owner = g.Owner,
                Speed = g.Speed,
                Amount = g.Amount,
                Path = g.Path,
                Target = target,
                Source = source,
                TargetAmount = 0f,
                LastBurstTimestamp = -1f,
            };
            model.Init(g.StartTimestamp, (now - g.StartTimestamp) * g.Speed, g.BurstDelay, g.BurstWidth);
            groups.Add(model);
            _present[(int)g.Owner] = true;
        }

        EnsureLanes();
        ResolveCaptures(ref capture);
        state.SetTimestamp(0f);
        state.CaptureInfo = capture;
    }

    // Only owners on the stage can capture in the model; each value is asked of the live building here, on the
    // main thread, so the worker never reaches the meta controller.
    private void ResolveCaptures(ref Building.StateInfo[] table)
    {
        var size = _buildings.Length * BotSimulation.OWNERS;
        if (table.Length < size) table = new Building.StateInfo[size];
        else Array.Clear(table, 0, size);
        for (var i = 0; i < _buildings.Length; i++)
            for (var p = 1; p < BotSimulation.OWNERS; p++)
                if (_present[p]) table[i * BotSimulation.OWNERS + p] = _buildings[i].AttackedStateInfo((PlayerType)p, Random);
    }

    private void EnsureLanes()
    {
        if (_lanesOf == _buildings) return;
        var n = _buildings.Length;
        _lanes = new Vector3[]?[n * n];
        for (var s = 0; s < n; s++)
        {
            for (var t = 0; t < n; t++)
            {
                if (s == t) continue;
                var path = _buildings[s].GetPath(_buildings[t]);
                var points = new Vector3[path.Length];
                for (var k = 0; k < path.Length; k++) points[k] = path[k].GetPointByStep(0.5f);
                _lanes[s * n + t] = points;
            }
        }
        _lanesOf = _buildings;
    }

    Vector3[] BotSimulation.ILaneSource.GetLane(int source, int target) =>
        _lanes[source * _buildings.Length + target] ?? [];

    // ---------------------------------------------------------------- model operations of one calculation

    public State TraceState(State state, float step) => CreateSimulation(state).TraceState(state, step);

    public float CalculateCommandScore(State startState, Command command, float duration, float step) =>
        CreateSimulation(startState).CalculateCommandScore(startState, command, duration, step);

    public State ExecuteCommand(State state, Command command) => CreateSimulation(state).ExecuteCommand(state, command);

    public bool IsTargetReached(State updatedState, Command command) => CreateSimulation(updatedState).IsTargetReached(updatedState, command);

    public float CalculateStateScore(State startState, State endState, float targetReachTime) =>
        CreateSimulation(startState).CalculateStateScore(startState, endState, targetReachTime);

    public static float GetKilledAmountFromTower(float amount, float step, float towerAttackRate) =>
        MathF.Min(MathF.Max(step * towerAttackRate, 0f), amount);

    public static float GetKilledAmountFromSegment(float amount, float otherAmount) => MathF.Max(amount - otherAmount, 0f);
}
