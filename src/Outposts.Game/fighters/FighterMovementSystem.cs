using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Moves every fighter of its scene once per frame in one parallel batch, then lets each fighter check its
/// waypoint and arrival in creation order. The batch works on arrays kept between frames, so a frame allocates
/// nothing.
/// </summary>
public sealed class FighterMovementSystem : Component
{
    public const float ROTATION_SPEED = 10f;

    /// <summary>
    /// The per-fighter step of the batch: turn towards the next waypoint, move along it, and drop the waypoint
    /// once within reach. Each index touches only its own fighter; arrivals, which change buildings, are left
    /// to the main thread, flagged in <see cref="Arrived"/>.
    /// </summary>
    public struct MovingJob
    {
        public Fighter[] Fighters;
        public Vector3[] Destinations;
        public float RotationSpeed;
        public float[] LinearSpeeds;
        public float DeltaTime;
        public Vector3[] Positions;
        public bool[] Arrived;

        public readonly void Execute(int i)
        {
            var f = Fighters[i];
            var t = f.Transform;
            var destination = f.GetWaypoint();
            var speed = f.Speed;
            Destinations[i] = destination;
            LinearSpeeds[i] = speed;

            var p = t.Position;
            var dir = PathHolder.Normalized(destination - p);
            var angle = MathF.Atan2(dir.Y, dir.X) * 57.29578f;
            t.Rotation = TurnTowards(t.Rotation, angle, RotationSpeed * DeltaTime);
            t.Position = p + dir * (speed * DeltaTime);
            // Reading back refreshes the transform's cached world values here, in parallel, instead of in the
            // contact queries and the collider sync that follow on the main thread.
            var moved = t.Position;
            Positions[i] = moved;
            Arrived[i] = !f.DropReachedWaypoint(moved);
        }

        /// <summary>Turns by the fraction <paramref name="t"/> of the shortest way from one angle to another (degrees).</summary>
        public static float TurnTowards(float from, float to, float t)
        {
            var delta = to - from;
            if (delta > 180f || delta < -180f) delta -= 360f * MathF.Round(delta / 360f);
            return from + delta * Math.Clamp(t, 0f, 1f);
        }
    }

    private readonly List<Fighter?> _fighters = [];
    private int _holes;
    private Fighter[] _batch = [];
    private Vector3[] _destinations = [];
    private Vector3[] _positions = [];
    private float[] _speeds = [];
    private bool[] _arrived = [];
    [Inject] private LevelController? _levelController = null;
    private LevelController? _subscribedLevel;

    private readonly Action<Fighter> _onCreated;
    private readonly Action<Fighter> _onDied;
    private readonly Action<LevelInfo> _onLevelChanged;
    private readonly Action _onLevelDestroyed;

    public FighterMovementSystem()
    {
        _onCreated = OnFighterCreated;
        _onDied = OnFighterDied;
        _onLevelChanged = _ => ClearFighters();
        _onLevelDestroyed = ClearFighters;
    }

    /// <summary>Fighters in play in this scene.</summary>
    public int Count => _fighters.Count - _holes;

    protected override void Awake()
    {
        Fighter.FighterCreated += _onCreated;
        Fighter.FighterDied += _onDied;
        SubscribeLevel();
    }

    // The installer may inject after the object was created; by Start the collaborators are there.
    protected override void Start() => SubscribeLevel();

    private void SubscribeLevel()
    {
        if (_subscribedLevel != null || _levelController == null) return;
        _subscribedLevel = _levelController;
        _subscribedLevel.LevelChanged += _onLevelChanged;
        _subscribedLevel.LevelDestroyed += _onLevelDestroyed;
    }

    protected override void OnDestroy()
    {
        Fighter.FighterCreated -= _onCreated;
        Fighter.FighterDied -= _onDied;
        if (_subscribedLevel == null) return;
        _subscribedLevel.LevelChanged -= _onLevelChanged;
        _subscribedLevel.LevelDestroyed -= _onLevelDestroyed;
        _subscribedLevel = null;
    }

    /// <summary>Forgets every fighter: the pool takes a replaced level's fighters back without death events.</summary>
    public void ClearFighters()
    {
        foreach (var f in _fighters)
            if (f != null) f.MovementSlot = -1;
        _fighters.Clear();
        _holes = 0;
    }

    private void OnFighterCreated(Fighter f)
    {
        if (f.SceneOrNull != SceneOrNull || f.MovementSlot >= 0) return;
        f.MovementSlot = _fighters.Count;
        _fighters.Add(f);
    }

    private void OnFighterDied(Fighter f)
    {
        var slot = f.MovementSlot;
        if (slot < 0 || slot >= _fighters.Count || _fighters[slot] != f) return;
        _fighters[slot] = null;
        f.MovementSlot = -1;
        _holes++;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of movement: the batch over all fighters, then arrivals in list order.</summary>
    public void Step(float deltaTime)
    {
        Compact();
        var n = _fighters.Count;
        EnsureCapacity(n);
        for (var i = 0; i < n; i++) _batch[i] = _fighters[i]!;

        var job = new MovingJob
        {
            Fighters = _batch,
            Destinations = _destinations,
            RotationSpeed = ROTATION_SPEED,
            LinearSpeeds = _speeds,
            DeltaTime = deltaTime,
            Positions = _positions,
            Arrived = _arrived,
        };
        for (var i = 0; i < n; i++) job.Execute(i);
        // The fighters' contact queries later in this frame must see where the batch put them.
        if (n > 0) Scene.Physics.SyncTransforms();

        // A fighter that dies here leaves the list at once (its slot empties); new ones join after the batch.
        for (var i = 0; i < n; i++)
        {
            if (!_arrived[i]) continue;
            _fighters[i]?.CheckDestination(_positions[i]);
        }
        Array.Clear(_batch, 0, n);
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _fighters.Count; r++)
        {
            var f = _fighters[r];
            if (f == null) continue;
            f.MovementSlot = w;
            _fighters[w++] = f;
        }
        _fighters.RemoveRange(w, _fighters.Count - w);
        _holes = 0;
    }

    private void EnsureCapacity(int n)
    {
        if (_destinations.Length >= n) return;
        var size = Math.Max(n, Math.Max(64, _destinations.Length * 2));
        _batch = new Fighter[size];
        _destinations = new Vector3[size];
        _positions = new Vector3[size];
        _speeds = new float[size];
        _arrived = new bool[size];
    }
}
