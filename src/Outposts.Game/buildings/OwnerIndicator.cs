/*
 * Plays a short looped ring on the first player's buildings when the controller raises
 * GamePreStarted. Start subscribes and then switches the object off, so it stays hidden until the
 * event wakes it. The handler resets colour and scale, runs the sequence and hides the object
 * again on completion. SetInactive cuts this short for a frozen building.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>When a match is about to begin, sends a few expanding rings from each of the player's buildings.</summary>
public sealed class OwnerIndicator : Component, IOwnerIndicator
{
    [Configured] private SpriteRenderer? _spriteRenderer = null;
    [Configured] private int _beamCounter = 6;
    [Configured] private float _endSize = 8f;
    [Configured] private float _duration = 0.5f;
    [Configured] private float _startAlpha = 0.5f;
    [Inject] private GameplayController? _gameplayController = null;
    [Inject(Optional = true)] private SkinManager? _skinManager = null;

    private Building? _building;
    /// <summary>
    /// The controller actually subscribed to, so OnDestroy detaches from that one.
    /// </summary>
    private GameplayController? _subscribed;
    private System.Numerics.Vector3 _startScale = System.Numerics.Vector3.One;
    private readonly Action _onPreStarted;
    private readonly Action _hide;

    public OwnerIndicator()
    {
        _onPreStarted = OnGamePreStarted;
        _hide = () => GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        _building = GetComponentInParent<Building>();
        _startScale = Transform.LocalScale;
    }

    protected override void Start()
    {
        _gameplayController ??= Scene.Services.Resolve<GameplayController>();
        _skinManager ??= Scene.Services.Resolve<SkinManager>();
        if (_gameplayController != null)
        {
            _gameplayController.GamePreStarted += _onPreStarted;
            _subscribed = _gameplayController;
        }
        // Comes after subscribing: the handler is a plain delegate, so the event reaches it while
        // the object is inactive.
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SceneOrNull?.Tweens.KillById(this);
        if (_subscribed != null) _subscribed.GamePreStarted -= _onPreStarted;
        _subscribed = null;
    }

    private void OnGamePreStarted()
    {
        // Ownership is checked when the event fires, not at Start; the IsInactive test keeps a
        // frozen building from showing rings again.
        if (_building == null || _building.IsInactive || !_building.IsFirstPlayer || !GameObject.IsAlive) return;
        GameObject.SetActive(true);
        if (_spriteRenderer == null) return;
        var colour = _skinManager?.GetSkinByPlayer(PlayerType.First).Color;
        var ring = colour != null ? colour.Palette.SpawnerLevel0.Color : Color.White;
        _spriteRenderer.Color = ring with { A = _startAlpha };
        Scene.Tweens.KillById(this);
        // A run that was cut short leaves the ring enlarged, so each run starts from the authored
        // scale.
        Transform.LocalScale = _startScale;
        // With a duration of 0.5, the ring grows for 0.5 s while the fade starts at 0.125 s and
        // lasts 0.375 s, so both end together; six loops take 3 s.
        Scene.Tweens.Sequence().SetId(this)
            .Append(Transform.TweenScale(_endSize, _duration))
            .Insert(0.25f * _duration, _spriteRenderer.TweenFade(0f, 0.75f * _duration))
            .SetLoops(_beamCounter, LoopType.Restart)
            .OnComplete(_hide);
    }

    public void SetInactive()
    {
        SceneOrNull?.Tweens.KillById(this);
        GameObject.SetActive(false);
    }
}
