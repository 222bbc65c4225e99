using System.Globalization;
using System.Text.Json;

namespace Outposts.Engine;

/// <summary>
/// The preferences store of the desktop: one JSON file, by default "prefs.json" in the user's data folder.
/// Changes are written at the end of a frame in which something changed (add the store as an
/// <see cref="FramePhase.EndOfFrame"/> system, or call <see cref="SavePending"/> once a frame), on <see cref="Save"/>
/// and on <see cref="Dispose"/>. A write goes to a temporary file in the same folder, is flushed to the disk and then
/// renamed over the old file, so a crash or a full disk leaves either the previous or the new content; a failed write
/// is tried again a little later.
/// <para>
/// Reading keeps what it can: entries are taken one by one and the unreadable ones dropped (one log line lists them,
/// a copy of the file is kept aside). A file that is not JSON at all is moved aside and the store starts empty. A file
/// that exists but cannot be read (permissions, an I/O error) is never overwritten: the store runs without saving
/// until the next start. Each of these is also posted once to <see cref="PlayerNotices"/> for the player.
/// </para>
/// </summary>
public sealed class FilePreferences : MemoryPreferences, ISceneSystem, IDisposable
{
    private const string Source = nameof(FilePreferences);
    private const int Format = 1;
    /// <summary>Calls of <see cref="SavePending"/> (frames) between tries after a failed write.</summary>
    public const int RetryFrames = 120;

    private readonly PlayerNotices? _notices;
    private readonly Func<string, byte[]> _readAllBytes;
    private int _savedVersion;
    private bool _failureLogged;
    private bool _failureNoticed;
    private int _retryIn;

    /// <param name="path">The file; null for <see cref="DefaultPath"/>.</param>
    /// <param name="notices">Where messages for the player go (a store that cannot save says so once).</param>
    /// <param name="readAllBytes">How the file is read (tests put a failing reader here); default <see cref="File.ReadAllBytes"/>.</param>
    public FilePreferences(string? path = null, PlayerNotices? notices = null, Func<string, byte[]>? readAllBytes = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        _notices = notices;
        _readAllBytes = readAllBytes ?? File.ReadAllBytes;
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

    /// <summary>Why nothing is written in this run (the file could not be read, another copy owns the folder); null while saving.</summary>
    public string? NotSavingReason { get; private set; }

    public bool IsSaving => NotSavingReason == null;

    /// <summary>
    /// Stops writing for the rest of the run (changes stay in memory): the file belongs to something else now.
    /// <paramref name="notice"/> is posted for the player.
    /// </summary>
    public void StopSaving(string reason, string notice)
    {
        if (NotSavingReason != null) return;
        NotSavingReason = reason;
        Log.Warning(Source, $"Not saving to {FilePath} in this run: {reason}");
        _notices?.Post(notice);
    }

    void ISceneSystem.Step(Scene scene) => SavePending();

    /// <summary>Once a frame: writes what changed; after a failed write, tries again every <see cref="RetryFrames"/> calls.</summary>
    public void SavePending()
    {
        if (!HasUnsavedChanges || !IsSaving) return;
        if (_retryIn > 0 && --_retryIn > 0) return;
        Save();
    }

    /// <summary>Writes the store now if anything changed since the last write; a failure is logged, not thrown.</summary>
    public override void Save()
    {
        if (!IsSaving) return;
        var version = Version;
        if (version == _savedVersion) return;
        // Read the version before the copy: a change racing with the copy only causes one more write.
        var values = Snapshot();
        if (!TryWrite(values))
        {
            _retryIn = RetryFrames;
            return;
        }
        _savedVersion = version;
        WriteCount++;
        _retryIn = 0;
        if (_failureLogged) Log.Info(Source, $"Saved to {FilePath} again");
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
            if (!_failureLogged) Log.Error(Source, $"Could not write {FilePath}: {e.Message}; the previous file is kept and the write is tried again");
            _failureLogged = true;
            if (!_failureNoticed)
                _notices?.Post($"Your progress cannot be saved right now ({e.Message.TrimEnd('.')}). The last save is kept and the game keeps trying.");
            _failureNoticed = true;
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
            foreach (var leftover in Directory.GetFiles(folder, Path.GetFileName(FilePath) + ".tmp-*"))
                if (!IsRunning(leftover[(leftover.LastIndexOf('-') + 1)..])) File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A second copy of the game on the same folder must not pull the file from under the first one's write.
    private static bool IsRunning(string pidText)
    {
        if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == Environment.ProcessId) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    private void ReadFile()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = _readAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The player's progress is in there: starting from defaults is fine, writing over it is not.
            Log.Error(Source, $"Could not read {FilePath}: {e.Message}; starting from defaults");
            StopSaving($"the file could not be read ({e.Message.TrimEnd('.')})",
                $"Your saved progress could not be read ({e.Message.TrimEnd('.')}). Nothing is saved until the game is started again, so it is not lost.");
            return;
        }
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var dropped = new List<string>();
        try
        {
            Parse(bytes, values, dropped);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            var aside = AsidePath();
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Error(Source, $"{FilePath} is unreadable ({e.Message}); moved it to {aside} and started from defaults");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error(Source, $"{FilePath} is unreadable ({e.Message}) and could not be moved aside ({move.Message}); started from defaults");
            }
            _notices?.Post("Your saved progress was damaged and could not be read. The game starts afresh; the old file is kept beside the new one.");
            return;
        }
        if (dropped.Count > 0)
        {
            // Everything readable stays; the file as it was is kept aside before the next write replaces it.
            var aside = AsidePath();
            string kept;
            try
            {
                File.Copy(FilePath, aside, overwrite: true);
                kept = $"kept a copy as {aside}";
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                kept = $"no copy kept: {copy.Message}";
            }
            Log.Error(Source, $"{FilePath}: dropped {dropped.Count} unreadable entr{(dropped.Count == 1 ? "y" : "ies")} ({kept}): {string.Join("; ", dropped)}");
        }
        Load(values);
    }

    private string AsidePath() => $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";

    /// <summary>
    /// Reads the document entry by entry into <paramref name="into"/>; what cannot be one of the store's values is
    /// described in <paramref name="dropped"/>. Throws only when the file is not a JSON object at all.
    /// </summary>
    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> into, List<string> dropped)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        using var doc = JsonDocument.Parse(span.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "format") continue;
            PreferenceKind kind;
            switch (section.Name)
            {
                case "ints": kind = PreferenceKind.Int; break;
                case "floats": kind = PreferenceKind.Float; break;
                case "strings": kind = PreferenceKind.String; break;
                default:
                    dropped.Add($"unknown section '{section.Name}'");
                    continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"'{section.Name}' is not an object");
                continue;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (TryRead(kind, entry.Value, out var value)) into[entry.Name] = value;
                else dropped.Add($"{section.Name}.{entry.Name} = {Shorten(entry.Value.GetRawText())}");
            }
        }
    }

    private static bool TryRead(PreferenceKind kind, JsonElement v, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case PreferenceKind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = PreferenceValue.Of(i);
                return true;
            case PreferenceKind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                value = PreferenceValue.Of(f);
                return true;
            // NaN and the infinities are written as their invariant text.
            case PreferenceKind.Float when v.ValueKind == JsonValueKind.String &&
                                           float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t):
                value = PreferenceValue.Of(t);
                return true;
            case PreferenceKind.String when v.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";
}
