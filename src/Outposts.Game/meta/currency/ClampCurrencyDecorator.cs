using Outposts.Engine;

namespace Tamsel.Currency;

/// <summary>Keeps the amount between a lower and an upper limit; a limit switched off is the largest float.</summary>
public sealed class ClampCurrencyDecorator : CurrencyDecorator
{
    [Configured] private bool _useUpLimit = true;
    [Configured] private float _upLimit = 100f;
    [Configured] private bool _useDownLimit = true;
    [Configured] private float _downLimit;

    public ClampCurrencyDecorator() { }

    public ClampCurrencyDecorator(float? downLimit, float? upLimit)
    {
        _useDownLimit = downLimit.HasValue;
        _downLimit = downLimit ?? 0f;
        _useUpLimit = upLimit.HasValue;
        _upLimit = upLimit ?? 0f;
    }

    public override bool TrySet(float newAmount, out float decoratedAmount)
    {
        var low = _useDownLimit ? _downLimit : -float.MaxValue;
        var high = _useUpLimit ? _upLimit : float.MaxValue;
        // Max then Min rather than a clamp call: limits configured the wrong way round must not throw.
        decoratedAmount = MathF.Min(MathF.Max(newAmount, low), high);
        return true;
    }
}
