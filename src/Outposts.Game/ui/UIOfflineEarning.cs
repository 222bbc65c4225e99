using System.Collections;
using System.Globalization;
using System.Numerics;
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>One multiplier field under the offline screen's arrow: the part of the sweep it covers and its "{0}X" label.</summary>
public sealed class Section : Component
{
    [Configured] private Label? _multText;
    [Configured] private float _mult = 2f;
    // Normalised sweep time, start included, end excluded.
    [Configured] private Vector2 _range;

    public void Configure(Label multText, float mult, float start, float end)
    {
        _multText = multText;
        _mult = mult;
        _range = new Vector2(start, end);
    }

    public float Mult => _mult;
    public Vector2 Range => _range;

    public bool Holds(float normalizedTime) => _range.X <= normalizedTime && normalizedTime < _range.Y;

    protected override void Awake()
    {
        if (_multText != null) _multText.Text = string.Format(CultureInfo.InvariantCulture, "{0}X", _mult);
    }
}

/// <summary>
/// Greets a returning player with the Soft earned while away: the counted time, the reward counted up, and an
/// arrow swinging over multiplier sections. Stopping the arrow and watching a video multiplies the reward by the
/// section under it; declining pays the plain reward. Shown once per start, when a reward is waiting.
/// </summary>
/// <remarks>
/// A reward is paid once: a second press, or a video answer after the choice, pays nothing more. "last-launch" has
/// moved on when the screen shows, so a reward the application leaves unpaid (the window closed on the screen) is
/// paid as "no thanks" pays it, unmultiplied, as the application exits.
/// </remarks>
public sealed class UIOfflineEarning : Component
{
    public const string SOFT_ID = "Soft";
    public const string MULTIPLY_PLACEMENT = "offline-earning-multiply";
    public const string ARROW_STATE = "Arrow";
    public const string MULT_PARAMETER = "Mult";
    /// <summary>The graph's node that shows the screen over the menu, and the one it returns to.</summary>
    public const string NODE = "OfflineEarning";
    public const string MENU_NODE = "Menu";
    /// <summary>Raised by the graph when Escape leaves the screen: it leaves as "no thanks" or "continue" would.</summary>
    public const string BACK_EVENT = "OfflineEarningBack";

    [Configured] private GameObject? _game;
    [Configured] private Label? _timeText;
    [Configured] private TMPDigitUIElementAnimation? _rewardText;
    [Configured] private UIElementAnimation? _multButton;
    [Configured] private UIElementAnimation? _continueButton;
    [Configured] private UIElementAnimation? _noThanksButton;
    [Configured] private View? _view;
    [Inject] private OfflineEarning _earning = null!;
    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;

    private Routine? _gameRoutine;
    private readonly List<Section> _sections = [];
    private float _mult = 1f;
    private AnimationPlayer? _animator;
    private OfflineEarning? _subscribed;
    private Scene? _scene;
    // A reward has been shown in this run (paid or not).
    private bool _isShown;
    private bool _isPaid;
    private bool _isMultiplied;

    public void Configure(GameObject game, Label timeText, TMPDigitUIElementAnimation rewardText, UIElementAnimation multButton,
        UIElementAnimation continueButton, UIElementAnimation noThanksButton, View view)
    {
        _game = game;
        _timeText = timeText;
        _rewardText = rewardText;
        _multButton = multButton;
        _continueButton = continueButton;
        _noThanksButton = noThanksButton;
        _view = view;
    }

    public float Mult => _mult;
    public bool IsSwinging => _gameRoutine is { IsRunning: true };
    public AnimationPlayer? Animator => _animator;
    public IReadOnlyList<Section> Sections => _sections;

    protected override void Awake()
    {
        _animator = _game?.GetComponent<AnimationPlayer>();
        if (_view != null) _view.ShowCompleted += OnShowed;
        _dispatcher.AddHandler(BACK_EVENT, OnBack);
        _scene = Scene;
        _scene.ApplicationQuitting += OnApplicationQuitting;
    }

    protected override void Start()
    {
        _subscribed = _earning;
        _subscribed.Rewarded += ShowReward;
        if (_earning.IsRewarded) ShowReward();
    }

    protected override void OnDisable() => StopGame();

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Rewarded -= ShowReward;
        _subscribed = null;
        if (_view != null) _view.ShowCompleted -= OnShowed;
        if (_scene != null) _scene.ApplicationQuitting -= OnApplicationQuitting;
        _scene = null;
    }

    public void ShowReward()
    {
        _isShown = true;
        _isPaid = false;
        _isMultiplied = false;
        _mult = 1f;
        if (_timeText != null) _timeText.Text = "<sprite=0>" + _earning.TimeDiff.ToString(@"hh\H\:mm\M\:ss\S", CultureInfo.InvariantCulture);
        if (_rewardText != null)
        {
            _rewardText.From = 0;
            _rewardText.To = _earning.Reward;
        }
        _continueButton.Hide();
        _multButton.Hide();
        _noThanksButton.Hide();
        if (!IsSwinging) _gameRoutine = StartRoutine(Swing());
        _dispatcher.GoToNode(NODE);
    }

    public void OnShowed()
    {
        if (_isPaid) return;
        _rewardText?.Run();
        _noThanksButton.Appear();
        _multButton.Appear();
        _noThanksButton.MakePrimary(_view);
    }

    private IEnumerator Swing()
    {
        _sections.Clear();
        if (_game != null) _sections.AddRange(_game.GetComponentsInChildren<Section>(includeInactive: true));
        var animator = _animator;
        if (animator == null)
        {
            Log.Error(nameof(UIOfflineEarning), $"'{Name}' has no arrow animation to swing");
            yield break;
        }
        animator.Speed = 1f;
        animator.SetFloat(MULT_PARAMETER, 1f);
        animator.Play(ARROW_STATE, 0f);
        while (animator.NormalizedTime < 1f) yield return null;
        while (true)
        {
            animator.SetFloat(MULT_PARAMETER, -1f);
            while (animator.NormalizedTime > 0f) yield return null;
            animator.SetFloat(MULT_PARAMETER, 1f);
            while (animator.NormalizedTime < 1f) yield return null;
        }
    }

    private void StopGame()
    {
        if (_gameRoutine != null) StopRoutine(_gameRoutine);
        _gameRoutine = null;
    }

    public void OnMultClick()
    {
        if (_isPaid || _isMultiplied) return;
        _mult = GetMult(_animator?.NormalizedTime ?? 0f);
        // A request the bridge ignores (one made less than 2 s ago, or no ad library) brings no answer that would
        // set the arrow going again: it keeps swinging.
        if (!_advertisement.ShowRewardedVideo(OnRewardWatched, OnFail, null, MULTIPLY_PLACEMENT)) return;
        StopGame();
        if (_animator != null) _animator.Speed = 0f;
    }

    private void OnRewardWatched()
    {
        if (_isPaid || _isMultiplied || !IsAlive) return;
        _isMultiplied = true;
        if (_rewardText != null)
        {
            _rewardText.From = _earning.Reward;
            _rewardText.To = (int)MathF.Round(_mult * _earning.Reward, MidpointRounding.ToEven);
            _rewardText.Run();
        }
        _noThanksButton.Shrink();
        _multButton.Shrink();
        _continueButton.Appear();
        _continueButton.MakePrimary(_view);
    }

    private void OnFail()
    {
        if (_isPaid || _isMultiplied || !IsAlive) return;
        if (_animator != null) _animator.Speed = 1f;
        StopGame();
        _gameRoutine = StartRoutine(Swing());
    }

    /// <summary>The multiplier of the first section holding <paramref name="normalizedTime"/>; the last one's when none does.</summary>
    public float GetMult(float normalizedTime)
    {
        if (_sections.Count == 0 && _game != null) _sections.AddRange(_game.GetComponentsInChildren<Section>(includeInactive: true));
        if (_sections.Count == 0) return 1f;
        foreach (var section in _sections)
            if (section.Holds(normalizedTime)) return section.Mult;
        return _sections[^1].Mult;
    }

    public void OnContinueClick() => Pay(_isMultiplied ? _mult : 1f);

    public void OnNoThanksClick() => Pay(1f);

    private void Pay(float mult)
    {
        if (!Earn(mult)) return;
        Hide();
    }

    /// <summary>Pays the reward times <paramref name="mult"/>, once per showing; false when it was paid already.</summary>
    private bool Earn(float mult)
    {
        if (_isPaid) return false;
        _isPaid = true;
        // The currency's own rules round the product.
        _currencyManager.GetCurrency(SOFT_ID)?.Earn(mult * _earning.Reward);
        return true;
    }

    /// <summary>The application exits with the shown reward unpaid: it is paid now, unmultiplied, and the screen stays.</summary>
    private void OnApplicationQuitting()
    {
        if (_isShown && Earn(1f))
            Log.Info(nameof(UIOfflineEarning), string.Create(CultureInfo.InvariantCulture, $"Unclaimed at the exit: {_earning.Reward} Soft paid"));
    }

    public void Hide()
    {
        StopGame();
        if (_view != null && _view.IsShown) _dispatcher.GoToNode(MENU_NODE);
    }

    private void OnBack()
    {
        if (_view == null || !_view.IsShown) return;
        Pay(_isMultiplied ? _mult : 1f);
    }
}
