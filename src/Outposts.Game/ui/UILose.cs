using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// The lose screen: pays a consolation share of the level's reward as soon as it shows, offers a video, and
/// goes back to the menu through an interstitial opportunity.
/// </summary>
public sealed class UILose : Component
{
    public const string SOFT_ID = "Soft";
    public const string SAVE_PLACEMENT = "save_rating_on_lose";
    public const string EXIT_PLACEMENT = "lose";
    public const string TO_MENU_EVENT = "ToMenu";
    /// <summary>Raised by the graph when Escape leaves the screen: it leaves as the continue button does.</summary>
    public const string BACK_EVENT = "LoseBack";

    [Configured] private UIElementAnimation? _continue;
    [Configured] private Label? _rewardText;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private MetaController _metaController = null!;
    [Inject] private GameplayController _gameplayController = null!;

    private Currency? _soft;
    private bool _isLeaving;
    private int _showing;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(UIElementAnimation continueButton, Label rewardText)
    {
        _continue = continueButton;
        _rewardText = rewardText;
    }

    /// <summary>What the last showing paid.</summary>
    public float Paid { get; private set; }

    protected override void Awake()
    {
        _soft = _currencyManager.GetCurrency(SOFT_ID);
        _dispatcher.AddHandler(BACK_EVENT, OnBack);
    }

    public void OnStartShow()
    {
        _isLeaving = false;
        _showing++;
        _continue.Appear();
        _continue.MakePrimary(GetComponent<View>());
        var amount = _metaController.GetReward(_gameplayController.AbsoluteLevelNum) * _metaController.LoseMultiplier;
        if (_rewardText != null) _rewardText.Text = ScreenParts.AmountText(amount);
        Paid = amount;
        _soft?.Earn(amount);
        _gameplayController.SendAnalytic((int)amount);
    }

    public void OnSaveClick()
    {
        if (_isLeaving) return;
        var showing = _showing;
        _advertisement.ShowRewardedVideo(() => OnSaveWatched(showing), null, null, SAVE_PLACEMENT);
    }

    private void OnSaveWatched(int showing)
    {
        if (showing != _showing || _isLeaving || !IsAlive) return;
        _continue.Appear();
    }

    public void OnExitClick()
    {
        // One way out per showing, however often the button is pressed while the interstitial decides.
        if (_isLeaving) return;
        _isLeaving = true;
        _advertisement.TryShowInterstitial(() => _dispatcher.Raise(TO_MENU_EVENT), EXIT_PLACEMENT, _levelSystem.LevelNum);
    }

    private void OnBack()
    {
        if (IsAlive && GameObject.ActiveInHierarchy) OnExitClick();
    }
}
