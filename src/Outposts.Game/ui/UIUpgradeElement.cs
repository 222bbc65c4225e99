using System.Globalization;
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// One card of the menu's upgrade panel: the upgrade's level, its current value, what the next step adds and its
/// price; a press buys the step. Offered for a rewarded video (ads mode), the card shows the video caption, sways,
/// and a watched video grants the step for free.
/// </summary>
public sealed class UIUpgradeElement : Component
{
    public const string SOFT_ID = "Soft";
    public const string START_PLACEMENT = "increase_start_population";
    public const string SPAWN_PLACEMENT = "increase_spawn_rate";
    public const string OFFLINE_PLACEMENT = "increase_offline_earning";
    /// <summary>Seconds of rest after every <see cref="PENDULUM_BEATS"/> swings while offered for a video.</summary>
    public const float PENDULUM_PAUSE = 3f;
    public const int PENDULUM_BEATS = 3;

    [Configured] private Image? _backImage;
    [Configured, ContentId(ContentIdAttribute.Sprite)] private string _activeSprite = UIBuild.ButtonSprite;
    [Configured, ContentId(ContentIdAttribute.Sprite)] private string _disabledSprite = UIBuild.PanelSprite;
    [Configured] private Label? _valueText;
    [Configured] private Label? _levelText;
    [Configured] private Label? _costText;
    [Configured] private Label? _diffText;
    [Configured] private Button? _upgradeButton;
    [Configured] private UpgradeType _upgradeType;
    [Configured] private GameObject? _buyTextObject;
    [Configured] private GameObject? _adsTextObject;
    [Configured] private SimpleNotifierPendulum? _notifierPendulum;
    // How the numbers sit in their texts ("{0}" each unless the screen dresses them, e.g. "LV {0}").
    [Configured] private string _levelFormat = "{0}";
    [Configured] private string _costFormat = "{0}";
    [Configured] private string _diffFormat = "+{0}";
    [Inject] private MetaController _metaController = null!;
    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private GameplayController _gameplayController = null!;

    private Currency? _soft;
    private bool _isForAds;

    /// <summary>Raised after every refresh.</summary>
    public event Action<UIUpgradeElement>? VisualUpdated;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(UpgradeType type, Button button, Image backImage, Label valueText, Label levelText, Label costText,
        Label diffText, GameObject buyTextObject, GameObject adsTextObject, SimpleNotifierPendulum? pendulum,
        string levelFormat = "{0}", string costFormat = "{0}")
    {
        _upgradeType = type;
        _upgradeButton = button;
        _backImage = backImage;
        _valueText = valueText;
        _levelText = levelText;
        _costText = costText;
        _diffText = diffText;
        _buyTextObject = buyTextObject;
        _adsTextObject = adsTextObject;
        _notifierPendulum = pendulum;
        _levelFormat = levelFormat;
        _costFormat = costFormat;
    }

    public UpgradeType CurrentType => _upgradeType;
    /// <summary>Offered for a rewarded video.</summary>
    public bool IsAdsUsing => _isForAds;
    /// <summary>The Soft is enough for the next step's price, asked now.</summary>
    public bool IsAvailable => _soft != null && _soft.IsEnough(Price);

    public int Level => _upgradeType switch
    {
        UpgradeType.Start => _metaController.PlayerStartPopulationLevel,
        UpgradeType.Spawn => _metaController.PlayerSpawnLevel,
        UpgradeType.Offline => _metaController.PlayerOfflineLevel,
        _ => throw UnknownType(),
    };

    public float Value => _upgradeType switch
    {
        UpgradeType.Start => _metaController.GetStartPopulation(PlayerType.First),
        UpgradeType.Spawn => _metaController.GetPopulationRate(PlayerType.First),
        UpgradeType.Offline => _metaController.GetOfflineEarning(),
        _ => throw UnknownType(),
    };

    public float NextValue => _upgradeType switch
    {
        UpgradeType.Start => _metaController.GetNextStartPopulation(PlayerType.First),
        UpgradeType.Spawn => _metaController.GetNextPopulationRate(PlayerType.First),
        UpgradeType.Offline => _metaController.GetNextOfflineEarning(),
        _ => throw UnknownType(),
    };

    public float Price => _upgradeType switch
    {
        UpgradeType.Start => _metaController.GetStartPopulationCost(),
        UpgradeType.Spawn => _metaController.GetPopulationRateCost(),
        UpgradeType.Offline => _metaController.GetOfflineEarningCost(),
        _ => throw UnknownType(),
    };

    public string Placement => _upgradeType switch
    {
        UpgradeType.Start => START_PLACEMENT,
        UpgradeType.Spawn => SPAWN_PLACEMENT,
        UpgradeType.Offline => OFFLINE_PLACEMENT,
        _ => throw UnknownType(),
    };

    private ArgumentOutOfRangeException UnknownType() =>
        new(nameof(_upgradeType), _upgradeType, $"'{Name}' serves no known upgrade");

    // The menu's cards may be shown before their first frame.
    protected override void Awake()
    {
        _soft = _currencyManager.GetCurrency(SOFT_ID);
        if (_soft == null) Log.Error(nameof(UIUpgradeElement), $"No \"{SOFT_ID}\" currency to price '{Name}' in");
        if (_upgradeButton != null) _upgradeButton.Clicked += OnClick;
        // Subscribed before the controller starts: when a match stops, the cards have left ads mode before it
        // looks for the next offer.
        _gameplayController.GameStopped += OnGameStopped;
    }

    protected override void Start()
    {
        if (_soft != null) _soft.Updated += OnSoftUpdated;
        SetAds(false);
        UpdateVisual();
    }

    protected override void OnDestroy()
    {
        if (_soft != null) _soft.Updated -= OnSoftUpdated;
        if (_upgradeButton != null) _upgradeButton.Clicked -= OnClick;
        _gameplayController.GameStopped -= OnGameStopped;
    }

    private void OnSoftUpdated(float amount) => UpdateVisual();

    // A card that leaves ads mode shows again whether the player can pay for it.
    private void OnGameStopped(GameplayController.StopType type)
    {
        SetAds(false);
        UpdateVisual();
    }

    public void UpdateVisual()
    {
        var level = Level;
        var value = Value;
        var next = NextValue;
        var price = Price;
        SetAvailable(_soft != null && _soft.IsEnough(price));
        var c = CultureInfo.InvariantCulture;
        if (_valueText != null) _valueText.Text = value.ToString("#.##", c);
        if (_costText != null) _costText.Text = string.Format(c, _costFormat, price);
        // Two decimals: float sums of the balance curves carry noise (1.1 − 1.0 is 0.100000024).
        if (_diffText != null) _diffText.Text = string.Format(c, _diffFormat, MathF.Round(next - value, 2));
        if (_levelText != null) _levelText.Text = string.Format(c, _levelFormat, level);
        VisualUpdated?.Invoke(this);
    }

    public void SetAvailable(bool isEnough)
    {
        // The video offer stays while the step cannot be paid.
        if (!isEnough && _isForAds) return;
        if (_upgradeButton != null) _upgradeButton.Interactable = isEnough;
        if (_backImage != null) _backImage.Sprite = isEnough ? _activeSprite : _disabledSprite;
        if (isEnough) SetAds(false);
    }

    public void SetAds(bool on)
    {
        _isForAds = on;
        _adsTextObject?.SetActive(on);
        _buyTextObject?.SetActive(!on);
        if (_notifierPendulum != null)
        {
            // A second offer must not stack a second swing on the first.
            _notifierPendulum.StopFx();
            if (on && SceneOrNull != null) _notifierPendulum.StartFx(PENDULUM_PAUSE, PENDULUM_BEATS);
        }
        if (!on) return;
        if (_upgradeButton != null) _upgradeButton.Interactable = true;
        if (_backImage != null) _backImage.Sprite = _activeSprite;
    }

    public void OnClick()
    {
        if (_isForAds)
        {
            _advertisement.ShowRewardedVideo(GrantFree, null, null, Placement);
            UpdateVisual();
            return;
        }
        switch (_upgradeType)
        {
            case UpgradeType.Start: _metaController.IncreaseStartPopulation(); break;
            case UpgradeType.Spawn: _metaController.IncreaseSpawn(); break;
            case UpgradeType.Offline: _metaController.IncreaseOffline(); break;
            default: throw UnknownType();
        }
    }

    private void GrantFree()
    {
        switch (_upgradeType)
        {
            case UpgradeType.Start: _metaController.IncreaseStartPopulationFree(); break;
            case UpgradeType.Spawn: _metaController.IncreaseSpawnFree(); break;
            case UpgradeType.Offline: _metaController.IncreaseOfflineFree(); break;
            default: throw UnknownType();
        }
    }
}
