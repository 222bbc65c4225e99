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

    /// <summary>The per-fighter step of the batch: turn towards the next waypoint and move along it.</summary>
    public struct MovingJob
    {
        public Vector3[] Destinations;
        public float RotationSpeed;
        public float[] LinearSpeeds;
        public float DeltaTime;
        public Transform[] Transforms;
        public Vector3[] Positions;
        public float[] Rotations;

        public readonly void Execute(int i)
        {
            var p = Positions[i];
            var dir = PathHolder.Normalized(Destinations[i] - p);
            var angle = MathF.Atan2(dir.Y, dir.X) * 57.29578f;
            var rotation = TurnTowards(Rotations[i], angle, RotationSpeed * DeltaTime);
            var t = Transforms[i];
            t.Position = p + dir * (LinearSpeeds[i] * DeltaTime);
            t.Rotation = rotation;
        }

        /// <summary>Turns by the fraction <paramref name="t"/> of the shortest way from one angle to another (degrees).</summary>
        public static float TurnTowards(float from, float to, float t)
        {
            var delta = (to - from) % 360f;
            if (delta > 180f) delta -= 360f;
            else if (delta < -180f) delta += 360f;
            return from + delta * Math.Clamp(t, 0f, 1f);
        }
    }

    private readonly List<Fighter?> _fighters = [];
    private int _holes;
    private Vector3[] _destinations = [];
    private Vector3[] _positions = [];
    private float[] _rotations = [];
    private float[] _speeds = [];
    private Transform[] _transforms = [];
    private readonly Action<Fighter> _onCreated;
    private readonly Action<Fighter> _onDied;

    public FighterMovementSystem()
    {
        _onCreated = OnFighterCreated;
        _onDied = OnFighterDied;
    }

    /// <summary>Fighters in play in this scene.</summary>
    public int Count => _fighters.Count - _holes;

    protected override void Awake()
    {
        Fighter.FighterCreated += _onCreated;
        Fighter.FighterDied += _onDied;
    }

    protected override void OnDestroy()
    {
        Fighter.FighterCreated -= _onCreated;
        Fighter.FighterDied -= _onDied;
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

    /// <summary>One frame of movement: the batch over all fighters, then waypoint and arrival checks.</summary>
    public void Step(float deltaTime)
    {
        Compact();
        var n = _fighters.Count;
        EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            var f = _fighters[i]!;
            var t = f.Transform;
            _destinations[i] = f.GetWaypoint();
            _transforms[i] = t;
            _positions[i] = t.Position;
            _rotations[i] = t.Rotation;
            _speeds[i] = f.Speed;
        }

        var job = new MovingJob
        {
            Destinations = _destinations,
            RotationSpeed = ROTATION_SPEED,
            LinearSpeeds = _speeds,
            DeltaTime = deltaTime,
            Transforms = _transforms,
            Positions = _positions,
            Rotations = _rotations,
        };
        for (var i = 0; i < n; i++) job.Execute(i);

        // Fighters that die in this pass leave the list at once (their slot empties); new ones join at the end.
        for (var i = 0; i < n; i++) _fighters[i]?.CheckDestination();
        Array.Clear(_transforms, 0, n);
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
        _destinations = new Vector3[size];
        _positions = new Vector3[size];
        _rotations = new float[size];
        _speeds = new float[size];
        _transforms = new Transform[size];
    }
}
