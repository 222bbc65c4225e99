using System.Numerics;

namespace Outposts.Game;

/// <summary>Registry of the sends in play: 100 slots taken in turn, the oldest replaced once all are used.</summary>
public static class FighterGroupsSystem
{
    public const int MAX_GROUPS = 100;

    private static readonly FighterGroup?[] _groups = new FighterGroup?[MAX_GROUPS];
    private static int _lastIndex = -1;
    private static readonly object _gate = new();

    /// <summary>The slot used last; −1 before the first group.</summary>
    public static int LastIndex => _lastIndex;

    public static int CreateNewGroup(Vector3[] path, float speed, PlayerType owner, Building? target, Building? source)
    {
        int slot;
        lock (_gate)
        {
            slot = (_lastIndex + 1) % MAX_GROUPS;
            _lastIndex = slot;
            var now = source?.SceneOrNull?.Time.Time ?? 0f;
            _groups[slot] = new FighterGroup(slot, path, speed, owner, target, source, now);
        }
        for (var i = 0; i < MAX_GROUPS; i++) _groups[i]?.Check();
        return slot;
    }

    public static void AddFighterToGroup(int group, Fighter fighter)
    {
        if (group < 0 || group >= MAX_GROUPS) return;
        _groups[group]?.AddFighter(fighter);
    }

    /// <summary>The group standing in slot <paramref name="id"/>, if any.</summary>
    public static FighterGroup? GetGroup(int id) => id >= 0 && id < MAX_GROUPS ? _groups[id] : null;

    public static void RemoveGroup(int id)
    {
        if (id < 0 || id >= MAX_GROUPS) return;
        _groups[id] = null;
    }

    /// <summary>Empties the slot only if <paramref name="group"/> still stands in it.</summary>
    internal static void RemoveGroup(FighterGroup group)
    {
        if (_groups[group.Id] == group) _groups[group.Id] = null;
    }

    public static FighterGroup[] GetActiveGroups()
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

    /// <summary>Empties every slot; the slot counter goes on from where it was.</summary>
    public static void Clear() => Array.Clear(_groups);
}
