using System.Numerics;
using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>One send in flight as the bots model it: a head running along the lane's centre line.</summary>
public struct GroupModel
{
    /// <summary>A rotated rectangle covering part of a group.</summary>
    public struct Segment
    {
        public Vector2 Center;
        /// <summary>Extent along the lane.</summary>
        public float Width;
        /// <summary>Extent across the lane.</summary>
        public float Height;
        /// <summary>Direction of the lane at the centre, degrees counter-clockwise from +x.</summary>
        public float Angle;
        public float Amount;
    }

    public PlayerType Owner;
    public float Speed;
    /// <summary>Fighters already on the lane.</summary>
    public float Amount;
    /// <summary>The lane's centre line; shared between copies and never changed.</summary>
    public Vector3[] Path;
    public int Target;
    public int Source;
    /// <summary>Units the source still owes to this send.</summary>
    public float TargetAmount;
    public float LastBurstTimestamp;
    public float CreationTimestamp;
    /// <summary>Half the extent of a full wave across the lane.</summary>
    public float SegmentLen;
    public float BurstDelay;
    private float _accumulatedLen;
    private float _maxLen;

    /// <summary>Distance of the head from the lane's start.</summary>
    public readonly float AccumulatedLen => _accumulatedLen;
    public readonly float MaxLen => _maxLen;
    public readonly bool IsReachedEnd => _accumulatedLen >= _maxLen;

    public void Init(float timestamp, float path, float burstDelay, float segmentLen)
    {
        _accumulatedLen = 0f;
        SegmentLen = segmentLen;
        BurstDelay = burstDelay;
        CreationTimestamp = timestamp;
        CalculateMaxLen();
        _accumulatedLen = MathF.Min(path, _maxLen);
    }

    public void CalculateMaxLen()
    {
        var len = 0f;
        var points = Path;
        for (var i = 1; i < points.Length; i++) len += Vector3.Distance(points[i - 1], points[i]);
        _maxLen = len;
    }

    public void AccumPath(float path) => _accumulatedLen = MathF.Min(_accumulatedLen + path, _maxLen);

    /// <summary>Where the head stands after <paramref name="path"/> along the lane, and the lane's direction there.</summary>
    public readonly (Vector2 Point, float Angle) TracePath(float path)
    {
        var points = Path;
        var run = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var len = Vector3.Distance(a, b);
            run += len;
            if (run < path) continue;
            var t = len > 0f ? Math.Clamp((path - (run - len)) / len, 0f, 1f) : 0f;
            var p = a + (b - a) * t;
            var d = b - p;
            // The direction's angle does not depend on its length; a head on a lane point has none (angle 0).
            var angle = d.X == 0f && d.Y == 0f ? 0f : MathF.Atan2(d.Y, d.X) * 57.29578f;
            return (new Vector2(p.X, p.Y), angle);
        }
        var first = points[0];
        return (new Vector2(first.X, first.Y), points.Length > 1 ? UnsignedAngle(first, points[1]) : 0f);
    }

    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    /// <summary>The group cut into rectangles of at most <paramref name="segmentAmount"/> fighters, head first.</summary>
    public readonly Segment[] GenerateSegments(int segmentAmount)
    {
        var count = SegmentCount(segmentAmount);
        if (count == 0) return [];
        var result = new Segment[count];
        FillSegments(segmentAmount, result);
        return result;
    }

    /// <summary>How many rectangles <see cref="GenerateSegments"/> makes.</summary>
    public readonly int SegmentCount(int segmentAmount)
    {
        if (Amount <= 0f) return 0;
        segmentAmount = Math.Max(segmentAmount, 1); // 0 would cut empty rectangles for ever
        var count = 0;
        for (var a = Amount; a > 0f; a = MathF.Max(a - segmentAmount, 0f)) count++;
        return count;
    }

    /// <summary>Writes the rectangles into <paramref name="into"/> (at least <see cref="SegmentCount"/> long); returns their number.</summary>
    public readonly int FillSegments(int segmentAmount, Span<Segment> into)
    {
        segmentAmount = Math.Max(segmentAmount, 1);
        var a = Amount;
        var s = 0f;
        var n = 0;
        while (a > 0f && n < into.Length)
        {
            var rest = MathF.Max(a - segmentAmount, 0f);
            var amount = a - rest;
            var (centre, angle) = TracePath(MathF.Max(_accumulatedLen - s, 0f));
            var width = Speed * BurstDelay * amount / 5f;
            into[n++] = new Segment
            {
                Center = centre,
                Angle = angle,
                Width = width,
                Height = 2f * SegmentLen * MathF.Min(amount, 5f) / 5f,
                Amount = amount,
            };
            s += width;
            a = rest;
        }
        return n;
    }

    public override readonly string ToString() => $"Group({Owner}, {Source}->{Target}, {Amount:0.##}+{TargetAmount:0.##}, {_accumulatedLen:0.##}/{_maxLen:0.##})";
}
