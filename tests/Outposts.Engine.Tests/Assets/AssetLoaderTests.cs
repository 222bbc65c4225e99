/*
 * Exercises AssetLoader from JSON on disk to finished objects and records, covering object trees,
 * shared configuration records and asynchronous loads. A test writes files into its own
 * ContentFolder, loads one by key and inspects either the value or the errors, which also reach
 * the log and, for object loads, the loader's Faults list. References are checked by identity,
 * because a wrong copy could still hold equal values. The asynchronous tests must step a
 * HeadlessHost, since their requests complete while frames run.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Assets;

public class ObjectTreeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files or loader cache.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_tree_loads_with_transforms_components_values_and_references()
    {
        _content.Write("meta/balance", """{ "Curve": [1, 2.5], "Side": "Second", "_name": "main" }""");
        _content.Write("fx/spark", """{ "components": [ { "type": "Marker", "Id": "spark" } ] }""");
        _content.Write("levels/one", "{}");
        // Reference paths are resolved from the object holding the component: "Stage1/B" walks
        // down two levels and "." is that object itself. Stage1 is inactive and B's Probe is
        // disabled, so the reference checks below also prove that neither state hides a target.
        _content.Write("levels/test", """
        {
          "name": "Level",
          "layer": 3,
          "tag": "level",
          "transform": { "position": [1, 2], "rotation": 90, "scale": 2 },
          "components": [
            {
              "type": "Probe",
              "Count": 7, "Speed": 1.5, "Label": "hello", "Flag": true, "Owner": "First",
              "V2": [1, 2], "V3": [1, 2], "Tint": "#FF000080", "Numbers": [1, 2, 3],
              "Points": [[0, 1], [2, 3]], "Range": { "Min": 1, "Max": 4 }, "Map": { "a": 1 },
              "Big": 5000000000, "_startDelay": 0.5,
              "Balance": { "asset": "meta/balance" }, "OtherBalance": { "asset": "meta/balance" },
              "Target": { "ref": "Stage1/B" }, "TargetTransform": { "ref": "Stage1" },
              "Other": { "ref": "Stage1/B" }, "AnyComponent": { "ref": "Stage1/B", "component": "Marker" },
              "Others": [ { "ref": "." }, { "ref": "Stage1/B" } ],
              "Prefab": { "asset": "fx/spark" }, "Level": "levels/one"
            }
          ],
          "children": [
            {
              "name": "Stage1", "active": false,
              "transform": { "position": [0, 0, 5], "scale": [1, 3] },
              "children": [ { "name": "B", "components": [ { "type": "Probe", "enabled": false }, { "type": "Marker" } ] } ]
            }
          ]
        }
        """);

        var result = _content.Loader.LoadObject("levels/test");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var root = result.Value!;
        // Loading builds the tree without attaching it to a scene, so a loaded object can serve as
        // a template for Instantiate.
        Assert.Null(root.Scene);
        Assert.Equal(("Level", 3, "level"), (root.Name, root.Layer, root.Tag));
        // Missing axes take the neutral value: a two-number position gets z = 0, the single scale
        // 2 fills three axes, and the scale [1, 3] further down gets z = 1.
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        Assert.Equal(90, root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var stage = root.Transform.GetChild(0).GameObject;
        Assert.False(stage.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 5), stage.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 3, 1), stage.Transform.LocalScale);
        var b = stage.Transform.GetChild(0).GameObject;
        var bProbe = b.GetComponent<Probe>()!;
        Assert.False(bProbe.Enabled);

        var p = root.GetComponent<Probe>()!;
        Assert.Equal((7, 1.5f, "hello", true, Side.First), (p.Count, p.Speed, p.Label, p.Flag, p.Owner));
        Assert.Equal(new Vector2(1, 2), p.V2);
        Assert.Equal(new Vector3(1, 2, 0), p.V3);
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal([new Vector2(0, 1), new Vector2(2, 3)], p.Points);
        Assert.Equal((1f, 4f), (p.Range.Min, p.Range.Max));
        Assert.Equal(1, p.Map["a"]);
        // 5000000000 is above the int maximum of 2147483647, so this fails if the value passes
        // through 32 bits.
        Assert.Equal(5000000000L, p.Big);
        Assert.Equal(0.5f, p.StartDelay);
        Assert.Equal([1f, 2.5f], p.Balance!.Curve);
        Assert.Equal(("main", Side.Second), (p.Balance.Name, p.Balance.Side));
        // Two fields naming the same asset share one Balance instance, so changing it through one
        // field shows through the other.
        Assert.Same(p.Balance, p.OtherBalance);
        // The field's type decides what a reference yields: the object, its Transform, or the
        // matching component on it. AnyComponent is declared as plain Component, so its JSON names
        // Marker to choose between B's two components.
        Assert.Same(b, p.Target);
        Assert.Same(stage.Transform, p.TargetTransform);
        Assert.Same(bProbe, p.Other);
        Assert.Same(b.GetComponent<Marker>(), p.AnyComponent);
        Assert.Equal([p, bProbe], p.Others);
        Assert.Equal("spark", p.Prefab!.GetComponent<Marker>()!.Id);
        Assert.Equal(new AssetReference("levels/one"), p.Level);
    }

    [Fact]
    public void Each_loader_finds_only_the_classes_of_the_assemblies_given_to_it()
    {
        _content.Write("probe", """{ "components": [ { "type": "Marker", "Id": "m" } ] }""");
        using var log = Log.Capture();
        // Given no assembly, this loader does not know Marker, although the other loader on the
        // same folder does; type registration belongs to the loader instance.
        var bare = new AssetLoader(_content.Root);

        Assert.True(_content.Loader.LoadObject("probe").Ok);
        var failed = bare.LoadObject("probe");

        Assert.False(failed.Ok);
        Assert.Contains(failed.Errors, e => e.Contains("unknown component type 'Marker'"));
        // Registering the assembly later is enough for the same key to load, so the earlier
        // failure must not be remembered.
        bare.Types.Register(typeof(Marker).Assembly);
        Assert.True(bare.LoadObject("probe").Ok);
    }

    [Fact]
    public void Template_references_take_names_transforms_and_overrides_and_stay_independent()
    {
        _content.Write("buildings/building", """
        {
          "name": "Building",
          "transform": { "position": [9, 9], "rotation": 45 },
          "components": [ { "type": "Probe", "Count": 1, "Label": "base", "Target": { "ref": "Flag" } } ],
          "children": [ { "name": "Flag", "components": [ { "type": "Marker", "Id": "flag" } ] } ]
        }
        """);
        // Override keys address the template's own tree: "Probe" is a component on its root, while
        // "Flag/Marker" is a child path ending in a component type. The root's references "B2" and
        // "B2/Flag" use the names given here, so they can resolve only once the templates are
        // expanded and renamed.
        _content.Write("levels/two", """
        {
          "components": [ { "type": "Probe", "Other": { "ref": "B2" }, "Target": { "ref": "B2/Flag" } } ],
          "children": [
            { "template": "buildings/building", "name": "B1" },
            {
              "template": "buildings/building", "name": "B2", "active": false,
              "transform": { "position": [1, 2] },
              "overrides": { "Probe": { "Count": 5, "Owner": "Second" }, "Flag/Marker": { "Id": "red" } },
              "children": [ { "name": "Extra" } ]
            }
          ]
        }
        """);

        var result = _content.Loader.LoadObject("levels/two");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var root = result.Value!;
        // The file gives no name, so the last segment of the key "levels/two" is used.
        Assert.Equal("two", root.Name);
        var b1 = root.Transform.GetChild(0).GameObject;
        var b2 = root.Transform.GetChild(1).GameObject;
        Assert.Equal(("B1", "B2"), (b1.Name, b2.Name));
        Assert.Equal(new Vector3(9, 9, 0), b1.Transform.LocalPosition);
        // The transform is merged part by part: B2 replaces the position, but keeps the template's
        // rotation of 45 because it states none.
        Assert.Equal(new Vector3(1, 2, 0), b2.Transform.LocalPosition);
        Assert.Equal(45, b2.Transform.LocalRotation);
        Assert.False(b2.ActiveSelf);
        var p1 = b1.GetComponent<Probe>()!;
        var p2 = b2.GetComponent<Probe>()!;
        Assert.Equal((1, Side.Neutral, "base"), (p1.Count, p1.Owner, p1.Label));
        // Only the overridden fields change: Count and Owner take the new values while Label keeps
        // "base". B1, from the same template, shows that the overrides stay out of the other copy.
        Assert.Equal((5, Side.Second, "base"), (p2.Count, p2.Owner, p2.Label));
        // A template's own references point into its own copy.
        Assert.Same(b1.Transform.Find("Flag")!.GameObject, p1.Target);
        Assert.Same(b2.Transform.Find("Flag")!.GameObject, p2.Target);
        Assert.Equal("flag", b1.Transform.Find("Flag")!.GameObject.GetComponent<Marker>()!.Id);
        Assert.Equal("red", b2.Transform.Find("Flag")!.GameObject.GetComponent<Marker>()!.Id);
        Assert.NotNull(b2.Transform.Find("Extra"));
        var rootProbe = root.GetComponent<Probe>()!;
        Assert.Same(p2, rootProbe.Other);
        Assert.Same(b2.Transform.Find("Flag")!.GameObject, rootProbe.Target);
    }

    [Fact]
    public void A_loaded_template_instantiates_with_its_configuration_before_awake()
    {
        _content.Write("units/u", """{ "components": [ { "type": "Probe", "_startDelay": 0.25, "Other": { "ref": "." } } ] }""");
        var template = _content.Loader.LoadObject("units/u").Value!;
        var host = new HeadlessHost();

        // Two instances are made so that the "." reference can be checked: each copy's Other must
        // lead to that copy, not to the template or to its sibling.
        var a = host.Scene.Instantiate(template).GetComponent<Probe>()!;
        var b = host.Scene.Instantiate(template).GetComponent<Probe>()!;

        // Awake saw the 0.25 from the file rather than the field's initial 1, so values are in
        // place before Awake runs.
        Assert.Equal(0.25f, a.SeenInAwake);
        Assert.Same(a, a.Other);
        Assert.Same(b, b.Other);
        // Still the initial -1: neither loading a template nor instantiating it runs Awake on the
        // template itself.
        Assert.Equal(-1, template.GetComponent<Probe>()!.SeenInAwake);
    }

    /// <summary>
    /// The position is that of the token's first occurrence in the JSON, so a token must first
    /// appear where the fault is reported. That is why one row uses the opening of the ref object,
    /// where a component is missing from the target, while a path that is not found points at the
    /// path string. The circular row works because the theory saves its JSON as levels/bad, the
    /// very key it uses as a template.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // file content, token the message points at (null: line only), fragment of the message
        { """{ "components": [ { "type": "Nope" } ] }""", "\"Nope\"", "unknown component type 'Nope'" },
        { """{ "components": [ { "type": "Probe", "_nope": 1 } ] }""", "\"_nope\"", "unknown field '_nope' on Probe" },
        { """{ "components": [ { "type": "Probe", "Count": "x" } ] }""", "\"x\"", "expected an integer (Int32)" },
        { """{ "components": [ { "type": "Probe", "Count": 1.5 } ] }""", "1.5", "expected an integer" },
        { """{ "components": [ { "type": "Probe", "Owner": "Third" } ] }""", "\"Third\"", "expected one of Neutral, First, Second" },
        { """{ "components": [ { "type": "Probe", "Tint": "#12" } ] }""", "\"#12\"", "expected a colour" },
        { """{ "components": [ { "type": "Probe", "V2": [1] } ] }""", "[1]", "expected an array of 2 numbers" },
        { """{ "components": [ { "type": "Probe", "Range": { "Mid": 1 } } ] }""", "\"Mid\"", "unknown field 'Mid' on Range2" },
        { """{ "components": [ { "type": "Probe", "Target": { "ref": "Missing" } } ] }""", "\"Missing\"", "reference 'Missing' not found" },
        { """{ "components": [ { "type": "Probe", "Other": { "ref": "A" } } ], "children": [ { "name": "A" } ] }""", "{ \"ref\"", "'A' has no Probe" },
        { """{ "components": [ { "type": "Probe", "Target": { "ref": "A" } } ], "children": [ { "name": "A" }, { "name": "A" } ] }""", "\"A\" }", "more than one child named 'A'" },
        { """{ "children": [ { "template": "buildings/none" } ] }""", "\"buildings/none\"", "no asset 'buildings/none'" },
        { """{ "components": [ { "type": "Probe", "Balance": { "asset": "meta/none" } } ] }""", "\"meta/none\"", "no asset 'meta/none'" },
        { """{ "children": [ { "template": "levels/bad" } ] }""", "\"levels/bad\"", "circular reference: levels/bad -> levels/bad" },
        { """{ "nmae": "typo" }""", "\"nmae\"", "unknown key \"nmae\"" },
        { """{ "children": [ { "template": "faulty/broken" } ] }""", "\"faulty/broken\"", "asset 'faulty/broken' does not load" },
        { """{ "children": [ { "template": "buildings/b", "overrides": { "Marker": { "Id": "x" } } } ] }""", "\"Marker\"", "has no Marker to override" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Content_faults_fail_the_load_with_file_line_and_column(string json, string token, string fragment)
    {
        // Support files for the rows: faulty/broken is cut off mid-JSON, so a template naming it
        // cannot load, and buildings/b has a Probe but no Marker, so overriding Marker must fail.
        _content.Write("faulty/broken", "{ \"name\": ");
        _content.Write("buildings/b", """{ "components": [ { "type": "Probe" } ] }""");
        var path = _content.Write("levels/bad", json);
        // Capture has to begin before the load, because the assertion reads the lines the load
        // writes.
        using var log = Log.Capture();

        var result = _content.Loader.LoadObject("levels/bad");

        Assert.False(result.Ok);
        Assert.Null(result.Value);
        // The prefix ties the message to the file and token. Both conditions are tested on one log
        // line, so a right position with a wrong message does not pass.
        var expected = $"[AssetLoader] {path} {ContentFolder.Position(json, token)}: ";
        Assert.Contains(log.Texts, l => l.StartsWith(expected, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reference_to_a_missing_file_loads_the_file_holding_it_and_the_fault_is_the_loaders_when_it_is_loaded()
    {
        _content.Write("levels/list", """{ "components": [ { "type": "Probe", "Level": "levels/gone" } ] }""");
        var list = _content.Loader.LoadObject("levels/list");
        Assert.True(list.Ok);
        Assert.Equal(new AssetReference("levels/gone"), list.Value!.GetComponent<Probe>()!.Level);
        // An AssetReference field only stores the key, so the missing target raises no fault until
        // something loads it.
        Assert.Empty(_content.Loader.Faults);

        var gone = _content.Loader.LoadObject(list.Value.GetComponent<Probe>()!.Level!);
        Assert.False(gone.Ok);
        var fault = Assert.Single(_content.Loader.Faults);
        Assert.Contains("no asset 'levels/gone'", fault.Message);
        // The message carries the full path that was tried, with the key's slash turned into a
        // folder and ".json" added.
        Assert.Contains(Path.Combine(_content.Root, "levels", "gone.json"), fault.Message);
    }

    [Fact]
    public void Each_distinct_fault_is_kept_once_with_its_file_line_and_column()
    {
        var path = _content.Write("levels/typo", "{\n  \"nmae\": 1\n}");
        _content.Loader.LoadObject("levels/typo");
        _content.Loader.LoadObject("levels/typo");
        var fault = Assert.Single(_content.Loader.Faults);
        Assert.Equal((path, 2, 3), (fault.File, fault.Line, fault.Column));
        Assert.StartsWith("unknown key \"nmae\"", fault.Message);
        Assert.Equal($"{path} (2:3): {fault.Message}", fault.ToString());
    }

    [Fact]
    public void Invalid_json_is_reported_with_its_line_and_a_missing_file_fails_cleanly()
    {
        // The "]" on the third line comes while an object is still open, so parsing stops there.
        // Only the line is asserted, not the column.
        var path = _content.Write("levels/broken", "{\n  \"name\": \"x\",\n  \"children\": [ { ] \n}");
        using var log = Log.Capture();

        var broken = _content.Loader.LoadObject("levels/broken");
        var missing = _content.Loader.LoadObject("levels/absent");
        // A key that climbs out of the content root is refused as invalid, with a different
        // message from that of a missing file.
        var escape = _content.Loader.LoadObject("../outside");

        Assert.False(broken.Ok);
        Assert.False(missing.Ok);
        Assert.False(escape.Ok);
        Assert.Contains(log.Texts, l => l.StartsWith($"[AssetLoader] {path} (3:", StringComparison.Ordinal) && l.Contains("not valid JSON"));
        Assert.Contains(log.Texts, l => l.Contains("no asset 'levels/absent'"));
        Assert.Contains(log.Texts, l => l.Contains("'../outside' is not a valid asset key"));
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_not_only_the_first()
    {
        // The unknown type, _a and _b make three errors: loading goes on past a bad component and
        // past a bad field within a component.
        _content.Write("levels/many", """{ "components": [ { "type": "Nope" }, { "type": "Probe", "_a": 1, "_b": 2 } ] }""");
        var result = _content.Loader.LoadObject("levels/many");
        Assert.Equal(3, result.Errors.Count);
    }
}

public class ConfigRecordTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_record_loads_by_field_names_and_is_shared_until_the_cache_is_cleared()
    {
        // Side is given as the number 2, which loads as Second, the enum's third member.
        _content.Write("meta/balance", """
        // comments and trailing commas are allowed in content
        { "Curve": [0.5, 1,], "_name": "b", "Side": 2 }
        """);

        var first = _content.Loader.LoadConfig<Balance>("meta/balance");
        // The key with ".json" must reach the same cache entry as the key without it, or the
        // identity check below fails.
        var second = _content.Loader.LoadConfig<Balance>("meta/balance.json");

        Assert.True(first.Ok, string.Join("\n", first.Errors));
        Assert.Equal([0.5f, 1f], first.Value!.Curve);
        Assert.Equal(("b", Side.Second), (first.Value.Name, first.Value.Side));
        Assert.Same(first.Value, second.Value);
        _content.Loader.ClearCache();
        // The first record stays usable after clearing; the next load simply builds a separate
        // instance.
        Assert.NotSame(first.Value, _content.Loader.LoadConfig<Balance>("meta/balance").Value);
    }

    /// <summary>
    /// The last row puts an object reference in a record. A record has no object tree around it to
    /// resolve "ref" against, so the loader rejects it.
    /// </summary>
    [Theory]
    [InlineData("""{ "Curve": [1], "Extra": 1 }""", "unknown field 'Extra' on Balance")]
    [InlineData("""{ "Curve": "x" }""", "expected an array")]
    [InlineData("""[1, 2]""", "expected an object (Balance)")]
    [InlineData("""{ "Curve": [1], "Side": { "ref": "A" } }""", "only valid inside one")]
    public void A_faulty_record_fails_every_time_it_is_asked_for(string json, string fragment)
    {
        _content.Write("meta/bad", json);
        using var log = Log.Capture();

        var result = _content.Loader.LoadConfig<Balance>("meta/bad");

        Assert.False(result.Ok);
        Assert.Contains(log.Texts, l => l.Contains(fragment, StringComparison.Ordinal));
        // A failed record is not remembered as a value: asking again fails again.
        Assert.False(_content.Loader.LoadConfig<Balance>("meta/bad").Ok);
    }
}

public class AsyncLoadTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private sealed class Loader : Component
    {
        public AssetLoader Assets = null!;
        public GameObject? Loaded;
        public long DoneFrame = -1;

        /// <summary>
        /// Yielding the request suspends the routine until the load is done, so request.Value is
        /// read only afterwards. The Scene passed in is the one whose frames complete the request.
        /// </summary>
        public System.Collections.IEnumerator Load(string key)
        {
            var request = Assets.LoadObjectAsync(key, Scene);
            yield return request;
            Loaded = request.Value;
            DoneFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waits_for_an_object_built_on_the_main_thread()
    {
        _content.Write("buildings/building", """{ "components": [ { "type": "Marker", "Id": "b" } ] }""");
        _content.Write("levels/l", """{ "children": [ { "template": "buildings/building", "name": "B" } ] }""");
        var host = new HeadlessHost();
        var loader = host.Scene.CreateObject("loader").AddComponent<Loader>();
        loader.Assets = _content.Loader;
        // The test thread calls the host's step methods, so it counts as the main thread here. The
        // -1 below cannot match it, so a handler that never runs fails the test.
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;

        loader.StartRoutine(loader.Load("levels/l"));
        var request = _content.Loader.LoadObjectAsync("levels/l", host.Scene);
        // Subscribed before any frame has been stepped, so the handler is in place when stepping
        // completes the request.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // Waits on a condition instead of a fixed number of frames, because a background parse
        // takes an unpredictable time; the two minutes only bound a hang.
        Assert.True(host.StepUntilReal(() => loader.Loaded != null, TimeSpan.FromMinutes(2)));
        Assert.Equal("b", loader.Loaded!.Transform.Find("B")!.GameObject.GetComponent<Marker>()!.Id);
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromMinutes(2)));
        Assert.Equal(mainThread, completedOn);
        // Object trees are not shared the way records are: two requests for one key give two
        // separate objects.
        Assert.NotSame(loader.Loaded, request.Value);
    }

    [Fact]
    public void A_failing_asynchronous_load_completes_with_the_errors()
    {
        var path = _content.Write("levels/broken", "{ \"name\": ");
        var host = new HeadlessHost();
        using var log = Log.Capture();

        var request = _content.Loader.LoadConfigAsync<Balance>("levels/broken", host.Scene);

        // A failed load must still set IsDone, or a routine waiting on the request would never
        // resume; the failure is read from Result.
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromMinutes(2)));
        Assert.False(request.Result!.Ok);
        Assert.Contains(log.Texts, l => l.StartsWith($"[AssetLoader] {path} (1:", StringComparison.Ordinal));
    }
}
