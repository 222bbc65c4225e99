using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Frames the play field from the authored camera settings: the level's overview outside a match, the current
/// stage's framing during one, each reached by a smooth move and zoom. On the camera's object.
/// </summary>
public sealed class CameraController_v2 : Component
{
    [Configured] private CameraSettings _defaultSettings = new(new System.Numerics.Vector3(0, 0, -10), 12f);
    [Configured] private float _cameraMoveTime = 1f;
    [Inject] private LevelController? _levelController = null;
    [Inject] private GameplayController? _gameplayController = null;

    private Camera? _cam;
    private LevelController? _subscribedLevel;
    private GameplayController? _subscribedGameplay;
    private readonly Action _onGameStarted;
    private readonly Action<GameplayController.StopType> _onGameStopped;
    private readonly Action<LevelInfo> _onLevelChanged;

    public CameraController_v2()
    {
        _onGameStarted = OnGameStarted;
        _onGameStopped = OnGameStopped;
        _onLevelChanged = OnLevelChanged;
    }

    /// <summary>The framing before any level exists and the duration of a reframing; call before the object is placed.</summary>
    public void Configure(CameraSettings defaultSettings, float cameraMoveTime = 1f)
    {
        _defaultSettings = defaultSettings;
        _cameraMoveTime = cameraMoveTime;
    }

    public CameraSettings DefaultSettings => _defaultSettings;

    protected override void Awake()
    {
        _cam = GetComponent<Camera>();
        if (_cam == null) Log.Error(nameof(CameraController_v2), $"'{Name}' has no Camera to frame with");
        ApplyCameraSettings(_defaultSettings, true);
    }

    protected override void Start()
    {
        if (_gameplayController != null)
        {
            _gameplayController.GameStarted += _onGameStarted;
            _gameplayController.GameStopped += _onGameStopped;
            _subscribedGameplay = _gameplayController;
        }
        if (_levelController != null)
        {
            _levelController.LevelChanged += _onLevelChanged;
            _subscribedLevel = _levelController;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedGameplay != null)
        {
            _subscribedGameplay.GameStarted -= _onGameStarted;
            _subscribedGameplay.GameStopped -= _onGameStopped;
        }
        if (_subscribedLevel != null) _subscribedLevel.LevelChanged -= _onLevelChanged;
        _subscribedGameplay = null;
        _subscribedLevel = null;
    }

    public void ApplyCameraSettings(CameraSettings? settings, bool isInstant)
    {
        if (settings == null) return;
        // A new framing replaces the running one, the zoom included.
        Transform.KillTweens();
        if (_cam != null) _cam.KillTweens();
        if (isInstant)
        {
            Transform.Position = settings.Position;
            if (_cam != null) _cam.OrthographicSize = settings.Size;
            return;
        }
        Transform.TweenMove(settings.Position, _cameraMoveTime);
        if (_cam != null) CameraTweens.TweenOrthoSize(_cam, settings.Size, _cameraMoveTime);
    }

    private void OnLevelChanged(LevelInfo level) => ApplyCameraSettings(level.CurrentCameraSettings, false);

    private void OnGameStarted()
    {
        var stage = _levelController?.CurrentLevel?.CurrentStage;
        if (stage != null) ApplyCameraSettings(stage.CurrentCameraSettings, false);
    }

    private void OnGameStopped(GameplayController.StopType type)
    {
        var level = _levelController?.CurrentLevel;
        ApplyCameraSettings(level != null && level.IsAlive ? level.CurrentCameraSettings : _defaultSettings, false);
    }
}

/// <summary>Tweens of a camera's zoom.</summary>
public static class CameraTweens
{
    public static Tweener<float> TweenOrthoSize(Camera cam, float to, float duration) =>
        cam.Scene.Tweens.To(cam, static o => ((Camera)o).OrthographicSize, static (o, v) => ((Camera)o).OrthographicSize = v, to, duration);
}
