/*
 * Buys upgrades through the menu's cards in a whole headless game and follows the offer of a step
 * for a video. A test seeds the Soft balance in the preferences, starts the game, clicks cards by
 * path and compares the card's texts, the level in the meta controller, the balance and the stored
 * level. Offers appear only after a match has been started, so those tests first play one and
 * return to the menu through PlayAndReturn. The ads double is told beforehand how to answer and
 * after how many frames, which lets a test look at the state before and after the answer.
 */
using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Rewards;

namespace Outposts.Game.Tests.Menu;

/// <summary>The menu's upgrade cards in the whole game: buying with Soft, and the one card offered for a video.</summary>
public sealed class UpgradePanelTests : IDisposable
{
    /// <summary>
    /// Holds the game for Dispose; each test starts one, and a second Start would replace the
    /// reference without disposing the first.
    /// </summary>
    private RewardGame? _game;

    public void Dispose() => _game?.Dispose();

    private RewardGame Start(float soft, Action<RewardGame>? ads = null)
    {
        // The balance is put in the preferences under the currency's key before the game loads it,
        // so the cards see it from the start. The ads callback needs the finished game and
        // therefore runs afterwards.
        var g = _game = new RewardGame(h => h.Prefs.SetFloat("Currency_Soft", soft));
        ads?.Invoke(g);
        return g;
    }

    /// <summary>
    /// The path serves both to find the card and to click it. Offline is the fallback here and in
    /// LevelOf, so a new upgrade type would silently be treated as Offline until both get a case.
    /// </summary>
    private static string CardOf(UpgradeType type) => "MenuView/UpgradePanel/" + type switch
    {
        UpgradeType.Start => "StartCard",
        UpgradeType.Spawn => "SpawnCard",
        _ => "OfflineCard",
    };

    private static UIUpgradeElement Card(RewardGame g, UpgradeType type) => g.Find(CardOf(type)).GetComponent<UIUpgradeElement>()!;

    private static string Text(RewardGame g, UpgradeType type, string label) => g.Find(CardOf(type) + "/" + label).GetComponent<Label>()!.Text;

    /// <summary>
    /// Reads the level from the game's state and not from the card, so that the card's text can be
    /// checked against it.
    /// </summary>
    private static int LevelOf(MetaController meta, UpgradeType type) => type switch
    {
        UpgradeType.Start => meta.PlayerStartPopulationLevel,
        UpgradeType.Spawn => meta.PlayerSpawnLevel,
        _ => meta.PlayerOfflineLevel,
    };

    // Level 1 of each upgrade costs 80; its values at levels 1, 2 and 3 follow the content's balance.
    [Theory]
    [InlineData(UpgradeType.Start, 80f, 2, 0f, "12", "+2")]
    [InlineData(UpgradeType.Start, 79f, 1, 79f, "10", "+2")]
    [InlineData(UpgradeType.Spawn, 80f, 2, 0f, "1.1", "+0.1")]
    [InlineData(UpgradeType.Spawn, 79f, 1, 79f, "1", "+0.1")]
    [InlineData(UpgradeType.Offline, 80f, 2, 0f, "28", "+8")]
    [InlineData(UpgradeType.Offline, 79f, 1, 79f, "20", "+8")]
    public void A_click_buys_the_step_with_exactly_enough_soft_and_changes_nothing_with_too_little(UpgradeType type, float soft,
        int level, float balance, string value, string gain)
    {
        var g = Start(soft);
        Assert.Equal("<sprite=0> 80", Text(g, type, "BuyText/CostText"));
        // The card's own state and whether it takes presses must agree, and the limit is
        // inclusive: 80 is enough, 79 is not.
        Assert.Equal(soft >= 80f, Card(g, type).IsAvailable);
        Assert.Equal(soft >= 80f, g.IsOffered(CardOf(type)));

        // Clicked in the too-poor rows as well: with 79 Soft the level must stay 1 and the balance
        // 79.
        g.Click(CardOf(type));

        Assert.Equal(level, LevelOf(g.Game.Meta, type));
        Assert.Equal(balance, g.Soft.Amount);
        Assert.Equal("LV " + level, Text(g, type, "LevelText"));
        Assert.Equal(value, Text(g, type, "ValueText"));
        // The gain is what the next level adds to the value shown. Offline goes from 20 to 28 on
        // buying and still shows +8, now for the step after.
        Assert.Equal(gain, Text(g, type, "DiffText"));
        // The default of 1 is the starting level, so the rows without a purchase pass whether the
        // key is absent or holds 1.
        Assert.Equal(level, g.Host.Prefs.GetInt(type switch
        {
            UpgradeType.Start => MetaController.START_POPULATION_KEY,
            UpgradeType.Spawn => MetaController.SPAWN_LEVEL_KEY,
            _ => MetaController.OFFLINE_LEVEL_KEY,
        }, 1));
        // A purchase sets the menu's counter counting down to the new balance at once.
        Assert.Equal(soft >= 80f, g.Find("MenuView/TopBar/SoftLabel").GetComponent<UICurrencyUpdater>()!.IsCounting);
        Assert.Equal(soft >= 80f ? 1 : 0, g.Host.Audio.PlayedSounds.Count(s => s == SoundIds.UpgradeClick));
    }

    [Fact]
    public void Paid_steps_raise_the_price_of_the_next_and_the_cards_that_can_no_longer_be_paid_grey_out()
    {
        var g = Start(200f);
        g.Click(CardOf(UpgradeType.Start));
        // 80 paid; the next start step costs 115, the others still 80.
        Assert.Equal(120f, g.Soft.Amount);
        Assert.Equal("<sprite=0> 115", Text(g, UpgradeType.Start, "BuyText/CostText"));
        Assert.True(Card(g, UpgradeType.Start).IsAvailable);
        g.Click(CardOf(UpgradeType.Spawn));
        // 120 - 80 leaves 40, less than any of the three prices, so the loop below expects each
        // card to refuse presses and to wear the plain panel sprite.
        Assert.Equal(40f, g.Soft.Amount);
        foreach (var type in new[] { UpgradeType.Start, UpgradeType.Spawn, UpgradeType.Offline })
        {
            Assert.False(g.IsOffered(CardOf(type)));
            Assert.Equal(UIBuild.PanelSprite, g.Find(CardOf(type)).GetComponent<Image>()!.Sprite);
        }
    }

    /// <summary>Plays a match to its end from the menu and goes back to the menu from the result.</summary>
    private static void PlayAndReturn(RewardGame g, string result)
    {
        g.PlayAndEnd(result);
        // Gives the result screen time to appear before Escape is pressed.
        g.Host.Step(90);
        g.Tap(Key.Escape);
        // One Escape may not reach the menu. The second is sent only when needed, because on the
        // menu it would be an extra press.
        if (g.Graph.ActiveNode != "Menu") g.Tap(Key.Escape);
        Assert.True(g.Host.StepUntil(() => g.Graph.ActiveNode == "Menu", 5 * 60), $"not back on the menu but on {g.Graph.ActiveNode}");
        // The menu's appearance.
        g.Host.Step(30);
    }

    /// <summary>
    /// Tests expect this list to be empty or to hold a single card; more than one fails their
    /// Assert.Single.
    /// </summary>
    private static List<UIUpgradeElement> Offered(RewardGame g) =>
        g.Scene.FindComponent<UIUpgradeElementsController>()!.Elements.Where(e => e.IsAdsUsing).ToList();

    [Fact]
    public void After_a_started_match_the_most_expensive_unaffordable_card_alone_is_offered_and_a_watched_video_grants_its_step()
    {
        // No Soft makes each step unaffordable, and the video reports its reward 10 frames after
        // it is asked for.
        var g = Start(0f, g => { g.Ads.RewardedAnswer = Constants.ON_REWARD; g.Ads.AnswerAfterFrames = 10; });
        // Nothing is offered before the first match.
        Assert.Empty(Offered(g));
        PlayAndReturn(g, "Lose");

        // Every step costs 80 at level 1: one card is offered, its video caption up and the card swaying.
        var offer = Assert.Single(Offered(g));
        // The three prices tie at 80 and the test does not fix which card wins, so the path
        // follows from the card that was offered.
        var path = CardOf(offer.CurrentType);
        Assert.True(g.Find(path + "/AdsText").ActiveSelf);
        Assert.False(g.Find(path + "/BuyText").ActiveSelf);
        Assert.True(g.Find(path).GetComponent<SimpleNotifierPendulum>()!.IsSwinging);
        Assert.True(g.IsOffered(path));
        Assert.True(g.Soft.Amount < 80f);
        // The match may have earned some Soft, so the balance is remembered here instead of being
        // taken as zero.
        var soft = g.Soft.Amount;

        // Recording starts after the match, so the single event expected below comes from this
        // offer and not from earlier play.
        using var events = Analytic.Record(g.Scene);
        g.Host.StepSeconds(2.1f);
        g.Click(path);
        Assert.Equal(offer.Placement, Assert.Single(events.Events, e => e.Name == AnalyticEvents.VIDEO_ADS_AVAILABLE)["placement"]);
        // The click alone grants nothing: the answer is 10 frames away. The 15 frames stepped next
        // go past it, and only then is the level 2.
        Assert.Equal(1, LevelOf(g.Game.Meta, offer.CurrentType));
        g.Host.Step(15);

        Assert.Equal(2, LevelOf(g.Game.Meta, offer.CurrentType));
        // A step granted by a video leaves the balance as it was.
        Assert.Equal(soft, g.Soft.Amount);
        Assert.Empty(Offered(g));
        Assert.False(g.Find(path).GetComponent<SimpleNotifierPendulum>()!.IsSwinging);
        Assert.Equal(0, g.Scene.FindComponent<UIUpgradeElementsController>()!.GamesCounter);
        Assert.Equal("LV 2", Text(g, offer.CurrentType, "LevelText"));
        // The next offer waits for another started match.
        g.Soft.Earn(1);
        // Earning changes the balance, which can change the cards, yet no offer may return while
        // the games counter is at 0.
        Assert.Empty(Offered(g));
    }

    [Fact]
    public void A_failed_video_grants_nothing_and_the_offer_stays()
    {
        var g = Start(0f, g => { g.Ads.RewardedAnswer = Constants.ON_AD_FAILED; g.Ads.AnswerAfterFrames = 10; });
        PlayAndReturn(g, "Lose");
        var offer = Assert.Single(Offered(g));
        g.Host.StepSeconds(2.1f);
        g.Click(CardOf(offer.CurrentType));
        g.Host.Step(15);

        Assert.Equal(1, LevelOf(g.Game.Meta, offer.CurrentType));
        // The very same card must keep the offer, not another one of equal price.
        Assert.Same(offer, Assert.Single(Offered(g)));
    }

    [Fact]
    public void No_card_is_offered_while_the_most_expensive_step_is_affordable_and_earning_enough_ends_an_offer()
    {
        // Start bought twice: its next step costs 150, the others 80; 120 Soft pays the others, not Start.
        var g = Start(120f);
        // Set directly, so the levels are gained without paying and the 120 Soft stay whole.
        g.Game.Meta.PlayerStartPopulationLevel = 3;
        PlayAndReturn(g, "Break");
        Assert.Equal(UpgradeType.Start, Assert.Single(Offered(g)).CurrentType);

        // Enough Soft for the offered step: it is a plain card again, and nothing else is offered in its place.
        g.Soft.Earn(30);
        // 120 + 30 reaches the 150 of the start step exactly. The other two cost 80 and were
        // affordable all along, so the offer has nowhere to move.
        Assert.Empty(Offered(g));
        Assert.True(g.Find(CardOf(UpgradeType.Start) + "/BuyText").ActiveSelf);
        Assert.True(Card(g, UpgradeType.Start).IsAvailable);
    }

    [Fact]
    public void When_the_next_match_ends_the_offer_moves_to_the_new_most_expensive_step_and_the_old_card_greys_out()
    {
        var g = Start(0f);
        PlayAndReturn(g, "Break");
        var first = Assert.Single(Offered(g)).CurrentType;
        // Picks a type that differs from the first offer. Raising its level makes its next step
        // dearer than the 80 of the others: a start step at level 2 costs 115.
        var other = first == UpgradeType.Start ? UpgradeType.Spawn : UpgradeType.Start;
        if (other == UpgradeType.Start) g.Game.Meta.PlayerStartPopulationLevel = 2;
        else g.Game.Meta.PlayerSpawnLevel = 2;

        PlayAndReturn(g, "Break");
        Assert.Equal(other, Assert.Single(Offered(g)).CurrentType);
        Assert.True(g.IsOffered(CardOf(other)));
        // The offer was the only reason this card could be pressed, as there is no Soft to pay for
        // it.
        Assert.False(g.IsOffered(CardOf(first)), "the card that lost the offer still takes presses");
        Assert.Equal(UIBuild.PanelSprite, g.Find(CardOf(first)).GetComponent<Image>()!.Sprite);
        Assert.True(g.Find(CardOf(first) + "/BuyText").ActiveSelf);
    }

    [Fact]
    public void With_enough_soft_for_every_step_nothing_is_ever_offered()
    {
        var g = Start(1000f);
        // Two matches are played because an offer needs a started one; 1000 Soft covers the 80 of
        // each step, so neither match may bring an offer.
        PlayAndReturn(g, "Break");
        PlayAndReturn(g, "Lose");
        Assert.Empty(Offered(g));
        Assert.All(g.Scene.FindComponent<UIUpgradeElementsController>()!.Elements, e => Assert.True(e.IsAvailable));
    }
}
