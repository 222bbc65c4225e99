using System.Globalization;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// Records every match of its scene as a <see cref="Replay"/>: how it stood when it began, every send that
/// started in it (<see cref="Building.SendTo"/> reports each), and the state digest every
/// <see cref="Replay.HASH_EVERY_TICKS"/> ticks and at every tick with a send. At the end of the match the replay
/// is kept in <see cref="Last"/> and, when a folder is set, written there (the newest <see cref="Keep"/> kept).
/// </summary>
public sealed class ReplayRecorder : Component, ISceneSystem
{
    public const int DEFAULT_KEEP = 20;
    public const string FILE_PREFIX = "replay-";

    [Inject] private GameplayController _gameplay = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private AssetLoader _assets = null!;
    [Inject(Optional = true)] private MetaController? _meta = null;
    [Inject(Optional = true)] private SkinManager? _skins = null;
    [Inject(Optional = true)] private ForcesBalance? _forces = null;

    private string? _folder;
    private int _keep = DEFAULT_KEEP;
    private Func<Replay, string>? _fileName;
    private MatchEvents? _events;
    private readonly Action<Building, Building, SendShare> _onSend;
    private readonly Action<LevelInfo> _onLevelChanged;
    private readonly Action _onPreStarted;
    private readonly Action<GameplayController.StopType> _onStopped;
    private Building[] _buildings = [];
    private long _levelTick;
    private long _startedTick;
    private long _lastHashedTick = -1;
    private bool _subscribed;

    public ReplayRecorder()
    {
        _onSend = OnSend;
        _onLevelChanged = _ => _levelTick = Time.Ticks;
        _onPreStarted = Begin;
        _onStopped = OnStopped;
    }

    /// <summary>The match being recorded, if one runs.</summary>
    public Replay? Current { get; private set; }

    /// <summary>The replay of the last match that ended.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Where <see cref="Last"/> was written, if it was.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The digest at the end of the last tick of the running match.</summary>
    public ulong CurrentHash { get; private set; }

    /// <summary>Ticks since the running match began (0 in its first tick).</summary>
    public long MatchTick => Current != null ? Time.Ticks - Current.Ticks.Start : -1;

    public int Keep => _keep;

    /// <summary>A match ended and its replay is in <see cref="Last"/>.</summary>
    public event Action<Replay>? Recorded;

    /// <summary>
    /// Writes each replay to <paramref name="folder"/> (none: kept in memory only), keeping the newest
    /// <paramref name="keep"/> of this recorder's files; <paramref name="fileName"/> names them (default: the
    /// time, the level and the stage).
    /// </summary>
    public void Configure(string? folder, int keep = DEFAULT_KEEP, Func<Replay, string>? fileName = null)
    {
        _folder = folder;
        _keep = Math.Max(1, keep);
        _fileName = fileName;
    }

    protected override void Start()
    {
        _events = MatchEvents.Of(Scene);
        _events.SendStarted += _onSend;
        _levelController.LevelChanged += _onLevelChanged;
        _gameplay.GamePreStarted += _onPreStarted;
        _gameplay.GameStopped += _onStopped;
        _dispatcher.AddHandler("Started", () => _startedTick = Time.Ticks);
        if (_levelController.CurrentLevel != null) _levelTick = Time.Ticks;
        // After the order queue: the digest of a tick is taken once its sends are carried out.
        Scene.AddSystem(FramePhase.EndOfFrame, this);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _events!.SendStarted -= _onSend;
        _levelController.LevelChanged -= _onLevelChanged;
        _gameplay.GamePreStarted -= _onPreStarted;
        _gameplay.GameStopped -= _onStopped;
        Scene.RemoveSystem(FramePhase.EndOfFrame, this);
        _subscribed = false;
    }

    private void Begin()
    {
        var level = _levelController.CurrentLevel;
        if (level == null) return;
        _buildings = level.Buildings;
        var entry = _levelSystem.Current;
        var replay = new Replay
        {
            Version = Replay.GameVersion,
            Code = Replay.CodeDigest,
            Recorded = Scene.Platform.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            Level = new Replay.LevelRef
            {
                Id = entry?.Id ?? level.Name,
                Object = entry?.LevelObjectReference?.Key ?? "",
                Number = _levelSystem.LevelNum + 1,
            },
            Stage = _gameplay.CurrentStage,
            AbsoluteLevel = _gameplay.AbsoluteLevelNum,
            Upgrades = _meta != null
                ? new Replay.UpgradeLevels { Start = _meta.PlayerStartPopulationLevel, Spawn = _meta.PlayerSpawnLevel, Offline = _meta.PlayerOfflineLevel }
                : new Replay.UpgradeLevels(),
            Seed = _gameplay.MatchSeed,
            Watch = Scene.Services.Resolve<WatchMode>() != null,
            Ticks = new Replay.TickMarks { Level = _levelTick, Started = _startedTick, Start = Time.Ticks },
            GroupSlot = FighterGroupRegistry.Of(Scene).LastIndex,
        };
        replay.Content = Replay.ContentDigest(_assets, replay.Level.Object);
        foreach (var b in _buildings)
        {
            var p = b.Population;
            replay.Buildings.Add(new Replay.BuildingStart
            {
                Owner = b.Owner,
                Population = p != null ? p.CurrentPopulation : 0,
                Cap = p != null ? p.CurrentCap : 0,
                Rate = p != null ? p.PopulationSpeed : 0f,
            });
        }
        if (_skins != null)
            for (var owner = PlayerType.Neutral; owner <= PlayerType.Eighth; owner++)
            {
                var look = _skins.GetSkinByPlayer(owner);
                if (look.Building == null && look.Fighter == null && look.Color == null) continue;
                replay.Owners.Add(new Replay.OwnerLook { Owner = owner, Building = look.Building?.Id, Fighter = look.Fighter?.Id, Color = look.Color?.Id });
            }
        Current = replay;
        _lastHashedTick = -1;
    }

    private void OnSend(Building source, Building target, SendShare share)
    {
        var replay = Current;
        if (replay == null) return;
        var s = Array.IndexOf(_buildings, source);
        var t = Array.IndexOf(_buildings, target);
        if (s < 0 || t < 0) return;
        var tick = MatchTick;
        // The sources of one release (or one bot's move in one tick) make one order.
        if (replay.Orders.Count > 0 && replay.Orders[^1] is { } last && last.Tick == tick && last.Owner == source.Owner && last.Target == t &&
            last.Share == share)
        {
            last.Sources.Add(s);
            return;
        }
        replay.Orders.Add(new Replay.Order { Tick = tick, Owner = source.Owner, Sources = [s], Target = t, Share = share });
    }

    /// <summary>Takes the digest at the end of each tick of the match (an end-of-frame step).</summary>
    public void Step(Scene scene)
    {
        var replay = Current;
        if (replay == null) return;
        var tick = MatchTick;
        if (tick == _lastHashedTick) return; // paused: the clock did not move
        _lastHashedTick = tick;
        CurrentHash = StateHash.Compute(Scene);
        var text = StateHash.Format(CurrentHash);
        if (tick % Replay.HASH_EVERY_TICKS == 0) replay.Hashes.Add(text);
        for (var i = replay.Orders.Count - 1; i >= 0 && replay.Orders[i].Tick == tick; i--) replay.Orders[i].Hash = text;
    }

    private void OnStopped(GameplayController.StopType type)
    {
        if (Current == null) return;
        // A win or loss that the totals do not bear out was commanded (a developer's key): no playback reaches it by itself.
        var byItself = type switch
        {
            GameplayController.StopType.Win => _forces is { IsAnyBotAlive: false },
            GameplayController.StopType.Lose => _forces != null && !_forces.IsAlive(PlayerType.First),
            _ => false,
        };
        Current.EndedByCommand = type != GameplayController.StopType.Break && !byItself;
        Finish(type.ToString());
    }

    /// <summary>
    /// Ends the recording of the running match with <paramref name="result"/> ("Win", "Lose", "Break", or the
    /// host's word for a match it gave up). The match ends at this tick; its last digest is the one of the tick before.
    /// </summary>
    public void Finish(string result)
    {
        var replay = Current;
        if (replay == null) return;
        Current = null;
        // The last tick whose end was digested is the match's last full tick.
        replay.Ticks.End = _lastHashedTick + 1;
        replay.Result = result;
        replay.FinalHash = StateHash.Format(CurrentHash);
        Last = replay;
        LastPath = _folder != null ? Write(replay) : null;
        Recorded?.Invoke(replay);
    }

    private string? Write(Replay replay)
    {
        var name = _fileName?.Invoke(replay) ?? DefaultName(replay);
        var error = ReplayFiles.Save(_folder!, name, replay, _fileName == null ? _keep : int.MaxValue);
        if (error == null) return Path.Combine(_folder!, name);
        Log.Error(nameof(ReplayRecorder), error);
        Scene.EngineServices.Notices?.Post("The replay of this match could not be saved.");
        return null;
    }

    private string DefaultName(Replay replay) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{FILE_PREFIX}{Scene.Platform.UtcNow:yyyyMMdd-HHmmss}-{replay.Level.Id}-stage{replay.Stage + 1}.json");
}
