/*
 * Sends part of a building's population to a target building as timed waves of fighters.
 * SpawnAndSend stores the amount, target and path in fields and starts the SendLoop coroutine,
 * which takes units from the building, emits a wave, waits and repeats until the order is filled
 * or the building gives nothing more. The loop uses those fields again after each wait, so they
 * may only change while it is stopped. EmitWave spreads a wave over the lane, and CreateFighter
 * takes a fighter from the scene's pool, sets it up and adds it to the group made at the start.
 */
using System.Collections;
using System.Numerics;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// Turns one send command of its building into fighters: waves of at most five every quarter second, spread
/// across the lane, registered as one fighter group. A new command replaces the running one.
/// </summary>
public sealed class Spawner : Component
{
    public const int UNITS_PER_WAVE = 5;
    public const float BURST_WAVES_LEN = 0.75f;

    [Configured] private Fighter? _fighter = null;
    [Inject(Optional = true)] private LevelController? _levelController = null;

    private AsyncFunc? _spawnRoutine;
    private int _targetAmount;
    private Building? _targetBuilding;
    private Building? _selfBuilding;
    private PathNode[] _path = [];

    public Fighter? Fighter => _fighter;
    public bool IsSending => _spawnRoutine is { IsProcessing: true };
    public Building? TargetBuilding => _targetBuilding;

    protected override void Awake()
    {
        _selfBuilding = GetComponent<Building>();
        _spawnRoutine = new AsyncFunc(this, SendLoop);
    }

    public void SpawnAndSend(int amount, Building target, PathNode[] path)
    {
        // Stopping comes before the new values, so a routine waiting between waves cannot wake up
        // and send the new order under its old group number.
        _spawnRoutine?.Stop();
        _targetAmount = amount;
        _targetBuilding = target;
        _path = path;
        if (_spawnRoutine == null || _selfBuilding == null || !GameObject.ActiveInHierarchy)
        {
            Log.Error(nameof(Spawner), $"'{Name}' cannot send: it needs an active Building on the same object");
            StopSending();
            return;
        }
        _spawnRoutine.Start();
    }

    public void StopSending()
    {
        _spawnRoutine?.Stop();
        _targetAmount = 0;
        _targetBuilding = null;
        _path = [];
    }

    /// <summary>Seconds between waves: the waves lie <see cref="BURST_WAVES_LEN"/> building scales apart on the lane.</summary>
    public float GetBurstDelay()
    {
        // The scale cancels out, which leaves 0.75 / NORMAL_SPEED at any nonzero scale: a larger
        // building has wider gaps between waves but equally faster fighters.
        var s = Scale;
        return s * BURST_WAVES_LEN / (s * Fighter.NORMAL_SPEED);
    }

    private IEnumerator SendLoop()
    {
        var self = _selfBuilding!;
        var target = _targetBuilding!;
        var allocate = Math.Min(_targetAmount, UNITS_PER_WAVE);
        var taken = self.RemovePopulation(allocate);

        var from = Transform.Position;
        var to = target.Transform.Position;
        var facing = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 57.29578f;

        var centre = new Vector3[_path.Length];
        for (var i = 0; i < centre.Length; i++) centre[i] = _path[i].GetPointByStep(0.5f);
        var speed = _fighter != null ? _fighter.Speed : 0f;
        var group = FighterGroupRegistry.Of(Scene).CreateNewGroup(centre, speed, self.Owner, target, self);

        // What the building really gave is counted, not what was asked for. An order of 12 with
        // enough population goes out as 5, 5 and 2; after the last wait 0 is requested and the
        // loop ends. If the building gives less, the rest stays in _targetAmount and is asked for
        // again; getting nothing ends the send early.
        while (taken >= 1 && _targetAmount > 0)
        {
            _targetAmount -= taken;
            allocate = Math.Min(_targetAmount, UNITS_PER_WAVE);
            EmitWave(taken, facing, group);
            yield return Wait.Seconds(GetBurstDelay());
            taken = self.RemovePopulation(allocate);
        }
        _targetAmount = 0;
        _targetBuilding = null;
    }

    private void EmitWave(int count, float facing, int group)
    {
        for (var i = 0; i < count; i++)
        {
            // The first unit takes the middle and the others alternate outwards: i = 0 to 4 gives
            // a = 0, 1, 1, 2, 2 and steps 0.5, 0.75, 0.25, 1, 0. A sixth unit would get 1.25,
            // outside the lane's 0 to 1 range.
            var a = (i + 1) / 2;
            var step = i % 2 == 0 ? 0.5f - a * 0.25f : 0.5f + a * 0.25f;
            CreateFighter(step, facing, group);
        }
    }

    private void CreateFighter(float step, float facing, int group)
    {
        if (_fighter == null)
        {
            Log.Error(nameof(Spawner), $"'{Name}' has no fighter template");
            return;
        }
        var s = Scale;
        var fighter = FighterPool.Of(Scene).Spawn(_fighter, Transform.Position, facing, LevelParent());
        fighter.Transform.LocalScale = new Vector3(s, s, s);
        Scene.Services.InjectTree(fighter.GameObject);
        fighter.Init(_selfBuilding!.Owner, _targetBuilding!, step, _path, 1, s * Fighter.NORMAL_SPEED);
        FighterGroupRegistry.Of(Scene).AddFighterToGroup(group, fighter);
    }

    private float Scale => _selfBuilding != null ? _selfBuilding.GeometryScale : Transform.LocalScale.X;

    // Fighters belong to the level instance and go with it; without a level controller (a bare scene) they
    // stay beside the building.
    private Transform? LevelParent()
    {
        var level = _levelController?.CurrentLevel;
        var root = level != null && level.IsAlive ? level.Transform : Transform.Parent;
        return root != null ? FighterContainers.For(root) : null;
    }
}
