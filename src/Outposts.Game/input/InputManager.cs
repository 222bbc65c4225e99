using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Turns the first finger into the player's commands: touch an own building to select it, rest on further own
/// buildings to add or remove them, lift over any building to send every selected source there.
/// </summary>
public sealed class InputManager : Component
{
    public const int BUILDINGS_LAYER = 3;
    private const int HIT_BUFFER = 10;

    /// <summary>Raised after each send command of the player: a front over the current scene's <see cref="MatchEvents.Sent"/>.</summary>
    public static event Action? Sent
    {
        add => MatchEvents.Current("InputManager.Sent").Sent += value;
        remove => MatchEvents.Current("InputManager.Sent").Sent -= value;
    }

    [Configured] private int _buildingMask = 1 << BUILDINGS_LAYER;
    [Configured] private float _multiselectRange = 1f;
    [Configured] private float _timeForMultiselectAdding = 0.25f;
    // Without a level controller the sources are only dropped by hand; without a vibration manager there is no motor.
    [Inject(Optional = true)] private LevelController? _levelController = null;
    [Inject(Optional = true)] private VibrationManager? _vibrationManager = null;
    [Inject] private GameplayController? _gameplayController = null;
    [Inject(Optional = true)] private PlayerSettings? _settings = null;

    private readonly List<Building> _activeSources = [];
    private readonly Collider[] _hitResults = new Collider[HIT_BUFFER];
    private Camera? _cam;
    private TargetArrow? _targetArrow;
    private Building? _lastSelectedTargetBuilding;
    private Building? _buildingHitThisFrame;
    private Building? _buildingHitLastFrame;
    private bool _isTouchStartedOnBuilding;
    private bool _wasBuildingInteracted;
    private Vector3 _projectedPoint;
    private int _currentFingerId;
    private float _multiselectTimer;
    private LevelController? _subscribedLevelController;
    private MatchEvents? _events;
    private SendShare _share;

    public IReadOnlyList<Building> ActiveSources => _activeSources;
    public Building? Target => _lastSelectedTargetBuilding;

    /// <summary>How much each source of the drag under way sends on release.</summary>
    public SendShare Share => _share;

    /// <summary>A drag from the player's buildings is under way (sources selected, the finger down).</summary>
    public bool IsDragging => _activeSources.Count > 0 && _isTouchStartedOnBuilding;

    /// <summary>The point of the plane of play under the finger at the last hit test.</summary>
    public Vector3 AimPoint => _projectedPoint;

    /// <summary>Layers of the buildings' touch colliders, resting range and resting time; call before the object is placed.</summary>
    public void Configure(int buildingMask = 1 << BUILDINGS_LAYER, float multiselectRange = 1f, float timeForMultiselectAdding = 0.25f)
    {
        _buildingMask = buildingMask;
        _multiselectRange = multiselectRange;
        _timeForMultiselectAdding = timeForMultiselectAdding;
    }

    protected override void Awake()
    {
        _cam = Scene.Renderers.MainCamera;
        _targetArrow = GetComponent<TargetArrow>();
    }

    protected override void Start()
    {
        if (_gameplayController == null) Log.Error(nameof(InputManager), "No GameplayController: input stays off");
        if (_levelController != null)
        {
            _levelController.LevelChanged += OnLevelChanged;
            _subscribedLevelController = _levelController;
        }
        _events = MatchEvents.Of(Scene);
        _events.BuildingOccupied += OnBuildingOccupied;
    }

    protected override void OnDestroy()
    {
        if (_subscribedLevelController != null) _subscribedLevelController.LevelChanged -= OnLevelChanged;
        if (_events != null) _events.BuildingOccupied -= OnBuildingOccupied;
        _events = null;
    }

    private void OnLevelChanged(LevelInfo level) => _activeSources.Clear();

    private void OnBuildingOccupied(Building building, PlayerType owner) => RemoveBuilding(building);

    protected override void Update()
    {
        if (_gameplayController == null || !_gameplayController.IsGameStarted) return;
        // A paused game takes no orders: a drag under way is dropped.
        if (Time.TimeScale == 0f)
        {
            if (IsDragging) CancelDrag();
            return;
        }
        var fingers = Scene.Input.Fingers;
        if (fingers.Count == 0) return;
        var finger = fingers[0];
        if (finger.WentDown && !finger.OverUI)
        {
            _currentFingerId = finger.Index;
            HandleTapDown(finger.ScreenPosition);
        }
        if (finger.Index != _currentFingerId) return;
        if (IsDragging) HandleDragKeys();
        if (finger.Touching && !finger.OverUI) HandleDrag(finger.ScreenPosition);
        if (finger.WentUp) HandleTapUp();
    }

    // During a drag: 1, 2, 3 and the wheel choose the share, A takes every own building, the right button cancels.
    private void HandleDragKeys()
    {
        var input = Scene.Input;
        if (input.KeyWentDown(Key.MouseRight))
        {
            CancelDrag();
            return;
        }
        if (input.KeyWentDown(Key.D1)) _share = SendShare.Quarter;
        if (input.KeyWentDown(Key.D2)) _share = SendShare.Half;
        if (input.KeyWentDown(Key.D3)) _share = SendShare.Whole;
        if (input.Wheel != 0f) _share = SendShares.Step(_share, Math.Sign(input.Wheel));
        if (input.KeyWentDown(Key.A)) SelectAll();
    }

    /// <summary>Every building of the stage the player owns joins the drag's sources.</summary>
    public void SelectAll()
    {
        var level = _levelController?.CurrentLevel;
        if (level == null) return;
        foreach (var b in level.Buildings)
            if (b.IsFirstPlayer && !b.IsInactive && !_activeSources.Contains(b)) SelectAsSource(b);
    }

    /// <summary>Drops the drag under way: nothing is sent, and the rest of the gesture does nothing.</summary>
    public void CancelDrag()
    {
        ClearTarget();
        DeselectLast();
        _targetArrow?.SetAim(null);
        _targetArrow?.RemoveAim();
        _isTouchStartedOnBuilding = false;
        _buildingHitThisFrame = null;
    }

    // ---------------------------------------------------------------- hit test

    /// <summary>The point of the plane of play under a screen position.</summary>
    public Vector3 ProjectToPlane(Vector2 touchPos)
    {
        _cam ??= Scene.Renderers.MainCamera;
        if (_cam == null) return new Vector3(touchPos, 0f);
        var world = _cam.ScreenToWorld(touchPos);
        return new Vector3(world, 0f);
    }

    public Building? GetBuildingUnderTouch(Vector2 touchPos)
    {
        _projectedPoint = ProjectToPlane(touchPos);
        var point = new Vector2(_projectedPoint.X, _projectedPoint.Y);
        var count = Scene.Physics.OverlapPointNonAlloc(point, _hitResults, _buildingMask);
        Building? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var collider = _hitResults[i];
            _hitResults[i] = null!;
            var building = collider.GetComponentInParent<Building>();
            if (building == null || building.IsInactive) continue;
            var d = Vector2.DistanceSquared(collider.Transform.Position2D, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = building;
            }
        }
        return best;
    }

    public Building? GetClosestBuilding(Vector2 touchPos) => GetBuildingUnderTouch(touchPos);

    // ---------------------------------------------------------------- gesture

    public void HandleTapDown(Vector2 touchPos)
    {
        // Each gesture starts from a clean slate: nothing of the previous one rests under the finger.
        _isTouchStartedOnBuilding = false;
        _buildingHitLastFrame = null;
        _wasBuildingInteracted = false;
        _multiselectTimer = 0f;

        _buildingHitThisFrame = GetBuildingUnderTouch(touchPos);
        if (_buildingHitThisFrame == null || !_buildingHitThisFrame.IsFirstPlayer) return;
        _isTouchStartedOnBuilding = true;
        _share = _settings?.SendShare ?? SendShare.Whole;
        if (!_buildingHitThisFrame.IsSelected) SelectAsSource(_buildingHitThisFrame);
    }

    public void HandleDrag(Vector2 touchPos)
    {
        if (_activeSources.Count == 0 || !_isTouchStartedOnBuilding) return;
        var b = GetBuildingUnderTouch(touchPos);
        if (b != _buildingHitLastFrame) _wasBuildingInteracted = false;

        if (b == null)
        {
            ClearTarget();
            _targetArrow?.SetAim(null);
        }
        else
        {
            if (_activeSources.Contains(b))
            {
                if (_activeSources.Count >= 2 && Rests(b))
                {
                    RemoveBuilding(b);
                    _multiselectTimer = 0f;
                    _wasBuildingInteracted = true;
                }
                ClearTarget();
            }
            else if (Rests(b))
            {
                SelectAsSource(b);
                _multiselectTimer = 0f;
                _wasBuildingInteracted = true;
            }

            if (b != _lastSelectedTargetBuilding)
            {
                ClearTarget();
                _lastSelectedTargetBuilding = b;
                b.SelectAsTarget();
            }
        }
        _buildingHitLastFrame = GetBuildingUnderTouch(touchPos);
    }

    /// <summary>
    /// The resting test of additions and removals: an own building, not yet used since the finger came onto it,
    /// within range of its centre, under the finger long enough.
    /// </summary>
    private bool Rests(Building b)
    {
        if (!b.IsFirstPlayer || _wasBuildingInteracted) return false;
        var centre = b.Transform.Position;
        var d = new Vector2(centre.X - _projectedPoint.X, centre.Y - _projectedPoint.Y).LengthSquared();
        if (d >= _multiselectRange * _multiselectRange) return false;
        if (b != _buildingHitLastFrame)
        {
            _multiselectTimer = 0f;
            return false;
        }
        _multiselectTimer += Time.DeltaTime;
        return _multiselectTimer >= _timeForMultiselectAdding;
    }

    public void HandleTapUp()
    {
        var target = _lastSelectedTargetBuilding;
        if (_activeSources.Count > 0 && target != null)
        {
            for (var i = 0; i < _activeSources.Count; i++)
            {
                var source = _activeSources[i];
                if (source != target) OrderQueue.Send(SceneOrNull, source, target, _share);
            }
            MatchEvents.Of(Scene).RaiseSent();
            DeselectLast();
        }
        if (_buildingHitThisFrame != null) DeselectLast();
        _targetArrow?.RemoveAim();
        if (target != null)
        {
            _targetArrow?.SetAim(target.Transform);
            target.Deselect();
            _lastSelectedTargetBuilding = null;
        }
    }

    private void ClearTarget()
    {
        if (_lastSelectedTargetBuilding == null) return;
        _lastSelectedTargetBuilding.Deselect();
        _lastSelectedTargetBuilding = null;
    }

    // ---------------------------------------------------------------- selection

    public void SelectAsSource(Building building)
    {
        _activeSources.Add(building);
        building.SelectAsSource();
        _targetArrow?.CreateArrow(building);
        _vibrationManager?.VibratePeek();
    }

    public void RemoveBuilding(Building building)
    {
        if (!_activeSources.Remove(building)) return;
        _targetArrow?.HideArrow(building);
        _vibrationManager?.VibratePeek();
    }

    public void DeselectLast()
    {
        for (var i = 0; i < _activeSources.Count; i++) _activeSources[i].Deselect();
        _activeSources.Clear();
    }
}
