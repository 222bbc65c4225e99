using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Frames the play field: outside a match the level's overview (every building of every stage) in the part of the
/// screen the menu leaves free (<see cref="FieldArea.Overview"/>), during one the current stage's authored framing
/// clear of the HUD (<see cref="FieldArea.Match"/>, else the camera's own insets); each reached by a smooth move and
/// zoom. The framing is worked out again every frame, so a window that changes shape keeps it. On the camera's object.
/// </summary>
public sealed class CameraController_v2 : Component
{
    [Configured] private CameraSettings _defaultSettings = new(new Vector3(0, 0, -10), 12f);
    [Configured] private float _cameraMoveTime = 1f;
    [Inject] private LevelController? _levelController = null;
    [Inject] private GameplayController? _gameplayController = null;

    private Camera? _cam;
    private LevelController? _subscribedLevel;
    private GameplayController? _subscribedGameplay;
    private readonly Action _onGameStarted;
    private readonly Action<GameplayController.StopType> _onGameStopped;
    private readonly Action<LevelInfo> _onLevelChanged;

    private FieldArea? _area;
    // The camera's own insets (the installer's): the stage's surroundings when no screen says otherwise.
    private ViewInsets _ownPortrait, _ownLandscape;
    // What is framed: a stage's authored framing, or else an overview of the level's buildings (of the default
    // framing's rectangle while there is no level).
    private CameraSettings? _stage;
    private LevelInfo? _overviewLevel;
    private (Vector2 centre, Vector2 halfExtents)? _overviewBounds;
    // A move blends from what was shown when it began into the target as it is this frame.
    private Framing _from;
    private float _blend = 1f;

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

    /// <summary>True while an overview is framed or being moved to (outside a match).</summary>
    public bool ShowsOverview => _stage == null;

    protected override void Awake()
    {
        _area = FieldArea.Of(Scene);
        _cam = GetComponent<Camera>();
        if (_cam == null) Log.Error(nameof(CameraController_v2), $"'{Name}' has no Camera to frame with");
        else (_ownPortrait, _ownLandscape) = (_cam.PortraitInsets, _cam.LandscapeInsets);
        _from = Target();
        Apply(_from);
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

    // After the tweens: the blend of this frame is known, and the world is drawn with what is set here.
    protected override void LateUpdate() => Apply(Current());

    /// <summary>Frames <paramref name="settings"/> (a stage's framing), at once or by a move.</summary>
    public void ApplyCameraSettings(CameraSettings? settings, bool isInstant)
    {
        if (settings == null) return;
        MoveTo(settings, null, isInstant);
    }

    /// <summary>Frames the overview of <paramref name="level"/> (null: of the default framing), at once or by a move.</summary>
    public void ShowOverview(LevelInfo? level, bool isInstant) => MoveTo(null, level, isInstant);

    private void MoveTo(CameraSettings? stage, LevelInfo? level, bool isInstant)
    {
        // A new framing replaces the running move; it starts from what shows now.
        _from = Current();
        _stage = stage;
        if (stage == null && level != _overviewLevel) _overviewBounds = level?.BuildingBounds();
        _overviewLevel = stage == null ? level : _overviewLevel;
        Scene.Tweens.KillByTarget(this);
        if (isInstant || _cameraMoveTime <= 0) _blend = 1f;
        else
        {
            _blend = 0f;
            Scene.Tweens.To(this, static o => ((CameraController_v2)o)._blend, static (o, v) => ((CameraController_v2)o)._blend = v, 1f, _cameraMoveTime);
        }
        Apply(Current());
    }

    private void OnLevelChanged(LevelInfo level) => ShowOverview(level, false);

    private void OnGameStarted()
    {
        var stage = _levelController?.CurrentLevel?.CurrentStage;
        if (stage != null) ApplyCameraSettings(stage.CurrentCameraSettings, false);
    }

    private void OnGameStopped(GameplayController.StopType type)
    {
        var level = _levelController?.CurrentLevel;
        ShowOverview(level != null && level.IsAlive ? level : null, false);
    }

    private Framing Current() => _blend >= 1f ? Target() : Framing.Lerp(_from, Target(), _blend);

    /// <summary>The framing aimed at, for the screen as it is now.</summary>
    private Framing Target()
    {
        var area = _area;
        var (portrait, landscape) = area?.Match ?? (_ownPortrait, _ownLandscape);
        if (_stage != null)
            return new Framing(_stage.Position, new Vector2(_stage.Size * CameraSettings.FrameAspect, _stage.Size), portrait, landscape);

        var (centre, half) = _overviewBounds ??
            (new Vector2(_defaultSettings.Position.X, _defaultSettings.Position.Y), new Vector2(_defaultSettings.Size * CameraSettings.FrameAspect, _defaultSettings.Size));
        half = Vector2.Max(half, new Vector2(0.01f));
        var position = new Vector3(centre, _defaultSettings.Position.Z);
        var screen = SceneOrNull?.Screen;
        if (screen == null || area?.Overview is not { } region) return new Framing(position, half, portrait, landscape);
        var insets = OverviewInsets(half, screen, UISystem.IsLandscapeScreen(screen.Width, screen.Height) ? region.landscape : region.portrait);
        return new Framing(position, half, insets ?? portrait, insets ?? landscape);
    }

    /// <summary>
    /// The view an overview of the world rectangle (<paramref name="centre"/>, <paramref name="half"/> extents) has on
    /// <paramref name="screen"/> once the camera has moved to it, with the menu's free region of that screen's orientation.
    /// </summary>
    public static ViewTransform OverviewView(Vector2 centre, Vector2 half, ScreenInfo screen, ViewInsets region)
    {
        var insets = OverviewInsets(half, screen, region) ?? default;
        var scale = UISystem.ScaleFor(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        return ViewTransform.Fit(centre, half, screen.Width, screen.Height,
            new ViewInsets(insets.Left * scale, insets.Top * scale, insets.Right * scale, (insets.Bottom + screen.BottomInset) * scale));
    }

    /// <summary>
    /// Insets (reference pixels) that show a rectangle of <paramref name="half"/> extents as large as it fits inside
    /// the free region, centred across the screen when the region allows and as near to that as it does otherwise;
    /// null when the region leaves no room.
    /// </summary>
    public static ViewInsets? OverviewInsets(Vector2 half, ScreenInfo screen, ViewInsets region)
    {
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var scale = UISystem.ScaleFor(w, h);
        // The canvas the menu is laid out on: above the banner strip, which the camera keeps clear by itself.
        var canvas = new Vector2(w / scale, h / scale - screen.BottomInset);
        var turned = UISystem.IsLandscapeScreen(w, h);
        var across = 2 * (turned ? half.Y : half.X);
        var down = 2 * (turned ? half.X : half.Y);
        var room = new Vector2(canvas.X - region.Left - region.Right, canvas.Y - region.Top - region.Bottom);
        if (room.X < 1 || room.Y < 1) return null;
        var k = MathF.Min(room.X / across, room.Y / down);
        var size = new Vector2(across * k, down * k);
        var cx = Math.Clamp(canvas.X * 0.5f, region.Left + size.X * 0.5f, canvas.X - region.Right - size.X * 0.5f);
        var cy = region.Top + room.Y * 0.5f;
        return new ViewInsets(cx - size.X * 0.5f, cy - size.Y * 0.5f, canvas.X - cx - size.X * 0.5f, canvas.Y - cy - size.Y * 0.5f);
    }

    private void Apply(in Framing f)
    {
        Transform.Position = f.Position;
        if (_cam == null) return;
        _cam.OrthographicSize = f.HalfExtents.Y;
        _cam.FrameAspect = f.HalfExtents.X / f.HalfExtents.Y;
        _cam.PortraitInsets = f.Portrait;
        _cam.LandscapeInsets = f.Landscape;
    }

    /// <summary>A framed world rectangle (camera position, half extents) and the space kept free around it per orientation.</summary>
    private readonly record struct Framing(Vector3 Position, Vector2 HalfExtents, ViewInsets Portrait, ViewInsets Landscape)
    {
        public static Framing Lerp(in Framing a, in Framing b, float t) => new(
            Vector3.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.HalfExtents, b.HalfExtents, t),
            Lerp(a.Portrait, b.Portrait, t), Lerp(a.Landscape, b.Landscape, t));

        private static ViewInsets Lerp(ViewInsets a, ViewInsets b, float t) => new(
            a.Left + (b.Left - a.Left) * t, a.Top + (b.Top - a.Top) * t, a.Right + (b.Right - a.Right) * t, a.Bottom + (b.Bottom - a.Bottom) * t);
    }
}

/// <summary>Tweens of a camera's zoom.</summary>
public static class CameraTweens
{
    public static Tweener<float> TweenOrthoSize(Camera cam, float to, float duration) =>
        cam.Scene.Tweens.To(cam, static o => ((Camera)o).OrthographicSize, static (o, v) => ((Camera)o).OrthographicSize = v, to, duration);
}
