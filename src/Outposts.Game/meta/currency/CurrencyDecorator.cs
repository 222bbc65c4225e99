namespace Tamsel.Currency;

/// <summary>A rule applied to every new amount of a currency; it may change the amount or veto the change.</summary>
public class CurrencyDecorator
{
    private Currency? _baseCurrency;

    public Currency? BaseCurrency => _baseCurrency;

    public void Initialize(Currency currency) => _baseCurrency = currency;

    /// <summary>The same rule, bound to no currency yet.</summary>
    public CurrencyDecorator Copy()
    {
        var copy = (CurrencyDecorator)MemberwiseClone();
        copy._baseCurrency = null;
        return copy;
    }

    /// <summary>False vetoes the change. This base rule passes the amount through.</summary>
    public virtual bool TrySet(float newAmount, out float decoratedAmount)
    {
        decoratedAmount = newAmount;
        return true;
    }
}
