/*
 * Moves the camera by writing its Transform, either directly or through a one-second tween. A host
 * passes a gesture in as HandleTapDown, then one of the two drag handlers for each movement, then
 * HandleTapUp. These share the last touched world point, the last pan step and the released flag;
 * LateUpdate glides only while that flag is set. Tweens write the same position, so the handlers
 * kill a running one before they take over.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A free camera: pans with the finger inside fixed limits, glides on with decaying inertia after release,
/// scrolls toward a finger held in the screen's border band, zooms within limits and centres on the player's
/// start building when a level is announced. Nothing in the game drives its pan and zoom; a host may.
/// </summary>
public sealed class CameraController : Component
{
    public const float CAMERA_Z = -10f;

    [Configured] private Vector2 _xLimit = new(-7, 7);
    [Configured] private Vector2 _yLimit = new(-13, 13);
    [Configured] private Vector2 _sizeLimit = new(14, 25);
    [Configured] private float _dump = 10f;
    [Configured] private float _cornersPercent = 0.1f;
    [Inject] private LevelController? _levelController = null;

    private Camera? _cam;
    private float _startZoom;
    private Vector3 _startTap;
    private Vector3 _lastDelta;
    private bool _released = true;
    /// <summary>
    /// The controller Start really subscribed to, so OnDestroy undoes exactly that and does nothing
    /// if Start never got there.
    /// </summary>
    private LevelController? _subscribed;
    private readonly Action<LevelInfo> _onLevelChanged;

    public CameraController() => _onLevelChanged = OnLevelChanged;

    public bool IsReleased => _released;
    public Vector3 LastDelta => _lastDelta;
    public float StartZoom => _startZoom;

    /// <summary>The limits of position and zoom, the settling speed and the border band; call before the object is placed.</summary>
    public void Configure(Vector2 xLimit, Vector2 yLimit, Vector2 sizeLimit, float dump = 10f, float cornersPercent = 0.1f)
    {
        _xLimit = xLimit;
        _yLimit = yLimit;
        _sizeLimit = sizeLimit;
        _dump = dump;
        _cornersPercent = cornersPercent;
    }

    protected override void Awake()
    {
        _cam = GetComponent<Camera>();
        if (_cam == null) Log.Error(nameof(CameraController), $"'{Name}' has no Camera to move");
        _startZoom = _cam?.OrthographicSize ?? 0f;
    }

    protected override void Start()
    {
        if (_levelController == null) return;
        _levelController.LevelChanged += _onLevelChanged;
        _subscribed = _levelController;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.LevelChanged -= _onLevelChanged;
        _subscribed = null;
    }

    /// <summary>
    /// In each limit X is the lower bound and Y the upper; offset widens both ends. With -7 to 7
    /// and offset 0, an X of 9 becomes 7. The Z passed in is ignored. Math.Clamp throws if the
    /// lower bound exceeds the upper, so limits must be ordered.
    /// </summary>
    public Vector3 ClampPosition(Vector3 pos, float offset) => new(
        Math.Clamp(pos.X, _xLimit.X - offset, _xLimit.Y + offset),
        Math.Clamp(pos.Y, _yLimit.X - offset, _yLimit.Y + offset),
        CAMERA_Z);

    /// <summary>
    /// World point under a screen position, with Z 0; without a camera the screen coordinates come
    /// back unconverted.
    /// </summary>
    public Vector3 GetTouchPosition(Vector3 mousePos)
    {
        if (_cam == null) return new Vector3(mousePos.X, mousePos.Y, 0f);
        return new Vector3(_cam.ScreenToWorld(new Vector2(mousePos.X, mousePos.Y)), 0f);
    }

    private void OnLevelChanged(LevelInfo level)
    {
        Transform.KillTweens();
        var start = level.GetPlayerStartBuilding();
        if (start == null) return;
        Transform.TweenMove(ClampPosition(start.Transform.Position, 0f), 1f);
    }

    public void HandleTapDown(Vector3 mousePos)
    {
        Transform.KillTweens();
        _startTap = GetTouchPosition(mousePos);
        _released = false;
    }

    /// <summary>
    /// Moves the camera opposite to the finger so the grabbed point stays under it: grabbed at X 3,
    /// finger now over X 2, the camera goes +1. Does nothing until a tap down has cleared the
    /// released flag.
    /// </summary>
    public void HandleDragWithoutBuilding(Vector3 touchPos)
    {
        if (_released) return;
        Transform.KillTweens();
        var w = GetTouchPosition(touchPos);
        var delta = new Vector3(_startTap.X - w.X, _startTap.Y - w.Y, 0f);
        Transform.Position = ClampPosition(Transform.Position + delta, 0f);
        _lastDelta = delta;
        // Converted again because the camera has just moved; the earlier point belongs to the old
        // view and would distort the next step.
        _startTap = GetTouchPosition(touchPos);
    }

    public void HandleDragWithBuilding(Building? lastSelectedSourceBuilding, Vector3 touchPos)
    {
        _released = false;
        Transform.KillTweens();
        var w = GetTouchPosition(touchPos);
        // Restarted on each call within the band; once the finger leaves it, the kill above ends
        // the scroll.
        if (IsNearScreenCorner(touchPos)) Transform.TweenMove(ClampPosition(w, 0f), 1f);
        // No glide may follow a building drag.
        _lastDelta = Vector3.Zero;
        _startTap = GetTouchPosition(touchPos);
    }

    /// <summary>True in the whole border band of the screen, not only its corners.</summary>
    public bool IsNearScreenCorner(Vector3 touchPos)
    {
        var screen = Scene.Screen;
        var u = touchPos.X / Math.Max(1, screen.Width);
        var v = touchPos.Y / Math.Max(1, screen.Height);
        return u <= _cornersPercent || u >= 1f - _cornersPercent || v <= _cornersPercent || v >= 1f - _cornersPercent;
    }

    public void HandleTapUp()
    {
        _released = true;
        Transform.KillTweens();
    }

    /// <summary>
    /// The delta is a factor: size 20 times 1.5 gives 30, held to 25 by the default limits.
    /// </summary>
    public void ZoomCamera(float delta)
    {
        if (_cam == null) return;
        var size = Math.Clamp(_cam.OrthographicSize * delta, _sizeLimit.X, _sizeLimit.Y);
        _startZoom = size;
        _cam.OrthographicSize = size;
    }

    public void Zoom(float size)
    {
        if (_cam == null) return;
        _cam.KillTweens();
        CameraTweens.TweenOrthoSize(_cam, Math.Clamp(size, _sizeLimit.X, _sizeLimit.Y), 0.5f);
    }

    protected override void LateUpdate()
    {
        if (!_released) return;
        var dt = Time.DeltaTime;
        var position = Transform.Position;
        var target = ClampPosition(position + _lastDelta, 0f);
        // Covers a fraction of the way, at most all of it: speed 10 and a 0.02 s frame give 0.2.
        Transform.Position = position + (target - position) * Math.Clamp(_dump * dt, 0f, 1f);
        _lastDelta -= _lastDelta * (dt * 4f);
    }
}

/// <summary>An editor marker on the camera; no behaviour.</summary>
public sealed class CameraGizmo : Component
{
}
