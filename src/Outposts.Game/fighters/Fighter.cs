using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// One unit on its way along a lane from a source building to a target. Pooled: <see cref="Init"/> puts it
/// into play, <see cref="Die"/> takes it out and hands the object back to the pool.
/// </summary>
public sealed class Fighter : Component
{
    public const float DISTANCE_TOLERANCE = 0.5f;
    public const float NORMAL_SPEED = 3.0f;

    /// <summary>Physics layer of the fighters of <see cref="PlayerType.Neutral"/>; each owner's fighters sit on
    /// the layer FIRST_FIGHTER_LAYER + owner, so that a query that leaves out one's own layer finds enemies only.</summary>
    public const int FIRST_FIGHTER_LAYER = 8;

    /// <summary>Every fighter layer, one per owner.</summary>
    public static int AllFighterLayersMask => 0x1FF << FIRST_FIGHTER_LAYER;

    /// <summary>Front over the current scene's <see cref="MatchEvents.FighterCreated"/>.</summary>
    public static event Action<Fighter>? FighterCreated
    {
        add => MatchEvents.Current("Fighter.FighterCreated").FighterCreated += value;
        remove => MatchEvents.Current("Fighter.FighterCreated").FighterCreated -= value;
    }

    /// <summary>Front over the current scene's <see cref="MatchEvents.FighterDied"/>.</summary>
    public static event Action<Fighter>? FighterDied
    {
        add => MatchEvents.Current("Fighter.FighterDied").FighterDied += value;
        remove => MatchEvents.Current("Fighter.FighterDied").FighterDied -= value;
    }

    public event Action? Died;

    [Configured] private float _radius = 0.1f;
    [Configured] private GameObject? _deathEffect = null;
    [Configured] private int _enemyLayerMask = AllFighterLayersMask;
    [Configured] private float _speed = 5f;

    private PlayerType _owner;
    private Building? _target;
    private FighterSkinSetter? _skinSetter;
    private bool _isDied = true;
    private int _amount = 1;
    private readonly Queue<Vector3> _path = new(4);
    private FighterGroup? _group;

    // Kept at hand for the per-frame contact query, which runs for every fighter in play.
    private PhysicsWorld? _physics;
    private int _queryMask;
    private MatchEvents? _events;

    /// <summary>Index in the movement system's list; −1 when not listed.</summary>
    internal int MovementSlot = -1;
    internal int QueryMask => _queryMask;

    public PlayerType Owner => _owner;
    public float Speed => _speed;
    public int Amount => _amount;
    public Building? Target => _target;
    public bool IsDied => _isDied;
    public float Radius => _radius;
    public int WaypointsLeft => _path.Count;

    /// <summary>Layer of the fighters of <paramref name="owner"/>.</summary>
    public static int LayerOf(PlayerType owner) => FIRST_FIGHTER_LAYER + (int)owner;

    public void Init(PlayerType owner, Building target, float step, PathNode[] path, int amount, float speed)
    {
        if (!_isDied) Log.Error(nameof(Fighter), "DOUBLE INIT");
        _speed = speed;
        _amount = amount;
        _isDied = false;
        _skinSetter ??= GetComponent<FighterSkinSetter>();
        _owner = owner;
        GameObject.Layer = LayerOf(owner);
        _queryMask = _enemyLayerMask & ~(1 << GameObject.Layer);

        _path.Clear();
        for (var i = 0; i < path.Length; i++) _path.Enqueue(path[i].GetPointByStep(step));

        _skinSetter?.SetSkin(owner);
        _target = target;
        Events?.RaiseFighterCreated(this);
    }

    // A pooled fighter stays in its pool's scene; one outside a scene has nobody to tell.
    private MatchEvents? Events => _events ??= SceneOrNull is { } scene ? MatchEvents.Of(scene) : null;

    public Vector3 GetWaypoint() => _path.Count > 0 ? _path.Peek() : Transform.Position;

    /// <summary>
    /// The fighter's contact step of this frame: one collider of another owner overlapping its circle kills
    /// both (this one with its effect). The movement system runs it for every fighter in play, in list order,
    /// right after it moved them, with the answer its workers prepared for <paramref name="position"/>.
    /// </summary>
    internal void CheckContact(Vector3 position, in PreparedOverlap prepared)
    {
        if (_isDied) return;
        _physics ??= Scene.Physics;
        var hit = _physics.OverlapCircle(in prepared, new Vector2(position.X, position.Y), _radius, _queryMask);
        if (hit == null) return;
        var other = hit.GetComponentInParent<Fighter>();
        if (other == null || other == this || other._isDied || other._owner == _owner) return;
        Die(false);
        other.Die(true);
    }

    public void CheckDestination() => CheckDestination(Transform.Position);

    /// <summary>The same with the position the movement batch has just computed.</summary>
    internal void CheckDestination(Vector3 position)
    {
        if (_isDied) return;
        if (DropReachedWaypoint(position)) return;
        if (_target != null && _target.IsAlive && !_target.GameObject.IsDestroyed) _target.TryOccupy(this);
        Die(true);
    }

    /// <summary>Drops the next waypoint when <paramref name="position"/> is within reach of it; true while waypoints are left.</summary>
    internal bool DropReachedWaypoint(Vector3 position)
    {
        if (_isDied) return true;
        if (_path.Count > 0 && Vector3.DistanceSquared(position, _path.Peek()) <= ReachSquared) _path.Dequeue();
        return _path.Count > 0;
    }

    /// <summary>Square of the waypoint reach radius: the local x scale × <see cref="DISTANCE_TOLERANCE"/>.</summary>
    internal float ReachSquared
    {
        get
        {
            var reach = Transform.LocalScale.X * DISTANCE_TOLERANCE;
            return reach * reach;
        }
    }

    public void Die(bool withoutEffect)
    {
        if (_isDied) return;
        _isDied = true;
        if (!withoutEffect) PlayDeathEffect();
        _path.Clear();
        Events?.RaiseFighterDied(this);
        var group = _group;
        _group = null;
        group?.OnFighterDied();
        Died?.Invoke();
        ReturnToPool();
    }

    /// <summary>Links this fighter to the group that counts it; a later group takes the link over.</summary>
    internal void JoinGroup(FighterGroup group) => _group = group;

    protected override void OnDisable()
    {
        // Taken back by the pool at level end: out of play without any event.
        _isDied = true;
        _group = null;
        _path.Clear();
    }

    private void PlayDeathEffect()
    {
        if (_deathEffect == null) return;
        var effect = FighterPool.Of(Scene).Spawn(_deathEffect, Transform.Position, 0f, Transform.Parent);
        effect.Transform.LocalScale = Transform.LocalScale;
        var color = _skinSetter?.Renderer?.Color ?? Color.White;
        var burst = effect.GetComponent<DeathEffect>();
        if (burst != null) burst.Play(color);
    }

    private void ReturnToPool() => FighterPool.Release(GameObject);
}
