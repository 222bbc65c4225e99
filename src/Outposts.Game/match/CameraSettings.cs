using System.Numerics;

namespace Outposts.Game;

/// <summary>A camera framing: where the camera stands and half the height it shows.</summary>
public sealed class CameraSettings
{
    public Vector3 Position;
    public float Size = 5f;

    public CameraSettings() { }

    public CameraSettings(Vector3 position, float size)
    {
        Position = position;
        Size = size;
    }
}
