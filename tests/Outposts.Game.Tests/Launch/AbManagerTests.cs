/*
 * Checks loading from asset bundles and the singleton bases beneath it. The constructor writes a
 * fresh bundles folder and configures an AbManager on it; the tests then load assets and compare
 * FilesRead, which rises once per bundle opened, to see what was cached. Further tests cover
 * refused names, unloading and loads that finish in a later frame. SingletonBaseTests stands apart
 * and compares instances between two hosts.
 */
using System.IO.Compression;
using Nolt;
using Outposts.Engine;

namespace Outposts.Game.Tests.Launch;

/// <summary>Bundles of a small content folder the test writes: folders, zips, a manifest with dependencies.</summary>
public sealed class AbManagerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("outposts-bundles-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly AbManager _ab;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test begins with its own
    /// folder, an empty cache and a read count of zero.
    /// </summary>
    public AbManagerTests()
    {
        Write("Android/bundle.json", """{ "assets": { "AssetBundleManifest": "manifest.json" } }""");
        // Both ui and pack depend on common, so loading either one opens three bundles: the main
        // Android one, common and the bundle itself.
        Write("Android/manifest.json", """{ "bundles": { "ui": ["common"], "pack": ["common"], "common": [] } }""");
        Write("common/bundle.json", """{ "assets": { "note": "note.txt", "blob": "blob.bin", "settings": "settings.json", "sneaky": "../ui/logo.json" } }""");
        Write("common/note.txt", "hello");
        // Written directly because Write takes text only; the common folder already exists thanks
        // to the calls before it.
        File.WriteAllBytes(Path.Combine(_root, "bundles/common/blob.bin"), [1, 2, 3]);
        Write("common/settings.json", """{ "AgreementUrl": "https://a.test/agreement" }""");
        Write("ui/bundle.json", """{ "assets": { "logo": "logo.json" } }""");
        Write("ui/logo.json", """{ "name": "Logo", "components": [ { "type": "Label", "Text": "OUTPOSTS" } ] }""");
        Zip("pack.zip", ("bundle.json", """{ "assets": { "card": "cards/card.json" } }"""),
            ("cards/card.json", """{ "name": "Card", "children": [ { "name": "Face" } ] }"""));
        // The second entry's name steps out of the bundle's folder, which the refusal test relies
        // on.
        Zip("evil.zip", ("bundle.json", """{ "assets": {} }"""), ("../escaped.txt", "out"));

        // GetInstance without an argument uses the current scene, so the host's scene must be
        // current during the call.
        using (_host.Scene.MakeCurrent()) _ab = AbManager.GetInstance();
        _ab.Configure(new AssetLoader(_root, typeof(AbManager).Assembly) { ParseOnCallingThread = true });
    }

    public void Dispose()
    {
        _host.Scene.Destroy(_ab.GameObject);
        _host.Scene.FlushDestroyed();
        // A folder that is still in use must not fail a test that has passed, so an IOException
        // here is ignored.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, "bundles", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Packs the given entries into a zip beside the bundle folders. The bundles folder must
    /// already exist, so call Write first.
    /// </summary>
    private void Zip(string name, params (string entry, string text)[] files)
    {
        using var zip = ZipFile.Open(Path.Combine(_root, "bundles", name), ZipArchiveMode.Create);
        foreach (var (entry, text) in files)
        {
            // A zip being created allows one open entry at a time, so each writer is closed before
            // the next entry is made.
            using var w = new StreamWriter(zip.CreateEntry(entry).Open());
            w.Write(text);
        }
    }

    [Fact]
    public void A_bundle_comes_with_its_dependencies_and_each_file_is_read_once()
    {
        var logo = Assert.IsType<GameObject>(_ab.LoadRes("ui", "logo"));
        Assert.Equal("Logo", logo.Name);
        Assert.Same(_host.Scene, logo.Scene);
        Assert.Equal("OUTPOSTS", logo.GetComponent<Label>()!.Text);
        Assert.Equal(["common", "ui"], _ab.LoadedBundles.Order());
        // Main bundle, common and ui make three. The loads from common below leave the count alone
        // because that bundle is already open.
        Assert.Equal(3, _ab.FilesRead);

        // Each scene object is a copy of its own; the files are not read again.
        var again = (GameObject)_ab.LoadRes("ui", "logo")!;
        Assert.NotSame(logo, again);
        Assert.Equal("hello", _ab.LoadRes("common", "note"));
        Assert.Equal([1, 2, 3], _ab.LoadRes<byte[]>("common", "blob"));
        Assert.Equal("https://a.test/agreement", _ab.LoadRes<PublisherSettings>("common", "settings")!.AgreementUrl);
        Assert.Equal("hello", _ab.LoadRes("common", "note", typeof(string)));
        Assert.Equal(3, _ab.FilesRead);
    }

    [Fact]
    public void A_zipped_bundle_loads_like_a_folder_and_unloading_forgets_only_what_it_names()
    {
        var card = Assert.IsType<GameObject>(_ab.LoadRes("pack", "card"));
        Assert.Equal("Face", card.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(3, _ab.FilesRead); // the main bundle, common, the zip

        _ab.Unload("pack");
        // The object already placed in the scene outlives the unloading of its bundle.
        Assert.NotNull(card.Transform);
        _ab.LoadRes("pack", "card");
        // Only the zip is read again, 3 + 1 = 4, because common and the main bundle stayed loaded.
        Assert.Equal(4, _ab.FilesRead);

        _ab.ClearAb();
        Assert.Empty(_ab.LoadedBundles);
        _ab.LoadRes("pack", "card");
        // After clearing, all three bundles are opened anew: 4 + 3 = 7.
        Assert.Equal(7, _ab.FilesRead);
    }

    /// <summary>
    /// Each row holds a bundle name, an asset name and the start of the expected log line. The rows
    /// cover parent steps with both kinds of slash, rooted paths, a drive letter and an empty name,
    /// then asset names of the same sort.
    /// </summary>
    public static TheoryData<string, string, string> RefusedNames => new()
    {
        { "../bundles/ui", "logo", "Refused the bundle name '../bundles/ui'" },
        { "/etc", "passwd", "Refused the bundle name '/etc'" },
        { "ui\\..\\common", "note", "Refused the bundle name 'ui\\..\\common'" },
        { "C:/x", "y", "Refused the bundle name 'C:/x'" },
        { "", "logo", "Refused the bundle name ''" },
        { "ui", "../../secret", "Refused the asset name '../../secret'" },
        { "ui", "/abs", "Refused the asset name '/abs'" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Names_outside_the_bundles_are_refused_with_a_log_line_and_nothing_is_read(string bundle, string asset, string line)
    {
        using var log = Log.Capture();
        Assert.Null(_ab.LoadRes(bundle, asset));
        Assert.Contains(log.Texts, t => t.StartsWith("[AbManager] " + line, StringComparison.Ordinal));
        // A bad asset name also leaves the count at zero, so names are checked before the bundle
        // is opened, even when the bundle itself exists.
        Assert.Equal(0, _ab.FilesRead);
    }

    [Fact]
    public void A_file_or_zip_entry_that_would_leave_its_bundle_is_refused()
    {
        using var log = Log.Capture();
        Assert.Null(_ab.LoadRes("common", "sneaky"));
        Assert.Contains("[AbManager] Refused the file of asset 'sneaky' in 'common' name '../ui/logo.json': only relative names inside the bundles folder are loaded", log.Texts);
        // Refusing one asset leaves the rest of its bundle usable, whereas a single bad zip entry
        // below refuses the whole bundle.
        Assert.Equal("hello", _ab.LoadRes("common", "note"));

        Assert.Null(_ab.LoadRes("evil", "anything"));
        Assert.Contains("[AbManager] The bundle 'evil' is refused: an entry would land outside it", log.Texts);
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "escaped.txt"));

        Assert.Null(_ab.LoadRes("missing", "x"));
        Assert.Contains(log.Texts, t => t.StartsWith("[AbManager] No bundle 'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asynchronous_load_hands_a_new_copy_over_in_a_later_frame()
    {
        var got = new List<object?>();
        _ab.LoadResAsync("ui", "logo", got.Add);
        _ab.LoadResAsync<GameObject>("ui", "logo", got.Add);
        _ab.LoadResAsync("ui", "nothing", got.Add);
        // No callback runs during the request itself; they arrive with the next step, in the order
        // asked.
        Assert.Empty(got);

        _host.Step();
        Assert.Equal(3, got.Count);
        var (a, b) = (Assert.IsType<GameObject>(got[0]), Assert.IsType<GameObject>(got[1]));
        Assert.NotSame(a, b);
        Assert.Same(_host.Scene, a.Scene);
        // An unknown asset still calls back, with null, so a caller waiting for the answer is not
        // left hanging.
        Assert.Null(got[2]);
        Assert.Equal(3, _ab.FilesRead);
    }
}

/// <summary>The singleton bases of the publisher layer: one instance per scene, made as each base says.</summary>
public sealed class SingletonBaseTests
{
    /// <summary>
    /// Three minimal subclasses, one for each base: Made creates its own object on first request,
    /// Registered must be added to an object by the caller, and Plain is asked for without any
    /// object.
    /// </summary>
    private sealed class Made : SingletonAutoMono<Made>;
    private sealed class Registered : SingletonMono<Registered>;
    private sealed class Plain : BaseManager<Plain>;

    [Fact]
    public void Each_base_keeps_one_instance_per_scene()
    {
        var one = new HeadlessHost();
        var two = new HeadlessHost();

        var made = Made.GetInstance(one.Scene);
        Assert.Same(made, Made.GetInstance(one.Scene));
        Assert.Equal(typeof(Made).FullName, made.GameObject.Name);
        Assert.True(made.GameObject.KeepAcrossLoads);
        Assert.NotSame(made, Made.GetInstance(two.Scene));
        using (one.Scene.MakeCurrent()) Assert.Same(made, Made.GetInstance());

        var first = one.Scene.CreateObject("A").AddComponent<Registered>();
        var second = one.Scene.CreateObject("B").AddComponent<Registered>();
        // The component added last takes over as the instance.
        Assert.Same(second, Registered.GetInstance(one.Scene));
        Assert.Null(Registered.GetInstance(two.Scene));
        one.Scene.Destroy(second.GameObject);
        one.Scene.FlushDestroyed();
        // Once that instance is destroyed the answer is null, although the first component is
        // still in the scene; there is no falling back to it.
        Assert.Null(Registered.GetInstance(one.Scene));
        _ = first;

        Assert.Same(Plain.GetInstance(one.Scene), Plain.GetInstance(one.Scene));
        Assert.NotSame(Plain.GetInstance(one.Scene), Plain.GetInstance(two.Scene));
    }
}
