using System.Numerics;

namespace Outposts.Game;

/// <summary>A camera framing: where the camera stands and half the height it shows.</summary>
public sealed class CameraSettings
{
    /// <summary>Width over height of every authored framing: stages are framed for a portrait screen.</summary>
    public const float FrameAspect = 9f / 16f;

    public Vector3 Position;
    public float Size = 5f;

    public CameraSettings() { }

    public CameraSettings(Vector3 position, float size)
    {
        Position = position;
        Size = size;
    }
}
