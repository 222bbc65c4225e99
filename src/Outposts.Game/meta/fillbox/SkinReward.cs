using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>A won skin: the skin system's working copy.</summary>
public sealed class SkinReward : Reward
{
    public const string TYPE = "Skin";

    public readonly Skin Skin;

    public SkinReward(Skin skin) => Skin = skin;

    public override string Type => TYPE;
}
