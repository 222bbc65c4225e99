/*
 * Checks how SkinSystem loads the worn skins and their ownership from the preferences, stores
 * changes and filters the catalogue. Basic and Filtering return fixtures that have not started, so
 * a test can write raw records before Start reads them. After a Restart, skins must be fetched
 * again by id, because the new System works on fresh copies of the assets. Filter results are
 * compared in catalogue order, selections in the order of the defaults.
 */
using Outposts.Engine;
using Tamsel.Extensions;
using Tamsel.SkinSystem;
using static Outposts.Game.Tests.Skins.SkinFixture;

namespace Outposts.Game.Tests.Skins;

public sealed class SkinSystemTests
{
    /// <summary>
    /// Only the first skin of each type is owned, and these three are the defaults. The rest start
    /// unowned, and "tower" sits at index 1 of the catalogue.
    /// </summary>
    private static SkinFixture Basic()
    {
        var castle = Building("castle", owned: true);
        var dot = Fighter("dot", owned: true);
        var blue = Color("blue", owned: true);
        return new SkinFixture()
            .Add(castle, Building("tower"), dot, Fighter("star"), blue, Color("red", startBot: true), Color("green"))
            .WithDefaults(castle, dot, blue);
    }

    [Fact]
    public void FreshInstallWearsAndStoresTheDefaults()
    {
        using var f = Basic().Start();

        Assert.Equal(["castle", "dot", "blue"], Ids(f.System.Current));
        // The first start also writes the defaults, so the store holds a full selection before the
        // player has chosen anything.
        Assert.Equal(["castle", "dot", "blue"], f.StoredSelection());
        Assert.Equal(["castle", "dot", "blue"], Ids(f.System.GetDefaultSkins()));
        foreach (var skin in f.System.GetDefaultSkins()) Assert.True(f.System.IsSelected(skin));
        Assert.False(f.System.IsSelected(f.System.GetSkinById("tower")!));
    }

    [Fact]
    public void SelectionSurvivesARestartAndKeepsTheTypeAtItsFirstPosition()
    {
        using var f = Basic().Start();
        var selected = new List<string>();
        // Collects the ids to show that each SelectSkin raises the event once, in call order.
        f.System.SkinSelected += s => selected.Add(s.Id);
        // Bought, as the store does before it wears a skin.
        f.System.GetSkinById("star")!.SetAvailable(true);
        f.System.GetSkinById("red")!.SetAvailable(true);

        f.System.SelectSkin(f.System.GetSkinById("star")!);
        f.System.SelectSkin(f.System.GetSkinById("red")!);

        Assert.Equal(["star", "red"], selected);
        // A selected skin takes over the slot of its own type: star replaces dot at index 1, red
        // replaces blue at index 2, and castle stays.
        Assert.Equal(["castle", "star", "red"], f.StoredSelection());
        Assert.False(f.System.IsSelected(f.System.GetSkinById("dot")!));

        f.Restart();
        Assert.Equal(["castle", "star", "red"], Ids(f.System.Current));
        Assert.True(f.System.IsSelected(f.System.GetSkinById("star")!));
    }

    /// <summary>
    /// A stored selection is accepted only if its ids exist, are owned, and match the defaults in
    /// number and types. Otherwise the full set of defaults is worn.
    /// </summary>
    public static TheoryData<string[]> UnusableSelections => new()
    {
        { ["castle", "knight", "blue"] },     // a skin that left the catalogue
        { ["tower", "star"] },                // fewer ids than defaults
        { ["tower", "star", "red", "green"] },
        { ["castle", "dot", "castle"] },      // no colour at all
        { ["castle", "star", "blue"] },       // a skin the player does not own
    };

    [Theory]
    [MemberData(nameof(UnusableSelections))]
    public void AStoredSelectionThatDoesNotFitTheCatalogueFallsBackToTheDefaults(string[] stored)
    {
        using var f = Basic();
        // Has to come before Start, which reads the record while loading.
        f.Prefs.SetStringArray(SkinSystem.CURRENT_SKIN_PREFS, stored);
        f.Start();

        Assert.Equal(["castle", "dot", "blue"], Ids(f.System.Current));
        // The defaults are also written back, replacing the unusable record.
        Assert.Equal(["castle", "dot", "blue"], f.StoredSelection());
    }

    [Fact]
    public void ACorruptSelectionRecordFallsBackToTheDefaults()
    {
        using var f = Basic();
        // Written as a plain string under a key that is read as a string array, so decoding fails.
        f.Prefs.SetString(SkinSystem.CURRENT_SKIN_PREFS, "garbage");
        // Opened before Start because the message is logged during loading.
        using var log = Log.Capture();
        f.Start();

        Assert.Equal(["castle", "dot", "blue"], Ids(f.System.Current));
        Assert.True(log.Contains("Corrupt preference file for current_skin"));
    }

    [Fact]
    public void AnIdTooLongForTheSelectionListLeavesThePreviousStoredSelection()
    {
        // One character over the limit of 255 that the store accepts in a string list.
        var longId = new string('k', 256);
        using var f = Basic().Add(Fighter(longId)).Start();
        using var log = Log.Capture();
        f.System.SelectSkin(f.System.GetSkinById(longId)!);

        // The choice takes effect for this run although it could not be stored. Index 1 is the
        // fighter slot.
        Assert.Equal(longId, f.System.Current[1].Id);
        Assert.Equal(["castle", "dot", "blue"], f.StoredSelection());
        Assert.True(log.Contains("Strings cannot be longer than 255 characters when setting current_skin"));
    }

    [Fact]
    public void OwnershipIsStoredAsARecordAndRestored()
    {
        using var f = Basic().Start();
        f.System.GetSkinById("tower")!.SetAvailable(true);
        // Castle is owned in its asset and tower is not, so the two changes show that a stored
        // value wins in both directions.
        f.System.GetSkinById("castle")!.SetAvailable(false);

        Assert.Equal("IsAvailable#True|", f.Prefs.GetString("Skin_tower"));
        Assert.Equal("IsAvailable#False|", f.Prefs.GetString("Skin_castle"));

        f.Restart();
        Assert.True(f.System.GetSkinById("tower")!.IsAvailable);
        Assert.False(f.System.GetSkinById("castle")!.IsAvailable);
        // Star was never changed, so the value of its asset still applies.
        Assert.False(f.System.GetSkinById("star")!.IsAvailable);
    }

    [Theory]
    [InlineData("IsAvailable#True|", true)]
    [InlineData("IsAvailable#true|", true)]
    [InlineData("IsAvailable#FALSE|", false)]
    [InlineData("junk|a#b#c|IsAvailable#True|", true)]   // pieces without exactly one '#' are skipped
    [InlineData("IsAvailable#True|IsAvailable#False|", false)]
    [InlineData("IsAvailable#maybe|", null)]            // unreadable: the asset's value stays
    [InlineData("Colour#blue|", null)]
    [InlineData("", null)]
    public void RecordsAreParsedPieceByPiece(string record, bool? expected)
    {
        using var f = Basic();
        // The same record goes to tower, unowned in its asset, and to castle, owned in its asset.
        // If nothing in it can be read they stay false and true; a readable value makes them
        // equal. Pieces apply in order, so True followed by False ends as false.
        f.Prefs.SetString("Skin_tower", record);
        f.Prefs.SetString("Skin_castle", record);
        f.Start();

        Assert.Equal(expected ?? false, f.System.GetSkinById("tower")!.IsAvailable);
        Assert.Equal(expected ?? true, f.System.GetSkinById("castle")!.IsAvailable);
    }

    [Fact]
    public void ASkinThatIgnoresStoredStateShowsItsAssetOwnershipAfterEveryRestart()
    {
        var gift = Building("gift");
        // Set up a second time because Building has no parameter for isIgnorePrefs.
        gift.Setup("gift", false, [SkinManager.BUILDING_GROUP], isIgnorePrefs: true);
        using var f = Basic().Add(gift).Start();

        f.System.GetSkinById("gift")!.SetAvailable(true);
        Assert.True(f.System.GetSkinById("gift")!.IsAvailable);
        Assert.Equal("IsAvailable#True|", f.Prefs.GetString("Skin_gift"));   // still written

        f.Restart();
        // The stored True is still there but is not read, so the asset's false returns.
        Assert.False(f.System.GetSkinById("gift")!.IsAvailable);
    }

    [Fact]
    public void WorkingCopiesLeaveTheAssetsUntouched()
    {
        using var f = Basic().Start();
        // The asset of "tower". GetSkinById returns a working copy instead, so changes made
        // through the system must not show here.
        var asset = f.Catalogue[1];

        f.System.GetSkinById("tower")!.SetAvailable(true);
        f.System.GetSkinById("tower")!.SetGroup("other");

        Assert.False(asset.IsAvailable);
        Assert.Equal([SkinManager.BUILDING_GROUP], asset.Groups);
        Assert.NotSame(asset, f.System.GetSkinById("tower"));
    }

    [Fact]
    public void IdPrettyNamesTheType()
    {
        using var f = Basic().Start();
        Assert.Equal("star_Fighter", f.System.GetSkinById("star")!.IdPretty);
        Assert.Equal("tower_Building", f.System.GetSkinById("tower")!.IdPretty);
        Assert.Equal("red_Color", f.System.GetSkinById("red")!.IdPretty);
    }

    [Fact]
    public void AnUnknownIdIsReportedAndAnswersNone()
    {
        using var f = Basic().Start();
        using var log = Log.Capture();
        // An unknown id gives null and a log entry, not an exception.
        Assert.Null(f.System.GetSkinById("knight"));
        Assert.True(log.Contains("[SkinSystem] There is no skin knight in the catalogue"));
    }

    [Fact]
    public void NewContentIsAvailableUntilEverySkinIsOwned()
    {
        using var f = Basic().Start();
        Assert.True(f.System.IsNewContentAvailable());
        // Without a filter GetSkins returns the whole catalogue as working copies, so these writes
        // count for the check that follows.
        foreach (var skin in f.System.GetSkins()) skin.SetAvailable(true);
        Assert.False(f.System.IsNewContentAvailable());

        // A single unowned skin is enough to turn the answer back to true.
        f.System.GetSkinById("green")!.SetAvailable(false);
        Assert.True(f.System.IsNewContentAvailable());
    }

    /// <summary>
    /// The levels are spread so that each limit cuts at a different skin: the player's are 3, 4, 5,
    /// 7 and 12, the bots' 9 for tower and 2 for star. Star and green are owned despite their
    /// player level, which separates ownership from level.
    /// </summary>
    private static SkinFixture Filtering()
    {
        var castle = Building("castle", owned: true);
        var dot = Fighter("dot", owned: true);
        var blue = Color("blue", owned: true);
        return new SkinFixture()
            .Add(castle,
                Building("tower", playerUnlock: 4, enemyUnlock: 9),
                dot,
                Fighter("star", owned: true, playerUnlock: 7, enemyUnlock: 2),
                blue,
                Color("red", startBot: true, playerUnlock: 5),
                Color("green", owned: true, playerUnlock: 12),
                Color("orange", startBot: true, playerUnlock: 3))
            .WithDefaults(castle, dot, blue);
    }

    /// <summary>
    /// A skin must carry all the listed groups: "color start_bot" leaves red and orange, "start_bot
    /// building" nothing. The level limit uses the player's unlock level and includes it: at 4,
    /// tower (4) and orange (3) pass while red (5) does not. At 7, star passes and green (12) fails
    /// although both are owned.
    /// </summary>
    [Theory]
    [InlineData(Availability.NoMatter, "", false, 1, "castle tower dot star blue red green orange")]
    [InlineData(Availability.Available, "", false, 1, "castle dot star blue green")]
    [InlineData(Availability.NotAvailable, "", false, 1, "tower red orange")]
    [InlineData(Availability.NoMatter, "color", false, 1, "blue red green orange")]
    [InlineData(Availability.NoMatter, "color start_bot", false, 1, "red orange")]
    [InlineData(Availability.Available, "color start_bot", false, 1, "")]
    [InlineData(Availability.NoMatter, "start_bot building", false, 1, "")]
    [InlineData(Availability.NoMatter, "", true, 1, "castle dot blue")]
    [InlineData(Availability.NoMatter, "", true, 4, "castle tower dot blue orange")]
    [InlineData(Availability.NoMatter, "", true, 5, "castle tower dot blue red orange")]
    [InlineData(Availability.Available, "", true, 7, "castle dot star blue")]
    [InlineData(Availability.NotAvailable, "color", true, 40, "red orange")]
    public void FiltersCombineAvailabilityGroupsAndLevel(Availability availability, string groups, bool byLevel,
        int absoluteLevel, string expected)
    {
        using var f = Filtering().AtLevel(absoluteLevel).Start();
        // Splitting an empty text would give one empty group name, so null is passed to mean no
        // group condition.
        var filter = new Filter(availability, groups.Length == 0 ? null : groups.Split(' '), byLevel);

        Assert.Equal(expected, string.Join(' ', Ids(f.System.GetSkins(filter))));
    }

    /// <summary>
    /// The player is held to the player's unlock levels, bots to the enemy ones. For bots at level
    /// 3, star (2) passes and tower (9) does not; at 0 star drops out as well, while the colours
    /// stay because their enemy level is 0.
    /// </summary>
    [Theory]
    [InlineData(3, true, "castle dot blue orange")]
    [InlineData(3, false, "castle dot star blue red green orange")]
    [InlineData(9, false, "castle tower dot star blue red green orange")]
    [InlineData(0, false, "castle dot blue red green orange")]
    public void UnlockLevelsFilterForThePlayerOrForBots(int level, bool isFirstPlayer, string expected)
    {
        // No AtLevel is needed, since GetFilteredSkins takes the level as an argument.
        using var f = Filtering().Start();
        Assert.Equal(expected, string.Join(' ', Ids(f.System.GetFilteredSkins(level, isFirstPlayer))));
    }
}
