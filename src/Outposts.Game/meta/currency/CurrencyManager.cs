using Outposts.Engine;

namespace Tamsel.Currency;

/// <summary>
/// Registers and loads the game's currencies when its object is created and hands them out by type.
/// One manager serves a scene; a second one is refused.
/// </summary>
public sealed class CurrencyManager : Component
{
    private const string Source = "Tamsel.Currency.CurrencyManager";

    // The first live manager of the scene, kept by the scene so that separate games each have their own; a
    // destroyed manager frees its place.
    private sealed class Registered
    {
        public CurrencyManager? Instance;
    }

    [Configured] private bool _dontDestroyOnLoad;
    [Configured] private Currency[] _currenciesObjects = [];
    private readonly Dictionary<string, Currency> _currencies = new(StringComparer.Ordinal);

    /// <summary>Sets the currencies to register; only meaningful before the object is placed in a scene.</summary>
    public void Configure(Currency[] currencies, bool dontDestroyOnLoad = false)
    {
        _currenciesObjects = currencies;
        _dontDestroyOnLoad = dontDestroyOnLoad;
    }

    protected override void Awake()
    {
        var registered = Scene.Local<Registered>();
        var existing = registered.Instance;
        if (existing != null && existing.IsAlive && !ReferenceEquals(existing, this))
        {
            Log.Warning(Source, "Instance already exist! This one will be destroyed");
            Scene.Destroy(this);
            return;
        }
        registered.Instance = this;
        if (_dontDestroyOnLoad) GameObject.KeepAcrossLoads = true;

        if (_currenciesObjects == null || _currenciesObjects.Length == 0)
        {
            Log.Error(Source, "No one currency is defined");
            return;
        }
        foreach (var currency in _currenciesObjects)
        {
            if (currency == null) continue;
            if (string.IsNullOrEmpty(currency.Type))
            {
                Log.Warning(Source, string.Format("Currency type is defined as {0} ", "Empty") + "It's not allowed. Are you forget change it?");
                continue;
            }
            if (_currencies.ContainsKey(currency.Type))
            {
                Log.Warning(Source, $"Multiply instances of '{currency.Type}'. Just pass this one");
                continue;
            }
            currency.Load(Scene.Prefs);
            _currencies.Add(currency.Type, currency);
        }
    }

    protected override void OnDestroy()
    {
        if (SceneOrNull?.Local<Registered>() is { } registered && ReferenceEquals(registered.Instance, this))
            registered.Instance = null;
    }

    /// <summary>The registered currency of that type, or none with an error line.</summary>
    public Currency? GetCurrency(string type)
    {
        if (type != null && _currencies.TryGetValue(type, out var currency)) return currency;
        Log.Error(Source, $"Currency of type '{type}' not found.");
        return null;
    }

    public Currency[] GetAvailableCurrencies()
    {
        var all = new Currency[_currencies.Count];
        _currencies.Values.CopyTo(all, 0);
        return all;
    }
}
