using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Every owner's forces over the running match (<see cref="ForcesBalance.GetPlayerFullAmount"/>), sampled once
/// a second of game time from its start into a ring made once (the last hour is kept), plus a last sample when
/// the match ends, and the match's length: what the result screens' chart draws. Nothing is allocated while
/// it samples.
/// </summary>
public sealed class ForcesHistory : Component
{
    public const int OWNERS = (int)PlayerType.Eighth + 1;
    /// <summary>Samples kept: an hour of seconds; older ones give way.</summary>
    public const int CAPACITY = 60 * 60;

    [Inject] private ForcesBalance _forces = null!;
    [Inject] private GameplayController _gameplay = null!;

    private readonly float[] _samples = new float[CAPACITY * OWNERS];
    private readonly float[] _times = new float[CAPACITY];
    private int _first;
    private double _start;
    private double _next;
    private bool _running;
    private bool _subscribed;
    private readonly Action _onStarted;
    private readonly Action<GameplayController.StopType> _onStopped;

    public ForcesHistory()
    {
        _onStarted = OnStarted;
        _onStopped = _ => OnStopped();
    }

    /// <summary>Samples kept, the oldest first.</summary>
    public int Count { get; private set; }

    /// <summary>Seconds the last (or running) match lasted.</summary>
    public float Length { get; private set; }

    public bool IsRunning => _running;

    /// <summary>The forces of <paramref name="owner"/> in sample <paramref name="index"/> (0 the oldest kept).</summary>
    public float Sample(int index, PlayerType owner) => _samples[Slot(index) * OWNERS + (int)owner];

    /// <summary>Seconds from the match's start to sample <paramref name="index"/>.</summary>
    public float TimeOf(int index) => _times[Slot(index)];

    /// <summary>Whether <paramref name="owner"/> had any forces in a sample kept.</summary>
    public bool HadForces(PlayerType owner)
    {
        for (var i = 0; i < Count; i++)
            if (Sample(i, owner) > 0f) return true;
        return false;
    }

    /// <summary>The largest forces of any owner in the samples kept.</summary>
    public float Peak()
    {
        var peak = 0f;
        for (var i = 0; i < Count; i++)
            for (var o = 0; o < OWNERS; o++)
                peak = MathF.Max(peak, Sample(i, (PlayerType)o));
        return peak;
    }

    private int Slot(int index) => (_first + index) % CAPACITY;

    protected override void Start()
    {
        _gameplay.GameStarted += _onStarted;
        _gameplay.GameStopped += _onStopped;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _gameplay.GameStarted -= _onStarted;
        _gameplay.GameStopped -= _onStopped;
        _subscribed = false;
    }

    private void OnStarted()
    {
        _first = 0;
        Count = 0;
        Length = 0f;
        _start = Time.TimeAsDouble;
        _next = _start;
        _running = true;
    }

    private void OnStopped()
    {
        if (!_running) return;
        _running = false;
        Length = (float)(Time.TimeAsDouble - _start);
        // The end as it stood, unless a second's sample was just taken at it.
        if (Count == 0 || TimeOf(Count - 1) < Length - 1e-3f) Take();
    }

    // After the forces' own update in the frame (the installer places this component after it), so the totals are this frame's.
    protected override void Update()
    {
        if (!_running) return;
        var now = Time.TimeAsDouble;
        Length = (float)(now - _start);
        if (now < _next - 1e-6) return;
        Take();
        _next += 1.0;
    }

    private void Take()
    {
        int slot;
        if (Count < CAPACITY) slot = Slot(Count++);
        else
        {
            slot = _first;
            _first = (_first + 1) % CAPACITY;
        }
        _times[slot] = (float)(Time.TimeAsDouble - _start);
        for (var o = 0; o < OWNERS; o++) _samples[slot * OWNERS + o] = _forces.GetPlayerFullAmount((PlayerType)o);
    }
}
