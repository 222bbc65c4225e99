using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The lanes from this building to every other building of the current stage, computed once per level
/// set-up. Fighters follow them instead of searching a way, so buildings must not move while the level lives.
/// </summary>
public sealed class PathHolder : Component
{
    private Way[] _cachedWays = [];
    private readonly Dictionary<Building, PathNode[]> _waysDictionary = [];
    private Building? _building;

    public IReadOnlyList<Way> CachedWays => _cachedWays;

    private Building? SelfBuilding => _building ??= GetComponent<Building>();

    public void GeneratePathCache(Building[] buildings)
    {
        var self = SelfBuilding;
        var ways = new List<Way>(buildings.Length);
        foreach (var b in buildings)
        {
            if (b == null || b == self) continue;
            ways.Add(new Way(b, GeneratePath(b), Transform));
        }
        _cachedWays = ways.ToArray();
        foreach (var way in _cachedWays)
        {
            // The map outlives ClearAllCache; a rerun on the same holder refreshes the lane instead of failing.
            if (!_waysDictionary.TryAdd(way.Target, way.Path))
            {
                Log.Warning(nameof(PathHolder), $"Lane from '{Name}' to '{way.Target.Name}' was already cached; replaced");
                _waysDictionary[way.Target] = way.Path;
            }
        }
    }

    public void ClearAllCache() => _cachedWays = [];

    /// <summary>The cached lane to <paramref name="target"/>; empty (and logged) for a building outside the cache.</summary>
    public PathNode[] GetPath(Building target)
    {
        if (target != null && _waysDictionary.TryGetValue(target, out var path)) return path;
        Log.Error(nameof(PathHolder), $"No lane from '{Name}' to '{target?.Name ?? "nothing"}'");
        return [];
    }

    public float GetPathWidth() => SelfBuilding?.GeometryScale ?? Transform.LocalScale.X;

    /// <summary>
    /// Four sections: a point at the source, a full-width section one target scale out from the source, one a
    /// target scale before the target, and a point at the target.
    /// </summary>
    public PathNode[] GeneratePath(Building target)
    {
        var s = Transform.Position;
        var t = target.Transform.Position;
        var w = target.GeometryScale;
        var d = Normalized(t - s);
        Span<Vector3> centre = [s, s + w * d, t - w * d, t];

        var path = new PathNode[4];
        path[0] = new PathNode(s, s);
        for (var i = 1; i <= 2; i++)
        {
            var e = Normalized(centre[i + 1] - centre[i]);
            path[i] = new PathNode(centre[i] + w * RotateVectorByAngle(e, 90f), centre[i] + w * RotateVectorByAngle(e, -90f));
        }
        path[3] = new PathNode(t, t);
        return path;
    }

    /// <summary>Turns <paramref name="v"/> about z by <paramref name="angle"/> degrees, keeping its z.</summary>
    public static Vector3 RotateVectorByAngle(Vector3 v, float angle)
    {
        var a = angle * 0.017453292f;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }

    /// <summary>Unit vector, or zero for a vector too short to have a direction.</summary>
    internal static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
