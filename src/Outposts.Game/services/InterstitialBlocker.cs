using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Guards a button after the player breaks off a match: the button takes no press, an interstitial is asked
/// for after <see cref="DELAY"/>, and the button takes presses again whatever the answer.
/// </summary>
public sealed class InterstitialBlocker : Component
{
    public const float DELAY = 1.0f;

    [Configured] private Selectable? _button;
    [Configured] private string _placement = "break";
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private GameplayController _gameplayController = null!;
    private TweenHandle _waiting;

    public void Configure(Selectable button, string placement)
    {
        _button = button;
        _placement = placement;
    }

    protected override void Start() => _dispatcher.AddHandler("Break", OnBreak);

    protected override void OnDestroy() => _waiting.Kill();

    private void OnBreak()
    {
        // The dispatcher has no removal: a blocker that is gone lets the event pass.
        if (!IsAlive || _button == null) return;
        _button.Interactable = false;
        _waiting.Kill();
        // A tween, not a routine: the button's screen may still be hidden when the event comes.
        _waiting = Scene.Tweens.DelayedCall(DELAY, Ask);
    }

    private void Ask() =>
        _advertisement.TryShowInterstitial(() => { if (_button != null) _button.Interactable = true; }, _placement,
            _gameplayController.AbsoluteLevelNum);
}
