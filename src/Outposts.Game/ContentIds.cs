using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Every sprite id the game names, in content or in code. The desktop draws exactly these (its tests hold its
/// recipes to this list) and the content lint checks content against it, so the two never drift apart.
/// </summary>
public static class SpriteIds
{
    /// <summary>Building pictures, tinted by the owner (white with grey shading).</summary>
    public static readonly IReadOnlyList<string> Buildings =
    [
        "building.castle", "building.tower", "building.dome", "building.tent", "building.crystal",
        "building.barn", "building.lighthouse", "building.pyramid", "building.windmill", "building.factory",
    ];

    /// <summary>Fighter shapes, pointing along +x.</summary>
    public static readonly IReadOnlyList<string> Fighters =
    [
        "fighter.dot", "fighter.triangle", "fighter.diamond", "fighter.star", "fighter.shield", "fighter.square",
        "fighter.arrow", "fighter.heart",
    ];

    /// <summary>Shapes, pictures and UI pieces; the engine's UI defaults ("white", "panel", "button", "bar", "circle") among them.</summary>
    public static readonly IReadOnlyList<string> Shapes =
    [
        "white", "circle", "disc", "ring", "marker", "arrow", "arrow.drag", "hand", "coin", "gift", "lock", "gun", "reach", "particle",
        "panel", "button", "focus", "bar", "icon.gear", "icon.brush", "icon.play", "icon.pause", "icon.check", "icon.close",
        "icon.video", "icon.sound", "icon.music", "icon.vibration",
    ];

    /// <summary>The owners' patterns for colour-blind players, in owner order from <see cref="PlayerType.First"/> (see <see cref="OwnerPatterns"/>).</summary>
    public static readonly IReadOnlyList<string> Patterns =
    [
        "pattern.ring", "pattern.stripes", "pattern.dots", "pattern.chevrons", "pattern.crosses", "pattern.squares",
        "pattern.triangles", "pattern.zigzag",
    ];

    public static readonly IReadOnlyList<string> All = [.. Buildings, .. Fighters, .. Shapes, .. Patterns];

    public static bool Exists(string id) => All.Contains(id);
}

/// <summary>Every sound and music playlist the game names; the desktop synthesises exactly these.</summary>
public static class SoundIds
{
    public const string Win = "sWin";
    public const string Lose = "sEff";
    public const string FighterPop = "FighterPop";
    public const string UiClick = "state_ui_click";
    public const string UpgradeClick = "state_upgrade_click";

    /// <summary>The background music playlist.</summary>
    public const string Music = "BGMusic";

    public static readonly IReadOnlyList<string> Sounds = [Win, Lose, FighterPop, UiClick, UpgradeClick];

    public static bool Exists(string id) => Sounds.Contains(id);
}

/// <summary>Kinds of <see cref="ContentIdAttribute"/> ids the game's content names besides sprites and sounds.</summary>
public static class ContentIdKinds
{
    /// <summary>A skin of the catalogue by its id.</summary>
    public const string Skin = "skin";
    /// <summary>A group that skins of the catalogue carry.</summary>
    public const string SkinGroup = "skin group";
    /// <summary>A currency by its type ("Soft").</summary>
    public const string Currency = "currency";
}
