using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The growth rules every building of a scene shares: the pause after an arrival or a send and the units a
/// captured building receives. One per scene, so a tool or test that changes them changes one game only; the
/// static names on <see cref="Population"/> are fronts over the current scene's.
/// </summary>
public sealed class PopulationTuning
{
    public const float DEFAULT_BLOCK_POPULATION_SECONDS = 0.5f;

    /// <summary>Growth pause after a block, in seconds of game time.</summary>
    public float BlockPopulationSeconds = DEFAULT_BLOCK_POPULATION_SECONDS;

    /// <summary>Units a building receives when it is captured.</summary>
    public int SpawnAmountOnOccupation;

    public static PopulationTuning Of(Scene scene) => scene.Local<PopulationTuning>();
}
