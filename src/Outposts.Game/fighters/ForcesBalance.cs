/*
 * Keeps a running count of fighters per owner from the scene's created and died events, and adds
 * building populations to it whenever the totals are recomputed. UpdateForces does that
 * recomputation, once per frame while the match runs and once straight away when the level
 * changes. It then compares who is alive now with who was announced before, and raises the
 * appeared, disappeared and count events from the difference. The query members read the stored
 * arrays, so totals are as fresh as the last recomputation, while fighter counts follow each event
 * at once.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Per owner: fighters in play plus the population of its buildings in the current stage. Tells who is still in
/// the game and announces owners entering and leaving it.
/// </summary>
public sealed class ForcesBalance : Component
{
    /// <summary>
    /// Arrays are indexed by the enum value itself, so the size is the last value plus one, with
    /// index 0 for Neutral.
    /// </summary>
    private const int OWNERS = (int)PlayerType.Eighth + 1;

    public event Action<int>? PlayerCountChanged;
    public event Action<PlayerType>? PlayerAppeared;
    public event Action<PlayerType>? PlayerDisappeared;

    [Inject(Optional = true)] private LevelController? _levelController = null;
    [Inject] private GameplayController? _gameplayController = null;

    private PlayerType[] _players = [];
    private LevelController? _subscribedLevel;
    private Building[] _buildings = [];
    private int _playersCount;
    /// <summary>
    /// Changed only by fighter events and by a level reset; UpdateForces reads it as the starting
    /// value of each total.
    /// </summary>
    private readonly float[] _freeCounts = new float[OWNERS];
    private readonly float[] _fullAmount = new float[OWNERS];
    private readonly bool[] _isAnyBuilding = new bool[OWNERS];
    /// <summary>
    /// Owners already announced as present. Comparing it with IsAlive makes each event fire on a
    /// change, not on every frame.
    /// </summary>
    private readonly bool[] _playerAppearedSet = new bool[OWNERS];
    // The scene's events: only its own fighters are heard.
    private MatchEvents? _events;
    private readonly Action<Fighter> _onCreated;
    private readonly Action<Fighter> _onDied;
    private readonly Action<LevelInfo> _onLevelChanged;

    public ForcesBalance()
    {
        _onCreated = OnFighterCreated;
        _onDied = OnFighterDied;
        _onLevelChanged = OnLevelChanged;
    }

    public bool IsFirstAlive => IsAlive(PlayerType.First);
    public int PlayersCount => _playersCount;
    /// <summary>
    /// The cast drops the fraction: a total of 12.9 gives 12, and 0.5 gives 0 although IsAlive is
    /// still true.
    /// </summary>
    public int FirstPlayerUnits => (int)GetPlayerFullAmount(PlayerType.First);

    public bool IsAnyBotAlive
    {
        get
        {
            for (var p = PlayerType.Second; p <= PlayerType.Eighth; p++)
                if (IsAlive(p)) return true;
            return false;
        }
    }

    /// <summary>Buildings of the current stage owned by the player.</summary>
    public int Zones
    {
        get
        {
            var n = 0;
            foreach (var b in _buildings)
                if (b != null && b.Owner == PlayerType.First) n++;
            return n;
        }
    }

    public IReadOnlyList<Building> Buildings => _buildings;

    public float GetPlayerFullAmount(PlayerType player) => Valid(player) ? _fullAmount[(int)player] : 0f;

    /// <summary>
    /// A building alone keeps its owner in the game, even at population 0; without one, the owner
    /// lasts as long as its total is above zero.
    /// </summary>
    public new bool IsAlive(PlayerType player) =>
        Valid(player) && (_fullAmount[(int)player] > 0f || _isAnyBuilding[(int)player]);

    /// <summary>Fighters in play of <paramref name="player"/>.</summary>
    public float GetFreeCount(PlayerType player) => Valid(player) ? _freeCounts[(int)player] : 0f;

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends: -1 becomes 4294967295.
    /// </summary>
    private static bool Valid(PlayerType p) => (uint)p < OWNERS;

    protected override void Awake()
    {
        _players = new PlayerType[OWNERS];
        for (var i = 0; i < OWNERS; i++) _players[i] = (PlayerType)i;
        _events = MatchEvents.Of(Scene);
        _events.FighterCreated += _onCreated;
        _events.FighterDied += _onDied;
        SubscribeLevel();
    }

    // The installer may inject after the object was created; by Start the collaborators are there.
    protected override void Start() => SubscribeLevel();

    /// <summary>
    /// Called from both Awake and Start; the guard on _subscribedLevel keeps the second call from
    /// adding the handler twice.
    /// </summary>
    private void SubscribeLevel()
    {
        if (_subscribedLevel != null || _levelController == null) return;
        _subscribedLevel = _levelController;
        _subscribedLevel.LevelChanged += _onLevelChanged;
    }

    protected override void OnDestroy()
    {
        if (_events != null)
        {
            _events.FighterCreated -= _onCreated;
            _events.FighterDied -= _onDied;
            _events = null;
        }
        if (_subscribedLevel != null) _subscribedLevel.LevelChanged -= _onLevelChanged;
        _subscribedLevel = null;
    }

    private void OnLevelChanged(LevelInfo level) => ResetForLevel(level.Buildings);

    private void OnFighterCreated(Fighter f)
    {
        if (Valid(f.Owner)) _freeCounts[(int)f.Owner] += 1;
    }

    private void OnFighterDied(Fighter f)
    {
        if (Valid(f.Owner)) _freeCounts[(int)f.Owner] -= 1;
    }

    /// <summary>Starts the totals afresh for a new level whose current stage holds <paramref name="buildings"/>.</summary>
    public void ResetForLevel(Building[] buildings)
    {
        // Clearing the announced flags raises no PlayerDisappeared; the UpdateForces call below
        // announces every owner alive in the new level again.
        for (var i = 0; i < OWNERS; i++)
        {
            _freeCounts[i] = 0f;
            _fullAmount[i] = 0f;
            _isAnyBuilding[i] = true;
            _playerAppearedSet[i] = false;
        }
        _buildings = buildings ?? [];
        UpdateForces();
    }

    /// <summary>Recomputes the totals and announces owners that entered or left the game.</summary>
    public void UpdateForces()
    {
        for (var i = 0; i < OWNERS; i++)
        {
            // Restarting from the fighter count keeps populations from piling up between calls: 3
            // fighters and buildings of 10 and 5 give 18 each time.
            _fullAmount[i] = _freeCounts[i];
            _isAnyBuilding[i] = false;
        }
        foreach (var b in _buildings)
        {
            if (b == null || !Valid(b.Owner)) continue;
            _fullAmount[(int)b.Owner] += b.CurrentPopulation;
            _isAnyBuilding[(int)b.Owner] = true;
        }

        var count = 0;
        for (var i = 1; i <= OWNERS; i++)
        {
            // Neutral comes last, after First … Eighth.
            var p = _players[i % OWNERS];
            var alive = IsAlive(p);
            var known = _playerAppearedSet[(int)p];
            if (alive && !known)
            {
                // Set before the event is raised, so a handler that calls UpdateForces does not
                // get the same owner announced again.
                _playerAppearedSet[(int)p] = true;
                PlayerAppeared?.Invoke(p);
            }
            else if (!alive && known)
            {
                _playerAppearedSet[(int)p] = false;
                PlayerDisappeared?.Invoke(p);
            }
            // Neutral is counted too whenever it owns a building or has a positive total.
            if (alive) count++;
        }
        // Raised after the per-owner events. Handlers should use the argument, because
        // PlayersCount holds the previous value until they return.
        if (count != _playersCount) PlayerCountChanged?.Invoke(count);
        _playersCount = count;
    }

    protected override void Update()
    {
        if (IsMatchRunning()) UpdateForces();
    }

    private bool IsMatchRunning() => _gameplayController != null && _gameplayController.IsGameStarted;
}
