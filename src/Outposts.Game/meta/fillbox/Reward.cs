namespace Outposts.Game;

/// <summary>Something the reward box gives; <see cref="Type"/> names its kind for the screens.</summary>
public abstract class Reward
{
    public abstract string Type { get; }
}
