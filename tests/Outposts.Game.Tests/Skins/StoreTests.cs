/*
 * Plays the store as a user would, through clicks, keys and scripted video answers, and checks
 * balance, ownership, worn skins, card marks and analytic events. A test starts with Open, which
 * seeds the preferences, enters the store by the menu's button and keeps the game in the field
 * that Dispose tears down. Page and Press then turn tab and card presses into input followed by
 * enough frames for the screen to settle. The small lookups search the scene again at each call,
 * so they read whatever page is on show at that moment. Several tests run once with a paid video
 * and once with a failed one, comparing the two outcomes step by step.
 */
using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;
using Outposts.Game.Tests.Rewards;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.Skins;

/// <summary>
/// The store in the whole game with its screens and the real catalogue: opened from the menu, pages switched by
/// their tabs, cards and buttons pressed as a player presses them, videos answered by the scripted library.
/// </summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Set by Open and null until then, so Dispose also works for a test that stops earlier. It
    /// holds one game only: a second Open in the same test would leave the first undisposed.
    /// </summary>
    private RewardGame? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Path prefix of the buttons under the cards; a button's name is appended for Click, Find and
    /// IsOffered alike.
    /// </summary>
    private const string Actions = "StoreView/Card/Actions/";

    /// <summary>The game at absolute level <paramref name="level"/> with <paramref name="soft"/> coins, the store open.</summary>
    private RewardGame Open(int level = 20, float soft = 1000, Action<IPreferences>? prefs = null)
    {
        var g = _game = new RewardGame(host =>
        {
            // Level and coins reach the game through the host's preferences. The caller's own
            // entries are written after these two, so a test can add to them or overwrite them.
            host.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, level);
            host.Prefs.SetFloat("Currency_Soft", soft);
            prefs?.Invoke(host.Prefs);
        });
        g.Click("MenuView/StoreButton");
        Assert.Equal("Store", g.Graph.ActiveNode);
        // The preview's march is already running during these 20 frames, and its test subtracts
        // them from its timing. A change here must be carried over there.
        g.Host.Step(20);
        return g;
    }

    /// <summary>
    /// Writes the saved entry of an owned skin. The lock sits under a key of its own, with both
    /// prefixes before the id, which is why a skin can be owned and still wait for its video.
    /// </summary>
    private static void Own(IPreferences prefs, string id, bool locked = false)
    {
        prefs.SetString(Tamsel.SkinSystem.Skin.SKIN_PREFIX + id, "IsAvailable#True|");
        if (locked) prefs.SetInt(Tamsel.SkinSystem.Skin.SKIN_PREFIX + RiskSkin.LOCKED_PREFIX + id, 1);
    }

    /// <summary>
    /// Inactive objects are searched too, so the store is found even while another screen is
    /// showing.
    /// </summary>
    private static UIStore Store(RewardGame g) => g.Scene.FindComponent<UIStore>(includeInactive: true)!;
    private static RiskSkin Skin(RewardGame g, string id) => (RiskSkin)g.Game.SkinSystem.GetSkinById(id)!;
    /// <summary>
    /// Single throws unless exactly one card of the open page carries the id, so the page of that
    /// kind must be opened first. Cards should be looked up again after a page change rather than
    /// kept.
    /// </summary>
    private static UIStoreElement Card(RewardGame g, string id) => Store(g).Elements.Single(e => e.Skin!.Id == id);
    private static string[] Listed(RewardGame g) => Store(g).Elements.Select(e => e.Skin!.Id).ToArray();
    private static string Status(RewardGame g) => g.Find("StoreView/Card/StatusText").GetComponent<Label>()!.Text;
    /// <summary>
    /// What the player really wears, as opposed to what the preview is only trying on.
    /// </summary>
    private static SkinManager.SkinSetting Player(RewardGame g) => g.Game.SkinManager.GetSkinByPlayer(PlayerType.First);

    /// <summary>Opens page <paramref name="index"/> with its tab and waits until its cards have popped in.</summary>
    private static void Page(RewardGame g, int index)
    {
        g.Click("StoreView/Card/Tabs/Tab" + index);
        // 150 frames are 2.5 s at the 60 frames a second the preview test reckons with.
        g.Host.Step(150);
    }

    /// <summary>Scrolls the card into the grid's window if need be and clicks it.</summary>
    private static void Press(RewardGame g, UIStoreElement card)
    {
        var ui = UISystem.Find(g.Scene)!;
        var scroll = g.Find("StoreView/Card/Well/Items").GetComponent<ScrollArea>()!;
        var window = scroll.GetComponent<RectTransform>()!.WorldRect;
        // Scrolling is needed only when the card's centre lies outside the window. Just the two
        // ends are tried, 1 for a card above the window's middle and 0 for one below, so the card
        // must be in view at one of them. The frame stepped afterwards lets the layout follow
        // before the centre is read again for the press.
        if (!window.Contains(card.Rect().WorldRect.Center))
        {
            scroll.VerticalPosition = card.Rect().WorldRect.Center.Y > window.Center.Y ? 1f : 0f;
            g.Host.Step();
        }
        var center = ui.CanvasToScreen(card.Rect().WorldRect.Center);
        g.Host.Input.Press(center);
        // Press and release fall in different frames, as with a real finger; the position is
        // computed once, so both hit the same spot.
        g.Host.Step(2);
        g.Host.Input.Release(center);
        // The keys' candidates are taken before the click of the frame: one more to see what it offers.
        g.Host.Step(2);
    }

    /// <summary>
    /// Keeps the order and the repeats of the recorded events, so comparing the whole list also
    /// catches a request too many.
    /// </summary>
    private static IEnumerable<string> Placements(AnalyticRecorder events) =>
        events.Events.Where(e => e.Name == AnalyticEvents.VIDEO_ADS_AVAILABLE).Select(e => (string)e["placement"]!);

    /// <summary>What a page at <paramref name="level"/> must list, read from the catalogue's records: unlocked first, then video-locked.</summary>
    private static string[] Expected(RiskSkin[] records, int level, params string[] lockedByPrefs)
    {
        // The level bound is inclusive, and Where keeps the catalogue's order inside both halves.
        // The records know only the locks set in the content; locks a test writes into the
        // preferences have to be named in lockedByPrefs to move a skin to the tail.
        var shown = records.Where(s => s.PlayerLevelUnlock <= level).ToArray();
        bool Locked(RiskSkin s) => s.IsLocked || lockedByPrefs.Contains(s.Id);
        return [.. shown.Where(s => !Locked(s)).Select(s => s.Id), .. shown.Where(Locked).Select(s => s.Id)];
    }

    [Fact]
    public void Each_tab_lists_its_kind_unlocked_at_the_players_level_with_video_locked_skins_last_and_badges_pages_that_hold_them()
    {
        var g = Open(level: 20, prefs: p => p.SetInt(Tamsel.SkinSystem.Skin.SKIN_PREFIX + RiskSkin.LOCKED_PREFIX + "tower", 1));
        var catalogue = SkinCatalogue.Load(MatchServices.Assets)!;
        var store = Store(g);

        Assert.Equal(Expected(catalogue.Buildings, 20, "tower"), Listed(g));
        // The locked tail keeps the catalogue's order, so the tower stands second to last with one
        // building locked by the content behind it.
        Assert.Equal("tower", Listed(g)[^2]);
        Page(g, 1);
        Assert.Equal(Expected(catalogue.Fighters, 20), Listed(g));
        Page(g, 2);
        Assert.Equal(Expected(catalogue.Colors, 20), Listed(g));
        Assert.Equal(2, store.CurrentPage);
        Assert.Equal([UIStyle.Accent], store.PageButtons.Where((_, i) => i == 2).Select(b => b.GetComponent<Image>()!.Color));
        Assert.All(store.PageButtons.Take(2), b => Assert.NotEqual(UIStyle.Accent, b.GetComponent<Image>()!.Color));

        // The open page again: the very same cards.
        var cards = store.Elements.ToArray();
        g.Click("StoreView/Card/Tabs/Tab2");
        Assert.Equal(cards, store.Elements);

        // Worn, video-locked and for sale, each marked on its card.
        Assert.True(Card(g, "blue").IsMarkedWorn);
        Assert.Equal(1f, Card(g, "blue").Transform.Find("SelectAsCurrent")!.LocalScale.X, 3);
        // Single also asserts that this page holds exactly one video-locked colour at level 20.
        var locked = store.Elements.Single(e => e.Skin!.IsLocked);
        Assert.True(locked.IsLockShown && !locked.IsPriceShown);
        Assert.True(Card(g, "orange").IsPriceShown && !Card(g, "orange").IsLockShown && !Card(g, "orange").IsMarkedWorn);
        Assert.False(Card(g, "blue").IsPriceShown);
        Assert.All(store.PageButtons, b => Assert.True(b.IsAlertShown));
        // More colours come at later levels: the tile after the cards says when.
        Assert.Equal(catalogue.Colors.Where(s => s.PlayerLevelUnlock > 20).Min(s => s.PlayerLevelUnlock), store.NextUnlockLevel(2));
        Assert.True(g.Find("StoreView/Card/Well/Items/Content/NextUnlock").ActiveSelf);
    }

    [Fact]
    public void With_nothing_behind_a_video_no_tab_and_not_the_store_button_wear_a_badge()
    {
        var g = Open(level: 1);
        Assert.All(Store(g).PageButtons, b => Assert.False(b.IsAlertShown));
        Assert.False(g.Find("MenuView/StoreButton").GetComponent<UIStoreButton>()!.IsMarkShown);
    }

    /// <summary>
    /// Coins before, whether the tower at 300 is bought, and coins after: well above the price
    /// (1000 - 300 = 700), exactly on it (300 - 300 = 0), and one coin short, where the 299 stay
    /// untouched.
    /// </summary>
    public static TheoryData<float, bool, float> Purchases => new()
    {
        { 1000, true, 700 },
        { 300, true, 0 },
        { 299, false, 299 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_pays_the_price_once_owns_and_wears_the_skin_or_with_too_little_Soft_changes_nothing_and_says_so(
        float soft, bool bought, float left)
    {
        var g = Open(soft: soft);
        // Recording begins after the store has opened, so only events from the purchase itself are
        // counted.
        using var events = Analytic.Record(g.Scene);
        var tower = Skin(g, "tower");
        // The rows of Purchases rest on this price; checking it first makes a changed catalogue
        // fail here and not in the sums below.
        Assert.Equal(300, tower.Cost);

        Press(g, Card(g, "tower"));
        // Tried on in the preview, not worn before it is paid for.
        Assert.Equal("building.tower", g.Scene.FindComponent<UIPreviewer>()!.LeftBuilding!.Sprite);
        Assert.Equal("castle", Player(g).Building!.Id);
        Assert.True(g.IsOffered(Actions + "BuyButton"));

        // A double click pays once, and so does a second press however it arrives.
        var buy = g.Find(Actions + "BuyButton").Rect().WorldRect.Center;
        g.Click(Actions + "BuyButton");
        var second = UISystem.Find(g.Scene)!.CanvasToScreen(buy);
        g.Host.Input.Press(second);
        g.Host.Step();
        g.Host.Input.Release(second);
        g.Host.Step();
        // Calling the handler directly goes past the input and the hidden button, so the store
        // itself has to refuse a second payment.
        Store(g).OnBuyButtonClick();

        // With 1000 coins a double payment would show here as 400 instead of 700.
        Assert.Equal(left, g.Soft.Amount);
        Assert.Equal(bought, tower.IsAvailable);
        Assert.Equal(bought, g.Game.SkinSystem.IsSelected(tower));
        Assert.Equal(bought ? "tower" : "castle", Player(g).Building!.Id);
        // A bought skin is saved in the same form that Own writes, so a later start would find it
        // owned.
        Assert.Equal(bought ? "IsAvailable#True|" : "", g.Host.Prefs.GetString(RiskSkin.SKIN_PREFIX + "tower"));
        var unlocks = events.Events.Where(e => e.Name == AnalyticEvents.SKIN_UNLOCK).ToArray();
        Assert.Equal(bought ? 1 : 0, unlocks.Length);
        if (bought)
        {
            Assert.Equal(("tower_Building", "specific_currency", "Building"),
                ((string?)unlocks[0]["skin_name"], (string?)unlocks[0]["unlock_type"], (string?)unlocks[0]["skin_type"]));
            Assert.True(Card(g, "tower").IsMarkedWorn);
            Assert.False(g.Find(Actions + "BuyButton").ActiveSelf);
        }
        else Assert.Equal("Not enough Soft: 1<sprite=0> more needed", Status(g));
    }

    [Fact]
    public void The_shortfall_on_show_follows_the_balance_and_goes_once_the_price_is_covered()
    {
        var g = Open(soft: 250);
        Press(g, Card(g, "tower"));
        g.Click(Actions + "BuyButton");
        Assert.Equal("Not enough Soft: 50<sprite=0> more needed", Status(g));

        // The balance goes from 250 to 280 and then to 300 against a price of 300, so the missing
        // amount falls from 50 to 20 and then vanishes, giving the label back to the skin's name.
        // No frame is stepped between earning and reading, so the text must follow the balance
        // directly.
        g.Soft.Earn(30);
        Assert.Equal("Not enough Soft: 20<sprite=0> more needed", Status(g));
        g.Soft.Earn(20);
        Assert.Equal(UIStore.DisplayName(Skin(g, "tower")), Status(g));
        // The video's offer went with the shortfall: the buy button moves to the middle.
        g.Host.Step();
        g.Click(Actions + "BuyButton");
        Assert.True(Skin(g, "tower").IsAvailable);
        Assert.Equal(0f, g.Soft.Amount);
    }

    [Fact]
    public void Buying_for_a_video_is_offered_near_the_price_and_takes_the_whole_balance_only_when_the_video_pays()
    {
        // 250 of 300 is near enough for the video, 100 of 450 at the end is not; where the border
        // lies between them is not pinned down here.
        var g = Open(soft: 250);
        using var events = Analytic.Record(g.Scene);
        var tower = Skin(g, "tower");
        Press(g, Card(g, "tower"));
        Assert.True(g.IsOffered(Actions + "VideoBuyButton"));

        g.Click(Actions + "VideoBuyButton");
        g.Answer(Constants.ON_AD_FAILED);
        // A failed video leaves both sides alone: the skin stays unowned and the 250 coins stay
        // whole, ready for the second attempt.
        Assert.False(tower.IsAvailable);
        Assert.Equal(250f, g.Soft.Amount);

        g.Host.StepSeconds(2.1f);
        g.Click(Actions + "VideoBuyButton");
        g.Answer(Constants.ON_REWARD);
        Assert.True(tower.IsAvailable);
        Assert.True(g.Game.SkinSystem.IsSelected(tower));
        // The video covers the missing 50, so the 250 coins at hand are taken and the balance ends
        // at 0, not below it.
        Assert.Equal(0f, g.Soft.Amount);
        // One entry for the failed video and one for the paid one, while the unlock event below
        // appears once only.
        Assert.Equal([UIStore.BUY_WITH_VIDEO_PLACEMENT, UIStore.BUY_WITH_VIDEO_PLACEMENT], Placements(events));
        Assert.Equal("specific_currency_ads", (string?)Assert.Single(events.Events, e => e.Name == AnalyticEvents.SKIN_UNLOCK)["unlock_type"]);

        // Far from the price the video is not offered: 100 of 450 for the tent.
        g.Soft.Earn(100);
        Press(g, Card(g, "tent"));
        Assert.True(g.IsOffered(Actions + "BuyButton"));
        Assert.False(g.Find(Actions + "VideoBuyButton").ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Choosing_a_video_locked_skin_asks_for_the_video_whose_reward_gives_and_wears_it_and_whose_failure_changes_nothing(bool watched)
    {
        // The lighthouse is behind a video in the content; the tower is one the reward box gave, still locked.
        var g = Open(level: 20, prefs: p => Own(p, "tower", locked: true));
        using var events = Analytic.Record(g.Scene);
        var storeButton = g.Find("MenuView/StoreButton").GetComponent<UIStoreButton>()!;
        Assert.True(storeButton.IsMarkShown);
        var lighthouse = Skin(g, "lighthouse");
        // Requests may have been made before this point, so only the difference caused by the
        // press is checked.
        var requests = g.RewardedRequests;

        Press(g, Card(g, "lighthouse"));
        // Pressing the card asks for the video by itself, with no further button in between.
        Assert.Equal(requests + 1, g.RewardedRequests);
        Assert.Equal([UIStore.UNLOCK_PLACEMENT], Placements(events));
        // Read before the video is answered: the preview tries the skin on while it is still
        // locked.
        Assert.Equal("building.lighthouse", g.Scene.FindComponent<UIPreviewer>()!.LeftBuilding!.Sprite);
        g.Answer(watched ? Constants.ON_REWARD : Constants.ON_AD_FAILED);

        Assert.Equal(!watched, lighthouse.IsLocked);
        Assert.Equal(watched, lighthouse.IsAvailable);
        Assert.Equal(watched ? "lighthouse" : "castle", Player(g).Building!.Id);
        Assert.Equal(!watched, Card(g, "lighthouse").IsLockShown);
        // The unlock type tells this way from the others: buying reports specific_currency, and
        // buying with a video's help specific_currency_ads.
        Assert.Equal(watched ? 1 : 0, events.Events.Count(e => e.Name == AnalyticEvents.SKIN_UNLOCK && (string?)e["unlock_type"] == "unlock_in_store"));
        // A refusal leaves the way to ask again; no purchase is offered for a skin whose price is a video.
        Assert.Equal(!watched, g.IsOffered(Actions + "UnlockButton"));
        Assert.False(g.Find(Actions + "BuyButton").ActiveSelf);
        // After a refusal the lighthouse is still locked, so the badges could not go and the rest
        // applies to the watched run only.
        if (!watched) return;

        // The owned, locked tower: its video too, and with nothing locked left the badges go.
        g.Host.StepSeconds(2.1f);
        Press(g, Card(g, "tower"));
        g.Answer(Constants.ON_REWARD);
        Assert.Equal("tower", Player(g).Building!.Id);
        Assert.False(Store(g).PageButtons[0].IsAlertShown);
        // The tab's badge is checked straight after the answer, the menu button's mark one frame
        // later.
        g.Host.Step();
        Assert.False(storeButton.IsMarkShown);
    }

    [Fact]
    public void A_skin_chosen_in_the_store_is_worn_at_once_and_by_the_players_buildings_in_the_next_match()
    {
        // Both skins are owned and unlocked, so pressing their cards wears them with neither price
        // nor video in the way.
        var g = Open(level: 20, prefs: p => { Own(p, "tower"); Own(p, "orange"); });
        var selected = new List<string>();
        g.Game.SkinSystem.SkinSelected += s => selected.Add(s.Id);
        // Kept to recognise the rebuilt level by reference, since waiting for any level at all
        // would be satisfied by the old one.
        var level = g.Game.LevelController.CurrentLevel;

        Press(g, Card(g, "tower"));
        Page(g, 2);
        Press(g, Card(g, "orange"));
        Assert.Equal(["tower", "orange"], selected);
        Assert.Equal(("tower", "orange"), (Player(g).Building!.Id, Player(g).Color!.Id));

        // Leaving the store says the skins changed: the menu shows, the level is built again in them.
        var passed = new List<string>();
        // Subscribed before the store is left, because leaving raises the event. Two skins were
        // changed, yet exactly one event is expected.
        g.Game.Dispatcher.AddHandler("SkinChanged", () => passed.Add("SkinChanged"));
        g.Tap(Key.Escape);
        Assert.Equal(["SkinChanged"], passed);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        Assert.True(g.Host.StepUntil(() => g.Game.LevelController.CurrentLevel is { } next && next != level, 300));

        g.Game.Dispatcher.Raise("FindOpponent");
        // Gives the match 300 frames to start, and fails with a message of its own if they run
        // out.
        Assert.True(g.Host.StepUntil(() => g.Game.Gameplay.IsGameStarted, 5 * 60), "the match did not start");
        var orange = ((ColorSkin)g.Game.SkinSystem.GetSkinById("orange")!).Palette;
        var mine = g.Game.LevelController.CurrentLevel!.Buildings.Where(b => b.Owner == PlayerType.First).ToArray();
        Assert.NotEmpty(mine);
        foreach (var building in mine)
        {
            var look = building.GetComponent<BuildingSkinSetter>()!;
            // Buildings in the match are compared with the palette's SpawnerLevel2 colour, as the
            // preview's are; the icons on the cards use SpawnerLevel0.
            Assert.Equal(("building.tower", orange.SpawnerLevel2.Color), (look.BuildingSprite!.Sprite, look.BuildingSprite.Color));
        }
        Assert.NotEqual("orange", g.Game.SkinManager.GetSkinByPlayer(PlayerType.Second).Color?.Id);
    }

    [Fact]
    public void The_keys_open_the_store_start_on_the_worn_card_choose_buy_and_leave()
    {
        var g = Open(level: 20);
        // Open came in by a click, so the store is left once and entered again with the keys
        // alone.
        g.Tap(Key.Escape);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        var ui = UISystem.Find(g.Scene)!;
        g.Host.Step(30);
        ui.Focus(g.Find("MenuView/StoreButton").GetComponent<Button>());
        g.Tap(Key.Enter);
        Assert.Equal("Store", g.Graph.ActiveNode);
        g.Host.Step(20);

        // The worn castle has the focus on entry, which makes the tower one step to the right.
        Assert.Same(Card(g, "castle").GetComponent<Button>(), ui.Focused);
        g.Tap(Key.Right);
        g.Tap(Key.Enter);
        g.Host.Step();
        Assert.Equal("tower", Store(g).Selected!.Skin!.Id);
        // Down from the cards to what the highlighted one offers: the grid scrolls along, then the buy button.
        for (var i = 0; i < 6 && ui.Focused?.Name != "BuyButton"; i++) g.Tap(Key.Down);
        Assert.Equal("BuyButton", ui.Focused?.Name);
        g.Tap(Key.Enter);
        // Open's default of 1000 coins covers the tower's price, so one Enter both buys and wears
        // it.
        Assert.Equal("tower", Player(g).Building!.Id);

        g.Tap(Key.Escape);
        Assert.Equal("Menu", g.Graph.ActiveNode);
    }

    [Fact]
    public void A_highlighted_colour_draws_the_cards_of_the_pages_opened_after_it()
    {
        var g = Open(level: 20, prefs: p => Own(p, "orange"));
        var blue = ((ColorSkin)Skin(g, "blue")).Palette.SpawnerLevel0.Color;
        var orange = ((ColorSkin)Skin(g, "orange")).Palette.SpawnerLevel0.Color;
        // Looked up at each call, so after the page changes it reads the castle card then on show.
        Image Icon() => Card(g, "castle").Transform.Find("BuildingGroup/BuildingIcon0")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(blue, Icon().Color);

        Page(g, 2);
        Press(g, Card(g, "orange"));
        Page(g, 0);
        Assert.Equal(orange, Icon().Color);
    }

    /// <summary>
    /// The button's 175 on top of Open's default 1000 coins gives 1175; a failed video leaves the
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(true, 1175f)]
    [InlineData(false, 1000f)]
    public void The_Soft_button_grants_its_amount_for_a_watched_video_only(bool watched, float after)
    {
        var g = Open();
        using var events = Analytic.Record(g.Scene);
        Assert.Equal("<sprite=0>+175", g.Find("StoreView/Card/AddSoftButton/Label").GetComponent<Label>()!.Text);
        g.Click("StoreView/Card/AddSoftButton");
        g.Answer(watched ? Constants.ON_REWARD : Constants.ON_AD_FAILED);
        Assert.Equal(after, g.Soft.Amount);
        // Both runs expect this one entry, so the placement is recorded whether or not the video
        // pays.
        Assert.Equal([UIStore.ADD_SOFT_PLACEMENT], Placements(events));
    }

    [Fact]
    public void The_preview_marches_three_fighters_there_and_back_in_the_worn_skins_without_touching_the_match()
    {
        var g = Open(level: 1);
        var preview = g.Scene.FindComponent<UIPreviewer>()!;
        var blue = ((ColorSkin)Skin(g, "blue")).Palette;
        Assert.Equal(("building.castle", blue.SpawnerLevel2.Color), (preview.LeftBuilding!.Sprite, preview.RightBuilding!.Color));
        Assert.All(preview.Fighters, f => Assert.Equal(("fighter.dot", blue.Fighter.Color), (f!.Sprite, f.Color)));
        Assert.Equal(blue.SpawnerLevel0.Color, preview.LeftCountry!.Strongest);

        // The anchors of the two buildings are the ends of the march, so the fighters are compared
        // with them and not with fixed numbers.
        var left = preview.LeftBuilding.Rect().AnchorMin;
        var right = preview.RightBuilding.Rect().AnchorMin;
        var digest = StateHash.Compute(g.Scene);
        // The view showed some 20 frames ago and the march with it: the last fighter has not left yet.
        Assert.Equal(left, preview.Fighters[2]!.Rect().AnchorMin);
        // The 20 frames stepped by Open are a third of a second, so this lands at 1.9 s of the
        // march, with all fighters on the right. Another 3 s lead to 4.9 s, when they are home
        // again, and 1.2 s more to 6.1 s, half a second into the second loop of 5.6 s.
        g.Host.StepSeconds(1.9f - 20 / 60f);
        Vector2Is(right, preview);
        // The country beside the waiting fighters stands at 1 and the other at 0, so the pair is
        // reversed once they are back.
        Assert.Equal((0f, 1f), (preview.LeftCountry.Intensity, preview.RightCountry!.Intensity));
        g.Host.StepSeconds(3f);
        Vector2Is(left, preview);
        Assert.Equal((1f, 0f), (preview.LeftCountry.Intensity, preview.RightCountry.Intensity));
        // The loop of 5.6 s starts again: the first fighter is on its way right, the last not yet.
        g.Host.StepSeconds(1.2f);
        Assert.InRange(preview.Fighters[0]!.Rect().AnchorMin.X, left.X + 0.01f, right.X - 0.01f);
        Assert.Equal(left, preview.Fighters[2]!.Rect().AnchorMin);
        Assert.True(preview.IsMarching);

        // Nothing of it is in the match's state.
        Assert.Equal(digest, StateHash.Compute(g.Scene));

        g.Tap(Key.Escape);
        g.Host.Step(30);
        // Leaving the store has to stop the march, checked after 30 frames in the menu.
        Assert.False(preview.IsMarching);
    }

    /// <summary>
    /// Passes only if all the fighters stand at the anchor, to three decimals, so a straggler still
    /// on its way fails the check.
    /// </summary>
    private static void Vector2Is(System.Numerics.Vector2 anchor, UIPreviewer preview)
    {
        foreach (var f in preview.Fighters)
        {
            Assert.Equal(anchor.X, f!.Rect().AnchorMin.X, 3);
            Assert.Equal(anchor.Y, f.Rect().AnchorMin.Y, 3);
        }
    }
}
