/*
 * Loads a folder of JSON content the way the game would and gathers the faults found, each
 * distinct fault once. The constructor lists the files and sets up a loader that calls back into
 * the run: it asks whether an id exists and tells which keys were used. `All` drives the work, and
 * its order matters. The known ids are learnt first because the loader's id check reads them, and
 * unused files are looked for only after the loads have filled the set of used keys. The faults
 * are sorted last, for reading file by file.
 */
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Currency;

namespace Outposts.Lint;

/// <summary>One run of the lint over one content folder.</summary>
internal sealed partial class LintRun
{
    /// <summary>Currencies the game's code pays or counts in: content must define them.</summary>
    private static readonly string[] CodeCurrencies = [MetaController.SOFT];

    private readonly string _root;
    private readonly AssetLoader _assets;
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    /// <summary>
    /// Texts of the faults already listed: a file reached by two routes, such as an object tree
    /// shared by two levels, reports its faults once.
    /// </summary>
    private readonly HashSet<string> _faultTexts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownKinds = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a skin catalogue loads, and `Knows` then accepts any id. An empty set would mean
    /// the opposite: no id is valid.
    /// </summary>
    private HashSet<string>? _skins, _skinGroups;
    private readonly HashSet<string> _currencies = new(StringComparer.Ordinal);

    public readonly List<string> Files = [];
    public readonly List<LintFault> Faults = [];

    public LintRun(string root)
    {
        _root = root;
        // Both callbacks run during later loads, so the id sets may still be empty here.
        _assets = new AssetLoader(root, typeof(GameInstaller).Assembly) { IdCheck = Knows, KeyUsed = key => _used.Add(key) };
        // A key is the path below the root with forward slashes and no extension: `a\b.json`
        // becomes `a/b`.
        foreach (var path in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            Files.Add(Path.GetRelativePath(root, path).Replace('\\', '/')[..^".json".Length]);
        // The file system promises no order, so sorting keeps runs comparable.
        Files.Sort(StringComparer.Ordinal);
    }

    private string PathOf(string key) => Path.Combine(_root, key + ".json");

    private void Fault(LintFault fault)
    {
        if (_faultTexts.Add(fault.ToString())) Faults.Add(fault);
    }

    private void Fault(string key, int offset, string message)
    {
        // The file turns the offset into a position, which is put before the message and parsed
        // back into a fault. With no file to look in, line and column are 0.
        var file = _assets.GetFile(key);
        if (file == null) Fault(new LintFault(PathOf(key), 0, 0, message));
        else Fault(ContentLint.Parse($"{file.Where(offset)}: {message}"));
    }

    private void Report(IEnumerable<string> errors)
    {
        foreach (var e in errors) Fault(ContentLint.Parse(e));
    }

    public void All()
    {
        LearnIds();
        foreach (var (key, config) in ContentKeys.LoadedByName)
        {
            // Marked before loading, so a file that fails to load is not called unused as well.
            _used.Add(key);
            // A null type stands for an object tree rather than a config.
            if (config == null) Report(_assets.LoadObject(key).Errors);
            else Report(_assets.LoadConfig(key, config).Errors);
        }
        Levels();
        Currencies();
        Graph();
        Unused();
        Faults.Sort(static (a, b) =>
        {
            var byFile = string.CompareOrdinal(a.File, b.File);
            return byFile != 0 ? byFile : a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column);
        });
    }

    // ------------------------------------------------------------ ids

    /// <summary>The skins, their groups and the currencies content defines, read without the id checks.</summary>
    private void LearnIds()
    {
        // This loader has no callbacks: ids are not checked against half-filled sets, and reading
        // a file here does not count as using it.
        var plain = new AssetLoader(_root, typeof(GameInstaller).Assembly);
        using (Log.Capture())
        {
            if (plain.LoadConfig<SkinCatalogue>(ContentKeys.SKIN_CATALOGUE).Value is { } catalogue)
            {
                _skins = new HashSet<string>(StringComparer.Ordinal);
                _skinGroups = new HashSet<string>(StringComparer.Ordinal);
                foreach (var skin in catalogue.Skins())
                {
                    _skins.Add(skin.Id);
                    foreach (var group in skin.Groups) _skinGroups.Add(group);
                }
            }
            foreach (var (key, config) in ContentKeys.LoadedByName)
                if (config == typeof(Currency) && plain.LoadConfig<Currency>(key).Value is { } currency)
                    _currencies.Add(currency.Type);
        }
    }

    /// <summary>
    /// True lets the id pass.
    /// </summary>
    private bool Knows(string kind, string id)
    {
        switch (kind)
        {
            case ContentIdAttribute.Sprite: return SpriteIds.Exists(id);
            case ContentIdAttribute.Sound: return SoundIds.Exists(id);
            // Without a catalogue that loads, its own faults say what is wrong; every id would only echo them.
            case ContentIdKinds.Skin: return _skins?.Contains(id) ?? true;
            case ContentIdKinds.SkinGroup: return _skinGroups?.Contains(id) ?? true;
            case ContentIdKinds.Currency: return _currencies.Contains(id);
            default:
                // `Add` is true only the first time, so an unlisted kind gives one fault however
                // many ids it has, and its ids pass.
                if (_unknownKinds.Add(kind)) Fault(new LintFault("", 0, 0, $"the lint has no list of {kind}s to check content against (tools/Outposts.Lint)"));
                return true;
        }
    }

    // ------------------------------------------------------------ levels

    /// <summary>Every level the list names loads, with the object tree it points to.</summary>
    private void Levels()
    {
        foreach (var (key, offset) in ListedLevels())
        {
            if (!_assets.Exists(key)) continue; // the list's own load said so, at the entry
            var level = _assets.LoadConfig<Level>(key);
            Report(level.Errors);
            // The errors are already reported, and without a value there is no object tree to
            // follow.
            if (level.Value == null) continue;
            if (level.Value.LevelObjectReference is not { } objectKey)
            {
                Fault(key, 0, "the level names no object tree (\"_levelObjectRef\")");
                continue;
            }
            Report(_assets.LoadObject(objectKey).Errors);
        }
    }

    /// <summary>The keys in the level list, read from the file itself so that one bad entry hides none of the others.</summary>
    private List<(string Key, int Offset)> ListedLevels()
    {
        var found = new List<(string, int)>();
        var root = _assets.GetFile(ContentKeys.LEVEL_LIST)?.Root;
        // A missing or unreadable list gives no levels here rather than an exception.
        if (root?["components"] is not { Kind: JsonKind.Array } components) return found;
        foreach (var component in components.Items)
        {
            if (component["type"]?.Text is not ("LevelSystem" or "Outposts.Game.LevelSystem")) continue;
            if (component["_levels"] is not { Kind: JsonKind.Array } levels) continue;
            // Entries without a string asset, or whose key cannot be normalised, are skipped.
            foreach (var entry in levels.Items)
                if (entry["asset"] is { Kind: JsonKind.String } asset && AssetLoader.TryNormalise(asset.Text, out var key))
                    found.Add((key, asset.Offset));
        }
        return found;
    }

    // ------------------------------------------------------------ currencies

    private void Currencies()
    {
        // The fault names the folder, with no line, because no single file is at fault.
        foreach (var type in CodeCurrencies)
            if (!_currencies.Contains(type))
                Fault(new LintFault(Path.Combine(_root, "currency"), 0, 0, $"the game pays in \"{type}\", but no currency file it loads has \"_type\": \"{type}\""));
    }

    // ------------------------------------------------------------ what nobody uses

    private void Unused()
    {
        foreach (var key in Files)
        {
            if (_used.Contains(key)) continue;
            // At least it must read.
            var file = _assets.GetFile(key);
            // A broken unused file gets two faults: this one and the one for being unused.
            if (file?.Error != null) Fault(ContentLint.Parse(file.Error));
            // `Levels` follows only listed levels, so an unlisted level's object tree can be
            // reported here too.
            var message = key.StartsWith(ContentKeys.LEVEL_ASSETS, StringComparison.Ordinal)
                ? $"level '{key}' is not in the level list ({ContentKeys.LEVEL_LIST})"
                : key.StartsWith(ContentKeys.LEVEL_OBJECTS, StringComparison.Ordinal)
                    ? $"level '{key}' is the object tree of no level in the list ({ContentKeys.LEVEL_LIST})"
                    : $"'{key}' is not used: the game does not load it and no content names it";
            Fault(new LintFault(PathOf(key), 1, 1, message));
        }
    }
}
