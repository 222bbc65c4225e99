/*
 * Switches a building's marker between a looping plus and a pause sign by polling its Building and
 * Population each frame. Awake finds both on the parents and records where the plus rests; Start
 * begins in the growing state. Update then calls SetGrowingEffect only when the state has to
 * change, so the loop isn't restarted every frame. MoveToLevel is separate: it slides the whole
 * holder to the position configured for a level.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Tells the player whether each of their buildings still grows: a rising, fading plus sign while the population
/// is below its cap, a pause sign when it is full or frozen. Hidden on buildings of other owners.
/// </summary>
public sealed class GrowthInformer : Component
{
    public const float PLUS_RISE_Y = 0.5f;
    public const float PLUS_RISE_SECONDS = 2f;
    public const float MOVE_SECONDS = 0.5f;

    [Configured] private GameObject? _holder = null;
    [Configured] private GameObject? _plusObject = null;
    [Configured] private GameObject? _pauseObject = null;
    [Configured] private Vector3[] _levelPositions = [];

    private SpriteRenderer? _plusRenderer;
    private TextRenderer? _plusText;
    private Transform? _plusTransform;
    /// <summary>
    /// Resting place of the plus, read before any tween moves it; the rise is measured from here.
    /// </summary>
    private Vector3 _plusStartPos;
    private Building? _building;
    private Population? _population;
    private TweenHandle _growthSequence;
    /// <summary>
    /// The state last applied by SetGrowingEffect; Update compares against it to act on changes
    /// only.
    /// </summary>
    private bool _isGrowingEffectOn = true;
    private int _currentLevel = -1;

    public bool IsGrowingEffectOn => _isGrowingEffectOn;
    public int CurrentLevel => _currentLevel;
    public GameObject? Holder => _holder;
    public GameObject? PlusObject => _plusObject;
    public GameObject? PauseObject => _pauseObject;

    protected override void Awake()
    {
        if (_plusObject != null)
        {
            _plusRenderer = _plusObject.GetComponent<SpriteRenderer>();
            _plusText = _plusObject.GetComponent<TextRenderer>();
            _plusTransform = _plusObject.Transform;
            _plusStartPos = _plusTransform.LocalPosition;
        }
        _building = GetComponentInParent<Building>();
        _population = GetComponentInParent<Population>();
        if (_building == null || _population == null)
            Log.Error(nameof(GrowthInformer), $"'{Name}' is not below a building with a population");
    }

    protected override void Start() => SetGrowingEffect(true);

    protected override void OnDestroy() => SceneOrNull?.Tweens.KillById(this);

    private void SetGrowingEffect(bool on)
    {
        _isGrowingEffectOn = on;
        // Stops the running loop before either branch, so it can't go on moving a plus that has
        // been reset.
        _growthSequence.Kill();
        if (on)
        {
            _plusObject?.SetActive(true);
            _pauseObject?.SetActive(false);
            if (_plusTransform == null) return;
            // The previous loop may have been cut off half faded, and the fade starts from the
            // current alpha.
            SetPlusAlpha(1f);
            // Rise and fade are joined, so they run side by side for 2 seconds, then jump back and
            // repeat until killed.
            var sequence = Scene.Tweens.Sequence().SetId(this).SetLoops(-1, LoopType.Restart);
            sequence.Append(_plusTransform.TweenLocalMoveY(_plusStartPos.Y + PLUS_RISE_Y, PLUS_RISE_SECONDS).SetEase(Ease.Linear));
            if (_plusRenderer != null) sequence.Join(_plusRenderer.TweenFade(0f, PLUS_RISE_SECONDS).SetEase(Ease.Linear));
            else if (_plusText != null) sequence.Join(_plusText.TweenFade(0f, PLUS_RISE_SECONDS).SetEase(Ease.Linear));
            _growthSequence = sequence;
        }
        else
        {
            // Puts the plus back at rest, since the next rise starts from wherever it stands.
            if (_plusTransform != null) _plusTransform.LocalPosition = _plusStartPos;
            _plusObject?.SetActive(false);
            _pauseObject?.SetActive(true);
        }
    }

    private void SetPlusAlpha(float alpha)
    {
        if (_plusRenderer != null) _plusRenderer.Alpha = alpha;
        if (_plusText != null) _plusText.Alpha = alpha;
    }

    protected override void Update()
    {
        if (_building == null || _population == null || _holder == null) return;
        // For other owners only the holder is hidden; the plus or pause state stays as it was and
        // is brought up to date once the first player owns the building.
        if (_building.Owner == PlayerType.First)
        {
            if (!_holder.ActiveSelf) _holder.SetActive(true);
            // A disabled or frozen population doesn't grow even below its cap, so it shows the
            // pause sign as well.
            var stopped = !_population.Enabled || _population.IsInactive;
            if ((_population.IsFull && _isGrowingEffectOn) || (stopped && _isGrowingEffectOn)) SetGrowingEffect(false);
            else if (!_population.IsFull && !_isGrowingEffectOn && !stopped) SetGrowingEffect(true);
        }
        else if (_holder.ActiveSelf) _holder.SetActive(false);
    }

    public void MoveToLevel(int level)
    {
        _currentLevel = level;
        if (_holder == null || _levelPositions.Length == 0) return;
        // Levels outside the table use its nearest end: with three positions, level 5 takes index
        // 2 and level -1 takes index 0. CurrentLevel still reports the level as given.
        var target = _levelPositions[Math.Clamp(level, 0, _levelPositions.Length - 1)];
        _holder.Transform.TweenLocalMove(target, MOVE_SECONDS).SetId(this);
    }
}
