namespace Outposts.Engine;

/// <summary>
/// A safe reference to a pooled tween: once the tween is killed and reused for another, the handle goes
/// inactive instead of reaching the new tween. Store this, not the <see cref="Tween"/> itself.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    public TweenHandle(Tween? tween)
    {
        _tween = tween;
        _version = tween?.Version ?? 0;
    }

    public static implicit operator TweenHandle(Tween? tween) => new(tween);

    /// <summary>The tween while it is still the one this handle was made for, else null.</summary>
    public Tween? Tween => _tween != null && _tween.Version == _version && _tween.IsActive ? _tween : null;

    public bool IsActive => Tween != null;
    public bool IsPlaying => Tween?.IsPlaying ?? false;

    public void Kill(bool complete = false) => Tween?.Kill(complete);
    public void Complete() => Tween?.Complete();
    public void Pause() => Tween?.Pause();
    public void Play() => Tween?.Play();
    public void Restart() => Tween?.Restart();
}
