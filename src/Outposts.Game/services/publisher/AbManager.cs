using System.IO.Compression;
using System.Text.Json;
using Outposts.Engine;

namespace Nolt;

/// <summary>A bundle as loaded: its name, the folder its files are in, and its assets (name → file in the folder).</summary>
public sealed class AssetBundle
{
    internal AssetBundle(string name, string folder, IReadOnlyDictionary<string, string> assets, AssetLoader loader, string keyPrefix)
    {
        Name = name;
        Folder = folder;
        Assets = assets;
        Loader = loader;
        KeyPrefix = keyPrefix;
    }

    public string Name { get; }
    public string Folder { get; }
    public IReadOnlyDictionary<string, string> Assets { get; }
    internal AssetLoader Loader { get; }
    internal string KeyPrefix { get; }
}

/// <summary>
/// Loads asset bundles by name, with their dependencies. A bundle is a folder, or a zip of one, under
/// <see cref="mainAbPath"/> (the content folder's "bundles"), whose "bundle.json" names its assets:
/// <c>{"assets": {"logo": "logo.json", "notes": "notes.txt"}}</c>. The main bundle <see cref="MainAbName"/>
/// holds the asset "AssetBundleManifest", which names each bundle's direct dependencies:
/// <c>{"bundles": {"ui": ["common"], "common": []}}</c>. Object trees (".json") come back as new copies in the
/// scene, other files as text (".txt") or bytes; with a type asked for, a ".json" asset may also be a record.
/// Bundle and asset names are relative paths that stay inside their folder; anything else is refused with a
/// log line, as is a zip with an entry that would land outside its bundle.
/// </summary>
public sealed class AbManager : SingletonAutoMono<AbManager>
{
    public const string MainAbName = "Android";
    public const string MANIFEST_ASSET = "AssetBundleManifest";
    public const string BUNDLE_FILE = "bundle.json";
    public const string BUNDLES_FOLDER = "bundles";
    private const string Source = nameof(AbManager);
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, AssetBundle> abDic = new(StringComparer.Ordinal);
    private AssetBundle? mainAb;
    private Dictionary<string, string[]>? bundleManifest;
    private AssetLoader? _content;
    private AssetLoader? _unpacked;
    private string? _unpackRoot;

    /// <summary>Where the bundles are: the content folder's "bundles", ending with "/".</summary>
    public string mainAbPath => Path.Combine(Content.ContentRoot, BUNDLES_FOLDER) + "/";

    /// <summary>Bundle files read from disk (a folder's "bundle.json" or a zip), for the count of loads.</summary>
    public int FilesRead { get; private set; }

    /// <summary>The bundles loaded now (the main bundle is kept apart).</summary>
    public IReadOnlyCollection<string> LoadedBundles => abDic.Keys;

    private AssetLoader Content => _content ??= Scene.Services.Resolve<AssetLoader>() ??
        new AssetLoader(AssetLoader.FindContentRoot() ?? AppContext.BaseDirectory, typeof(AbManager).Assembly);

    /// <summary>Uses <paramref name="content"/> for the bundles' files (tests; the scene's loader otherwise).</summary>
    public void Configure(AssetLoader content) => _content = content;

    protected override void OnDestroy() => DropUnpacked();

    // ------------------------------------------------------------------ loading

    /// <summary>Loads the main bundle once, then the direct dependencies of <paramref name="abName"/> and the bundle itself, each once.</summary>
    public void LoadMainAB(string abName)
    {
        if (!IsSafeName(abName, "bundle")) return;
        if (mainAb == null)
        {
            mainAb = ReadBundle(MainAbName);
            if (mainAb != null) bundleManifest = ReadManifest(mainAb);
        }
        if (bundleManifest != null && bundleManifest.TryGetValue(abName, out var dependencies))
        {
            foreach (var dependency in dependencies)
                if (!abDic.ContainsKey(dependency) && IsSafeName(dependency, "bundle") && ReadBundle(dependency) is { } loaded)
                    abDic[dependency] = loaded;
        }
        if (!abDic.ContainsKey(abName) && ReadBundle(abName) is { } bundle) abDic[abName] = bundle;
    }

    public object? LoadRes(string abName, string resName) => LoadRes(abName, resName, null);

    public T? LoadRes<T>(string abName, string resName) where T : class => LoadRes(abName, resName, typeof(T)) as T;

    /// <summary>The asset <paramref name="resName"/> of the bundle, of <paramref name="type"/> (null: by its file), or null with a log line.</summary>
    public object? LoadRes(string abName, string resName, Type? type)
    {
        if (!Find(abName, resName, out var bundle, out var file)) return null;
        var loaded = Read(bundle, file, type);
        return loaded is GameObject template ? Scene.Instantiate(template) : loaded;
    }

    public void LoadResAsync(string abName, string resName, Action<object?> callback) => LoadResAsync(abName, resName, null, callback);

    public void LoadResAsync<T>(string abName, string resName, Action<T?> callback) where T : class =>
        LoadResAsync(abName, resName, typeof(T), o => callback(o as T));

    /// <summary>
    /// Reads and parses the asset on a worker and hands a new copy of it to <paramref name="callback"/> on the main
    /// thread, at the start of a later frame (null when it cannot be loaded).
    /// </summary>
    public void LoadResAsync(string abName, string resName, Type? type, Action<object?> callback)
    {
        var scene = Scene;
        if (!Find(abName, resName, out var bundle, out var file))
        {
            scene.Post(() => callback(null));
            return;
        }
        void Deliver(object? loaded) => scene.Post(() => callback(loaded switch
        {
            GameObject template => scene.Instantiate(template),
            byte[] bytes => bytes.ToArray(),
            _ => loaded,
        }));
        if (bundle.Loader.ParseOnCallingThread) Deliver(Read(bundle, file, type));
        else Task.Run(() => Deliver(Read(bundle, file, type)));
    }

    /// <summary>Forgets a loaded bundle; what was taken from it stays.</summary>
    public void Unload(string abName) => abDic.Remove(abName);

    /// <summary>Forgets every bundle, the main one and its manifest; what was taken from them stays.</summary>
    public void ClearAb()
    {
        abDic.Clear();
        mainAb = null;
        bundleManifest = null;
    }

    private bool Find(string abName, string resName, out AssetBundle bundle, out string file)
    {
        bundle = null!;
        file = "";
        if (!IsSafeName(abName, "bundle") || !IsSafeName(resName, "asset")) return false;
        LoadMainAB(abName);
        if (!abDic.TryGetValue(abName, out bundle!)) return false;
        if (bundle.Assets.TryGetValue(resName, out file!)) return true;
        Log.Error(Source, $"The bundle '{abName}' has no asset '{resName}'");
        return false;
    }

    private object? Read(AssetBundle bundle, string file, Type? type)
    {
        var path = Path.Combine(bundle.Folder, file);
        var isJson = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        try
        {
            if (type == typeof(string) || (type == null && file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))) return File.ReadAllText(path);
            if (type == typeof(byte[]) || (type == null && !isJson)) return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Source, $"Cannot read '{path}': {e.Message}");
            return null;
        }
        if (!isJson)
        {
            Log.Error(Source, $"'{file}' of the bundle '{bundle.Name}' is not a JSON asset and cannot be a {type!.Name}");
            return null;
        }
        var key = bundle.KeyPrefix + file[..^5];
        if (type == null || type == typeof(GameObject) || type == typeof(object))
        {
            var tree = bundle.Loader.LoadObject(key);
            return tree.Ok ? tree.Value : null;
        }
        var record = bundle.Loader.LoadConfig(key, type);
        return record.Ok ? record.Value : null;
    }

    // ------------------------------------------------------------------ bundles on disk

    private AssetBundle? ReadBundle(string name)
    {
        var folder = Path.Combine(mainAbPath, name);
        if (Directory.Exists(folder))
        {
            FilesRead++;
            return ReadFolder(name, folder, Content);
        }
        var zip = folder + ".zip";
        if (File.Exists(zip)) return ReadZip(name, zip);
        Log.Error(Source, $"No bundle '{name}' (looked for {folder} and {zip})");
        return null;
    }

    private static AssetBundle? ReadFolder(string name, string folder, AssetLoader loader)
    {
        var manifest = Path.Combine(folder, BUNDLE_FILE);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifest), JsonOptions);
            var assets = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!doc.RootElement.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                Log.Error(Source, $"{manifest}: no \"assets\" object");
                return null;
            }
            foreach (var asset in list.EnumerateObject())
            {
                if (asset.Value.ValueKind != JsonValueKind.String || !IsSafeName(asset.Value.GetString(), $"file of asset '{asset.Name}' in '{name}'"))
                    continue;
                assets[asset.Name] = asset.Value.GetString()!;
            }
            return new AssetBundle(name, folder, assets, loader, $"{BUNDLES_FOLDER}/{name}/");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error(Source, $"Cannot read the bundle '{name}' ({manifest}): {e.Message}");
            return null;
        }
    }

    private AssetBundle? ReadZip(string name, string zip)
    {
        FilesRead++;
        _unpackRoot ??= Path.Combine(Path.GetTempPath(), $"outposts-bundles-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var target = Path.Combine(_unpackRoot, BUNDLES_FOLDER, name);
        try
        {
            using var archive = ZipFile.OpenRead(zip);
            foreach (var entry in archive.Entries)
            {
                if (IsSafeName(entry.FullName.TrimEnd('/'), $"entry of '{zip}'")) continue;
                Log.Error(Source, $"The bundle '{name}' is refused: an entry would land outside it");
                return null;
            }
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.CreateDirectory(target);
            archive.ExtractToDirectory(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(Source, $"Cannot read the bundle '{name}' ({zip}): {e.Message}");
            return null;
        }
        // The unpacked bundles mirror the bundles folder, so their keys are the same as a folder bundle's.
        _unpacked ??= new AssetLoader(_unpackRoot, typeof(AbManager).Assembly) { ParseOnCallingThread = Content.ParseOnCallingThread };
        return ReadFolder(name, target, _unpacked);
    }

    private static Dictionary<string, string[]>? ReadManifest(AssetBundle main)
    {
        if (!main.Assets.TryGetValue(MANIFEST_ASSET, out var file))
        {
            Log.Error(Source, $"The bundle '{MainAbName}' has no asset '{MANIFEST_ASSET}'");
            return null;
        }
        var path = Path.Combine(main.Folder, file);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), JsonOptions);
            var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("bundles", out var bundles) && bundles.ValueKind == JsonValueKind.Object)
                foreach (var b in bundles.EnumerateObject())
                    result[b.Name] = b.Value.ValueKind == JsonValueKind.Array
                        ? [.. b.Value.EnumerateArray().Where(d => d.ValueKind == JsonValueKind.String).Select(d => d.GetString()!)]
                        : [];
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error(Source, $"Cannot read the manifest ({path}): {e.Message}");
            return null;
        }
    }

    private void DropUnpacked()
    {
        if (_unpackRoot == null) return;
        try { Directory.Delete(_unpackRoot, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _unpackRoot = null;
    }

    /// <summary>
    /// A bundle, asset or file name: a relative path of plain segments ("ui", "ui/common", "logo.json"); no
    /// absolute path, drive, backslash, empty, "." or ".." segment. Refused with a log line.
    /// </summary>
    public static bool IsSafeName(string? name, string what)
    {
        if (!string.IsNullOrWhiteSpace(name) && !Path.IsPathRooted(name) && name.IndexOfAny(['\\', ':', '\0']) < 0)
        {
            var ok = true;
            foreach (var part in name.Split('/'))
                if (part is "" or "." or "..") { ok = false; break; }
            if (ok) return true;
        }
        Log.Error(Source, $"Refused the {what} name '{name}': only relative names inside the bundles folder are loaded");
        return false;
    }
}
