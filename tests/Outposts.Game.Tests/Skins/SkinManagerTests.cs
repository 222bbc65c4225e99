/*
 * Checks which building, fighter and colour SkinManager gives to each owner as the absolute level,
 * level number, stage and seed change. A test starts a fixture, selects the player's skins through
 * SkinSystem and calls Manager.SelectSkins, which must run before GetSkinByPlayer has an
 * assignment to return. Wardrobe bundles these steps for a larger catalogue. Where skins are drawn
 * by seed, tests repeat over several seeds or compare without regard to order.
 */
using Outposts.Engine;
using Tamsel.SkinSystem;
using static Outposts.Game.Tests.Skins.SkinFixture;

namespace Outposts.Game.Tests.Skins;

public sealed class SkinManagerTests
{
    /// <summary>
    /// The order matters to Check, which expects scarce skins to go to the front of this list.
    /// PlayerType.First is the player and therefore absent.
    /// </summary>
    private static readonly PlayerType[] Bots =
    [
        PlayerType.Second, PlayerType.Third, PlayerType.Fourth, PlayerType.Fifth,
        PlayerType.Sixth, PlayerType.Seventh, PlayerType.Eighth,
    ];

    /// <summary>
    /// Buildings and fighters mirror each other: "base" (the default, for bots from the start), "p" (worn by
    /// the player, for bots from level 6), "a" (from 6), "b" (from 10), "late" (from 30). Ten colours, so
    /// colour pools never run empty here.
    /// </summary>
    private static SkinFixture Wardrobe(int absoluteLevel, int levelNum = 3, int stage = 0)
    {
        var f = new SkinFixture();
        var baseBuilding = Building("b-base", owned: true);
        var baseFighter = Fighter("f-base", owned: true);
        var blue = Color("blue", owned: true);
        f.Add(baseBuilding, Building("b-p", true, 6), Building("b-a", false, 6), Building("b-b", false, 10), Building("b-late", false, 30));
        f.Add(baseFighter, Fighter("f-p", true, 6), Fighter("f-a", false, 6), Fighter("f-b", false, 10), Fighter("f-late", false, 30));
        f.Add(blue, Color("red", startBot: true), Color("orange", startBot: true));
        // Brings the colours to ten. The player takes blue, which leaves nine for seven bots.
        for (var i = 0; i < 7; i++) f.Add(Color("c" + i));
        f.WithDefaults(baseBuilding, baseFighter, blue);
        f.AtLevel(absoluteLevel, levelNum, stage).Start();
        // The selection goes to the store, so it is still in place after the Restart(seed) that
        // tests make next. Both skins are owned, as a stored selection must be.
        f.System.SelectSkin(f.System.GetSkinById("b-p")!);
        f.System.SelectSkin(f.System.GetSkinById("f-p")!);
        // Only fills the current manager; after a Restart the call has to be made again.
        f.Manager.SelectSkins();
        return f;
    }

    // mode: "default" = every bot wears the defaults; "unique" = the listed skins go to the first bots, one
    // each, the rest get none; "repeat" = every bot wears one of the listed skins and some share one.
    [Theory]
    [InlineData(1, "default", "base")]
    [InlineData(5, "default", "base")]
    [InlineData(6, "unique", "base a")]
    [InlineData(9, "unique", "base a")]
    [InlineData(10, "unique", "base a b")]
    [InlineData(12, "unique", "base a b")]
    [InlineData(13, "repeat", "base p a b")]
    [InlineData(29, "repeat", "base p a b")]
    [InlineData(30, "repeat", "base p a b late")]
    public void BotsBuildingsAndFightersFollowTheAbsoluteLevel(int level, string mode, string allowed)
    {
        // The assignment depends on the seed, so the rule is checked over several seeds and not on
        // one lucky draw.
        for (var seed = 1; seed <= 6; seed++)
        {
            using var f = Wardrobe(level);
            // Wardrobe started with the default seed. This start applies the tested one, while
            // level and selection come back from the store.
            f.Restart(seed);
            f.Manager.SelectSkins();
            Check(f, SkinType.Building, "b-", mode, allowed);
            Check(f, SkinType.Fighter, "f-", mode, allowed);
        }
    }

    /// <summary>
    /// Checks one kind of skin over the seven bots. The names in allowed lack their prefix: "base
    /// a" with "b-" becomes b-base and b-a.
    /// </summary>
    private static void Check(SkinFixture f, SkinType type, string prefix, string mode, string allowed)
    {
        var expected = new HashSet<string>();
        foreach (var name in allowed.Split(' ')) expected.Add(prefix + name);
        var worn = new List<string?>();
        foreach (var bot in Bots)
        {
            var s = f.Manager.GetSkinByPlayer(bot);
            worn.Add(type == SkinType.Building ? s.Building?.Id : s.Fighter?.Id);
        }

        switch (mode)
        {
            case "default":
                Assert.All(worn, id => Assert.Equal(prefix + "base", id));
                break;
            case "unique":
                // At level 10 three skins are expected, so the first three bots must wear exactly
                // those, in whatever order, and the other four nothing. A duplicate among the
                // first three would shrink the set and fail.
                var firsts = worn.GetRange(0, expected.Count);
                Assert.Equal(expected, new HashSet<string>(firsts!));
                Assert.All(worn.GetRange(expected.Count, worn.Count - expected.Count), Assert.Null);
                break;
            case "repeat":
                Assert.All(worn, id => Assert.Contains(id!, expected));
                // Seven bots share at most five names, so the set of worn ids must be smaller than
                // the list.
                Assert.True(new HashSet<string?>(worn).Count < worn.Count);
                break;
        }
    }

    [Theory]
    [InlineData(12, false)]
    [InlineData(13, true)]
    public void FromLevelThirteenBotsMayWearThePlayersBuilding(int level, bool expectShared)
    {
        // Bots may wear "mine" from level 1 and "home" only from 99, so "mine" is the one building
        // within reach. At level 12 it is withheld because the player wears it, which leaves the
        // bots nothing; at 13 they all wear it.
        var mine = Building("mine", owned: true, enemyUnlock: 1);
        var home = Building("home", owned: true, enemyUnlock: 99);
        var dot = Fighter("dot", owned: true);
        var blue = Color("blue", owned: true);
        using var f = new SkinFixture().Add(home, mine, dot, blue, Color("red"), Color("green")).WithDefaults(home, dot, blue);
        f.AtLevel(level).Start();
        f.System.SelectSkin(f.System.GetSkinById("mine")!);
        f.Manager.SelectSkins();

        Assert.Equal("mine", f.Manager.GetSkinByPlayer(PlayerType.First).Building?.Id);
        foreach (var bot in Bots)
            Assert.Equal(expectShared ? "mine" : null, f.Manager.GetSkinByPlayer(bot).Building?.Id);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(20)]
    public void EveryBotGetsItsOwnColourUntilThePoolIsEmpty(int level)
    {
        var castle = Building("castle", owned: true);
        var dot = Fighter("dot", owned: true);
        var blue = Color("blue", owned: true);
        using var f = new SkinFixture().Add(castle, dot, blue);
        // Six colours besides the player's blue, one fewer than there are bots, so that the last
        // bot goes without.
        for (var i = 0; i < 6; i++) f.Add(Color("c" + i));
        f.WithDefaults(castle, dot, blue).AtLevel(level).Start();
        f.Manager.SelectSkins();

        var colours = new List<string>();
        foreach (var bot in Bots[..6]) colours.Add(f.Manager.GetSkinByPlayer(bot).Color!.Id);
        // Sorted because the draw decides which bot gets which colour. Six different ids also
        // prove that none was given twice.
        Assert.Equal(["c0", "c1", "c2", "c3", "c4", "c5"], colours.Order());
        Assert.Null(f.Manager.GetSkinByPlayer(PlayerType.Eighth).Color);
        Assert.Equal("blue", f.Manager.GetSkinByPlayer(PlayerType.First).Color?.Id);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 0, false)]
    public void OnTheFirstLevelsFirstStagesTheFirstBotWearsTheStartColour(int levelNum, int stage, bool expectStart)
    {
        // When the start colour is expected, every seed must give red. Otherwise red may still be
        // drawn by chance, so it is enough that one of the twelve seeds gives another colour.
        var seenOthers = false;
        for (var seed = 1; seed <= 12; seed++)
        {
            using var f = Wardrobe(1, levelNum, stage);
            f.Restart(seed);
            f.Manager.SelectSkins();
            var colour = f.Manager.GetSkinByPlayer(PlayerType.Second).Color!.Id;
            if (expectStart) Assert.Equal("red", colour);
            else seenOthers |= colour != "red";
        }
        // With the start colour expected the flag is never set and must be false; without it the
        // flag must have become true.
        Assert.Equal(!expectStart, seenOthers);
    }

    [Fact]
    public void TheStartColourSkipsThePlayersOwnColour()
    {
        using var f = Wardrobe(1, 0, 0);
        // Red is not owned, yet the selection holds within this run. A restart here would reject
        // it and bring back the defaults.
        f.System.SelectSkin(f.System.GetSkinById("red")!);
        f.Manager.SelectSkins();

        Assert.Equal("red", f.Manager.GetSkinByPlayer(PlayerType.First).Color?.Id);
        Assert.Equal("orange", f.Manager.GetSkinByPlayer(PlayerType.Second).Color?.Id);
    }

    [Fact]
    public void WithoutAStartColourLeftTheFirstBotStillGetsAColour()
    {
        var castle = Building("castle", owned: true);
        var dot = Fighter("dot", owned: true);
        // The only start colour is also the player's, so none is left for the first bot and its
        // colour has to come from green and violet.
        var red = Color("red", owned: true, startBot: true);
        using var f = new SkinFixture().Add(castle, dot, red, Color("green"), Color("violet"))
            .WithDefaults(castle, dot, red).AtLevel(1, 0, 0).Start();
        f.Manager.SelectSkins();

        Assert.NotNull(f.Manager.GetSkinByPlayer(PlayerType.Second).Color);
    }

    [Fact]
    public void NeutralAndPlayerEntriesAndTheChangeEvent()
    {
        using var f = Wardrobe(20);
        var changes = 0;
        // Subscribed after Wardrobe has made its own assignment, so the count covers only the call
        // below.
        f.Manager.SkinsChanged += () => changes++;
        f.Manager.SelectSkins();

        Assert.Equal(1, changes);
        var neutral = f.Manager.GetSkinByPlayer(PlayerType.Neutral);
        // Neutral wears the default building and fighter, not the "p" skins the player has
        // selected.
        Assert.Equal(("b-base", "f-base"), (neutral.Building?.Id, neutral.Fighter?.Id));
        Assert.Same(f.Neutral, neutral.Color);
        var player = f.Manager.GetSkinByPlayer(PlayerType.First);
        Assert.Equal(("b-p", "f-p", "blue"), (player.Building?.Id, player.Fighter?.Id, player.Color?.Id));
        foreach (var bot in Bots) Assert.NotEqual("blue", f.Manager.GetSkinByPlayer(bot).Color?.Id);
    }

    [Fact]
    public void AnOwnerWithoutAnEntryWearsNothing()
    {
        using var f = Wardrobe(1);
        f.Restart();   // a new manager that has not assigned yet
        // An owner without an assignment yields a result with empty slots, so callers test the
        // slots for null.
        var s = f.Manager.GetSkinByPlayer(PlayerType.Third);
        Assert.Null(s.Building);
        Assert.Null(s.Fighter);
        Assert.Null(s.Color);
    }

    [Fact]
    public void TheSameSeedGivesTheSameAssignment()
    {
        // Builds a separate fixture with its own store on each call, so the two runs have only
        // their inputs in common.
        string Dress(int seed)
        {
            using var f = Wardrobe(8);
            f.Restart(seed);
            f.Manager.SelectSkins();
            var parts = new List<string>();
            foreach (var bot in Bots)
            {
                var s = f.Manager.GetSkinByPlayer(bot);
                // A null id prints as nothing, so a bot with only a colour gives a text like
                // "//c3" and empty slots are compared too.
                parts.Add($"{s.Building?.Id}/{s.Fighter?.Id}/{s.Color?.Id}");
            }
            return string.Join(' ', parts);
        }

        Assert.Equal(Dress(4), Dress(4));
    }
}
