using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A game-wide tally kept in the preferences store under "accumulated_" + id.</summary>
public sealed class Accumulator
{
    public const string PREFIX = "accumulated_";

    private readonly IPreferences _prefs;
    private readonly string _id;

    /// <summary>Reads the stored value at once; two accumulators of one id and store see the same tally.</summary>
    public Accumulator(IPreferences prefs, string id)
    {
        _prefs = prefs;
        _id = id ?? "";
        Load();
    }

    public int Value { get; private set; }

    public string Key => PREFIX + _id;

    public void Accumulate(int value)
    {
        Value += value;
        Save();
    }

    public void Reset()
    {
        Value = 0;
        Save();
    }

    private void Save()
    {
        if (!_prefs.SetInt(Key, Value)) Log.Error(nameof(Accumulator), $"The store refused '{Key}'");
    }

    private void Load() => Value = _prefs.GetInt(Key, 0);
}
