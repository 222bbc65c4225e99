using System.Text;
using Outposts.Engine;

namespace Tamsel.SkinSystem;

/// <summary>
/// A skin of the catalogue: a configuration asset with an id, ownership and group tags. The skin system
/// works on copies (<see cref="Copy"/>) bound to the preferences store, never on the assets themselves.
/// </summary>
public abstract class Skin
{
    public const string SKIN_PREFIX = "Skin_";
    public const char VAL_SEPARATOR = '|';
    public const char PAIR_SEPARATOR = '#';
    public const string AVAILABLE_STR = "IsAvailable";

    [Configured] protected string _id = "";
    [Configured] protected bool _isIgnorePrefs;
    [Configured] protected bool _isAvailable;
    [Configured] protected string[] _groups = [];

    private IPreferences? _prefs;

    public string Id => _id;
    public bool IsAvailable => _isAvailable;
    public string[] Groups => _groups;
    public bool IsIgnorePrefs => _isIgnorePrefs;

    /// <summary>The name reported to analytics: the id, "_" and the skin type.</summary>
    public string IdPretty => _id + "_" + SkinType;

    /// <summary>The store this copy reads and writes; absent on assets.</summary>
    public IPreferences? Preferences => _prefs;

    public abstract SkinType SkinType { get; set; }

    /// <summary>Entries a derived skin adds to its stored record.</summary>
    public virtual Dictionary<string, string> GetCurrentState() => new();

    /// <summary>Receives every entry of the stored record.</summary>
    public virtual void SetCurrentState(Dictionary<string, string> state) { }

    public void SetAvailable(bool isAvailable)
    {
        _isAvailable = isAvailable;
        SaveInfo();
    }

    public void SetId(string id) => _id = id ?? "";

    /// <summary>Replaces every group by <paramref name="group"/>.</summary>
    public void SetGroup(string group) => _groups = [group];

    /// <summary>Sets what content would set; for skins made in code.</summary>
    internal void Setup(string id, bool isAvailable, string[] groups, bool isIgnorePrefs = false)
    {
        _id = id;
        _isAvailable = isAvailable;
        _groups = groups;
        _isIgnorePrefs = isIgnorePrefs;
    }

    public bool HasGroup(string group) => Array.IndexOf(_groups, group) >= 0;

    /// <summary>A working copy: same values, its own group list, bound to <paramref name="prefs"/>.</summary>
    public Skin Copy(IPreferences? prefs = null)
    {
        var copy = (Skin)MemberwiseClone();
        copy._groups = (string[])_groups.Clone();
        copy._prefs = prefs ?? _prefs;
        return copy;
    }

    public void LoadInfo()
    {
        if (_isIgnorePrefs) return;
        var prefs = RequirePrefs();
        if (prefs == null) return;

        var entries = ParseRecord(prefs.GetString(SKIN_PREFIX + _id, ""));
        if (entries.TryGetValue(AVAILABLE_STR, out var available) && bool.TryParse(available, out var owned))
            _isAvailable = owned;
        SetCurrentState(entries);
    }

    /// <summary>Writes the record; deliberately also for skins that ignore stored state on reading.</summary>
    public void SaveInfo()
    {
        var prefs = RequirePrefs();
        if (prefs == null) return;

        var state = GetCurrentState();
        state[AVAILABLE_STR] = _isAvailable ? "True" : "False";
        var record = new StringBuilder();
        foreach (var (key, value) in state)
            record.Append(key).Append(PAIR_SEPARATOR).Append(value).Append(VAL_SEPARATOR);
        if (!prefs.SetString(SKIN_PREFIX + _id, record.ToString()))
            Log.Error(GetType().Name, $"The store refused the record of {_id}");
    }

    /// <summary>Entries of a stored record; a piece that is not exactly "key#value" is skipped.</summary>
    public static Dictionary<string, string> ParseRecord(string record)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(record)) return entries;
        foreach (var piece in record.Split(VAL_SEPARATOR))
        {
            var pair = piece.Split(PAIR_SEPARATOR);
            if (pair.Length == 2) entries[pair[0]] = pair[1];
        }
        return entries;
    }

    protected IPreferences? RequirePrefs()
    {
        if (_prefs == null) Log.Error(GetType().Name, $"{_id} is not bound to a preferences store");
        return _prefs;
    }

    public override string ToString() => $"{GetType().Name}({_id})";
}
