using Outposts.Engine;
using Tamsel.Currency;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// Owns the player's three upgrade levels and turns the balance curves into every number the match needs:
/// start population, generation rate and population limit for the player, the bots and neutral buildings,
/// the level reward, the offline earning and the upgrade prices.
/// </summary>
/// <remarks>
/// The per-owner getters are also called from the bots' worker threads. They read only the curves, the
/// levels and the absolute level number; a bot owner's values draw from the shared generator, which locks.
/// </remarks>
public sealed class MetaController : Component
{
    public const string START_POPULATION_KEY = "player-start-population";
    public const string SPAWN_LEVEL_KEY = "player-spawn-level";
    public const string OFFLINE_LEVEL_KEY = "player-offline-level";
    public const string SOFT = "Soft";

    private static readonly MetaConfig NoBalance = new();

    [Configured] private MetaConfig? _metaConfig;
    [Configured] private float _loseMultiplier = 0.2f;
    [Inject] private GameplayController? _gameplayController = null;
    [Inject] private CurrencyManager? _currencyManager = null;

    private Currency? _soft;
    private IPreferences? _prefs;
    private volatile int _playerStartPopulation = 1;
    private volatile int _playerSpawnLevel = 1;
    private volatile int _playerOfflineLevel = 1;
    private readonly UpgradeType[] _order = new UpgradeType[3];
    private readonly float[] _costs = new float[3];
    private readonly List<UpgradeType> _tied = new(3);

    /// <summary>An upgrade step was granted without payment.</summary>
    public event Action? UpgradedForFree;
    /// <summary>Any upgrade step happened, paid or granted.</summary>
    public event Action? Upgraded;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(MetaConfig metaConfig, float loseMultiplier = 0.2f)
    {
        _metaConfig = metaConfig;
        _loseMultiplier = loseMultiplier;
    }

    public float LoseMultiplier => _loseMultiplier;

    public int PlayerStartPopulationLevel
    {
        get => _playerStartPopulation;
        set
        {
            _prefs?.SetInt(START_POPULATION_KEY, value);
            _playerStartPopulation = value;
        }
    }

    public int PlayerSpawnLevel
    {
        get => _playerSpawnLevel;
        set
        {
            _prefs?.SetInt(SPAWN_LEVEL_KEY, value);
            _playerSpawnLevel = value;
        }
    }

    public int PlayerOfflineLevel
    {
        get => _playerOfflineLevel;
        set
        {
            _prefs?.SetInt(OFFLINE_LEVEL_KEY, value);
            _playerOfflineLevel = value;
        }
    }

    private MetaConfig Config => _metaConfig ?? NoBalance;

    private int AbsoluteLevel => _gameplayController != null ? _gameplayController.AbsoluteLevelNum : 1;

    protected override void Awake()
    {
        _prefs = Scene.Prefs;
        _playerStartPopulation = _prefs.GetInt(START_POPULATION_KEY, 1);
        _playerSpawnLevel = _prefs.GetInt(SPAWN_LEVEL_KEY, 1);
        _playerOfflineLevel = _prefs.GetInt(OFFLINE_LEVEL_KEY, 1);

        if (_metaConfig == null) Log.Error(nameof(MetaController), "No balance configuration is set; every value is 0");
        else
        {
            // The balance record is shared by every scene that loaded it: this scene draws from its own generator.
            _metaConfig = _metaConfig.WithRandom(Scene.Random);
            if (_metaConfig.BotRandomOffset < 0)
                Log.Error(nameof(MetaController), $"The bots' random offset is {_metaConfig.BotRandomOffset}; it must be 0 or more and counts as 0");
        }
        if (_gameplayController == null) Log.Error(nameof(MetaController), "No gameplay controller is injected; the absolute level counts as 1");
    }

    protected override void Start()
    {
        if (_currencyManager == null)
        {
            Log.Error(nameof(MetaController), "No currency manager is injected; upgrades cannot be paid");
            return;
        }
        _soft = _currencyManager.GetCurrency(SOFT);
    }

    // ---------------------------------------------------------------- per owner

    public float GetStartPopulation(PlayerType owner)
    {
        if (owner == PlayerType.First) return GetPlayerStartPopulation(_playerStartPopulation);
        if (owner == PlayerType.Neutral) return MetaConfig.GetBalanceValueByLevelStairs(AbsoluteLevel, Config.NeutralStart);
        return GetBotStartPopulation(AbsoluteLevel);
    }

    public float GetPopulationRate(PlayerType owner) => GetPopulationRate(owner, Draws);

    /// <summary>
    /// <see cref="GetPopulationRate(PlayerType)"/> with a bot owner's random offset drawn from <paramref name="random"/>:
    /// a bot's model asks with the bot's own generator, so its thinking leaves the match's draws alone.
    /// </summary>
    public float GetPopulationRate(PlayerType owner, GameRandom random)
    {
        if (owner == PlayerType.First) return GetPlayerGenerationRate(_playerSpawnLevel);
        if (owner == PlayerType.Neutral) return MetaConfig.GetBalanceValueByLevelStairs(AbsoluteLevel, Config.NeutralRate);
        return GetBotGenerationRate(AbsoluteLevel, random);
    }

    public float GetBuildingPopulationLimit(PlayerType owner)
    {
        var curve = owner == PlayerType.Neutral ? Config.NeutralCap : Config.CommonCap;
        return MetaConfig.GetBalanceValueByLevelStairs(AbsoluteLevel, curve);
    }

    /// <summary>The start population one upgrade step further; neutrals have no upgrades and keep their value.</summary>
    public float GetNextStartPopulation(PlayerType owner)
    {
        if (owner == PlayerType.First) return GetPlayerStartPopulation(_playerStartPopulation + 1);
        if (owner == PlayerType.Neutral) return GetStartPopulation(owner);
        return GetBotStartPopulation(AbsoluteLevel + 1);
    }

    /// <summary>The generation rate one upgrade step further; neutrals have no upgrades and keep their value.</summary>
    public float GetNextPopulationRate(PlayerType owner)
    {
        if (owner == PlayerType.First) return GetPlayerGenerationRate(_playerSpawnLevel + 1);
        if (owner == PlayerType.Neutral) return GetPopulationRate(owner);
        return GetBotGenerationRate(AbsoluteLevel + 1);
    }

    public float GetPlayerStartPopulation(int level) => MetaConfig.GetBalanceValueByLevelIntegral(level, Config.StartPopulation);
    public float GetBotStartPopulation(int level) => MetaConfig.GetBalanceValueByLevelIntegral(BotUpgradeLevel(level, Draws), Config.StartPopulation);
    public float GetPlayerGenerationRate(int level) => MetaConfig.GetBalanceValueByLevelIntegral(level, Config.GenerationSpeed);
    public float GetBotGenerationRate(int level) => GetBotGenerationRate(level, Draws);
    private float GetBotGenerationRate(int level, GameRandom random) =>
        MetaConfig.GetBalanceValueByLevelIntegral(BotUpgradeLevel(level, random), Config.GenerationSpeed);

    // Each use draws its own offset, so two bot buildings of one level may differ.
    private int BotUpgradeLevel(int level, GameRandom random) => (int)Config.GetBotUpgradeLevelsCap(level, random);

    // The scene's shared generator; the configuration's own fixed-seed one outside a scene.
    private GameRandom Draws => SceneOrNull?.Random ?? Config.Random;

    // ---------------------------------------------------------------- player only

    /// <summary>Soft paid for finishing <paramref name="level"/>.</summary>
    public float GetReward(int level) => MetaConfig.GetBalanceValueByLevelIntegral(level, Config.LevelFinishReward);
    public float GetOfflineEarning() => MetaConfig.GetBalanceValueByLevelIntegral(_playerOfflineLevel, Config.OfflineEarning);
    public float GetNextOfflineEarning() => MetaConfig.GetBalanceValueByLevelIntegral(_playerOfflineLevel + 1, Config.OfflineEarning);
    public float GetStartPopulationCost() => Cost(_playerStartPopulation);
    public float GetPopulationRateCost() => Cost(_playerSpawnLevel);
    public float GetOfflineEarningCost() => Cost(_playerOfflineLevel);

    private float Cost(int level) => MetaConfig.GetBalanceValueByLevelIntegral(level, Config.BoostersCost);

    // ---------------------------------------------------------------- upgrades

    public void IncreaseStartPopulation() => IncreasePaid(UpgradeType.Start);
    public void IncreaseSpawn() => IncreasePaid(UpgradeType.Spawn);
    public void IncreaseOffline() => IncreasePaid(UpgradeType.Offline);
    public void IncreaseStartPopulationFree() => IncreaseFree(UpgradeType.Start);
    public void IncreaseSpawnFree() => IncreaseFree(UpgradeType.Spawn);
    public void IncreaseOfflineFree() => IncreaseFree(UpgradeType.Offline);

    private int LevelOf(UpgradeType type) => type switch
    {
        UpgradeType.Start => _playerStartPopulation,
        UpgradeType.Spawn => _playerSpawnLevel,
        _ => _playerOfflineLevel,
    };

    private void Raise(UpgradeType type)
    {
        switch (type)
        {
            case UpgradeType.Start: PlayerStartPopulationLevel = _playerStartPopulation + 1; break;
            case UpgradeType.Spawn: PlayerSpawnLevel = _playerSpawnLevel + 1; break;
            default: PlayerOfflineLevel = _playerOfflineLevel + 1; break;
        }
    }

    private void IncreasePaid(UpgradeType type)
    {
        if (_soft == null)
        {
            Log.Error(nameof(MetaController), $"No \"{SOFT}\" currency to pay the {type} upgrade with");
            return;
        }
        var cost = Cost(LevelOf(type));
        if (!_soft.IsEnough(cost)) return;
        Raise(type);
        _soft.Spend(cost);
        Upgraded?.Invoke();
    }

    private void IncreaseFree(UpgradeType type)
    {
        Raise(type);
        UpgradedForFree?.Invoke();
        Upgraded?.Invoke();
    }

    /// <summary>The upgrade whose next step costs most; ties are broken at random among the tied upgrades.</summary>
    public UpgradeType GetMostExpensiveUpgrade() => GetMostExpensiveUpgrade(Scene.Random);

    /// <inheritdoc cref="GetMostExpensiveUpgrade()"/>
    /// <param name="random">Where a tie is drawn from (the menu's own, so that browsing never moves the match's).</param>
    public UpgradeType GetMostExpensiveUpgrade(GameRandom random)
    {
        // Largest first, keeping Start, Spawn, Offline order among equal costs.
        for (var i = 0; i < 3; i++)
        {
            var type = (UpgradeType)i;
            var cost = Cost(LevelOf(type));
            var j = i;
            while (j > 0 && _costs[j - 1] < cost)
            {
                _costs[j] = _costs[j - 1];
                _order[j] = _order[j - 1];
                j--;
            }
            _costs[j] = cost;
            _order[j] = type;
        }
        _tied.Clear();
        _tied.Add(_order[0]);
        for (var i = 1; i < 3; i++)
            if (Currency.Approximately(_costs[i], _costs[0])) _tied.Add(_order[i]);
        return _tied.Count == 1 ? _tied[0] : random.RandomElement(_tied);
    }
}
