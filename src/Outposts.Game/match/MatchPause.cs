using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Pause and 1×/2× speed of a running match: Space pauses and resumes (the game clock stops, the screens go on),
/// F switches the speed. Speed only runs more ticks per frame, each a whole tick, so a match at 2× plays the very
/// ticks it would at 1×. Both end with the match. Escape keeps leaving the match.
/// </summary>
public sealed class MatchPause : Component
{
    [Inject] private GameplayController _gameplay = null!;
    private readonly Action<GameplayController.StopType> _onStopped;
    private bool _subscribed;

    public MatchPause() => _onStopped = _ => Reset();

    public bool IsPaused { get; private set; }

    /// <summary>1 or 2.</summary>
    public int Speed { get; private set; } = 1;

    public event Action? Changed;

    protected override void Start()
    {
        _gameplay.GameStopped += _onStopped;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _gameplay.GameStopped -= _onStopped;
        _subscribed = false;
    }

    protected override void Update()
    {
        if (!_gameplay.IsGameStarted || _gameplay.IsTutorial) return;
        var input = Scene.Input;
        // With the focus ring up, Space presses the ringed button (RESUME when paused) instead.
        if (input.KeyWentDown(Key.Space) && !(UISystem.Find(Scene)?.IsFocusRingVisible ?? false)) TogglePause();
        if (input.KeyWentDown(Key.F)) ToggleSpeed();
    }

    public void TogglePause()
    {
        if (!IsPaused && !_gameplay.IsGameStarted) return;
        IsPaused = !IsPaused;
        Time.TimeScale = IsPaused ? 0f : 1f;
        Changed?.Invoke();
    }

    public void ToggleSpeed()
    {
        if (Speed == 1 && !_gameplay.IsGameStarted) return;
        Speed = Speed == 1 ? 2 : 1;
        Time.Speed = Speed;
        Changed?.Invoke();
    }

    // The screens after a match run at the usual pace.
    private void Reset()
    {
        if (IsPaused) Time.TimeScale = 1f;
        Time.Speed = 1;
        var changed = IsPaused || Speed != 1;
        IsPaused = false;
        Speed = 1;
        if (changed) Changed?.Invoke();
    }
}
