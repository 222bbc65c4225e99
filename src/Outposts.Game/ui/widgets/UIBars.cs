using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A bar that slides in from the left by its own width as the value goes from 0 to 1.</summary>
public sealed class UIImageBar : Component
{
    [Configured] private Image? _bar;
    private float? _startSize;

    public void Configure(Image bar) => _bar = bar;

    // The width the element had when it woke, before any value moved it.
    private float StartSize => _startSize ??= GameObject.Rect().SizeDelta.X;

    protected override void Awake() => _ = StartSize;

    public void OnValueChanged(float value)
    {
        var rect = GameObject.Rect();
        SceneOrNull?.Tweens.KillByTarget(rect);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = float.Lerp(-StartSize, 0f, value) };
        if (_bar != null) _bar.Alpha = value == 0f ? 0f : 1f;
    }
}

/// <summary>A bar whose width follows the value; an empty bar keeps <c>_minMult</c> of its width and is hidden.</summary>
public sealed class UIImageFiller : Component
{
    [Configured] private float _minMult = 0.15f;
    [Configured] private Image? _bar;
    private float? _startSize;

    public void Configure(Image bar, float minMult = 0.15f)
    {
        _bar = bar;
        _minMult = minMult;
    }

    private float StartSize => _startSize ??= GameObject.Rect().SizeDelta.X;

    protected override void Awake() => _ = StartSize;

    public void OnValueChanged(float value)
    {
        var rect = GameObject.Rect();
        rect.SizeDelta = new Vector2(float.Lerp(StartSize * _minMult, StartSize, value), rect.SizeDelta.Y);
        if (_bar != null) _bar.Alpha = value == 0f ? 0f : 1f;
    }
}
