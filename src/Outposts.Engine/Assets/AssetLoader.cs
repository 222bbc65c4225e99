using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Outposts.Engine;

/// <summary>
/// Loads content (JSON files under one content root) by key: object trees as detached templates and plain
/// configuration records. Parsed files are cached, configuration records too (they are read-only at run
/// time, so every reference to one asset shares one instance); every object load builds a fresh template.
/// Faults in content are logged with the file, line and column, and the load fails without throwing.
/// </summary>
public sealed class AssetLoader
{
    internal const string Source = nameof(AssetLoader);

    private readonly ConcurrentDictionary<string, ParsedFile> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string Key, Type Type), object> _configs = new();
    private readonly ConcurrentQueue<ContentFault> _faults = new();
    private readonly ConcurrentDictionary<string, byte> _faultTexts = new(StringComparer.Ordinal);
    private const int FaultLimit = 1000;

    /// <param name="componentAssemblies">Assemblies whose component and record classes the content may name,
    /// besides the engine's (more can be added through <see cref="Types"/>).</param>
    public AssetLoader(string contentRoot, params Assembly[] componentAssemblies)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        foreach (var assembly in componentAssemblies) Types.Register(assembly);
    }

    public string ContentRoot { get; }

    /// <summary>
    /// Tells whether an id named by a <see cref="ContentIdAttribute"/> field exists: (kind, id) → known. An unknown
    /// one is then a content fault like any other. Null (the game) takes every id; the content lint sets one.
    /// </summary>
    public Func<string, string, bool>? IdCheck { get; set; }

    /// <summary>Called with every key a load opens or refers to (the content lint counts what is used).</summary>
    internal Action<string>? KeyUsed { get; set; }

    /// <summary>The classes this loader's content may name.</summary>
    public ComponentTypes Types { get; } = new();

    /// <summary>The nearest folder named "content" at or above <paramref name="start"/> (default: the app's folder).</summary>
    public static string? FindContentRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Every distinct fault a load has reported so far, in the order first seen (loads on workers included).</summary>
    public IReadOnlyList<ContentFault> Faults => _faults.ToArray();

    /// <summary>
    /// Raised for every fault a load reports, each time it is reported, on the thread of the load (loads on workers
    /// included): a host listens while it composes a scene to learn what that scene's content lacks.
    /// </summary>
    public event Action<ContentFault>? FaultReported;

    internal void Record(List<string> errors)
    {
        foreach (var e in errors)
        {
            var fault = ContentFault.Parse(e);
            if (_faults.Count < FaultLimit && _faultTexts.TryAdd(e, 0)) _faults.Enqueue(fault);
            FaultReported?.Invoke(fault);
        }
    }

    public bool Exists(string key) => TryPathOf(key, out var path, out _) && File.Exists(path);

    /// <summary>Forgets every parsed file and configuration record (content changed on disk).</summary>
    public void ClearCache()
    {
        _files.Clear();
        _configs.Clear();
    }

    // ---------------------------------------------------------------- synchronous

    /// <summary>Builds the object tree of <paramref name="key"/> as a detached template.</summary>
    public AssetResult<GameObject> LoadObject(string key)
    {
        var session = new LoadSession(this);
        var root = session.LoadObject(key, null);
        return session.Finish(root);
    }

    public AssetResult<GameObject> LoadObject(AssetReference reference) => LoadObject(reference.Key);

    /// <summary>Reads <paramref name="key"/> into a <typeparamref name="T"/> (shared, cached instance).</summary>
    public AssetResult<T> LoadConfig<T>(string key) where T : class
    {
        var session = new LoadSession(this);
        var value = session.LoadConfig(key, typeof(T), null) as T;
        return session.Finish(value);
    }

    public AssetResult<object> LoadConfig(string key, Type type)
    {
        var session = new LoadSession(this);
        return session.Finish(session.LoadConfig(key, type, null));
    }

    // ---------------------------------------------------------------- asynchronous

    /// <summary>
    /// Reads and parses the file and everything it refers to on a worker thread, then builds the template on
    /// the main thread at the start of a frame of <paramref name="scene"/>.
    /// </summary>
    public AssetRequest<GameObject> LoadObjectAsync(string key, Scene scene) =>
        LoadAsync(key, scene, () => LoadObject(key));

    public AssetRequest<GameObject> LoadObjectAsync(AssetReference reference, Scene scene) => LoadObjectAsync(reference.Key, scene);

    public AssetRequest<T> LoadConfigAsync<T>(string key, Scene scene) where T : class =>
        LoadAsync(key, scene, () => LoadConfig<T>(key));

    /// <summary>
    /// Parse "asynchronous" loads on the calling thread; they still complete at the start of the next frame.
    /// Headless runs set it so that a load takes a known number of frames however fast frames are stepped.
    /// </summary>
    public bool ParseOnCallingThread { get; set; }

    private AssetRequest<T> LoadAsync<T>(string key, Scene scene, Func<AssetResult<T>> build) where T : class
    {
        var request = new AssetRequest<T>(key);
        if (ParseOnCallingThread)
        {
            try { Prefetch(key); }
            catch (Exception e) { Log.Error(Source, $"Reading '{key}' failed: {e.Message}"); }
            scene.Post(() => request.Complete(build()));
            return request;
        }
        Task.Run(() =>
        {
            try { Prefetch(key); }
            catch (Exception e) { Log.Error(Source, $"Reading '{key}' failed: {e.Message}"); }
            scene.Post(() => request.Complete(build()));
        });
        return request;
    }

    /// <summary>Parses a file and, transitively, every template and asset it names, filling the cache.</summary>
    private void Prefetch(string key) => Reach([key]);

    /// <summary>
    /// A digest of the files <paramref name="keys"/> name and of every template and asset they refer to, as this
    /// loader read them (16 hexadecimal digits): two loaders agree on it exactly when those files are the same byte
    /// for byte. A file that is missing counts as missing.
    /// </summary>
    public string DigestOf(IEnumerable<string> keys)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var key in Reach(keys))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(key + "\n"));
            if (GetFile(key) is { } file) sha.AppendData(file.Digest);
            else sha.AppendData("missing"u8);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    /// <summary>The normalised keys of <paramref name="keys"/> and of everything they refer to, in ordinal order (parsed on the way).</summary>
    private List<string> Reach(IEnumerable<string> keys)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(keys);
        while (pending.Count > 0)
        {
            var k = pending.Pop();
            if (!TryNormalise(k, out var normal) || !seen.Add(normal)) continue;
            var file = GetFile(normal);
            if (file?.Root != null) CollectKeys(file.Root, pending);
        }
        var reached = seen.ToList();
        reached.Sort(StringComparer.Ordinal);
        return reached;

        static void CollectKeys(JsonNode node, Stack<string> into)
        {
            if (node.Kind == JsonKind.Object)
            {
                foreach (var p in node.Properties)
                {
                    if ((p.Name == "template" || p.Name == "asset") && p.Value.Kind == JsonKind.String) into.Push(p.Value.Text);
                    else CollectKeys(p.Value, into);
                }
            }
            else if (node.Kind == JsonKind.Array)
                foreach (var item in node.Items) CollectKeys(item, into);
        }
    }

    // ---------------------------------------------------------------- files

    internal static bool TryNormalise(string? key, out string normal)
    {
        normal = (key ?? "").Trim().Replace('\\', '/').TrimStart('/');
        if (normal.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) normal = normal[..^5];
        if (normal.Length == 0) return false;
        foreach (var part in normal.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    internal bool TryPathOf(string key, out string path, out string normal)
    {
        path = "";
        if (!TryNormalise(key, out normal)) return false;
        path = Path.Combine(ContentRoot, normal + ".json");
        return true;
    }

    /// <summary>The parsed file of a normalised key; null when there is no such file.</summary>
    internal ParsedFile? GetFile(string normalKey)
    {
        if (_files.TryGetValue(normalKey, out var cached)) return cached;
        var path = Path.Combine(ContentRoot, normalKey + ".json");
        if (!File.Exists(path)) return null;
        return _files.GetOrAdd(normalKey, ParsedFile.Read(normalKey, path));
    }

    internal bool TryGetConfig(string key, Type type, out object value) => _configs.TryGetValue((key, type), out value!);
    internal void StoreConfig(string key, Type type, object value) => _configs.TryAdd((key, type), value);
}
