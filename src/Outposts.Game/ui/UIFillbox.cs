using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The reward box's progress bar, in the menu and in the box screen: the filler and an "N%" text, a divider
/// into three segments for a three-stage level and into four otherwise, and, where there is one, the open button
/// shown while the box is full. Unless updated by hand, it follows the box and animates every change.
/// </summary>
public sealed class UIFillbox : Component
{
    [Configured] private UIImageFiller? _bar;
    [Configured] private Label? _text;
    [Configured] private float _fillTime = 1f;
    [Configured] private GameObject? _openRewardButton;
    [Configured] private UIElementAnimation? _noThanksButton;
    [Configured] private GameObject? _divider3;
    [Configured] private GameObject? _divider4;
    [Configured] private bool _updateManually;
    [Inject] private Fillbox _fillbox = null!;

    private float _progress;
    private TweenHandle _fill;
    private Fillbox? _subscribed;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(UIImageFiller bar, Label text, GameObject divider3, GameObject divider4, bool updateManually = false,
        GameObject? openRewardButton = null, UIElementAnimation? noThanksButton = null, float fillTime = 1f)
    {
        _bar = bar;
        _text = text;
        _divider3 = divider3;
        _divider4 = divider4;
        _updateManually = updateManually;
        _openRewardButton = openRewardButton;
        _noThanksButton = noThanksButton;
        _fillTime = fillTime;
    }

    /// <summary>The progress the bar shows now.</summary>
    public float ShownProgress => _progress;
    public bool IsFilling => _fill.IsActive;

    // On waking, not at the first frame: a bar inside a hidden screen wakes when the screen starts to show,
    // and a later start would undo what the screen has set.
    protected override void Awake()
    {
        _subscribed = _fillbox;
        if (!_updateManually) _subscribed.ProgressUpdated += UpdateProgress;
        _subscribed.TargetProgressChanged += Setup;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.ProgressUpdated -= UpdateProgress;
            _subscribed.TargetProgressChanged -= Setup;
        }
        _subscribed = null;
        _fill.Kill();
    }

    public void Initialize()
    {
        Setup();
        SetRawProgress(_fillbox.Progress);
    }

    public void Setup()
    {
        var three = _fillbox.FillTimesToComplete == 3;
        _divider3?.SetActive(three);
        _divider4?.SetActive(!three);
        _openRewardButton?.SetActive(_fillbox.IsFull);
    }

    /// <summary>Shows <paramref name="progress"/> at once.</summary>
    public void SetRawProgress(float progress)
    {
        _fill.Kill();
        Show(progress);
    }

    /// <summary>Animates from what is shown to the stored progress; a full box then offers its open button.</summary>
    public void UpdateProgress()
    {
        Setup();
        _fill.Kill();
        var target = _fillbox.Progress;
        var tweens = SceneOrNull?.Tweens;
        if (tweens == null)
        {
            Show(target);
            return;
        }
        _fill = tweens.To(this, static o => ((UIFillbox)o)._progress, static (o, v) => ((UIFillbox)o).Show(v), target, _fillTime)
            .SetTarget(this).OnComplete(OnFilled);
    }

    private void OnFilled()
    {
        if (_fillbox.IsFull) ShowOpenButton();
    }

    public void ShowOpenButton()
    {
        if (_openRewardButton != null) _noThanksButton.Appear();
    }

    public void OnUseClick() => ShowReward();

    /// <summary>Draws the box's rewards, hides the open button and empties the box.</summary>
    public void ShowReward()
    {
        _fillbox.ReceiveReward();
        _openRewardButton?.SetActive(false);
        _fillbox.Reset();
    }

    private void Show(float progress)
    {
        _progress = progress;
        _bar?.OnValueChanged(progress);
        if (_text != null)
            _text.Text = ((int)MathF.Round(progress * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>The menu's button that opens the reward box screen.</summary>
public sealed class RecieveFillboxButton : Component
{
    public const string OPEN_FILLBOX_EVENT = "OpenFillbox";

    [Inject] private EventUIDispatcher _dispatcher = null!;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Clicked += OnClick;
    }

    public void OnClick() => _dispatcher.Raise(OPEN_FILLBOX_EVENT);
}
