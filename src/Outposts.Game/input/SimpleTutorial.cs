using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The first move of the game: when a match starts, a hand presses below the player's start building and slides to
/// the nearest other building, again and again, until the player sends for the first time or the match stops.
/// Works wherever its object is active (the first level carries it). "Below" is below on the screen: in a turned
/// (landscape) view the hand sits on the world side that is drawn downwards, and it is placed again when the
/// window turns between portrait and landscape.
/// </summary>
public sealed class SimpleTutorial : Component
{
    public const float PRESS_SCALE = 0.7f;
    public const float PRESS_SECONDS = 0.5f;
    public const float SLIDE_SECONDS = 1f;

    [Configured] private GameObject? _handPrefab = null;
    [Inject] private GameplayController? _gameplayController = null;
    // Without a level controller there is no level to point at: the hand stays hidden.
    [Inject(Optional = true)] private LevelController? _levelController = null;

    private Vector3 _startScale;
    private GameObject? _hand;
    private bool _handTurned;
    private GameplayController? _subscribed;
    private MatchEvents? _events;
    private readonly Action _onGameStarted;
    private readonly Action<GameplayController.StopType> _onGameStopped;
    private readonly Action _onSent;

    public SimpleTutorial()
    {
        _onGameStarted = OnGameStarted;
        _onGameStopped = _ => RemoveHand();
        _onSent = RemoveHand;
    }

    public GameObject? Hand => _hand is { IsAlive: true, IsMarkedForDestroy: false } ? _hand : null;
    public Vector3 StartScale => _startScale;

    /// <summary>The hand template (the "hand" sprite when none); call before the object is placed.</summary>
    public void Configure(GameObject? handPrefab) => _handPrefab = handPrefab;

    /// <summary>The default hand: the "hand" sprite above the buildings.</summary>
    public static GameObject CreateDefaultHandTemplate()
    {
        var go = new GameObject("Hand");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = "hand";
        sprite.Size = new Vector2(1f, 1f);
        sprite.SortingOrder = 40;
        return go;
    }

    protected override void Start()
    {
        _gameplayController ??= Scene.Services.Resolve<GameplayController>();
        _levelController ??= Scene.Services.Resolve<LevelController>();
        if (_gameplayController != null)
        {
            _gameplayController.GameStarted += _onGameStarted;
            _gameplayController.GameStopped += _onGameStopped;
            _subscribed = _gameplayController;
        }
        _events = MatchEvents.Of(Scene);
        _events.Sent += _onSent;
    }

    protected override void OnDestroy()
    {
        RemoveHand();
        if (_subscribed != null)
        {
            _subscribed.GameStarted -= _onGameStarted;
            _subscribed.GameStopped -= _onGameStopped;
        }
        if (_events != null) _events.Sent -= _onSent;
        _subscribed = null;
        _events = null;
    }

    public void RemoveHand()
    {
        SceneOrNull?.Tweens.KillById(this);
        if (_hand != null) _hand.Destroy();
        _hand = null;
    }

    // Nothing to teach a player who only watches (a bot in their seat, a replay).
    private void OnGameStarted()
    {
        if (Scene.Services.Resolve<WatchMode>() == null) ShowHand();
    }

    protected override void LateUpdate()
    {
        if (Hand != null && ViewTurned() != _handTurned) ShowHand();
    }

    private bool ViewTurned() => Scene.Renderers.MainCamera?.View.Turned ?? false;

    private void ShowHand()
    {
        RemoveHand();
        var level = _levelController?.CurrentLevel;
        var start = level?.GetPlayerStartBuilding();
        if (level == null || start == null) return;
        var s = start.GeometryScale;
        var next = Nearest(start, level.Buildings);
        if (next == null)
        {
            Log.Error(nameof(SimpleTutorial), $"The stage of '{level.Name}' has no building besides the player's start building");
            return;
        }

        _handPrefab ??= CreateDefaultHandTemplate();
        _hand = Scene.Instantiate(_handPrefab, Transform);
        var down = Scene.Renderers.MainCamera?.View.ScreenDownInWorld ?? -Vector2.UnitY;
        _handTurned = ViewTurned();
        var offset = new Vector3(down * s, 0f);
        var hand = _hand.Transform;
        hand.Position = start.Transform.Position + offset;
        hand.Rotation = 0f;
        _startScale = hand.LocalScale * s;

        Scene.Tweens.Sequence().SetId(this)
            .Append(hand.TweenScale(_startScale * PRESS_SCALE, PRESS_SECONDS))
            .Append(hand.TweenMove(next.Transform.Position + offset, SLIDE_SECONDS))
            .Append(hand.TweenScale(_startScale, PRESS_SECONDS))
            .SetLoops(-1, LoopType.Restart);
    }

    /// <summary>The building closest to <paramref name="from"/>; the first listed among equals.</summary>
    private static Building? Nearest(Building from, Building[] buildings)
    {
        Building? best = null;
        var bestDistance = float.MaxValue;
        var p = from.Transform.Position;
        for (var i = 0; i < buildings.Length; i++)
        {
            var b = buildings[i];
            if (b == from) continue;
            var d = Vector3.DistanceSquared(p, b.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }
}
