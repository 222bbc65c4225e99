using Outposts.Engine;
using Tamsel.Bot.V3;

namespace Tamsel.DebugTool;

/// <summary>
/// Which bot is being looked at, and which of its last calculation's candidates and simulated steps is shown on
/// the stage. Switching to a bot turns its debugger on (its calculation moves to the main thread) and the one
/// looked at before off; the other bots are left as they are. The bots panel and the strip are views of it.
/// </summary>
public sealed class BotDebugSession : DebugToolBehaviour
{
    private BotV3Debugger? _debugger;
    private float _timeScaleBeforePause = 1f;

    /// <summary>The bot, candidate or step shown changed, or a new calculation arrived.</summary>
    public event Action? Changed;

    public BotV3Debugger? Debugger => _debugger;
    public int Candidate { get; private set; } = -1;
    public int Step { get; private set; } = -1;
    public float StepTime { get; private set; } = float.NaN;
    public bool IsPaused { get; private set; }

    /// <summary>Candidates of the last calculation (0 while none is there).</summary>
    public int CandidateCount => _debugger?.States.Count ?? 0;
    public int StepCount => _debugger?.StepCount(Candidate) ?? 0;

    /// <summary>Every bot that can be looked at, in scene order.</summary>
    public List<BotV3Debugger> Bots() => Scene.FindComponents<BotV3Debugger>(includeInactive: true);

    /// <summary>Looks at <paramref name="debugger"/>'s bot (none: stops looking).</summary>
    public void Select(BotV3Debugger? debugger)
    {
        if (debugger == _debugger) return;
        if (_debugger != null)
        {
            _debugger.CalculationDone -= OnCalculated;
            _debugger.Logic?.SetDebugEnabled(false);
        }
        _debugger = debugger;
        Candidate = -1;
        Step = -1;
        StepTime = float.NaN;
        if (_debugger != null)
        {
            _debugger.CalculationDone += OnCalculated;
            _debugger.Logic?.SetDebugEnabled(true);
        }
        Changed?.Invoke();
    }

    private void OnCalculated(BotV3Debugger debugger)
    {
        Candidate = debugger.ChosenIndex;
        Step = -1;
        StepTime = float.NaN;
        Changed?.Invoke();
    }

    /// <summary>Shows one candidate's markers and its first step.</summary>
    public void SelectCandidate(int index)
    {
        if (_debugger == null || CandidateCount == 0) return;
        Candidate = Math.Clamp(index, 0, CandidateCount - 1);
        _debugger.Select(Candidate);
        SelectStep(0);
    }

    public void SelectStep(int step)
    {
        if (_debugger == null || Candidate < 0) return;
        var n = StepCount;
        Step = n == 0 ? -1 : Math.Clamp(step, 0, n - 1);
        StepTime = _debugger.ShowStep(Candidate, Step);
        Changed?.Invoke();
    }

    /// <summary>Stops the game clock (the bots think no more) or lets it run again at its former speed.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        if (paused)
        {
            _timeScaleBeforePause = Scene.Time.TimeScale;
            Scene.Time.TimeScale = 0f;
        }
        else Scene.Time.TimeScale = _timeScaleBeforePause;
        Changed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_debugger != null) _debugger.CalculationDone -= OnCalculated;
    }

    /// <summary>"3 Move 0.1234 ACTIVE": the candidate's name in the tree.</summary>
    public string CandidateName(int index) =>
        _debugger != null && index >= 0 && index < CandidateCount ? _debugger.States[index].Container.GameObject.Name : "";
}
