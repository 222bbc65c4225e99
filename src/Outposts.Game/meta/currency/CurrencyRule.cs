namespace Tamsel.Currency;

/// <summary>
/// One rule of a currency as content writes it: exactly one of the fields is set, which names the rule's
/// kind, e.g. <c>{ "Integer": { "_roundMode": "Round" } }</c>.
/// </summary>
public sealed class CurrencyRule
{
    public ClampCurrencyDecorator? Clamp;
    public IntegerCurrencyDecorator? Integer;

    public CurrencyDecorator? Decorator => (CurrencyDecorator?)Clamp ?? Integer;
}
