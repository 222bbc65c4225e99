/*
 * Runs a gun that finds an enemy fighter by a physics query and kills it partway through a short
 * animation. Each Update first recolours the parts if the building has changed hands, then fires
 * once the pause between shots has passed. A shot goes from GetFilteredEntitiesInRadius through
 * GetClosestEntity to PerformShoot, which queues the turn, ray, kill and fade as one tween
 * sequence under this component's id. The target and line wait in the pending fields until the
 * callbacks use them, so only one shot can be in progress at a time.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A gun on a building: at a fixed rate it shoots the closest fighter in reach that belongs to neither the
/// building's current owner nor nobody. Sits on the building's object or on a child of it at its centre.
/// </summary>
public sealed class Tower : Component
{
    public const float EFFECT_DURATION = 0.1f;
    public const float GUN_RECOIL_DISTANCE = 0.05f;
    private const float RAY_SECONDS = 0.05f;

    [Configured] private float _radius = 2f;
    [Configured] private float _fireRate = 2f;
    [Configured] private int _layerMask = Fighter.AllFighterLayersMask;
    [Configured] private Transform? _gunHolder = null;
    [Configured] private Transform? _gunTriangleVisual = null;
    [Configured] private Transform? _gunPoint = null;
    [Configured] private Transform? _towerRadius = null;
    [Configured] private float _shootRayMultiplier = 2f;

    private readonly List<Fighter> _filtered = [];
    /// <summary>
    /// Reused between queries and only ever enlarged, so an ordinary search allocates no array.
    /// </summary>
    private Collider[] _hits = new Collider[64];
    private Building? _building;
    private LineRenderer? _shootLineRenderer;
    private SkinManager? _skinManager;
    /// <summary>
    /// Null until the first painting, so the first owner counts as a change whoever it is.
    /// </summary>
    private PlayerType? _shownOwner;
    private float _levelStartTime;
    private float _lastShotTime;
    private float _pauseBetweenShots;
    private Fighter? _pendingTarget;
    private LineRenderer? _pendingLine;
    /// <summary>
    /// The three callbacks are created once in the constructor and reused, so a shot makes no new
    /// delegates for them.
    /// </summary>
    private readonly Action _kill;
    private readonly Action _placeRay;
    private readonly Action _clearRay;

    public Tower()
    {
        _kill = KillPendingTarget;
        _placeRay = PlaceRayAtMuzzle;
        _clearRay = ClearRay;
    }

    public float Radius => _radius;
    public float FireRate => _fireRate;
    public Building? Building => _building;
    public LineRenderer? ShootLine => _shootLineRenderer;
    public Transform? GunHolder => _gunHolder;
    public Transform? GunTriangleVisual => _gunTriangleVisual;
    public Transform? ReachVisual => _towerRadius;

    protected override void Awake()
    {
        _building = GetComponentInParent<Building>();
        if (_building == null) Log.Error(nameof(Tower), $"'{Name}' is not on a building: it shoots nothing");
        _shootLineRenderer = GetComponentInChildren<LineRenderer>(includeInactive: true);
        if (_fireRate <= 0f)
        {
            Log.Error(nameof(Tower), $"'{Name}': the fire rate must be greater than 0 (was {_fireRate}); using 2");
            _fireRate = 2f;
        }
        _pauseBetweenShots = 1f / _fireRate;
        _levelStartTime = Time.Time;
        if (_shootLineRenderer != null) _shootLineRenderer.Positions.Clear();
        ApplyReachScale(instant: true);
    }

    protected override void OnEnable() => SetPartsActive(true);

    protected override void OnDisable() => SetPartsActive(false);

    /// <summary>
    /// Ends a shot still in progress, so its callbacks do not run for a destroyed tower.
    /// </summary>
    protected override void OnDestroy() => SceneOrNull?.Tweens.KillById(this);

    private void SetPartsActive(bool active)
    {
        _gunHolder?.GameObject.SetActive(active);
        _towerRadius?.GameObject.SetActive(active);
    }

    public void SetRadius(float radius)
    {
        _radius = radius;
        ApplyReachScale(instant: false);
    }

    /// <summary>
    /// A rate of 0 or less is refused and the old one stays, since the pause is 1 / rate. A valid
    /// rate also applies to the pause already running, because HandleShooting compares against the
    /// field each frame.
    /// </summary>
    public void SetFireRate(float fireRate)
    {
        if (fireRate <= 0f)
        {
            Log.Error(nameof(Tower), $"'{Name}': the fire rate must be greater than 0 (was {fireRate})");
            return;
        }
        _fireRate = fireRate;
        _pauseBetweenShots = 1f / fireRate;
    }

    /// <summary>The reach visual is a unit circle: its world diameter is made 2 × radius whatever the building's scale.</summary>
    private void ApplyReachScale(bool instant)
    {
        if (_towerRadius == null) return;
        // The parent's scale is divided out: with radius 2 under a parent scaled 0.5, the local
        // scale is 4 / 0.5 = 8 and the world diameter 8 × 0.5 = 4. A parent scale of 0 is treated
        // as 1 to avoid dividing by zero.
        var parentScale = _towerRadius.Parent != null ? _towerRadius.Parent.LossyScale.X : 1f;
        var scale = 2f * _radius / (parentScale == 0f ? 1f : parentScale);
        if (instant || SceneOrNull == null) _towerRadius.LocalScale = new Vector3(scale);
        else _towerRadius.TweenScale(scale, EFFECT_DURATION);
    }

    protected override void Update()
    {
        UpdateLook();
        HandleShooting();
    }

    private void HandleShooting()
    {
        // Both times count from Awake and _lastShotTime starts at 0, so the first search comes one
        // pause after Awake, 0.5 s at the default rate of 2. The pause restarts after a search
        // that found nothing too, which keeps the physics query at the fire rate instead of once
        // per frame.
        var now = Time.Time - _levelStartTime;
        if (_pauseBetweenShots > now - _lastShotTime) return;
        TryShootClosestEntity();
        _lastShotTime = now;
    }

    /// <summary>The fighters in reach that this tower's side fights: not the building's owner and not neutral.</summary>
    public List<Fighter> GetFilteredEntitiesInRadius()
    {
        // The same list is emptied and returned by each call, so a caller that holds on to the
        // result sees it change at the next search.
        _filtered.Clear();
        if (_building == null) return _filtered;
        var owner = _building.Owner;
        var count = Scene.Physics.OverlapCircleNonAlloc(Transform.Position2D, _radius, _hits, _layerMask);
        // A full buffer may mean that colliders were left out, so it is doubled and the query
        // repeated until a place stays free: 64 hits lead to a second query with room for 128.
        while (count == _hits.Length)
        {
            _hits = new Collider[_hits.Length * 2];
            count = Scene.Physics.OverlapCircleNonAlloc(Transform.Position2D, _radius, _hits, _layerMask);
        }
        for (var i = 0; i < count; i++)
        {
            var fighter = _hits[i].GetComponentInParent<Fighter>();
            // Cleared so that the long-lived buffer does not keep colliders of removed fighters in
            // memory.
            _hits[i] = null!;
            if (fighter == null || fighter.IsDied) continue;
            if (fighter.Owner == owner || fighter.Owner == PlayerType.Neutral) continue;
            _filtered.Add(fighter);
        }
        return _filtered;
    }

    /// <summary>The closest hostile fighter; the first listed wins ties and is taken even when its centre is beyond reach.</summary>
    public Fighter? GetClosestEntity()
    {
        var fighters = GetFilteredEntitiesInRadius();
        Fighter? best = null;
        var limit = _radius * _radius;
        var position = Transform.Position;
        for (var i = 0; i < fighters.Count; i++)
        {
            var d = Vector3.DistanceSquared(position, fighters[i].Transform.Position);
            // The query finds colliders, whose centres may lie outside the radius, hence the
            // second condition. With radius 2 the limit starts at 4: a first fighter at distance
            // 2.1 (4.41) is still taken and raises the limit to 4.41, then one at 1.5 (2.25)
            // replaces it.
            if (d < limit || best == null)
            {
                best = fighters[i];
                limit = d;
            }
        }
        return best;
    }

    public void TryShootClosestEntity()
    {
        var target = GetClosestEntity();
        if (target != null) PerformShoot(target);
    }

    public void PerformShoot(Fighter target)
    {
        var line = _shootLineRenderer;
        var end = target.Transform.Position;
        var start = Transform.Position;
        var angle = MathF.Atan2(end.Y - start.Y, end.X - start.X) * (180f / MathF.PI);
        var tweens = Scene.Tweens;
        // The rest of the previous shot is dropped without being completed, so its callbacks
        // cannot act on the pending fields filled below.
        tweens.KillById(this, complete: false);
        if (line != null)
        {
            // The line needs a point 1 before the tween below can move it. Zero width keeps the
            // ray invisible while the gun turns.
            SetRayPoints(line, 2, start);
            line.WidthMultiplier = 0f;
        }
        _pendingTarget = target;
        _pendingLine = line;

        // With all parts present the turn runs from 0 to 0.1 s, ray and recoil to 0.15 s, then the
        // kill, the gun's return to 0.2 s and the ray's fade to 0.3 s. Without a gun holder or
        // line, an interval of equal length takes the step's place, so the kill still comes at
        // 0.15 s.
        var sequence = tweens.Sequence().SetId(this);
        if (_gunHolder != null) sequence.Append(_gunHolder.TweenLocalRotate(new Vector3(0, 0, angle), EFFECT_DURATION));
        else sequence.AppendInterval(EFFECT_DURATION);
        // The ray's start is read after the turn, so it uses the gun point's position at that
        // moment and not the one from before the shot.
        sequence.AppendCallback(_placeRay);
        if (line != null)
        {
            sequence.Append(line.TweenPoint(1, end, RAY_SECONDS));
            sequence.Join(line.TweenWidthMultiplier(_shootRayMultiplier, RAY_SECONDS));
        }
        else sequence.AppendInterval(RAY_SECONDS);
        if (_gunTriangleVisual != null) sequence.Join(_gunTriangleVisual.TweenLocalMoveX(-GUN_RECOIL_DISTANCE, RAY_SECONDS));
        sequence.AppendCallback(_kill);
        if (_gunTriangleVisual != null) sequence.Append(_gunTriangleVisual.TweenLocalMoveX(0f, RAY_SECONDS));
        if (line != null)
        {
            sequence.Append(line.TweenWidthMultiplier(0f, EFFECT_DURATION));
            sequence.AppendCallback(_clearRay);
        }
    }

    private void KillPendingTarget()
    {
        // The fighter was aimed at earlier in the sequence and may have died or been removed
        // since; then nothing happens. The field is emptied first so the tower does not hold on to
        // the fighter.
        var target = _pendingTarget;
        _pendingTarget = null;
        if (target != null && target.IsAlive && !target.IsDied) target.Die(false);
    }

    private void PlaceRayAtMuzzle()
    {
        if (_pendingLine != null) SetRayPoints(_pendingLine, 2, _gunPoint != null ? _gunPoint.Position : Transform.Position);
    }

    private void ClearRay() => _pendingLine?.Positions.Clear();

    private static void SetRayPoints(LineRenderer line, int count, Vector3 at)
    {
        line.Positions.Clear();
        for (var i = 0; i < count; i++) line.Positions.Add(at);
    }

    /// <summary>Paints the reach circle and the gun in the current owner's tower colours.</summary>
    private void UpdateLook()
    {
        if (_building == null || _shownOwner == _building.Owner) return;
        _skinManager ??= SceneOrNull?.Services.Resolve<SkinManager>();
        if (_skinManager == null) return;
        // Recorded only once the skin manager is found, so a missing manager is looked for again
        // next frame. A skin without a colour is not retried until the owner changes.
        _shownOwner = _building.Owner;
        var colour = _skinManager.GetSkinByPlayer(_building.Owner).Color;
        if (colour == null) return;
        var reach = _towerRadius?.GameObject.GetComponent<SpriteRenderer>();
        if (reach != null) reach.Color = colour.Palette.TowerRadius.Color;
        var gun = _gunTriangleVisual?.GameObject.GetComponent<SpriteRenderer>();
        if (gun != null) gun.Color = colour.Palette.TowerLevel1.Color;
    }
}
