using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>An editable cross-section: two scene objects whose positions are the section's ends.</summary>
public struct PathTransform
{
    public Transform Left;
    public Transform Right;

    public PathTransform(Transform left, Transform right)
    {
        Left = left;
        Right = right;
    }

    public readonly Vector3 GetPointByStep(float step)
    {
        step = Math.Clamp(step, 0f, 1f);
        var left = Left.Position;
        return left + (Right.Position - left) * step;
    }
}
