using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// Watches the upgrade cards below it and, once enough matches have started since the last granted upgrade,
/// offers the most expensive upgrade the player cannot pay for a rewarded video: one offer at a time.
/// </summary>
/// <remarks>The count of matches lives with the menu: a restart counts from 0.</remarks>
public sealed class UIUpgradeElementsController : Component
{
    [Configured] private int _gamesBetweenOffers = 1;
    [Configured] private string _currency = UIUpgradeElement.SOFT_ID;
    [Inject] private MetaController _metaController = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private CurrencyManager _currencyManager = null!;

    private readonly List<UIUpgradeElement> _upgradeElements = [];
    /// <summary>Stream of the offers' own generator, derived from the session's seed.</summary>
    public const int RANDOM_STREAM = 0x5550;

    private Currency? _soft;
    private int _gamesCounter;
    // Ties between equally priced upgrades are drawn here, not from the scene's generator, which seeds the matches.
    private GameRandom _random = new(0);

    public void Configure(int gamesBetweenOffers) => _gamesBetweenOffers = gamesBetweenOffers;

    public IReadOnlyList<UIUpgradeElement> Elements => _upgradeElements;
    /// <summary>Matches started since the game started or since the last granted upgrade.</summary>
    public int GamesCounter => _gamesCounter;

    protected override void Awake()
    {
        _upgradeElements.AddRange(GetComponentsInChildren<UIUpgradeElement>(includeInactive: true));
        _random = new GameRandom(GameRandom.DeriveSeed(Scene.Random.State.Seed, RANDOM_STREAM));
    }

    protected override void Start()
    {
        _metaController.Upgraded += OnUpgraded;
        _metaController.UpgradedForFree += Reset;
        _gameplayController.GameStarted += OnGameStarted;
        _gameplayController.GameStopped += OnGameStopped;
        _soft = _currencyManager.GetCurrency(_currency);
        if (_soft != null) _soft.Updated += OnSoftUpdated;
        Check();
    }

    protected override void OnDestroy()
    {
        _metaController.Upgraded -= OnUpgraded;
        _metaController.UpgradedForFree -= Reset;
        _gameplayController.GameStarted -= OnGameStarted;
        _gameplayController.GameStopped -= OnGameStopped;
        if (_soft != null) _soft.Updated -= OnSoftUpdated;
    }

    private void OnUpgraded() => Scene.Audio.PlaySound(SoundIds.UpgradeClick);

    private void OnGameStarted() => _gamesCounter++;

    private void OnGameStopped(GameplayController.StopType type) => Check();

    private void OnSoftUpdated(float amount) => Check();

    /// <summary>After a granted upgrade the next offer waits for <c>_gamesBetweenOffers</c> more matches.</summary>
    private void Reset()
    {
        _gamesCounter = 0;
        foreach (var e in _upgradeElements)
        {
            e.SetAds(false);
            e.UpdateVisual();
        }
    }

    private void Check()
    {
        if (_gamesCounter < _gamesBetweenOffers) return;
        var target = _metaController.GetMostExpensiveUpgrade(_random);
        foreach (var e in _upgradeElements)
            if (e.IsAdsUsing) return;
        foreach (var e in _upgradeElements)
            if (e.CurrentType == target && !e.IsAvailable) e.SetAds(true);
    }
}
