using Outposts.Engine;

namespace Outposts.Game;

/// <summary>One entry of the level list: an identifier and a reference to the level's object tree.</summary>
public sealed class Level
{
    private string _id = "empty";
    private AssetReference? _levelObjectRef;

    public Level() { }

    public Level(string id, AssetReference? levelObjectRef, string? name = null)
    {
        _id = id;
        _levelObjectRef = levelObjectRef;
        Name = name ?? id;
    }

    /// <summary>Name of the asset (used in log lines).</summary>
    public string Name { get; init; } = "Level";

    public string Id => _id;

    public AssetReference? LevelObjectReference => _levelObjectRef;

    public void SetId(string id) => _id = id;

    /// <summary>A private copy: run-time changes never reach the shared asset.</summary>
    public Level Copy() => new(_id, _levelObjectRef, Name);
}
