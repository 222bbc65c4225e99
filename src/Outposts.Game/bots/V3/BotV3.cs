using System.Collections;
using System.Numerics;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Extensions;

namespace Tamsel.Bot.V3;

/// <summary>
/// One computer opponent: paces its thinking, asks its decision logic for a decision and carries a move out
/// through the buildings' own send, one source after another with short random pauses.
/// </summary>
public sealed class BotV3 : BaseBot
{
    public enum DecisionType
    {
        Upgrade = 0,
        MakeTower = 1,
        MakeBuilding = 2,
        Wait = 3,
        Move = 4,
    }

    /// <summary>The chosen command in terms of live buildings.</summary>
    public struct Decision
    {
        public Building? Subject;
        public DecisionType Type;
        public Building[]? Objects;
    }

    [Configured] private PlayerType _owner = PlayerType.Second;
    [Configured] private Vector2 _sendingDelay = new(0.1f, 0.5f);
    [Configured] private float _startCalculationDelay;
    [Inject(Optional = true)] private GameplayController? _gameplay = null;

    private float _lastCalculationTimestamp;
    private AsyncFunc? _decisionRoutine;
    private BotCalculationLogicV3? _logic;
    private BotPresetV3? _preset;
    private readonly List<Routine> _sends = [];
    private Func<bool>? _isReady;
    private GameRandom? _random;

    public override string PresetName => _preset != null ? _preset.ToString() : "Unknown";
    public override PlayerType Owner => _owner;
    public BotPresetV3? Preset => _preset;
    public BotCalculationLogicV3? Logic => _logic;
    public bool IsRunning => _decisionRoutine is { IsProcessing: true };

    /// <summary>Carries the moves out by the pointer instead of sending (the person model at the player's seat).</summary>
    public PlayerHand? Hand { get; set; }

    /// <summary>Raised on the main thread for every decision the agent carries out (tools, tests).</summary>
    public event Action<BotV3, Decision>? DecisionMade;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(PlayerType owner, Vector2? sendingDelay = null, float startCalculationDelay = 0f)
    {
        _owner = owner;
        _sendingDelay = sendingDelay ?? new Vector2(0.1f, 0.5f);
        _startCalculationDelay = startCalculationDelay;
    }

    protected override void Awake()
    {
        _logic = GetComponent<BotCalculationLogicV3>();
        if (_logic == null) Log.Error(nameof(BotV3), $"'{Name}' has no {nameof(BotCalculationLogicV3)} on its object");
        _decisionRoutine = new AsyncFunc(this, MakeDecision);
        _isReady = () => IsReadyForNextDecision;
    }

    protected override void OnDestroy() => Stop();

    public override void SetPreset(BasePreset preset)
    {
        if (preset is not BotPresetV3 v3)
        {
            Log.Error(nameof(BotV3), $"'{Name}' needs a {nameof(BotPresetV3)}, got {(preset == null ? "none" : preset.GetType().Name)}");
            return;
        }
        _preset = v3;
        _logic?.SetPreset(v3);
    }

    public override void SetBuildings(Building[] objBuildings) => _logic?.Initialize(_owner, objBuildings);

    public override void Initialize()
    {
        _decisionRoutine?.Stop();
        if (_preset == null || _logic == null)
        {
            Log.Error(nameof(BotV3), $"'{Name}' cannot start without a preset and a decision logic");
            return;
        }
        // A generator of this agent's own, from the match's seed: its pauses and choices are part of its thinking,
        // which a replay leaves out, so they must not move the match's shared generator.
        var seed = _gameplay != null ? _gameplay.MatchSeed : Scene.Random.Next(int.MaxValue);
        _random = new GameRandom(GameRandom.DeriveSeed(seed, (int)_owner));
        _logic.SetRandom(_random);
        _decisionRoutine?.Start();
    }

    public override void Stop()
    {
        _decisionRoutine?.Stop();
        for (var i = 0; i < _sends.Count; i++) if (_sends[i].IsRunning) StopRoutine(_sends[i]);
        _sends.Clear();
    }

    private GameRandom Random => _random ?? Scene.Random;

    public bool IsReadyForNextDecision =>
        _preset != null && _preset.WaitTimeBetweenDecisions <= Time.Time - _lastCalculationTimestamp;

    private IEnumerator MakeDecision()
    {
        yield return Wait.Seconds(_startCalculationDelay);
        _lastCalculationTimestamp = Time.Time;
        while (true)
        {
            yield return Wait.Until(_isReady!);
            yield return Wait.Seconds(Random.Range(0f, 3f));
            _lastCalculationTimestamp = Time.Time;
            var task = _logic!.Calculate();
            while (!task.IsCompleted) yield return null;
            if (!task.IsCompletedSuccessfully)
            {
                // A failed calculation ends this match's thinking; the next start begins afresh.
                var error = task.Exception?.GetBaseException();
                Log.Error(nameof(BotV3), $"'{Name}' ({_owner}) stops deciding: {error?.GetType().Name}: {error?.Message}");
                yield break;
            }
            if (!ExecuteDecision(task.Result)) yield break;
        }
    }

    /// <summary>Carries a decision out; false for a kind this agent cannot carry out.</summary>
    public bool ExecuteDecision(Decision decision)
    {
        switch (decision.Type)
        {
            case DecisionType.Wait:
                DecisionMade?.Invoke(this, decision);
                return true;
            case DecisionType.Move:
                DecisionMade?.Invoke(this, decision);
                if (decision.Subject != null && decision.Objects != null) Move(decision.Objects, decision.Subject);
                return true;
            default:
                Log.Error(nameof(BotV3), $"'{Name}' cannot carry out a decision of type {decision.Type}");
                return false;
        }
    }

    public void Move(Building[] source, Building target)
    {
        if (Hand != null)
        {
            Hand.Take(source, target);
            return;
        }
        for (var i = _sends.Count - 1; i >= 0; i--) if (!_sends[i].IsRunning) _sends.RemoveAt(i);
        var routine = StartRoutine(MoveRoutine(source, target));
        if (routine.IsRunning) _sends.Add(routine);
    }

    private IEnumerator MoveRoutine(Building[] sources, Building target)
    {
        for (var i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            if (source == target || source.Owner != _owner) continue;
            OrderQueue.Send(SceneOrNull, source, target);
            yield return Wait.Seconds(Random.Range(_sendingDelay.X, _sendingDelay.Y));
        }
    }
}
