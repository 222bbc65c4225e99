/*
 * Checks how rewards are drawn, in two stages. RewardRuleTests covers the first: a RewardRule
 * turns its weighted bundles into a list of rules, or into its fallback when no bundle has tables.
 * RewardExtractorTests covers the second: RewardExtractor turns such a rule into skins from a
 * SkinFixture catalogue, and goes to the fallback when the bundles yield no skin. The extractor
 * needs its services injected and its object attached to the fixture's scene before it is asked
 * for rewards.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Skins;
using Tamsel.SkinSystem;
using static Outposts.Game.RewardRule;
using static Outposts.Game.Tests.Skins.SkinFixture;

namespace Outposts.Game.Tests.Meta;

public sealed class RewardRuleTests
{
    private static Rule SkinRule(string group) => new(Rule.RuleType.Skin, new Filter(Availability.NotAvailable, [group]));

    [Fact]
    public void A_drop_table_is_picked_in_proportion_to_its_weight_and_a_zero_weight_never()
    {
        Rule a = SkinRule("a"), b = SkinRule("b"), c = SkinRule("c");
        var rule = new RewardRule([new Bundle(new DropTable(1, a), new DropTable(0, b), new DropTable(3, c))], SkinRule("fallback"));
        var random = new GameRandom(11);
        var counts = new Dictionary<Rule, int> { [a] = 0, [b] = 0, [c] = 0 };

        for (var i = 0; i < 4000; i++)
        {
            var drawn = Assert.Single(rule.GenerateReward(random));
            // The dictionary has keys for a, b and c alone, so a drawn fallback would throw here
            // instead of passing unnoticed.
            counts[drawn!]++;
        }

        Assert.Equal(0, counts[b]);
        // Weight 1 out of a total of 4 is a share of 0.25, about 1000 of the 4000 draws; the range
        // accepts 880 to 1120.
        Assert.InRange(counts[a] / 4000.0, 0.22, 0.28);
    }

    [Fact]
    public void Drop_tables_that_all_weigh_nothing_always_give_the_first()
    {
        Rule first = SkinRule("a");
        // The weights add up to 0, so there is no proportion to draw by, and the first table has
        // to win. The null fallback leaves the bundle as the one source of a rule.
        var rule = new RewardRule([new Bundle(new DropTable(0, first), new DropTable(0, SkinRule("b")))], null);
        var random = new GameRandom(5);

        for (var i = 0; i < 200; i++) Assert.Same(first, Assert.Single(rule.GenerateReward(random)));
    }

    [Fact]
    public void Each_bundle_with_tables_gives_one_rule_in_bundle_order_and_the_fallback_stays_out()
    {
        Rule a = SkinRule("a"), b = SkinRule("b");
        // The middle bundle has no tables and adds no entry, neither a null nor the fallback, so
        // three bundles give two rules.
        var rule = new RewardRule([new Bundle(new DropTable(1, a)), new Bundle(), new Bundle(new DropTable(1, b))], SkinRule("fallback"));

        Assert.Equal([a, b], rule.GenerateReward(new GameRandom(1)));
    }

    public static TheoryData<string> BundlesWithoutTables => new() { "no bundles", "empty tables", "absent tables" };

    [Theory]
    [MemberData(nameof(BundlesWithoutTables))]
    public void Bundles_without_tables_give_the_fallback_alone(string bundles)
    {
        var fallback = SkinRule("fallback");
        // The last arm is the default: "absent tables" lands there, and so would a name added to
        // the data without an arm of its own.
        Bundle[] list = bundles switch
        {
            "no bundles" => [],
            "empty tables" => [new Bundle(), new Bundle()],
            _ => [new Bundle { DropTables = null! }],
        };
        var rule = new RewardRule(list, fallback);

        Assert.Equal([fallback], rule.GenerateReward(new GameRandom(1)));
        Assert.Equal([fallback], rule.GetFallback());
    }
}

public sealed class RewardExtractorTests
{
    /// <summary>
    /// A skin matches when it is not owned and is in every group listed. Two groups of different
    /// kinds, such as fighter and color, therefore match nothing in the catalogue of Start.
    /// </summary>
    private static Rule Pick(params string[] groups) => new(Rule.RuleType.Skin, new Filter(Availability.NotAvailable, groups));
    private static readonly Rule NoneRule = new(Rule.RuleType.None, new Filter(Availability.NoMatter));
    private static RewardRule OneBundle(Rule? bundleRule, Rule? fallback) => new([new Bundle(new DropTable(1, bundleRule))], fallback);

    /// <summary>Owned: castle, dot, blue. Not owned: tower, tent, dome, star, red.</summary>
    private static (SkinFixture fixture, RewardExtractor extractor) Start()
    {
        var castle = Building("castle", owned: true);
        var dot = Fighter("dot", owned: true);
        var blue = Color("blue", owned: true);
        var fixture = new SkinFixture()
            .Add(castle, Building("tower"), Building("tent"), Building("dome"), dot, Fighter("star"), blue, Color("red"))
            .WithDefaults(castle, dot, blue)
            .Start(seed: 3);
        var go = new GameObject("Rewards");
        var extractor = go.AddComponent<RewardExtractor>();
        // Services are injected before the object joins the scene, so the extractor already holds
        // them when it is attached.
        fixture.Host.Scene.Services.InjectTree(go);
        fixture.Host.Scene.Attach(go);
        // The caller disposes the fixture, and must keep it alive for as long as it uses the
        // extractor.
        return (fixture, extractor);
    }

    private static string[] SkinIds(List<Reward> rewards)
    {
        var ids = new List<string>();
        foreach (var reward in rewards)
        {
            Assert.Equal("Skin", reward.Type);
            ids.Add(((SkinReward)reward).Skin.Id);
        }
        return [.. ids];
    }

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below NoneRule; above it,
    /// the None cases would quietly test a null rule instead. Start leaves one fighter (star) and
    /// one color (red) not owned, which makes each expected id certain although the skin is drawn
    /// at random.
    /// </summary>
    private static readonly Dictionary<string, (RewardRule rule, string[] ids)> Cases = new()
    {
        ["the bundle's filter decides"] = (OneBundle(Pick("fighter"), Pick("color")), ["star"]),
        ["a bundle matching nothing leaves it to the fallback"] = (OneBundle(Pick("fighter", "color"), Pick("color")), ["red"]),
        ["a None rule leaves it to the fallback"] = (OneBundle(NoneRule, Pick("color")), ["red"]),
        ["an absent rule leaves it to the fallback"] = (OneBundle(null, Pick("color")), ["red"]),
        ["a fallback matching nothing gives nothing"] = (OneBundle(Pick("fighter", "color"), Pick("building", "color")), []),
        ["a None fallback gives nothing"] = (OneBundle(NoneRule, NoneRule), []),
        ["an absent fallback gives nothing"] = (OneBundle(null, null), []),
        ["two bundles give a skin each"] = (new RewardRule(
            [new Bundle(new DropTable(1, Pick("fighter"))), new Bundle(new DropTable(1, Pick("color")))], null), ["star", "red"]),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Rules_become_skins_of_the_catalogue(string name)
    {
        var (fixture, extractor) = Start();
        using var _ = fixture;
        var (rule, ids) = Cases[name];

        var rewards = extractor.GenerateReward(rule);

        Assert.Equal(ids, SkinIds(rewards));
        // The reward must carry the catalogue's own instance, since ownership is set on that
        // object.
        foreach (var reward in rewards)
            Assert.Same(fixture.System.GetSkinById(((SkinReward)reward).Skin.Id), ((SkinReward)reward).Skin);
    }

    [Fact]
    public void When_every_skin_of_the_bundle_is_owned_the_fallback_decides_and_then_nothing_is_left()
    {
        var (fixture, extractor) = Start();
        using var _ = fixture;
        var rule = OneBundle(Pick("fighter"), Pick("color"));

        // With star owned, no fighter is left to match, so the draw moves on to the fallback's
        // colors and finds red.
        fixture.System.GetSkinById("star")!.SetAvailable(true);
        Assert.Equal(["red"], SkinIds(extractor.GenerateReward(rule)));

        // Now the fallback has run dry as well, and the result is an empty list rather than a skin
        // already owned.
        fixture.System.GetSkinById("red")!.SetAvailable(true);
        Assert.Empty(extractor.GenerateReward(rule));
    }

    [Fact]
    public void The_skin_is_drawn_uniformly_among_the_matching_ones()
    {
        var (fixture, extractor) = Start();
        using var _ = fixture;
        var rule = OneBundle(Pick("building"), null);
        var counts = new Dictionary<string, int>();

        // Drawing does not mark a skin as owned, so the pool keeps its three buildings throughout;
        // castle is owned and stays out. Each should come up about 200 times in 600, with 50
        // either way allowed.
        for (var i = 0; i < 600; i++)
        {
            var id = Assert.Single(SkinIds(extractor.GenerateReward(rule)));
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }

        Assert.Equal(["dome", "tent", "tower"], counts.Keys.Order());
        foreach (var count in counts.Values) Assert.InRange(count, 150, 250);
    }

    [Fact]
    public void No_rule_gives_nothing_with_a_log_line()
    {
        var (fixture, extractor) = Start();
        using var _ = fixture;
        using var log = Log.Capture();

        Assert.Empty(extractor.GenerateReward(null));
        Assert.Contains("[RewardExtractor] No reward rule to draw from", log.Texts);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(1, false)] // nothing beyond the defaults is unlocked yet: any skin not owned
    public void The_content_rule_gives_a_skin_not_owned_and_a_building_or_fighter_once_one_is_unlocked(int level, bool pictures)
    {
        var catalogue = SkinCatalogue.Load(Outposts.Game.Tests.Match.MatchServices.Assets)!;
        var rule = Outposts.Game.Tests.Match.MatchServices.Assets.LoadConfig<RewardRule>(ContentKeys.FILLBOX_RULE);
        // A config that failed to load stops the test here with its own errors, before the rule's
        // value is used.
        Assert.True(rule.Ok, string.Join("\n", rule.Errors));
        using var fixture = new SkinFixture().Add(catalogue.Skins()).WithDefaults(catalogue.DefaultSkins()).AtLevel(level).Start();
        var go = new GameObject("Rewards");
        var extractor = go.AddComponent<RewardExtractor>();
        fixture.Host.Scene.Services.InjectTree(go);
        fixture.Host.Scene.Attach(go);

        for (var i = 0; i < 50; i++)
        {
            // No drawn skin is made available in this loop, so all 50 draws are made from the same
            // pool.
            var skin = (RiskSkin)((SkinReward)Assert.Single(extractor.GenerateReward(rule.Value))).Skin;
            Assert.False(skin.IsAvailable);
            if (!pictures) continue;
            Assert.True(skin.HasGroup("building") || skin.HasGroup("fighter"), skin.Id);
            // The unlock level may equal the player's level: at level 5, a skin unlocked at 5
            // counts and one unlocked at 6 does not.
            Assert.InRange(skin.PlayerLevelUnlock, 0, level);
        }
    }
}
