using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Moves every fighter of its scene once per frame in one parallel batch, waited for within the frame, then
/// lets the fighters that reached a waypoint check it (and their arrival) in creation order. What the batch
/// reads of each fighter (its next waypoint, speed, transform and reach) is kept in arrays beside the list and
/// refreshed only when it changes, so the batch touches little more than the transforms it moves, and a frame
/// allocates nothing.
/// </summary>
public sealed class FighterMovementSystem : Component
{
    public const float ROTATION_SPEED = 10f;

    /// <summary>Fighters per batch handed to one worker at a time.</summary>
    public const int BATCH_SIZE = 256;

    /// <summary>
    /// The per-fighter step of the batch: turn towards the next waypoint and move along it. Each index writes
    /// only its own transform and its own entries of the output arrays; the parents it reads are brought up to
    /// date before the batch starts, so they are only read.
    /// </summary>
    public struct MovingJob : IBatchJob
    {
        public Vector3[] Destinations;
        public float RotationSpeed;
        public float[] LinearSpeeds;
        public float DeltaTime;
        public Transform[] Transforms;
        /// <summary>Squared reach radius of each fighter.</summary>
        public float[] Reach;
        /// <summary>Out: the position after the move.</summary>
        public Vector3[] Positions;
        /// <summary>Out: the move ended within reach of the waypoint.</summary>
        public bool[] Reached;

        public readonly void Execute(int i)
        {
            var t = Transforms[i];
            // A hole left by a fighter that died.
            if (t == null) { Reached[i] = false; return; }
            var destination = Destinations[i];
            var p = t.Position;
            var dir = PathHolder.Normalized(destination - p);
            var angle = MathF.Atan2(dir.Y, dir.X) * 57.29578f;
            t.Rotation = TurnTowards(t.Rotation, angle, RotationSpeed * DeltaTime);
            t.Position = p + dir * (LinearSpeeds[i] * DeltaTime);
            // Reading back refreshes the transform's cached world values here, in parallel, instead of in the
            // contact queries and the collider sync that follow on the main thread.
            var moved = t.Position;
            Positions[i] = moved;
            Reached[i] = Vector3.DistanceSquared(moved, destination) <= Reach[i];
        }

        /// <summary>Turns by the fraction <paramref name="t"/> of the shortest way from one angle to another (degrees).</summary>
        public static float TurnTowards(float from, float to, float t)
        {
            var delta = to - from;
            if (delta > 180f || delta < -180f) delta -= 360f * MathF.Round(delta / 360f);
            return from + delta * Math.Clamp(t, 0f, 1f);
        }
    }

    /// <summary>
    /// The contact query of each fighter worked out ahead on the workers against the grid just synchronised;
    /// the fighter's contact step takes the answer if nothing changed it since (see <see cref="PhysicsWorld.PrepareOverlapCircle"/>).
    /// </summary>
    private struct ContactJob : IBatchJob
    {
        public PhysicsWorld Physics;
        public Transform[] Transforms;
        public Vector3[] Positions;
        public float[] Radius;
        public int[] Masks;
        public PreparedOverlap[] Contacts;

        public readonly void Execute(int i)
        {
            if (Transforms[i] == null) { Contacts[i] = default; return; }
            var p = Positions[i];
            Physics.PrepareOverlapCircle(new Vector2(p.X, p.Y), Radius[i], Masks[i], out Contacts[i]);
        }
    }

    [Inject(Optional = true)] private LevelController? _levelController = null;
    private LevelController? _subscribedLevel;

    // Fighters in creation order; a dead one leaves a hole until a step compacts. The columns run parallel to the
    // list: what the batch reads of each fighter, and what it writes.
    private readonly SlotList<Fighter, MovementSlotIndex> _fighters = new(64);
    private readonly SlotColumn<Transform> _transforms;
    private readonly SlotColumn<Vector3> _destinations;
    private readonly SlotColumn<float> _speeds;
    private readonly SlotColumn<float> _reach;
    private readonly SlotColumn<Vector3> _positions;
    private readonly SlotColumn<bool> _reached;
    private readonly SlotColumn<float> _queryRadius;
    private readonly SlotColumn<int> _queryMasks;
    private readonly SlotColumn<PreparedOverlap> _contacts;
    private readonly SlotColumn<PlayerType> _owners;

    private struct MovementSlotIndex : ISlotIndex<Fighter>
    {
        public readonly int Get(Fighter f) => f.MovementSlot;
        public readonly void Set(Fighter f, int slot) => f.MovementSlot = slot;
    }

    // The distinct parents of the listed fighters (the level's containers), cleaned before each batch.
    private readonly List<Transform> _parents = [];

    // The scene's events: only its own fighters are heard.
    private MatchEvents? _events;
    private readonly Action<Fighter> _onCreated;
    private readonly Action<Fighter> _onDied;
    private readonly Action<LevelInfo> _onLevelChanged;
    private readonly Action _onLevelDestroyed;

    public FighterMovementSystem()
    {
        _transforms = _fighters.AddColumn<Transform>();
        _destinations = _fighters.AddColumn<Vector3>();
        _speeds = _fighters.AddColumn<float>();
        _reach = _fighters.AddColumn<float>();
        // Written for every slot by each step's batches, after it compacts.
        _positions = _fighters.AddScratchColumn<Vector3>();
        _reached = _fighters.AddScratchColumn<bool>();
        _queryRadius = _fighters.AddColumn<float>();
        _queryMasks = _fighters.AddColumn<int>();
        _contacts = _fighters.AddScratchColumn<PreparedOverlap>();
        _owners = _fighters.AddColumn<PlayerType>();
        _onCreated = OnFighterCreated;
        _onDied = OnFighterDied;
        _onLevelChanged = _ => ClearFighters();
        _onLevelDestroyed = ClearFighters;
    }

    /// <summary>Fighters in play in this scene.</summary>
    public int Count => _fighters.Count;

    /// <summary>The fighters in play in creation order, with a null for each that died since the last compaction.</summary>
    internal ReadOnlySpan<Fighter?> Listed => _fighters.AsSpan();

    /// <summary>
    /// Beside <see cref="Listed"/>: each fighter's owner and where it stands (after the frame's move, or where it
    /// was put into play since), read without touching the fighters themselves (the state digest of every tick).
    /// </summary>
    internal ReadOnlySpan<PlayerType> ListedOwners => _owners.Items.AsSpan(0, _fighters.AsSpan().Length);
    internal ReadOnlySpan<Vector3> ListedPositions => _positions.Items.AsSpan(0, _fighters.AsSpan().Length);

    protected override void Awake()
    {
        _events = MatchEvents.Of(Scene);
        _events.FighterCreated += _onCreated;
        _events.FighterDied += _onDied;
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
        if (_events != null)
        {
            _events.FighterCreated -= _onCreated;
            _events.FighterDied -= _onDied;
            _events = null;
        }
        if (_subscribedLevel == null) return;
        _subscribedLevel.LevelChanged -= _onLevelChanged;
        _subscribedLevel.LevelDestroyed -= _onLevelDestroyed;
        _subscribedLevel = null;
    }

    /// <summary>Forgets every fighter: the pool takes a replaced level's fighters back without death events.</summary>
    public void ClearFighters()
    {
        _fighters.Clear();
        _parents.Clear();
    }

    private void OnFighterCreated(Fighter f)
    {
        // A fighter initialised again while in play keeps its place and takes its new lane.
        var slot = _fighters.Add(f);
        var t = f.Transform;
        _transforms.Items[slot] = t;
        var parent = t.Parent;
        if (parent != null && !_parents.Contains(parent)) _parents.Add(parent);
        _speeds.Items[slot] = f.Speed;
        _reach.Items[slot] = f.ReachSquared;
        _destinations.Items[slot] = f.GetWaypoint();
        _queryRadius.Items[slot] = f.Radius;
        _queryMasks.Items[slot] = f.QueryMask;
        _contacts.Items[slot] = default;
        _owners.Items[slot] = f.Owner;
        _positions.Items[slot] = t.Position;
    }

    private void OnFighterDied(Fighter f)
    {
        var slot = f.MovementSlot;
        if (!_fighters.Remove(f)) return;
        _transforms.Items[slot] = null!;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>
    /// One frame of the fighters: the batch that moves them all, then, in list order, waypoints and arrivals,
    /// then each live fighter's contact step. A fighter that dies in either pass leaves the list at once.
    /// </summary>
    public void Step(float deltaTime)
    {
        // Holes cost the batch almost nothing (a null transform); compacting waits until they add up.
        _fighters.CompactIfWorthIt();
        var n = _fighters.Length;
        var job = new MovingJob
        {
            Destinations = _destinations.Items,
            RotationSpeed = ROTATION_SPEED,
            LinearSpeeds = _speeds.Items,
            DeltaTime = deltaTime,
            Transforms = _transforms.Items,
            Reach = _reach.Items,
            Positions = _positions.Items,
            Reached = _reached.Items,
        };
        PrepareParents();
        BatchJobs.Run(in job, n, BATCH_SIZE);
        // The fighters' contact queries later in this frame must see where the batch put them.
        if (n > 0)
        {
            var physics = Scene.Physics;
            physics.SyncTransforms();
            var contacts = new ContactJob
            {
                Physics = physics, Transforms = _transforms.Items, Positions = _positions.Items, Radius = _queryRadius.Items,
                Masks = _queryMasks.Items, Contacts = _contacts.Items,
            };
            BatchJobs.Run(in contacts, n, BATCH_SIZE);
        }

        // Only a fighter within reach of its waypoint has anything to do; new fighters join after the batch. A
        // fighter created meanwhile may grow the columns: the arrays read here keep this frame's values, and
        // writes go to the current ones.
        var reached = _reached.Items;
        var positions = _positions.Items;
        var prepared = _contacts.Items;
        for (var i = 0; i < n; i++)
        {
            if (!reached[i]) continue;
            var f = _fighters[i];
            if (f == null) continue;
            f.CheckDestination(positions[i]);
            if (f.MovementSlot == i) _destinations.Items[i] = f.GetWaypoint();
        }

        // Contacts. Most fighters touch nobody: when the prepared answer is a miss that still stands, the
        // fighter is not even looked at.
        if (n == 0) return;
        var world = Scene.Physics;
        for (var i = 0; i < n; i++)
        {
            if (world.IsStandingMiss(in prepared[i])) continue;
            var f = _fighters[i];
            if (f != null && f.MovementSlot == i) f.CheckContact(positions[i], in prepared[i]);
        }
    }

    // Workers read the parents' world values: compute them here, once, so that no two workers race to do it.
    private void PrepareParents()
    {
        for (var i = _parents.Count - 1; i >= 0; i--)
        {
            var parent = _parents[i];
            if (parent.GameObject.IsDestroyed) _parents.RemoveAt(i);
            else _ = parent.LocalToWorld;
        }
    }
}
