using System.Numerics;

namespace Outposts.Game;

/// <summary>
/// One send of a building: owner, source, target, lane centre line and speed, and how many of its fighters
/// are still alive. The bots read the active groups to foresee what is coming.
/// </summary>
public sealed class FighterGroup
{
    public PlayerType Owner;
    public Vector3[] Path;
    public float Speed;
    public Building? Target;
    public Building? Source;
    private readonly int _id;
    private readonly FighterGroupRegistry _registry;

    internal FighterGroup(FighterGroupRegistry registry, int id, Vector3[] path, float speed, PlayerType owner, Building? target, Building? source, float now)
    {
        _registry = registry;
        _id = id;
        Path = path;
        Speed = speed;
        Owner = owner;
        Target = target;
        Source = source;
        StartTimestamp = now;
    }

    public int Amount { get; private set; }
    public float StartTimestamp { get; private set; }
    public int Id => _id;

    public float BurstWidth => Source != null ? Source.BurstWidth : 0f;
    public float BurstDelay => Source != null ? Source.BurstDelay : 0f;

    public void AddFighter(Fighter fighter)
    {
        Amount += 1;
        StartTimestamp = Now;
        fighter.JoinGroup(this);
    }

    internal void OnFighterDied() => Amount -= 1;

    /// <summary>Drops the group once it has had time to cover its lane since its latest fighter and none is alive.</summary>
    public void Check()
    {
        if (Amount > 0) return;
        var len = GetPathLen();
        // A lane without length is covered at once (and would divide by zero).
        var covered = len <= 0f || (Now - StartTimestamp) * Speed / len >= 1f;
        if (covered) _registry.RemoveGroup(this);
    }

    public float GetPathLen()
    {
        var len = 0f;
        for (var i = 1; i < Path.Length; i++) len += Vector3.Distance(Path[i - 1], Path[i]);
        return len;
    }

    private float Now => Source?.SceneOrNull?.Time.Time ?? 0f;

    public override string ToString() => $"FighterGroup({_id}, {Owner}, {Amount})";
}
