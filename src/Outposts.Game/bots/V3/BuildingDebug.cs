/*
 * Moves a label to the modelled building's position and fills the text component found on it or
 * below it with what Describe returns.
 */
using System.Globalization;
using Outposts.Engine;

namespace Tamsel.Bot.V3;

/// <summary>A label at one modelled building showing its owner, amount, limit and growth.</summary>
public sealed class BuildingDebug : Component
{
    public void Set(BuildingModel model)
    {
        Transform.Position = model.Position;
        // Inactive children must be included because BotV3Debugger creates these labels under a
        // step it has already deactivated.
        var text = GetComponentInChildren<TextRenderer>(includeInactive: true);
        if (text != null) text.Text = Describe(model);
    }

    public static string Describe(BuildingModel model)
    {
        var c = CultureInfo.InvariantCulture;
        // Growth counts as zero from the limit upwards: at 20 of 20 with rate 1.5, Rate shows 1.5
        // and CurrentRate 0.
        var rate = model.CurrentPopulation >= model.SpawnLimit ? 0f : model.SpawnRate;
        return string.Format(c, "Owner: {0}\n", model.Owner) +
               string.Format(c, "Amount: {0}\n", model.CurrentPopulation) +
               string.Format(c, "Limit: {0}\n", model.SpawnLimit) +
               string.Format(c, "Rate: {0}\n", model.SpawnRate) +
               string.Format(c, "CurrentRate: {0}", rate);
    }
}
