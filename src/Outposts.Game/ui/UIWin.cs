using System.Globalization;
using Nolt;
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// The win screen: counts the level's reward up from 0, offers to triple it for a rewarded video, and on the
/// claim pays it once, opens the reward box when it is full and goes back to the menu.
/// </summary>
/// <remarks>
/// A claim pays once per showing: a second press of "no thanks" or "continue" before the screen has gone, or a
/// video that answers after the claim, pays nothing more. The level has moved on as soon as the screen shows, so a
/// win the application leaves unclaimed (the window closed on the screen, or on a replay opened from it) is paid as
/// "no thanks" pays it, without the video's multiple, as the application exits.
/// </remarks>
public sealed class UIWin : Component
{
    public const string SOFT_ID = "Soft";
    public const string INCREASE_PLACEMENT = "multiply_soft_on_win";
    public const string OPEN_FILLBOX_EVENT = "OpenFillbox";
    public const string TO_MENU_EVENT = "ToMenu";
    /// <summary>Raised by the graph when Escape leaves the screen: it claims as "no thanks" or "continue" would.</summary>
    public const string BACK_EVENT = "WinBack";
    public const float INCREASE_MULTIPLIER = 3f;

    [Configured] private TMPDigitUIElementAnimation? _rewardText;
    [Configured] private Label? _increasedRewardText;
    [Configured] private UIElementAnimation? _increasedButton;
    [Configured] private UIElementAnimation? _noThanksButton;
    [Configured] private UIElementAnimation? _continueButton;
    [Configured] private Label? _increaseRewardLabelText;
    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private MetaController _metaController = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private Fillbox _fillbox = null!;
    [Inject] private KestoSDKManager _bridge = null!;

    private Currency? _soft;
    private Scene? _subscribed;
    private string _claimText = "CLAIM";
    private int _completedLevelNum = 1;
    private bool _isIncreased;
    private bool _isClaimed;
    private bool _isReady;
    private int _showing;
    // Claims since the game started: the game scene lives as long as the run.
    private int _winCount;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(TMPDigitUIElementAnimation rewardText, Label increasedRewardText, UIElementAnimation increasedButton,
        UIElementAnimation noThanksButton, UIElementAnimation continueButton, Label increaseRewardLabelText)
    {
        _rewardText = rewardText;
        _increasedRewardText = increasedRewardText;
        _increasedButton = increasedButton;
        _noThanksButton = noThanksButton;
        _continueButton = continueButton;
        _increaseRewardLabelText = increaseRewardLabelText;
    }

    public int CompletedLevelNum => _completedLevelNum;
    public bool IsIncreased => _isIncreased;
    public bool IsClaimed => _isClaimed;
    /// <summary>The reward is shown and may be claimed.</summary>
    public bool IsReady => _isReady;
    /// <summary>Claims counted toward the publisher's full-screen ads (0 after every fourth).</summary>
    public int WinCount => _winCount;

    // The screen may be shown before its first frame, so it takes its currency when it wakes.
    protected override void Awake()
    {
        _soft = _currencyManager.GetCurrency(SOFT_ID);
        _dispatcher.AddHandler(BACK_EVENT, OnBack);
        _subscribed = Scene;
        _subscribed.ApplicationQuitting += OnApplicationQuitting;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.ApplicationQuitting -= OnApplicationQuitting;
        _subscribed = null;
    }

    public void SetClaimText(string text) => _claimText = text ?? "";

    /// <remarks>
    /// The graph shows the screen before the match controller has heard "Win", so the reward is worked out at
    /// the start of the next frame, once the win is counted; until then nothing can be claimed.
    /// </remarks>
    public void OnStartShow()
    {
        _isIncreased = false;
        _isClaimed = false;
        _isReady = false;
        var showing = ++_showing;
        _increasedButton.Hide();
        _noThanksButton.Hide();
        _continueButton.Hide();
        Scene.Post(() =>
        {
            if (showing == _showing && IsAlive) Setup();
        });
    }

    private void Setup()
    {
        _isReady = true;
        if (_increaseRewardLabelText != null) _increaseRewardLabelText.Text = _claimText + " X3";
        _completedLevelNum = LevelJustWon();
        Log.Info(nameof(UIWin), _completedLevelNum.ToString(CultureInfo.InvariantCulture) + "成功");

        _increasedButton.Appear();
        var reward = _metaController.GetReward(_completedLevelNum);
        if (_rewardText != null)
        {
            _rewardText.From = 0;
            _rewardText.To = RoundHalfEven(reward);
            _rewardText.Run();
        }
        if (_increasedRewardText != null)
            _increasedRewardText.Text = ScreenParts.AmountText(reward * INCREASE_MULTIPLIER);
        _continueButton.Hide();
        _noThanksButton.Appear();
        // Enter claims and goes on, as Escape does.
        _noThanksButton.MakePrimary(GetComponent<View>());
    }

    public void OnGetIncreaseClick()
    {
        if (!_isReady || _isClaimed || _isIncreased) return;
        var showing = _showing;
        _advertisement.ShowRewardedVideo(() => OnGetIncreaseAdWatched(showing), null, null, INCREASE_PLACEMENT);
    }

    private void OnGetIncreaseAdWatched(int showing)
    {
        // A video that answers after the claim, or for an earlier showing, changes nothing.
        if (showing != _showing || _isClaimed || _isIncreased || !IsAlive) return;
        _isIncreased = true;
        _noThanksButton.Shrink();
        _increasedButton.Shrink();
        _continueButton.Appear();
        _continueButton.MakePrimary(GetComponent<View>());
        if (_rewardText != null)
        {
            var reward = RoundHalfEven(_metaController.GetReward(_completedLevelNum));
            _rewardText.From = reward;
            _rewardText.To = reward * 3;
            _rewardText.Run();
        }
    }

    public void OnClaimClick()
    {
        if (!_isReady || !Pay(_isIncreased ? INCREASE_MULTIPLIER : 1f)) return;
        if (_fillbox.IsFull) _dispatcher.Raise(OPEN_FILLBOX_EVENT);
        _dispatcher.Raise(TO_MENU_EVENT);
        _isIncreased = false;
        // Every second claim brings the publisher's interstitial, every fourth its full-screen video.
        AdCall.CountWin(ref _winCount, _bridge);
    }

    /// <summary>Does nothing: the screen is left by claiming.</summary>
    public void OnExitClick() { }

    /// <summary>Pays this showing's reward times <paramref name="multiplier"/>, once; false when it was paid already.</summary>
    private bool Pay(float multiplier)
    {
        if (_isClaimed) return false;
        _isClaimed = true;
        var amount = _metaController.GetReward(_completedLevelNum) * multiplier;
        _soft?.Earn(amount);
        // Every claimed win is reported, with what it paid.
        _gameplayController.SendAnalytic((int)amount);
        return true;
    }

    // The match controller has counted the win by the end of the frame the screen showed in.
    private int LevelJustWon() => _gameplayController.AbsoluteLevelNum - 1;

    private void OnBack()
    {
        if (IsAlive && GameObject.ActiveInHierarchy) OnClaimClick();
    }

    /// <summary>
    /// The application exits with this showing unclaimed: its plain reward is paid now (the box stays full for the
    /// menu to open, and no ad is counted). Also before the reward was worked out, in the frame the screen showed.
    /// </summary>
    private void OnApplicationQuitting()
    {
        if (_showing == 0 || _isClaimed) return;
        if (!_isReady) _completedLevelNum = LevelJustWon();
        if (Pay(1f))
            Log.Info(nameof(UIWin), string.Create(CultureInfo.InvariantCulture,
                $"Level {_completedLevelNum} unclaimed at the exit: its reward of {_metaController.GetReward(_completedLevelNum)} Soft paid"));
    }

    private static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
