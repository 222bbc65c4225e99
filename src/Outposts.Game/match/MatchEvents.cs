using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The scene-wide events of a match: fighters put into play and dying, buildings changing owner, the player's
/// sends. One set per scene, so two games in one process never hear each other; the static events of
/// <see cref="Fighter"/>, <see cref="Building"/> and <see cref="InputManager"/> are fronts over the current
/// scene's set. Components subscribe through <see cref="Of"/> with their own scene.
/// </summary>
public sealed class MatchEvents
{
    /// <summary>A fighter was put into play (end of <see cref="Fighter.Init"/>).</summary>
    public event Action<Fighter>? FighterCreated;

    /// <summary>A fighter died (raised by <see cref="Fighter.Die"/>, before its own Died).</summary>
    public event Action<Fighter>? FighterDied;

    /// <summary>A building changed owner, start owners included.</summary>
    public event Action<Building, PlayerType>? BuildingOccupied;

    /// <summary>The player's touch input sent a command.</summary>
    public event Action? Sent;

    /// <summary>A building started a send (<see cref="Building.SendTo(Building, SendShare)"/>, the one way any side sends): source, target, share.</summary>
    public event Action<Building, Building, SendShare>? SendStarted;

    public static MatchEvents Of(Scene scene) => scene.Local<MatchEvents>();

    /// <summary>The set of the scene that is current on this thread (for the static fronts).</summary>
    internal static MatchEvents Current(string front) => Of(Scene.RequireCurrent(front));

    internal void RaiseFighterCreated(Fighter fighter) => FighterCreated?.Invoke(fighter);
    internal void RaiseFighterDied(Fighter fighter) => FighterDied?.Invoke(fighter);
    internal void RaiseBuildingOccupied(Building building, PlayerType owner) => BuildingOccupied?.Invoke(building, owner);
    internal void RaiseSent() => Sent?.Invoke();
    internal void RaiseSendStarted(Building source, Building target, SendShare share) => SendStarted?.Invoke(source, target, share);
}
