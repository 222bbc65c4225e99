using System.Diagnostics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>What a playback's controls ask of the session that runs it.</summary>
public interface IReplayControls
{
    ReplayPlayer Player { get; }
    bool IsPaused { get; }
    int Speed { get; }
    /// <summary>A seek in progress, as a fraction done; null when none runs.</summary>
    float? SeekProgress { get; }
    void TogglePause();
    /// <summary>1×, 2×, 4×, then 1× again.</summary>
    void CycleSpeed();
    /// <summary>Goes to match tick <paramref name="tick"/> by playing the replay again from its start, as fast as the machine goes.</summary>
    void Seek(long tick);
    void Leave();
}

/// <summary>
/// A replay opened in a scene of its own (<see cref="ReplayPlayback"/>), with pause, 1×/2×/4× speed and
/// seeking. A seek plays the replay again from the start in a fresh scene, without drawing, a slice of time
/// each host frame, and puts that scene in place of the shown one once it reaches the tick; the host shows
/// <see cref="Scene"/> and calls <see cref="Poll"/> once per frame.
/// </summary>
public sealed class ReplaySession : IReplayControls
{
    /// <summary>Real time a seek may take of one host frame.</summary>
    public static readonly TimeSpan SeekSlice = TimeSpan.FromMilliseconds(25);

    private readonly EngineServices _host;
    private readonly AssetLoader _assets;
    private readonly Action<Scene>? _prepare;
    private readonly Func<NavigationGraph>? _screens;
    private (Scene Scene, ReplayPlayer Player, long Target)? _seek;

    /// <param name="host">The host's services; the playback gets preferences and a generator of its own.</param>
    /// <param name="prepare">Registers what the host's scenes all get (before the scene is composed).</param>
    /// <param name="screens">The playback's screens; none headless.</param>
    public ReplaySession(EngineServices host, AssetLoader assets, Replay replay, Action<Scene>? prepare = null, Func<NavigationGraph>? screens = null)
    {
        _host = host;
        _assets = assets;
        Replay = replay;
        _prepare = prepare;
        _screens = screens;
        (Scene, Player) = Build();
    }

    public Replay Replay { get; }

    /// <summary>The playback shown now.</summary>
    public Scene Scene { get; private set; }
    public ReplayPlayer Player { get; private set; }
    public bool IsPaused { get; private set; }
    public int Speed { get; private set; } = 1;
    public float? SeekProgress => _seek is { } s ? Math.Clamp((float)Math.Max(s.Player.MatchTick, 0) / Math.Max(s.Target, 1), 0f, 1f) : null;
    public bool IsClosed { get; private set; }

    /// <summary>The player asked to leave the playback.</summary>
    public event Action? Left;

    private (Scene, ReplayPlayer) Build()
    {
        var scene = new Scene("Replay", ReplayPlayback.ServicesFor(_host, Replay));
        scene.Services.Register<IReplayControls>(this);
        _prepare?.Invoke(scene);
        var (_, player) = ReplayPlayback.Install(scene, _assets, Replay, new GameOptions { Screens = _screens });
        // Its clock runs on until its match begins (the set-up must keep its recorded ticks); then the player's say holds.
        player.StateChanged += p => Apply(scene, p);
        return (scene, player);
    }

    public void TogglePause()
    {
        IsPaused = !IsPaused;
        Apply(Scene, Player);
    }

    public void CycleSpeed()
    {
        Speed = Speed switch { 1 => 2, 2 => 4, _ => 1 };
        Apply(Scene, Player);
    }

    // The playback's own stop (its end, or where it parted) keeps the clock stopped whatever the player asks; before
    // its match begins it runs whatever the player asks, so that the level is set up and started at its ticks.
    private void Apply(Scene scene, ReplayPlayer player)
    {
        // A seek steps tick by tick, so that it stops on its tick.
        scene.Time.Speed = scene == Scene ? Speed : 1;
        scene.Time.TimeScale = player.State switch
        {
            ReplayPlayer.PlaybackState.Starting => 1f,
            // A seek's scene plays on regardless; the shown one holds while paused or while a seek runs.
            ReplayPlayer.PlaybackState.Playing => scene == Scene && (IsPaused || _seek != null) ? 0f : 1f,
            _ => 0f,
        };
    }

    public void Seek(long tick)
    {
        if (IsClosed) return;
        tick = Math.Clamp(tick, 0, Math.Max(Replay.Ticks.End - 1, 0));
        // A seek on the way that has not yet passed the new tick goes on towards it; otherwise start afresh.
        if (_seek is { } running && running.Player.MatchTick <= tick)
        {
            _seek = (running.Scene, running.Player, tick);
            return;
        }
        if (_seek is { } old) Dispose(old.Scene);
        var (scene, player) = Build();
        _seek = (scene, player, tick);
        // The shown playback holds still meanwhile (once its match has begun); its screen tells how far the seek has come.
        Apply(Scene, Player);
    }

    public void Leave()
    {
        if (IsClosed) return;
        Left?.Invoke();
    }

    /// <summary>Carries a seek on for one slice of real time; true when the shown scene changed.</summary>
    public bool Poll()
    {
        if (_seek is not { } seek || IsClosed) return false;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < SeekSlice)
        {
            var state = seek.Player.State;
            var done = state is ReplayPlayer.PlaybackState.Ended or ReplayPlayer.PlaybackState.OutOfStep ||
                       (state == ReplayPlayer.PlaybackState.Playing && seek.Player.MatchTick >= seek.Target);
            if (done)
            {
                var shown = Scene;
                Scene = seek.Scene;
                Player = seek.Player;
                _seek = null;
                Apply(Scene, Player);
                Dispose(shown);
                return true;
            }
            seek.Scene.Step();
        }
        return false;
    }

    /// <summary>Removes the shown playback and any seek on the way.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        if (_seek is { } seek) Dispose(seek.Scene);
        _seek = null;
        Dispose(Scene);
    }

    private static void Dispose(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
        scene.FlushDestroyed();
    }
}
