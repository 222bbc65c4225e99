namespace Outposts.Engine;

/// <summary>
/// Marks a configured field whose text names something by id (a sprite, a sound, a skin …) rather than holding
/// it, so that a content check can tell whether the id exists (<see cref="AssetLoader.IdCheck"/>). A string
/// array or list names one id per element. The game itself shows an unknown id as a placeholder and goes on.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentIdAttribute(string kind) : Attribute
{
    public const string Sprite = "sprite";
    public const string Sound = "sound";

    /// <summary>What the id names, in words ("sprite", "sound", …).</summary>
    public string Kind { get; } = kind;
}
