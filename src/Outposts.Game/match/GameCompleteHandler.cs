using Outposts.Engine;
using Tamsel.DebugTool;

namespace Outposts.Game;

/// <summary>Raises "Win" or "Lose" in the frame in which one side of the running match is gone.</summary>
public sealed class GameCompleteHandler : Component
{
    [Inject] private ForcesBalance _forcesBalance = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    private bool _developerKeys;

    protected override void Awake() =>
        _developerKeys = Scene.Services.Resolve<DeveloperSettings>() is { IsDeveloper: true };

    protected override void Update()
    {
        if (!IsRunning) return;

        if (_developerKeys)
        {
            if (Scene.Input.KeyWentDown(Key.W)) Win();
            if (IsRunning && Scene.Input.KeyWentDown(Key.L)) Lose();
        }

        // Each raise is delivered at once and may stop the match; a stopped match is never stopped again,
        // so a frame in which both sides vanish is a win only.
        if (IsRunning && !_forcesBalance.IsAnyBotAlive) Win();
        if (IsRunning && !_forcesBalance.IsAlive(PlayerType.First)) Lose();
    }

    // The tutorial reports a running match all the time but never ends it here.
    private bool IsRunning => !_gameplayController.IsTutorial && _gameplayController.IsGameStarted;

    [DTButton("Win")]
    public void Win() => _dispatcher.Raise("Win");

    public void Lose() => _dispatcher.Raise("Lose");
}
