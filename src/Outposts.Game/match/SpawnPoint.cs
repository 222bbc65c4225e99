using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Marks where the player or a bot begins: the first building in the marker's subtree.</summary>
public sealed class SpawnPoint : Component
{
    public enum SpawnType
    {
        Player = 0,
        Bot = 1,
    }

    [Configured] private SpawnType _spawnType;
    private Building? _selected;

    public Building? Selected => _selected;
    public SpawnType Type => _spawnType;

    /// <summary>Sets the marker's role before it is placed in a scene (tools, tests).</summary>
    public void Configure(SpawnType type) => _spawnType = type;

    /// <summary>Picks the marker's building and gives it its start owner.</summary>
    public void SetOwner(PlayerType owner)
    {
        _selected = GameObject.GetComponentInChildren<Building>();
        if (_selected == null)
        {
            Log.Error(nameof(SpawnPoint), $"No building under spawn point '{Name}'");
            return;
        }
        _selected.SetStartOwner(owner);
    }
}
