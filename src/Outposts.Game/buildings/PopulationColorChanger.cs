using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Kept for content that names it; the disc shading lives in <see cref="BuildingSkinSetter"/>.</summary>
public sealed class PopulationColorChanger : Component
{
    public const float MAX_POPULATION = 20f;
    public const float MAX_SATURATION = 1.0f;
}
