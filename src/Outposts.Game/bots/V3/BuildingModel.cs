using System.Numerics;
using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>One building as the bots model it.</summary>
public struct BuildingModel
{
    public PlayerType Owner;
    /// <summary>Growth in units per second for this owner.</summary>
    public float SpawnRate;
    /// <summary>Fighters per second a tower here removes from an enemy group in range.</summary>
    public float AttackRate;
    public float AttackRadius;
    /// <summary>Index in the stage's building array.</summary>
    public int Id;
    public float CurrentPopulation;
    public float SpawnLimit;
    public float FighterSpeed;
    public Vector3 Position;
    /// <summary>Model time of the last send or arrival; growth pauses after it.</summary>
    public float LastActionTimestamp;
    public float BurstDelay;
    public float BurstWidth;

    public override readonly string ToString() => $"Building#{Id}({Owner}, {CurrentPopulation:0.##}/{SpawnLimit:0.##})";
}
