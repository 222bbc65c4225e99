using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Plays a <see cref="Replay"/> in a game scene composed for it (<see cref="ReplayPlayback"/>): the level is set
/// up at the tick it was, "Started" is raised at the tick it was, the match begins from the recorded seed and
/// start, every recorded send is ordered at its tick, and the state digest is checked against the recorded ones.
/// The first digest that differs stops the playback with a message naming the tick.
/// </summary>
public sealed class ReplayPlayer : Component, ISceneSystem
{
    public enum PlaybackState
    {
        /// <summary>Waiting for the recorded match to begin.</summary>
        Starting,
        Playing,
        /// <summary>The recorded match is over, and the playback agreed with it to the end.</summary>
        Ended,
        /// <summary>The playback parted from the recording (<see cref="Message"/> names the tick).</summary>
        OutOfStep,
    }

    [Inject] private GameplayController _gameplay = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private OrderQueue _orders = null!;

    private Replay _replay = new();
    private Building[] _buildings = [];
    private int _nextOrder;
    private long _lastChecked = -1;
    private bool _subscribed;
    private bool _startRaised;
    private readonly Action<LevelInfo> _onLevelChanged;
    private readonly Action _onPreStarted;
    private readonly Action<GameplayController.StopType> _onStopped;

    public ReplayPlayer()
    {
        _onLevelChanged = OnLevelChanged;
        _onPreStarted = OnPreStarted;
        _onStopped = OnStopped;
    }

    public Replay Replay => _replay;
    public PlaybackState State { get; private set; }
    public string? Message { get; private set; }

    /// <summary>The tick of the recorded match that the scene stands at (0 in its first tick, −1 before).</summary>
    public long MatchTick => State == PlaybackState.Starting ? -1 : Math.Min(Time.Ticks - _replay.Ticks.Start, _replay.Ticks.End);

    /// <summary>Ticks the recorded match lasted.</summary>
    public long Length => _replay.Ticks.End;

    /// <summary>The digest at the end of the last tick played.</summary>
    public ulong LastHash { get; private set; }

    public event Action<ReplayPlayer>? StateChanged;

    public void Configure(Replay replay) => _replay = replay;

    protected override void Start()
    {
        _levelController.LevelChanged += _onLevelChanged;
        _gameplay.GamePreStarted += _onPreStarted;
        _gameplay.GameStopped += _onStopped;
        _gameplay.UseSeedForNextMatch(_replay.Seed);
        // After the order queue: a tick is checked once its sends are carried out.
        Scene.AddSystem(FramePhase.EndOfFrame, this);
        _subscribed = true;
        if (_levelController.CurrentLevel != null) OnLevelChanged(_levelController.CurrentLevel);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _levelController.LevelChanged -= _onLevelChanged;
        _gameplay.GamePreStarted -= _onPreStarted;
        _gameplay.GameStopped -= _onStopped;
        Scene.RemoveSystem(FramePhase.EndOfFrame, this);
        _subscribed = false;
    }

    private void OnLevelChanged(LevelInfo level)
    {
        if (State != PlaybackState.Starting) return;
        _buildings = level.Buildings;
        if (Time.Ticks != _replay.Ticks.Level)
            Part(_replay.Ticks.Level, $"the level was set up at tick {Time.Ticks.ToString(CultureInfo.InvariantCulture)} of the scene");
    }

    protected override void Update()
    {
        switch (State)
        {
            case PlaybackState.Starting:
                // Once: a clock paused in that tick stays on it for several frames.
                if (!_startRaised && Time.Ticks == _replay.Ticks.Started && _levelController.CurrentLevel != null)
                {
                    _startRaised = true;
                    _dispatcher.Raise("Started");
                }
                else if (Time.Ticks > _replay.Ticks.Start) Part(0, "the match did not begin");
                break;
            case PlaybackState.Playing:
                var tick = Time.Ticks - _replay.Ticks.Start;
                // A match that was left, given up or ended by a command ends here; one that was won or lost ends by itself.
                if (tick >= _replay.Ticks.End && !_replay.EndsByItself)
                {
                    End();
                    break;
                }
                if (tick > _replay.Ticks.End)
                {
                    Part(_replay.Ticks.End, $"the match did not end ({_replay.Result}) at the recorded tick");
                    break;
                }
                var orders = _replay.Orders;
                for (; _nextOrder < orders.Count && orders[_nextOrder].Tick <= tick; _nextOrder++)
                {
                    var order = orders[_nextOrder];
                    // An order of a tick already past is not carried out late: the digests tell the tick it belonged to.
                    if (order.Tick < tick) continue;
                    foreach (var s in order.Sources) _orders.Send(_buildings[s], _buildings[order.Target], order.Owner, order.Share);
                }
                break;
        }
    }

    private void OnPreStarted()
    {
        if (State != PlaybackState.Starting) return;
        var level = _levelController.CurrentLevel;
        if (level == null || level.Buildings.Length != _replay.Buildings.Count)
        {
            Part(0, $"the stage has {level?.Buildings.Length ?? 0} buildings, the replay {_replay.Buildings.Count}");
            return;
        }
        if (Time.Ticks != _replay.Ticks.Start)
        {
            Part(0, $"the match began at tick {Time.Ticks.ToString(CultureInfo.InvariantCulture)} of the scene instead of {_replay.Ticks.Start.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        _buildings = level.Buildings;
        // The match begins as it stood in the recording: values drawn or bought before it are not repeated here.
        for (var i = 0; i < _buildings.Length; i++)
        {
            var start = _replay.Buildings[i];
            var population = _buildings[i].Population;
            if (_buildings[i].Owner != start.Owner || population == null)
            {
                Part(0, $"building {i + 1} of the stage starts as {_buildings[i].Owner}, in the replay as {start.Owner}");
                return;
            }
            population.SetPopulationLimit(start.Cap);
            population.SetPopulationRate(start.Rate);
            population.SetStartAmount(start.Population);
        }
        FighterGroupRegistry.Of(Scene).ContinueFrom(_replay.GroupSlot);
        SetState(PlaybackState.Playing);
    }

    private void OnStopped(GameplayController.StopType type)
    {
        if (State != PlaybackState.Playing || !_replay.EndsByItself) return;
        var tick = Time.Ticks - _replay.Ticks.Start;
        if (type.ToString() != _replay.Result || tick != _replay.Ticks.End)
        {
            Part(tick, $"the match ended ({type}) at tick {tick.ToString(CultureInfo.InvariantCulture)}; the recording ends " +
                       $"({_replay.Result}) at tick {_replay.Ticks.End.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        End();
    }

    /// <summary>Checks the digest at the end of each tick played (an end-of-frame step).</summary>
    public void Step(Scene scene)
    {
        if (State != PlaybackState.Playing) return;
        var tick = Time.Ticks - _replay.Ticks.Start;
        if (tick == _lastChecked) return; // paused
        _lastChecked = tick;
        LastHash = StateHash.Compute(Scene);
        var expected = Expected(tick);
        if (expected != null && StateHash.TryParse(expected, out var hash) && hash != LastHash)
            Part(tick, "the state differs from the recording");
    }

    // The recorded digest of a tick, if one was kept: every 60th, the end, and every tick with an order.
    private string? Expected(long tick)
    {
        if (tick == _replay.Ticks.End - 1) return _replay.FinalHash;
        if (tick % Replay.HASH_EVERY_TICKS == 0 && tick / Replay.HASH_EVERY_TICKS < _replay.Hashes.Count)
            return _replay.Hashes[(int)(tick / Replay.HASH_EVERY_TICKS)];
        // The orders of this tick were handed over in this frame: the last of them is just behind the cursor.
        for (var i = _nextOrder - 1; i >= 0 && _replay.Orders[i].Tick >= tick; i--)
            if (_replay.Orders[i].Tick == tick) return _replay.Orders[i].Hash;
        return null;
    }

    private void End()
    {
        Time.TimeScale = 0f;
        SetState(PlaybackState.Ended);
    }

    private void Part(long tick, string why)
    {
        // The picture stays where the playback parted.
        Time.TimeScale = 0f;
        Message = $"The replay is out of step at tick {tick.ToString(CultureInfo.InvariantCulture)}: {why}.";
        Log.Warning(nameof(ReplayPlayer), Message);
        SetState(PlaybackState.OutOfStep);
    }

    private void SetState(PlaybackState state)
    {
        State = state;
        StateChanged?.Invoke(this);
    }
}
