/*
 * Supplies the components, record and value types that the loader tests fill from JSON, and the
 * folder that holds the JSON on disk. A ContentFolder makes a unique temporary directory and roots
 * an AssetLoader in it that knows this assembly's types. Tests write files by asset key, load them
 * through Loader and dispose the folder at the end.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Assets;

/// <summary>
/// Order matters: the loader's fault text lists the names in it, and content may give the number,
/// so 2 loads as Second.
/// </summary>
public enum Side { Neutral, First, Second }

public sealed class Balance
{
    public float[] Curve = [];
    public Side Side;
    [Configured] private string _name = "";
    public string Name => _name;
}

public struct Range2
{
    public float Min;
    public float Max;
}

public sealed class Probe : Component
{
    public int Count;
    public float Speed;
    public string Label = "default";
    public bool Flag;
    public Side Owner;
    public Vector2 V2;
    public Vector3 V3;
    public Color Tint;
    public int[] Numbers = [];
    public List<Vector2> Points = [];
    public Range2 Range;
    public Balance? Balance;
    public Balance? OtherBalance;
    public GameObject? Target;
    public Transform? TargetTransform;
    public Probe? Other;
    public Component? AnyComponent;
    public List<Probe> Others = [];
    public GameObject? Prefab;
    public AssetReference? Level;
    public Dictionary<string, int> Map = [];
    public long Big;
    [Configured] private float _startDelay = 1;
    public float StartDelay => _startDelay;
    /// <summary>
    /// Stays -1 until Awake copies the delay here, which reveals whether configuration was applied
    /// before Awake ran.
    /// </summary>
    public float SeenInAwake = -1;

    protected internal override void Awake() => SeenInAwake = _startDelay;
}

public sealed class Marker : Component
{
    public string Id = "";
}

/// <summary>A content folder in a temporary directory, deleted afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "outposts-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Loader = new AssetLoader(Root, typeof(ContentFolder).Assembly);
    }

    public string Root { get; }
    public AssetLoader Loader { get; }

    public string Write(string key, string json)
    {
        var path = Path.Combine(Root, key + ".json");
        // A key such as "levels/one" contains a subfolder, which must exist before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>"(line:column)" of the first occurrence of <paramref name="needle"/>, counted from 1.</summary>
    public static string Position(string json, string needle)
    {
        var index = json.IndexOf(needle, StringComparison.Ordinal);
        Assert.True(index >= 0, $"'{needle}' is not in the fixture");
        var line = 1;
        var lineStart = 0;
        // For "nmae" with its quotes in "{\n  "nmae": 1\n}", index is 4 and lineStart becomes 2,
        // giving (2:3).
        for (var i = 0; i < index; i++)
            if (json[i] == '\n') { line++; lineStart = i + 1; }
        return $"({line}:{index - lineStart + 1})";
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
