using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The registry of the sends in play, as a static name: a front over the <see cref="FighterGroupRegistry"/>
/// of the scene current on this thread. Code with a scene at hand uses <see cref="FighterGroupRegistry.Of"/>.
/// </summary>
public static class FighterGroupsSystem
{
    public const int MAX_GROUPS = FighterGroupRegistry.MAX_GROUPS;

    private static FighterGroupRegistry Current => FighterGroupRegistry.Of(Scene.RequireCurrent(nameof(FighterGroupsSystem)));

    /// <summary>The slot used last; −1 before the first group.</summary>
    public static int LastIndex => Current.LastIndex;

    public static int CreateNewGroup(Vector3[] path, float speed, PlayerType owner, Building? target, Building? source) =>
        Current.CreateNewGroup(path, speed, owner, target, source);

    public static void AddFighterToGroup(int group, Fighter fighter) => Current.AddFighterToGroup(group, fighter);

    public static FighterGroup? GetGroup(int id) => Current.GetGroup(id);

    public static void RemoveGroup(int id) => Current.RemoveGroup(id);

    public static FighterGroup[] GetActiveGroups() => Current.GetActiveGroups();

    public static void Clear() => Current.Clear();
}
