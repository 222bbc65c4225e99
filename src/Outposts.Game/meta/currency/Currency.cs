using System.Globalization;
using Outposts.Engine;

namespace Tamsel.Currency;

/// <summary>
/// One named currency: its amount, the rules every new amount passes through, its stored value and the
/// events of every change. One instance is shared by everyone who holds the currency.
/// </summary>
public sealed class Currency
{
    public const string PREFIX = "Currency_";
    private const string Source = "Tamsel.Currency.Currency";
    // The smallest normal float, times 8: below that two amounts count as equal whatever their size.
    private const float MinTolerance = 8f * 1.17549435e-38f;

    [Configured] private string _type = "";
    [Configured] private float _defaultAmount;
    [Configured] private CurrencyDecorator[] _decorators = [];
    [Configured] private bool _isEnablePrefsStore = true;
    // The rules as content lists them; appended to the decorators in their order when the currency loads.
    [Configured] private CurrencyRule[] _rules = [];
    private bool _rulesBound;
    private float _currentAmount;
    private IPreferences? _prefs;

    public Currency() { }

    public Currency(string type, float defaultAmount, bool isEnablePrefsStore = true, params CurrencyDecorator[] decorators)
    {
        _type = type;
        _defaultAmount = defaultAmount;
        _isEnablePrefsStore = isEnablePrefsStore;
        _decorators = decorators;
    }

    public string Type => _type ?? "";
    public float Amount => _currentAmount;
    public float DefaultAmount => _defaultAmount;
    public IReadOnlyList<CurrencyDecorator> Decorators => _decorators ?? [];

    /// <summary>The amount fell; carries the decrease.</summary>
    public event Action<float>? Spent;
    /// <summary>The amount grew; carries the increase.</summary>
    public event Action<float>? Earned;
    /// <summary>Any change, after <see cref="Spent"/> or <see cref="Earned"/>; carries previous minus new.</summary>
    public event Action<float>? Updated;

    private string Key => PREFIX + Type;

    public void Earn(float amount)
    {
        if (amount < 0)
        {
            Warn("Trying to earn negative amount");
            return;
        }
        Change(amount);
    }

    /// <summary>Removes an amount without testing sufficiency; callers ask <see cref="IsEnough"/> first.</summary>
    public void Spend(float amount)
    {
        if (amount < 0)
        {
            Warn("Trying to spend negative amount");
            return;
        }
        Change(-amount);
    }

    public bool IsEnough(float amount) => _currentAmount - amount >= 0;

    /// <summary>Sets the amount through the rules, first to last; any rule can veto the change.</summary>
    public void Set(float newAmount)
    {
        var value = newAmount;
        var decorators = _decorators ?? [];
        for (var i = 0; i < decorators.Length; i++)
        {
            if (decorators[i] == null) continue;
            if (!decorators[i].TrySet(value, out value)) return;
        }
        if (Approximately(value, _currentAmount)) return;

        var previous = _currentAmount;
        _currentAmount = value;
        if (previous > value) Spent?.Invoke(previous - value);
        if (previous < value) Earned?.Invoke(value - previous);
        Updated?.Invoke(previous - value);
        SaveAmount(_currentAmount);
    }

    /// <summary>Binds the rules and the store and reads the stored amount through the rules; the result is stored back.</summary>
    public void Load(IPreferences prefs)
    {
        _prefs = prefs;
        BindRules();
        foreach (var decorator in _decorators ?? [])
            decorator?.Initialize(this);
        Set(LoadAmount());
    }

    private void BindRules()
    {
        if (_rulesBound) return;
        _rulesBound = true;
        if (_rules == null || _rules.Length == 0) return;
        var all = new List<CurrencyDecorator>(_decorators ?? []);
        foreach (var rule in _rules)
        {
            if (rule?.Decorator is { } decorator) all.Add(decorator);
            else Log.Error(Source, $"Currency '{Type}' has a rule without a kind");
        }
        _decorators = all.ToArray();
    }

    /// <summary>
    /// A currency of the same configuration with rules of its own, not loaded and with no listeners: content
    /// records are shared by every scene that reads them, so each game scene keeps its amount in a copy.
    /// </summary>
    public Currency Copy()
    {
        var copy = (Currency)MemberwiseClone();
        copy._decorators = Array.ConvertAll(_decorators ?? [], d => d?.Copy()!);
        copy._rules = Array.ConvertAll(_rules ?? [], r => r == null ? null! : new CurrencyRule
        {
            Clamp = (ClampCurrencyDecorator?)r.Clamp?.Copy(),
            Integer = (IntegerCurrencyDecorator?)r.Integer?.Copy(),
        });
        copy._currentAmount = 0f;
        copy._prefs = null;
        copy.Spent = null;
        copy.Earned = null;
        copy.Updated = null;
        return copy;
    }

    public override string ToString() => FormatAmount(_currentAmount);

    /// <summary>
    /// An amount as text: the general format of the invariant culture in at most seven significant digits, so that a
    /// share such as 0.2 × 52 reads 10.4 rather than the 10.400001 of its single-precision form (larger or smaller
    /// magnitudes than seven digits hold go to exponent form, 1.234568E+07).
    /// </summary>
    public static string FormatAmount(float amount) => amount.ToString("G7", CultureInfo.InvariantCulture);

    internal static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), MinTolerance);

    private void Change(float delta) => Set(_currentAmount + delta);

    private float LoadAmount()
    {
        if (!_isEnablePrefsStore || _prefs == null || !_prefs.HasKey(Key)) return _defaultAmount;
        return _prefs.GetFloat(Key, _defaultAmount);
    }

    private void SaveAmount(float amount)
    {
        if (_isEnablePrefsStore) _prefs?.SetFloat(Key, amount);
    }

    private void Warn(string message) => Log.Warning(Source, $"Currency '{Type}' log warning: {message}");
}
