namespace Outposts.Engine;

/// <summary>
/// The key-value preferences store: ints, floats and strings by key. A key holds one kind of value; reading
/// it as another kind gives the default. Writes return false when the store refuses them.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool SetInt(string key, int value);
    bool SetFloat(string key, float value);
    bool SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to lasting storage now.</summary>
    void Save();
}

/// <summary>A stored value: exactly one of the three kinds.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0, v);
}

public enum PreferenceKind { Int, Float, String }

/// <summary>Preferences held in memory: the store of tests and the base of the file store.</summary>
public class MemoryPreferences : IPreferences
{
    private readonly object _gate = new();
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    /// <summary>When set, writes are refused (tests of a full or broken store).</summary>
    public bool RefuseWrites { get; set; }

    /// <summary>Incremented on every accepted change.</summary>
    public int Version { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;
    }

    public bool SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public bool SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public bool SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    private bool Set(string key, PreferenceValue value)
    {
        lock (_gate)
        {
            if (RefuseWrites) return false;
            if (Values.TryGetValue(key, out var old) && old == value) return true;
            Values[key] = value;
            Version++;
        }
        OnChanged();
        return true;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        bool removed;
        lock (_gate) { removed = Values.Remove(key); if (removed) Version++; }
        if (removed) OnChanged();
    }

    public void DeleteAll()
    {
        lock (_gate) { Values.Clear(); Version++; }
        OnChanged();
    }

    public virtual void Save() { }

    /// <summary>A store in memory holding a copy of <paramref name="entries"/> (a scene that must not write the player's own).</summary>
    public static MemoryPreferences CopyOf(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        var copy = new MemoryPreferences();
        copy.Load(new Dictionary<string, PreferenceValue>(entries, StringComparer.Ordinal));
        return copy;
    }

    /// <summary>A copy of every entry.</summary>
    public Dictionary<string, PreferenceValue> Snapshot()
    {
        lock (_gate) return new Dictionary<string, PreferenceValue>(Values, StringComparer.Ordinal);
    }

    protected void Load(Dictionary<string, PreferenceValue> values)
    {
        lock (_gate)
        {
            Values.Clear();
            foreach (var (k, v) in values) Values[k] = v;
        }
    }

    protected virtual void OnChanged() { }
}
