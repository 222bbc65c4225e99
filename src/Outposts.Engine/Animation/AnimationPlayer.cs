namespace Outposts.Engine;

/// <summary>
/// One state of an <see cref="AnimationPlayer"/>: a clip of <see cref="Length"/> seconds that a sampler applies
/// at a normalised time from 0 to 1. Its playback speed is <see cref="Speed"/> times the float parameter named
/// <see cref="SpeedParameter"/> (when set), so a parameter of −1 plays it backwards.
/// </summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, Action<float> sample)
    {
        Name = name;
        Length = length;
        Sample = sample;
    }

    public string Name { get; }
    public float Length { get; }
    public Action<float> Sample { get; }
    public float Speed { get; init; } = 1f;
    /// <summary>Float parameter multiplied into the speed; empty for none.</summary>
    public string SpeedParameter { get; init; } = "";
    /// <summary>Wraps around at the ends instead of holding there.</summary>
    public bool Loop { get; init; }
}

/// <summary>
/// Plays named states on game time: <see cref="Play"/> a state from a normalised time, set float parameters that
/// scale its speed, read <see cref="NormalizedTime"/>, freeze it with <see cref="Speed"/> 0. A state that does
/// not loop holds at 0 or 1 when it reaches an end. The current pose is applied every frame.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>Multiplies every state's speed; 0 freezes the player where it stands.</summary>
    public float Speed = 1f;

    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private AnimationState? _current;

    public AnimationState? CurrentState => _current;

    /// <summary>Normalised time of the current state, 0 to 1 (0 when none plays).</summary>
    public float NormalizedTime { get; private set; }

    public AnimationPlayer AddState(AnimationState state)
    {
        _states[state.Name] = state;
        return this;
    }

    /// <summary>Starts <paramref name="state"/> at <paramref name="normalizedTime"/> and applies that pose at once; false for an unknown state.</summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Error(nameof(AnimationPlayer), $"'{Name}' has no state '{state}'");
            return false;
        }
        _current = s;
        NormalizedTime = s.Loop ? Wrap(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        s.Sample(NormalizedTime);
        return true;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the current state on by <paramref name="seconds"/> at the current speeds and applies the pose.</summary>
    public void Advance(float seconds)
    {
        var s = _current;
        if (s == null) return;
        var speed = Speed * s.Speed * (s.SpeedParameter.Length > 0 ? GetFloat(s.SpeedParameter) : 1f);
        if (speed != 0f && s.Length > 0f)
        {
            var t = NormalizedTime + seconds * speed / s.Length;
            NormalizedTime = s.Loop ? Wrap(t) : Math.Clamp(t, 0f, 1f);
        }
        s.Sample(NormalizedTime);
    }

    private static float Wrap(float t) => t - MathF.Floor(t);
}
