using Outposts.Engine;

namespace Tamsel.SkinSystem;

/// <summary>The kinds of skin; the player wears one of each.</summary>
public enum SkinType
{
    Fighter = 0,
    Building = 1,
    Color = 2,
}

/// <summary>Ownership condition of a catalogue query.</summary>
public enum Availability
{
    NoMatter = 0,
    Available = 1,
    NotAvailable = 2,
}

/// <summary>A catalogue query: ownership, groups that must all be present, and the player's level.</summary>
public struct Filter
{
    public Availability Availability;

    /// <summary>When non-empty, a skin is kept only if it belongs to every listed group.</summary>
    [ContentId(Outposts.Game.ContentIdKinds.SkinGroup)]
    public string[]? Groups;

    /// <summary>Keep only skins whose player unlock level has been reached.</summary>
    public bool FilterByLevel;

    public Filter(Availability availability, string[]? groups = null, bool filterByLevel = false)
    {
        Availability = availability;
        Groups = groups;
        FilterByLevel = filterByLevel;
    }
}
