using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// The skin content of the game as one configuration record: every building, fighter and colour skin in
/// catalogue order (buildings, then fighters, then colours), the ids of the default selection and the
/// neutral owner's colour, which is not for sale.
/// </summary>
public sealed class SkinCatalogue
{
    public BuildingSkin[] Buildings = [];
    public FighterSkin[] Fighters = [];
    public ColorSkin[] Colors = [];

    /// <summary>Ids of the default selection, one skin per type.</summary>
    [ContentId(ContentIdKinds.Skin)]
    public string[] Defaults = [];

    public ColorSkin? NeutralColor;

    /// <summary>Reads the catalogue; none (with the loader's log lines) when the content is faulty.</summary>
    public static SkinCatalogue? Load(AssetLoader loader, string key = ContentKeys.SKIN_CATALOGUE)
    {
        var result = loader.LoadConfig<SkinCatalogue>(key);
        return result.Value;
    }

    /// <summary>Every skin in catalogue order.</summary>
    public Skin[] Skins()
    {
        var skins = new Skin[Buildings.Length + Fighters.Length + Colors.Length];
        Buildings.CopyTo(skins, 0);
        Fighters.CopyTo(skins, Buildings.Length);
        Colors.CopyTo(skins, Buildings.Length + Fighters.Length);
        return skins;
    }

    /// <summary>The default skins in the order of <see cref="Defaults"/>; unknown ids are reported and skipped.</summary>
    public Skin[] DefaultSkins()
    {
        var skins = Skins();
        var result = new List<Skin>(Defaults.Length);
        foreach (var id in Defaults)
        {
            var found = Array.Find(skins, s => s.Id == id);
            if (found != null) result.Add(found);
            else Log.Error(nameof(SkinCatalogue), $"The default skin {id} is not in the catalogue");
        }
        return [.. result];
    }

    /// <summary>Hands the catalogue to the scene's skin components; call before their objects are created.</summary>
    public void ApplyTo(SkinSystem skinSystem, SkinManager skinManager)
    {
        skinSystem.SetCatalogue(Skins(), DefaultSkins());
        skinManager.SetNeutralColor(NeutralColor);
    }
}
