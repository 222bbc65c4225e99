/*
 * Checks the lock flag of risk skins: how it is read from the preferences at start, written by
 * SetLocked and kept apart from the catalogue asset. WithLocked returns a fixture that has not
 * started, so a test can put a value in the store first. Restart then shows what survives in a new
 * scene over the same store. Two further tests cover a skin without a store and the index order of
 * ColorPalette.
 */
using Outposts.Engine;
using static Outposts.Game.Tests.Skins.SkinFixture;

namespace Outposts.Game.Tests.Skins;

public sealed class RiskSkinTests
{
    private static SkinFixture WithLocked(bool isIgnorePrefs = false)
    {
        var castle = Building("castle", owned: true);
        var dot = Fighter("dot", owned: true);
        var blue = Color("blue", owned: true);
        var vault = Building("vault", owned: true);
        // Building has already set this skin up; the second Setup is needed to pass isIgnorePrefs,
        // which Building does not offer.
        vault.Setup("vault", true, [SkinManager.BUILDING_GROUP], isIgnorePrefs);
        vault.SetupRisk(cost: 900, isLocked: true);
        return new SkinFixture().Add(castle, vault, dot, blue).WithDefaults(castle, dot, blue);
    }

    [Fact]
    public void ALockNeverWrittenStaysAtTheAssetsValue()
    {
        using var f = WithLocked().Start();
        Assert.True(((RiskSkin)f.System.GetSkinById("vault")!).IsLocked);
        // Starting must not write the key, because a stored value would from then on win over the
        // asset's.
        Assert.False(f.Prefs.HasKey("Skin__locked_vault"));
    }

    [Fact]
    public void UnlockingIsStoredUnderItsOwnKeyAndLasts()
    {
        using var f = WithLocked().Start();
        var vault = (RiskSkin)f.System.GetSkinById("vault")!;
        vault.SetLocked(false);

        Assert.Equal("Skin__locked_vault", vault.LockedKey);
        Assert.True(f.Prefs.HasKey("Skin__locked_vault"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, f.Prefs.GetInt("Skin__locked_vault", -1));

        f.Restart();
        // Looked up again because Restart builds a new System; the earlier vault variable belongs
        // to the old scene.
        Assert.False(((RiskSkin)f.System.GetSkinById("vault")!).IsLocked);
        Assert.True(((RiskSkin)f.Catalogue[1]).IsLocked);   // the asset keeps its lock
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]   // only exactly 1 means locked
    public void TheStoredLockIsReadAsOneForLocked(int stored, bool expected)
    {
        using var f = WithLocked();
        f.Prefs.SetInt("Skin__locked_vault", stored);
        f.Start();
        Assert.Equal(expected, ((RiskSkin)f.System.GetSkinById("vault")!).IsLocked);
    }

    [Fact]
    public void ASkinThatIgnoresStoredStateKeepsItsAssetLock()
    {
        using var f = WithLocked(isIgnorePrefs: true).Start();
        ((RiskSkin)f.System.GetSkinById("vault")!).SetLocked(false);
        // The write still reaches the store; it is the reading at the next start that is left out.
        Assert.Equal(0, f.Prefs.GetInt("Skin__locked_vault", -1));

        f.Restart();
        Assert.True(((RiskSkin)f.System.GetSkinById("vault")!).IsLocked);
    }

    [Fact]
    public void AnUnboundAssetReportsInsteadOfWriting()
    {
        // Never part of a started fixture, so nothing has given it a store.
        var loose = Building("loose");
        using var log = Log.Capture();
        loose.SetLocked(false);
        loose.SetAvailable(true);
        Assert.True(log.Contains("[BuildingSkin] loose is not bound to a preferences store"));
        Assert.False(loose.IsLocked);
    }

    [Fact]
    public void APaletteHoldsItsNineEntriesInOrder()
    {
        var palette = new ColorPalette();
        // The red channel encodes the index, so each named entry reveals its position: TowerLevel3
        // must read 0.7, index 7.
        for (var i = 0; i < ColorPalette.COUNT; i++) palette[i] = new Palette(new Color(i / 10f, 0, 0));

        Assert.Equal(0.0f, palette.SpawnerLevel0.Color.R);
        Assert.Equal(0.2f, palette.SpawnerLevel2.Color.R);
        Assert.Equal(0.3f, palette.Fighter.Color.R);
        Assert.Equal(0.4f, palette.TowerLevel0.Color.R);
        Assert.Equal(0.7f, palette.TowerLevel3.Color.R);
        Assert.Equal(0.8f, palette.TowerRadius.Color.R);
        Assert.Equal(
            ["SpawnerLevel0", "SpawnerLevel1", "SpawnerLevel2", "Fighter", "TowerLevel0", "TowerLevel1", "TowerLevel2", "TowerLevel3", "TowerRadius"],
            ColorPalette.Names);
    }
}
