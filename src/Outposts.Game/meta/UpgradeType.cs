namespace Outposts.Game;

/// <summary>The player's three upgrades.</summary>
public enum UpgradeType
{
    /// <summary>Start population of owned buildings.</summary>
    Start = 0,
    /// <summary>Population generation rate.</summary>
    Spawn = 1,
    /// <summary>Offline earning.</summary>
    Offline = 2,
}
