using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A building's unit counter. Grows one unit per interval while a match runs, up to the cap; pauses after
/// every arrival and every send. The cap only stops growth: reinforcements may push the value above it.
/// </summary>
public sealed class Population : Component
{
    /// <summary>Growth pause after a block (default 0.5 s): the current scene's <see cref="PopulationTuning"/>.</summary>
    public static float BLOCK_POPULATION_SECONDS
    {
        get => CurrentTuning.BlockPopulationSeconds;
        set => CurrentTuning.BlockPopulationSeconds = value;
    }

    /// <summary>Units a building receives when captured (default 0): the current scene's <see cref="PopulationTuning"/>.</summary>
    public static int SPAWN_AMOUNT_ON_OCCUPATION
    {
        get => CurrentTuning.SpawnAmountOnOccupation;
        set => CurrentTuning.SpawnAmountOnOccupation = value;
    }

    private static PopulationTuning CurrentTuning => PopulationTuning.Of(Scene.RequireCurrent(nameof(Population)));

    public event Action? PopulationUpdated;

    [Configured] private TextRenderer? _populationText = null;
    [Configured] private float _populationSpeed = 1.5f;
    [Configured] private int _populationLimit = 60;
    [Inject] private GameplayController? _gameplayController = null;

    private float _lastSpawnTimestamp = -1f;
    private float _rate;
    private int _currentPopulation;
    private float _lastBlockTimestamp;
    private bool _isInactive;
    private int _shownValue = int.MinValue;
    private PopulationTuning? _tuning;

    public int CurrentPopulation
    {
        get => _currentPopulation;
        set
        {
            _currentPopulation = value;
            UpdateText();
            PopulationUpdated?.Invoke();
        }
    }

    public int CurrentCap => _populationLimit;
    public bool IsFull => _currentPopulation >= _populationLimit;
    public float LastBlockTimestamp => _lastBlockTimestamp;
    public float PopulationSpeed => _populationSpeed;
    public bool IsInactive => _isInactive;

    protected override void Awake()
    {
        _tuning = PopulationTuning.Of(Scene);
        _rate = 1f / _populationSpeed;
        CurrentPopulation = _populationLimit;
    }

    protected override void Update()
    {
        // A frame in which no game time passes (a pause) grows nothing and starts no count: the count starts in the
        // match's first tick that runs, whether or not a pause came first, so a paused playback keeps its steps.
        if (!IsGrowthAllowed() || _isInactive || Time.DeltaTime == 0f) return;
        var now = Time.Time;
        if (_lastSpawnTimestamp < 0f) _lastSpawnTimestamp = now;
        var elapsed = now - _lastSpawnTimestamp;
        if (elapsed < _rate) return;
        // A tick that falls on a full or blocked population is spent, not deferred; the bots model it so.
        if (_currentPopulation < _populationLimit && now - _lastBlockTimestamp >= _tuning!.BlockPopulationSeconds)
            CurrentPopulation = _currentPopulation + 1;
        _lastSpawnTimestamp = now - (elapsed - _rate);
    }

    public void Add(int amount) => CurrentPopulation = _currentPopulation + amount;

    /// <summary>Removes up to <paramref name="amount"/> units, never going below 0; returns how many were removed.</summary>
    public int Remove(int amount)
    {
        var old = _currentPopulation;
        var next = Math.Max(old - amount, 0);
        CurrentPopulation = next;
        return Math.Max(old - next, 0);
    }

    public void Block() => _lastBlockTimestamp = SceneOrNull?.Time.Time ?? 0f;

    public void SetStartAmount(int amount) => CurrentPopulation = amount;

    public void SetPopulationRate(float rate)
    {
        // 0 is a valid rate (the interval becomes infinite: no growth); a negative one would grow every frame.
        if (rate < 0f || float.IsNaN(rate))
        {
            Log.Error(nameof(Population), $"Population rate must not be negative, got {rate.ToString(CultureInfo.InvariantCulture)} on '{Name}'");
            return;
        }
        _populationSpeed = rate;
        _rate = 1f / rate;
    }

    public void SetPopulationLimit(int limit) => _populationLimit = limit;

    public void SetInactive()
    {
        _isInactive = true;
        if (_populationText != null) _populationText.GameObject.SetActive(false);
    }

    private bool IsGrowthAllowed() => _gameplayController != null && _gameplayController.IsGameStarted;

    private void UpdateText()
    {
        if (_populationText == null || _shownValue == _currentPopulation) return;
        _shownValue = _currentPopulation;
        _populationText.Text = _currentPopulation.ToString(CultureInfo.InvariantCulture);
    }
}
