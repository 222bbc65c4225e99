namespace Outposts.Game;

/// <summary>Registered in a game scene where a bot plays the player's side: the player only watches.</summary>
public sealed class WatchMode;
