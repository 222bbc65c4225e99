using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The sends in play in one scene: 100 slots taken in turn, the oldest replaced once all are used. The static
/// <see cref="FighterGroupsSystem"/> is a front over the current scene's registry.
/// </summary>
public sealed class FighterGroupRegistry
{
    public const int MAX_GROUPS = 100;

    private readonly FighterGroup?[] _groups = new FighterGroup?[MAX_GROUPS];
    private int _lastIndex = -1;

    public static FighterGroupRegistry Of(Scene scene) => scene.Local<FighterGroupRegistry>();

    /// <summary>The slot used last; −1 before the first group.</summary>
    public int LastIndex => _lastIndex;

    public int CreateNewGroup(Vector3[] path, float speed, PlayerType owner, Building? target, Building? source)
    {
        var slot = (_lastIndex + 1) % MAX_GROUPS;
        _lastIndex = slot;
        var now = source?.SceneOrNull?.Time.Time ?? 0f;
        _groups[slot] = new FighterGroup(this, slot, path, speed, owner, target, source, now);
        for (var i = 0; i < MAX_GROUPS; i++) _groups[i]?.Check();
        return slot;
    }

    public void AddFighterToGroup(int group, Fighter fighter)
    {
        if (group < 0 || group >= MAX_GROUPS) return;
        _groups[group]?.AddFighter(fighter);
    }

    /// <summary>The group standing in slot <paramref name="id"/>, if any.</summary>
    public FighterGroup? GetGroup(int id) => id >= 0 && id < MAX_GROUPS ? _groups[id] : null;

    public void RemoveGroup(int id)
    {
        if (id < 0 || id >= MAX_GROUPS) return;
        _groups[id] = null;
    }

    /// <summary>Empties the slot only if <paramref name="group"/> still stands in it.</summary>
    internal void RemoveGroup(FighterGroup group)
    {
        if (_groups[group.Id] == group) _groups[group.Id] = null;
    }

    public FighterGroup[] GetActiveGroups()
    {
        var count = 0;
        for (var i = 0; i < MAX_GROUPS; i++) if (_groups[i] != null) count++;
        var result = new FighterGroup[count];
        var n = 0;
        for (var i = 0; i < MAX_GROUPS && n < count; i++)
        {
            var g = _groups[i];
            if (g != null) result[n++] = g;
        }
        return result;
    }

    /// <summary>Sets the slot counter (a replay goes on from where its match's registry stood).</summary>
    public void ContinueFrom(int lastIndex) => _lastIndex = Math.Clamp(lastIndex, -1, MAX_GROUPS - 1);

    /// <summary>Empties every slot; the slot counter goes on from where it was.</summary>
    public void Clear() => Array.Clear(_groups);
}
