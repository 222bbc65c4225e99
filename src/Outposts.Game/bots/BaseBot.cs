using Outposts.Engine;
using Outposts.Game;

namespace Tamsel.Bot;

/// <summary>What every computer opponent offers to the scene's bot set-up.</summary>
public abstract class BaseBot : Component
{
    /// <summary>Name of the preset in use, for diagnostics.</summary>
    public virtual string PresetName => "Unknown";

    /// <summary>Takes the preset for the coming match.</summary>
    public virtual void SetPreset(BasePreset preset) { }

    /// <summary>(Re)starts the decision loop.</summary>
    public virtual void Initialize() { }

    /// <summary>Takes the buildings of the current stage.</summary>
    public virtual void SetBuildings(Building[] objBuildings) { }

    /// <summary>Stops deciding and sending at once.</summary>
    public virtual void Stop() { }

    public virtual PlayerType Owner => PlayerType.Neutral;
}
