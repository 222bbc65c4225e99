/*
 * Rounds an amount on its way through Currency.Set to a whole number by the configured mode, so
 * later rules receive the rounded value.
 */
using Outposts.Engine;

namespace Tamsel.Currency;

/// <summary>Keeps the amount a whole number.</summary>
public sealed class IntegerCurrencyDecorator : CurrencyDecorator
{
    public enum RoundMode
    {
        Round = 0,
        Cut = 1,
        ToLower = 2,
        ToUpper = 3,
    }

    [Configured] private RoundMode _roundMode = RoundMode.Round;

    public IntegerCurrencyDecorator() { }

    public IntegerCurrencyDecorator(RoundMode roundMode) => _roundMode = roundMode;

    public override bool TrySet(float newAmount, out float decoratedAmount)
    {
        // For -2.5, Round gives -2 (ties go to the even neighbour), ToLower -3, ToUpper -2, and
        // Cut drops the fraction, giving -2.
        decoratedAmount = _roundMode switch
        {
            RoundMode.Round => MathF.Round(newAmount, MidpointRounding.ToEven),
            RoundMode.ToLower => MathF.Floor(newAmount),
            RoundMode.ToUpper => MathF.Ceiling(newAmount),
            _ => (int)newAmount,
        };
        // No veto, yet a small change can vanish: under Round, 10 less 0.4 returns to 10 and Set
        // raises no event.
        return true;
    }
}
