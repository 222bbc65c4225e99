namespace Outposts.Game;

/// <summary>
/// Switches for people who work on the game. The desktop registers one with <see cref="IsDeveloper"/> set when it
/// is started with --dev; without it (a player's game) every developer shortcut is off.
/// </summary>
public sealed class DeveloperSettings
{
    public bool IsDeveloper { get; init; }
}
