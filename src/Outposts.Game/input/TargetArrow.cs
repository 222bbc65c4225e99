/*
 * Keeps one stretched sprite per selected source and steers them all each tick from a single
 * point. While a target is set through SetAim, Update eases the arrows towards it; otherwise they
 * snap to the first finger. CreateArrow adds an entry to the shared list, HideArrow takes one out
 * at once, and RemoveAim leaves entries in the list until their fade ends, so that Update can
 * still swing them. For the swing on release, SetAim must therefore hold the target while
 * RemoveAim's fades run. The tweens carry this component as their id, which lets OnDestroy kill
 * them together.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The arrows from each selected source to the finger while the player drags; on release they swing to the
/// target while they fade. Lives on the same object as <see cref="InputManager"/>, which creates and drops them.
/// </summary>
public sealed class TargetArrow : Component
{
    /// <summary>
    /// Seconds of the fade-out, which is also the time a released arrow has to swing to its target.
    /// </summary>
    public const float DESTROY_DELAY = 0.5f;
    public const float SIZE = 5.12f;
    /// <summary>The arrow template's scale: turns the size values into world units (length d, thickness 0.512 × scale).</summary>
    public static readonly Vector3 DEFAULT_ARROW_SCALE = new(0.5f, 0.1f, 1f);

    [Configured] private SpriteRenderer? _arrowPrefab = null;
    [Configured] private float _speed = 15f;
    [Inject] private GameplayController? _gameplayController = null;

    private readonly List<ArrowInfo> _arrowInfos = [];
    private Transform? _priorTarget;
    private Camera? _cam;
    private float _scale = 1f;
    /// <summary>
    /// The controller actually subscribed to, kept so that OnDestroy unsubscribes from that same
    /// instance.
    /// </summary>
    private GameplayController? _subscribed;

    public IReadOnlyList<ArrowInfo> Arrows => _arrowInfos;
    public Transform? PriorTarget => _priorTarget;

    /// <summary>The arrow template (the white "arrow.drag" sprite when none) and the swing speed.</summary>
    public void Configure(SpriteRenderer? arrowPrefab = null, float speed = 15f)
    {
        _arrowPrefab = arrowPrefab;
        _speed = speed;
    }

    /// <summary>The default arrow: the "arrow.drag" sprite (white with a thin dark edge), semi-transparent, above the buildings.</summary>
    public static SpriteRenderer CreateDefaultArrowTemplate()
    {
        var go = new GameObject("Arrow");
        go.Transform.LocalScale = DEFAULT_ARROW_SCALE;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = "arrow.drag";
        sprite.DrawMode = SpriteDrawMode.Simple;
        sprite.Color = new Color(1f, 1f, 1f, 0f);
        sprite.SortingOrder = 20;
        sprite.TurnsWithView = true;
        return sprite;
    }

    protected override void Start()
    {
        _arrowPrefab ??= CreateDefaultArrowTemplate();
        if (_gameplayController != null)
        {
            _gameplayController.GameStopped += OnGameStopped;
            _subscribed = _gameplayController;
        }
        _cam = Scene.Renderers.MainCamera;
        RemoveAim();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.GameStopped -= OnGameStopped;
        SceneOrNull?.Tweens.KillById(this);
    }

    private void OnGameStopped(GameplayController.StopType type) => RemoveAim();

    public void CreateArrow(Building source)
    {
        if (SceneOrNull == null) return;
        // Repeated from Start because an arrow may be asked for before Start has run.
        _arrowPrefab ??= CreateDefaultArrowTemplate();
        _scale = source.GeometryScale;
        var info = new ArrowInfo();
        info.Create(Transform, source, _arrowPrefab, source.Transform.Position, _scale, _speed, this);
        // Aiming at its own start gives the new arrow zero length until Update stretches it.
        info.SetupDirection(info.Start, true);
        _arrowInfos.Add(info);
    }

    public void HideArrow(Building source)
    {
        for (var i = 0; i < _arrowInfos.Count; i++)
        {
            if (_arrowInfos[i].Source != source) continue;
            var info = _arrowInfos[i];
            // Leaving the list before the fade means Update no longer moves this arrow, and the
            // same source can get a new one while the old one fades.
            _arrowInfos.RemoveAt(i);
            info.RemoveAim(DESTROY_DELAY, null);
            return;
        }
    }

    public void RemoveAim()
    {
        for (var i = 0; i < _arrowInfos.Count; i++)
        {
            var info = _arrowInfos[i];
            info.RemoveAim(DESTROY_DELAY, () =>
            {
                // Removed by reference, since indexes shift as other fades finish. The first fade
                // to end also clears the shared target.
                _arrowInfos.Remove(info);
                _priorTarget = null;
            });
        }
    }

    public void SetAim(Transform? target) => _priorTarget = target;

    public void SetArrows(Vector3 target, bool fast)
    {
        for (var i = 0; i < _arrowInfos.Count; i++) _arrowInfos[i].SetupDirection(target, fast);
    }

    /// <summary>
    /// Collapses each arrow onto its own source but keeps it listed, so the next Update with a
    /// target or a finger stretches it again.
    /// </summary>
    public void HideArrows(bool fast)
    {
        for (var i = 0; i < _arrowInfos.Count; i++) _arrowInfos[i].SetupDirection(_arrowInfos[i].Start, fast);
    }

    protected override void Update()
    {
        if (_arrowInfos.Count == 0) return;
        if (_priorTarget != null && _priorTarget.GameObject.IsAlive)
        {
            SetArrows(_priorTarget.Position, false);
            return;
        }
        var fingers = Scene.Input.Fingers;
        // With neither target nor finger the arrows stay as they were last placed.
        if (fingers.Count == 0) return;
        _cam ??= Scene.Renderers.MainCamera;
        var screen = fingers[0].ScreenPosition;
        var world = _cam != null ? _cam.ScreenToWorld(screen) : screen;
        SetArrows(new Vector3(world, 0f), true);
    }

    /// <summary>One arrow from a source.</summary>
    public sealed class ArrowInfo
    {
        public SpriteRenderer ArrowRenderer = null!;
        public Vector3 Start;
        public Vector3 End;
        private float _scale;
        private float _speed;
        private Building? _source;
        private object? _tag;

        public Building? Source => _source;

        public void Create(Transform parent, Building sourceBuilding, SpriteRenderer template, Vector3 source, float scale, float speed,
            object? tag = null)
        {
            Start = source;
            _scale = scale;
            _speed = speed;
            _source = sourceBuilding;
            _tag = tag;
            var scene = parent.GameObject.Scene!;
            ArrowRenderer = scene.Instantiate(template, parent);
            ArrowRenderer.Alpha = 0f;
            ArrowRenderer.TweenFade(0.5f, 0.5f).SetId(_tag);
        }

        public void SetupDirection(Vector3 target, bool fast)
        {
            if (ArrowRenderer == null || !ArrowRenderer.IsAlive) return;
            End = target;
            var place = new Vector3((Start.X + End.X) * 0.5f, (Start.Y + End.Y) * 0.5f, 0f);
            // The sprite is centred on the midpoint, and the default template's x scale of 0.5
            // halves this size: points 3 units apart give 6, drawn as 3.
            var length = 2f * Vector3.Distance(Start, End);
            var angle = GetAngle(Start, End);
            var size = new Vector2(length, _scale * SIZE);
            var t = ArrowRenderer.Transform;
            if (fast)
            {
                t.Position = place;
                t.Rotation = angle;
                ArrowRenderer.Size = size;
                return;
            }
            // Share of the remaining way covered this tick: scale 1, speed 15 and 1/60 s give
            // 0.25. Capping it at 1 stops a long tick from overshooting.
            var k = _scale * _speed * ArrowRenderer.Time.DeltaTime;
            var f = Math.Clamp(k, 0f, 1f);
            t.Position = Vector3.Lerp(t.Position, place, f);
            ArrowRenderer.Size = Vector2.Lerp(ArrowRenderer.Size, size, f);
            // Two equal points have no direction and would give angle 0, so a collapsing arrow
            // keeps its rotation.
            if (Start != End) t.Rotation = LerpAngle(t.Rotation, angle, Math.Min(k, 1f));
        }

        public void RemoveAim(float delay, Action? onComplete)
        {
            if (ArrowRenderer == null || !ArrowRenderer.IsAlive)
            {
                onComplete?.Invoke();
                return;
            }
            // Stops a fade-in still running, which would otherwise pull the alpha against the
            // fade-out.
            ArrowRenderer.KillTweens();
            var renderer = ArrowRenderer;
            renderer.TweenFade(0f, delay).SetId(_tag).OnComplete(() =>
            {
                renderer.GameObject.Destroy();
                onComplete?.Invoke();
            });
        }

        /// <summary>
        /// Degrees from the positive x axis, counter-clockwise, between -180 and 180.
        /// </summary>
        public static float GetAngle(Vector3 a, Vector3 b) => MathF.Atan2(b.Y - a.Y, b.X - a.X) * 57.29578f;

        private static float LerpAngle(float from, float to, float t)
        {
            // Wraps the difference into -180 to just under 180 so the arrow turns the short way:
            // from 170 to -170, -340 becomes 200, then +20.
            var delta = ((to - from) % 360f + 540f) % 360f - 180f;
            return from + delta * t;
        }
    }
}
