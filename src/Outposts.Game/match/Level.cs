using Outposts.Engine;

namespace Outposts.Game;

/// <summary>One entry of the level list: an identifier and a reference to the level's object tree.</summary>
public sealed class Level
{
    [Configured] private string _id = "empty";
    [Configured] private AssetReference? _levelObjectRef;
    private string? _name;

    public Level() { }

    public Level(string id, AssetReference? levelObjectRef, string? name = null)
    {
        _id = id;
        _levelObjectRef = levelObjectRef;
        _name = name;
    }

    /// <summary>Name of the asset in log lines; the identifier unless one was given.</summary>
    public string Name => _name ?? _id;

    public string Id => _id;

    public AssetReference? LevelObjectReference => _levelObjectRef;

    public void SetId(string id) => _id = id;

    /// <summary>A private copy: run-time changes never reach the shared asset.</summary>
    public Level Copy() => new(_id, _levelObjectRef, _name);
}
