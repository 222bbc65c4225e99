namespace Outposts.Game;

/// <summary>
/// Registered in a game scene whose player only watches: a bot plays their side, or a replay plays. The
/// recorder tells replays of watched matches by it.
/// </summary>
public sealed class WatchMode;
