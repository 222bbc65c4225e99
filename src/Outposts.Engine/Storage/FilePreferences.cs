using System.Globalization;
using System.Text.Json;

namespace Outposts.Engine;

/// <summary>
/// The preferences store of the desktop: one JSON file, by default "prefs.json" in the user's data folder.
/// Changes are written at the end of a frame in which something changed (add the store as an
/// <see cref="FramePhase.EndOfFrame"/> system), on <see cref="Save"/> and on <see cref="Dispose"/>. A write
/// goes to a temporary file in the same folder, is flushed to the disk and then renamed over the old file,
/// so a crash leaves either the previous or the new content. A file that cannot be read is moved aside and
/// the store starts empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, ISceneSystem, IDisposable
{
    private const string Source = nameof(FilePreferences);
    private const int Format = 1;
    private int _savedVersion;
    private bool _failureLogged;

    /// <param name="path">The file; null for <see cref="DefaultPath"/>.</param>
    public FilePreferences(string? path = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        RemoveLeftovers();
        ReadFile();
        _savedVersion = Version;
    }

    public string FilePath { get; }

    /// <summary>Files written so far (diagnostics and tests).</summary>
    public int WriteCount { get; private set; }

    public bool HasUnsavedChanges => Version != _savedVersion;

    /// <summary>$XDG_DATA_HOME/outposts, else ~/.local/share/outposts.</summary>
    public static string DefaultFolder() =>
        DataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DefaultPath() => Path.Combine(DefaultFolder(), "prefs.json");

    internal static string DataFolder(string? xdgDataHome, string? home)
    {
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "outposts");
        return Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".local", "share", "outposts");
    }

    void ISceneSystem.Step(Scene scene)
    {
        if (HasUnsavedChanges) Save();
    }

    /// <summary>Writes the store if anything changed since the last write; a failure is logged, not thrown.</summary>
    public override void Save()
    {
        var version = Version;
        if (version == _savedVersion) return;
        // Read the version before the copy: a change racing with the copy only causes one more write.
        var values = Snapshot();
        if (!TryWrite(values)) return;
        _savedVersion = version;
        WriteCount++;
        _failureLogged = false;
    }

    public void Dispose() => Save();

    // ---------------------------------------------------------------- writing

    private bool TryWrite(Dictionary<string, PreferenceValue> values)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(folder, $"{Path.GetFileName(FilePath)}.tmp-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(writer, values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failureLogged) Log.Error(Source, $"Could not write {FilePath}: {e.Message}");
            _failureLogged = true;
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void WriteJson(Utf8JsonWriter w, Dictionary<string, PreferenceValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        foreach (var kind in (ReadOnlySpan<PreferenceKind>)[PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.String])
        {
            w.WriteStartObject(SectionName(kind));
            foreach (var key in keys)
            {
                var v = values[key];
                if (v.Kind != kind) continue;
                switch (kind)
                {
                    case PreferenceKind.Int: w.WriteNumber(key, v.Int); break;
                    // JSON has no NaN or infinities; those few go as their invariant text.
                    case PreferenceKind.Float when float.IsFinite(v.Float): w.WriteNumber(key, v.Float); break;
                    case PreferenceKind.Float: w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(key, v.String); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static string SectionName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "ints",
        PreferenceKind.Float => "floats",
        _ => "strings",
    };

    // ---------------------------------------------------------------- reading

    private void RemoveLeftovers()
    {
        // Temporary files of a write that never finished; the real file is still whole.
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var leftover in Directory.GetFiles(folder, Path.GetFileName(FilePath) + ".tmp-*")) File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void ReadFile()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Source, $"Could not read {FilePath}: {e.Message}; starting from defaults");
            return;
        }
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            Parse(bytes, values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Error(Source, $"{FilePath} is unreadable ({e.Message}); moved it to {aside} and started from defaults");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error(Source, $"{FilePath} is unreadable ({e.Message}) and could not be moved aside ({move.Message}); started from defaults");
            }
            return;
        }
        Load(values);
    }

    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "format") continue;
            var kind = section.Name switch
            {
                "ints" => PreferenceKind.Int,
                "floats" => PreferenceKind.Float,
                "strings" => PreferenceKind.String,
                _ => throw new FormatException($"unknown section '{section.Name}'"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var v = entry.Value;
                into[entry.Name] = kind switch
                {
                    PreferenceKind.Int => PreferenceValue.Of(v.GetInt32()),
                    PreferenceKind.Float when v.ValueKind == JsonValueKind.String =>
                        PreferenceValue.Of(float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    PreferenceKind.Float => PreferenceValue.Of(v.GetSingle()),
                    _ => PreferenceValue.Of(v.GetString() ?? throw new FormatException($"'{entry.Name}' is not a string")),
                };
            }
        }
    }
}
