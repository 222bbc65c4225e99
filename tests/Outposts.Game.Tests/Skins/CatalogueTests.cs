/*
 * Checks the skin catalogue that the game really loads, not a made-up one. The content is read
 * once and shared by the tests, which only read it. Some tests check the rules of the store, such
 * as ids, prices and unlock levels; one runs the skin selection for forty levels; the rest measure
 * colours with the ColourVision functions to see whether owners can be told apart. Changing the
 * content can therefore fail a test without any change in code.
 */
using Outposts.Engine;
using Tamsel.SkinSystem;
using static Outposts.Game.Tests.Skins.ColourVision;

namespace Outposts.Game.Tests.Skins;

/// <summary>The shipped skin content: what the store offers, what bots wear, and whether owners can be told apart.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Loaded on first use and then kept. A failed load is kept too, so the tests that need the
    /// catalogue fail with the same list of errors.
    /// </summary>
    private static readonly Lazy<SkinCatalogue> Shipped = new(() =>
    {
        var root = AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        var result = new AssetLoader(root).LoadConfig<SkinCatalogue>(ContentKeys.SKIN_CATALOGUE);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result.Value!;
    });

    private static SkinCatalogue Catalogue => Shipped.Value;

    /// <summary>
    /// A building in the catalogue must use a sprite from this list, so a new sprite has to be
    /// added here as well. The order does not matter.
    /// </summary>
    private static readonly string[] BuildingSprites =
    [
        "building.castle", "building.tower", "building.dome", "building.tent", "building.crystal",
        "building.barn", "building.lighthouse", "building.pyramid", "building.windmill", "building.factory",
    ];

    private static readonly string[] FighterSprites =
    [
        "fighter.dot", "fighter.triangle", "fighter.diamond", "fighter.star", "fighter.shield",
        "fighter.square", "fighter.arrow", "fighter.heart",
    ];

    [Fact]
    public void TheStoreHasEnoughOfEveryKindWithDistinctIdsAndKnownSprites()
    {
        Assert.True(Catalogue.Buildings.Length >= 8);
        Assert.True(Catalogue.Fighters.Length >= 8);
        Assert.True(Catalogue.Colors.Length >= 12);

        var ids = new HashSet<string>();
        // Ids must be unique over all that Skins returns, not just within one kind.
        foreach (var skin in Catalogue.Skins()) Assert.True(ids.Add(skin.Id), $"id {skin.Id} twice");

        var buildingSprites = new HashSet<string>();
        foreach (var b in Catalogue.Buildings)
        {
            Assert.Contains(b.SpawnerSkin, BuildingSprites);
            Assert.True(buildingSprites.Add(b.SpawnerSkin));
            // Buildings and fighters belong to exactly one group. Colours are only checked for
            // containing theirs, because some are also in the group for starting bots.
            Assert.Equal([SkinManager.BUILDING_GROUP], b.Groups);
            Assert.Equal(SkinType.Building, b.SkinType);
        }
        var fighterSprites = new HashSet<string>();
        foreach (var f in Catalogue.Fighters)
        {
            Assert.Contains(f.Skin, FighterSprites);
            Assert.True(fighterSprites.Add(f.Skin));
            Assert.Equal([SkinManager.FIGHTER_GROUP], f.Groups);
        }
        foreach (var c in Catalogue.Colors) Assert.True(c.HasGroup(SkinManager.COLOR_GROUP));
    }

    [Fact]
    public void TheDefaultsAreOwnedOnePerTypeAndTheDefaultColourIsAClearBlue()
    {
        var defaults = Catalogue.DefaultSkins();
        // The order matters as well as the types: other code here takes the default colour from
        // index 2.
        Assert.Equal([SkinType.Building, SkinType.Fighter, SkinType.Color], Array.ConvertAll(defaults, s => s.SkinType));
        Assert.All(defaults, s => Assert.True(s.IsAvailable));
        Assert.All(defaults, s => Assert.Equal(0, ((RiskSkin)s).PlayerLevelUnlock));

        var blue = ((ColorSkin)defaults[2]).Palette.SpawnerLevel0.Color;
        var hue = HueDegrees(blue);
        Assert.InRange(hue, 205, 235);
        // Blue must exceed the weaker of the other two channels by more than half the range; (0.2,
        // 0.5, 1.0) gives 0.8 and passes.
        Assert.True(blue.B - Math.Min(blue.R, blue.G) > 0.5f, "saturated");
        Assert.True(Catalogue.Colors[0] == defaults[2], "the player's colour leads the colour list");
    }

    [Fact]
    public void PricesGrowWithTheUnlockLevelWhichSpreadsOverTheFirstFortyLevels()
    {
        foreach (var kind in new RiskSkin[][] { Catalogue.Buildings, Catalogue.Fighters, Catalogue.Colors })
        {
            // Starts at 1 to compare each skin with the one before it. Both values must strictly
            // grow, so the order in the catalogue is also the order of unlocking.
            for (var i = 1; i < kind.Length; i++)
            {
                Assert.True(kind[i].PlayerLevelUnlock > kind[i - 1].PlayerLevelUnlock, kind[i].Id);
                Assert.True(kind[i].Cost > kind[i - 1].Cost, kind[i].Id);
            }
            Assert.InRange(kind[^1].PlayerLevelUnlock, 30, 40);
            Assert.Contains(kind, s => s.IsLocked);
            // Besides the locked skins there must be one that is unlocked but not yet owned, so
            // that the store has something to sell at the start.
            Assert.Contains(kind, s => !s.IsLocked && !s.IsAvailable);
            // Holds in both directions: a free skin is owned from the start, and an owned one
            // costs nothing.
            Assert.All(kind, s => Assert.True(s.IsAvailable == (s.Cost == 0), s.Id));
        }
    }

    [Theory]
    [InlineData(6, 3)]
    [InlineData(9, 6)]
    [InlineData(12, 7)]
    public void BotsOfLevelsSixToTwelveFindSkinsOfTheirOwn(int level, int bots)
    {
        // Whatever the player wears, this many bots still get distinct buildings and fighters.
        Assert.True(SkinManager.GetFilteredSkins(Catalogue.Buildings, level, false).Count - 1 >= bots);
        Assert.True(SkinManager.GetFilteredSkins(Catalogue.Fighters, level, false).Count - 1 >= bots);
        // By level 12 the bots' unlock level holds back no building or fighter.
        Assert.All(Catalogue.Buildings, s => Assert.InRange(s.EnemyLevelUnlock, 0, 12));
        Assert.All(Catalogue.Fighters, s => Assert.InRange(s.EnemyLevelUnlock, 0, 12));
    }

    [Fact]
    public void StartColoursAreSpareAndTheNeutralColourIsAGreyOutsideTheStore()
    {
        var start = Array.FindAll(Catalogue.Colors, c => c.HasGroup(SkinManager.START_BOT_GROUP));
        Assert.True(start.Length >= 2, "one is left when the player wears another");
        // The player's default colour is kept out of the group, so it does not use up one of the
        // starting colours.
        Assert.DoesNotContain(Catalogue.DefaultSkins()[2], start);

        var neutral = Catalogue.NeutralColor!;
        Assert.DoesNotContain(neutral, Catalogue.Colors);
        var (_, a, b) = Lab(neutral.Palette.SpawnerLevel0.Color, Vision.Normal);
        // The distance from the grey axis, where a and b are both 0. Values of 2 and 3 give about
        // 3.6 and still count as grey.
        Assert.True(Math.Sqrt(a * a + b * b) < 4, "grey");
    }

    [Fact]
    public void EveryPaletteHasNineVisibleEntries()
    {
        var palettes = new List<(string, ColorPalette)>();
        foreach (var c in Catalogue.Colors) palettes.Add((c.Id, c.Palette));
        palettes.Add(("neutral", Catalogue.NeutralColor!.Palette));
        foreach (var (id, palette) in palettes)
            for (var i = 0; i < ColorPalette.COUNT; i++)
            {
                // The entry has to be a plain colour, since the colour tests compare Color and
                // would not see a material.
                Assert.False(palette[i].UseMaterial);
                Assert.True(palette[i].Color.A > 0, $"{id} {ColorPalette.Names[i]}");
            }
    }

    [Fact]
    public void TheCatalogueDressesEveryOwnerOnEveryLevel()
    {
        for (var level = 1; level <= 40; level++)
        {
            // A new fixture for each level, so no selection carries over from the level before.
            using var f = new SkinFixture();
            // The two extra numbers are derived from the level to vary the input: level 7 gives 2
            // and 1.
            f.Add(Catalogue.Skins()).WithDefaults(Catalogue.DefaultSkins()).AtLevel(level, level / 3, level % 3).Start(level);
            f.Manager.SetNeutralColor(Catalogue.NeutralColor);
            f.Manager.SelectSkins();
            for (var owner = PlayerType.Neutral; owner <= PlayerType.Eighth; owner++)
            {
                var s = f.Manager.GetSkinByPlayer(owner);
                Assert.NotNull(s.Color);
                // Each owner needs a colour on each level, but on levels 6 to 12 a building and a
                // fighter are demanded only up to the fourth player. On level 9, a later owner may
                // lack both.
                if (owner <= PlayerType.Fourth || level is <= 5 or >= 13)
                {
                    Assert.NotNull(s.Building);
                    Assert.NotNull(s.Fighter);
                }
            }
        }
    }

    [Fact]
    public void TheColourDifferenceMatchesPublishedReferencePairs()
    {
        // Sharma, Wu and Dalal (2005), pairs 1, 7 and 17 of their test data.
        Assert.Equal(2.0425, Ciede2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(2.3669, Ciede2000((50, 0, 0), (50, -1, 2)), 4);
        Assert.Equal(27.1492, Ciede2000((50, 2.5, 0), (73, 25, -18)), 4);
        // The simulations keep greys grey and collapse the pair each one is named after.
        Assert.Equal(0, Difference(Color.FromHex("#808080"), Color.FromHex("#808080"), Vision.Protanopia), 6);
        Assert.True(Difference(Color.FromHex("#D62728"), Color.FromHex("#2CA02C"), Vision.Normal) > 40);
        Assert.True(Difference(Color.FromHex("#C0392B"), Color.FromHex("#7F7F00"), Vision.Deuteranopia) < 12);
    }

    /// <summary>The player, the first seven bot colours in catalogue order and the neutral grey.</summary>
    private static List<ColorSkin> FirstOwners()
    {
        // Eight colours and the grey make nine owners. The slice throws if the catalogue has fewer
        // than eight colours.
        var owners = new List<ColorSkin>(Catalogue.Colors[..8]) { Catalogue.NeutralColor! };
        return owners;
    }

    private static List<ColorSkin> AllOwners() => [.. Catalogue.Colors, Catalogue.NeutralColor!];

    /// <summary>
    /// Each row names the set of owners, the index of the palette entry and the smallest difference
    /// allowed. The full set has more colours to keep apart and gets the lower limit.
    /// </summary>
    public static TheoryData<string, int, double> DistinctnessCases => new()
    {
        { "first", 0, 12.0 },   // SpawnerLevel0: discs, balance bar
        { "first", 3, 12.0 },   // Fighter
        { "all", 0, 9.0 },
        { "all", 3, 9.0 },
    };

    [Theory]
    [MemberData(nameof(DistinctnessCases))]
    public void OwnerColoursStayApartForTheCommonColourBlindnesses(string set, int entry, double minimum)
    {
        var owners = set == "first" ? FirstOwners() : AllOwners();
        var failures = new List<string>();
        // Compares each pair once: nine owners make 36 pairs. Failures are collected instead of
        // stopping at the first, so one run names all the pairs that are too close.
        for (var i = 0; i < owners.Count; i++)
            for (var j = i + 1; j < owners.Count; j++)
            {
                // The smallest difference over the kinds of vision decides, and that vision is
                // named in the failure.
                var (d, vision) = WorstDifference(owners[i].Palette[entry].Color, owners[j].Palette[entry].Color);
                if (d < minimum) failures.Add($"{owners[i].Id}/{owners[j].Id}: {d:F1} in {vision}");
            }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    /// <summary>
    /// Gives the hue as an angle from 0 up to 360, with red at 0, green at 120 and blue at 240.
    /// </summary>
    private static double HueDegrees(Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        var d = max - min;
        // Greys have no hue; returning 0 also avoids a division by zero.
        if (d == 0) return 0;
        // The strongest channel picks the sector and the other two the place in it. For (0.2, 0.5,
        // 1.0), d is 0.8 and h is -0.3 / 0.8 + 4 = 3.625, which makes 217.5 degrees.
        double h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        h *= 60;
        // A red with more blue than green comes out negative and is turned once round: -30 becomes
        // 330.
        return h < 0 ? h + 360 : h;
    }
}
