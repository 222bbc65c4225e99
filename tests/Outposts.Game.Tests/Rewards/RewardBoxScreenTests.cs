/*
 * Drives the reward box screen in a started game, mostly by winning the first match and declining
 * the video on the win screen, which leads to the box. The box empties on opening, while its skin
 * is drawn some frames later, and several tests act inside that gap. They follow the skin through
 * two separate states, owned (IsAvailable) and still behind a video (IsLocked), and check which of
 * them a watched, failed or skipped video changes. One test instead stores a full box before the
 * start and opens it from the menu.
 */
using Nolt;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.Rewards;

/// <summary>The reward box screen in the whole game, opened by claiming the win that filled the box.</summary>
public sealed class RewardBoxScreenTests : IDisposable
{
    private RewardGame? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>Wins the first level (one stage, so the box fills) and claims without the video.</summary>
    private RewardGame OpenTheBox(Action<RewardGame>? before = null)
    {
        var g = _game = new RewardGame();
        // Runs once the game is up but before the match, so a test can script the video or change
        // the collection in time for the draw.
        before?.Invoke(g);
        g.WinAndWaitForChoices();
        // Must be checked before the claim, because opening the box sets its progress back to 0.
        Assert.True(g.Game.Fillbox.IsFull);
        g.Click("WinView/Card/NoThanksButton");
        Assert.Equal("Fillbox", g.Graph.ActiveNode);
        return g;
    }

    [Fact]
    public void The_box_empties_as_it_opens_and_a_second_later_shows_a_skin_drawn_by_its_rule_owned_but_locked()
    {
        var g = _game = new RewardGame();
        // The set is filled here, before the draw. Left as a lazy query it would test IsAvailable
        // again later, and the skin just won would be missing from it.
        var notOwned = g.Game.SkinSystem.GetSkins().Where(s => !s.IsAvailable).ToHashSet();
        g.WinAndWaitForChoices();
        g.Click("WinView/Card/NoThanksButton");

        Assert.Equal(0f, g.Game.Fillbox.Progress);
        // Right after the click the box is empty but no skin has been drawn, so the two happen in
        // separate steps.
        Assert.Null(g.Box.Element);
        Assert.True(g.Host.StepUntil(() => g.Box.Element != null, 2 * 60), "no skin was drawn");

        var skin = g.Box.Element!.Skin!;
        Assert.Contains(skin, notOwned);
        Assert.True(skin is BuildingSkin or FighterSkin, $"{skin} is not what the box's rule draws");
        Assert.True(skin.IsAvailable);
        Assert.True(skin.IsLocked);
        // The skin is locked, yet the card does not show the lock.
        Assert.False(g.Box.Element.IsLockShown);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("FillboxView/Card/ReceiveButton") && g.IsOffered("FillboxView/Card/NoThanksButton"), 3 * 60));
        Assert.False(g.Find("FillboxView/Card/GiftImage").GetComponent<Image>()!.Alpha > 0.01f);
        // The bar filled its last step and stays full while the box is already empty.
        Assert.Equal(1f, g.Find("FillboxView/Card/Bar").GetComponent<UIFillbox>()!.ShownProgress);
    }

    [Fact]
    public void A_watched_video_makes_the_skin_unlocked_and_worn_in_the_next_level()
    {
        var g = OpenTheBox(g => g.Ads.RewardedAnswer = Constants.ON_REWARD);
        // Recording starts after the win, so the events of the match are not among those searched
        // below.
        using var events = Analytic.Record(g.Scene);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("FillboxView/Card/ReceiveButton"), 3 * 60));
        var skin = g.Box.Element!.Skin!;

        g.Click("FillboxView/Card/ReceiveButton");
        g.Host.Step(2);

        Assert.False(skin.IsLocked);
        Assert.True(skin.IsAvailable);
        Assert.True(g.Game.SkinSystem.IsSelected(skin));
        var unlock = Assert.Single(events.Events, e => e.Name == AnalyticEvents.SKIN_UNLOCK);
        Assert.Equal((skin.IdPretty, "fillbox", skin.SkinType.ToString()), ((string?)unlock["skin_name"], (string?)unlock["unlock_type"], (string?)unlock["skin_type"]));
        Assert.True(g.Host.StepUntil(() => g.IsOffered("FillboxView/Card/ContinueButton"), 60));

        // Kept from before the return to the menu, to tell the next level from this one.
        var level = g.Game.LevelController.CurrentLevel;
        g.Tap(Key.Enter);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        // CurrentLevel may be null while levels change, so the wait asks for a level that exists
        // and differs from the old one. The worn skin is read after that, when the new level has
        // taken its skins.
        Assert.True(g.Host.StepUntil(() => g.Game.LevelController.CurrentLevel is { } next && next != level, 300));
        var worn = g.Game.SkinManager.GetSkinByPlayer(PlayerType.First);
        // The draw may give a building or a fighter skin, so the skin is looked for in both
        // places.
        Assert.Contains(skin, new Skin?[] { worn.Building, worn.Fighter });
    }

    [Fact]
    public void A_failed_video_leaves_the_skin_owned_and_locked_with_both_choices_still_offered()
    {
        var g = OpenTheBox(g => g.Ads.RewardedAnswer = Constants.ON_AD_FAILED);
        Assert.True(g.Host.StepUntil(() => g.IsOffered("FillboxView/Card/ReceiveButton") && g.IsOffered("FillboxView/Card/NoThanksButton"), 3 * 60));
        var skin = g.Box.Element!.Skin!;

        g.Click("FillboxView/Card/ReceiveButton");
        g.Host.Step(5);

        // Confirms that a video was really asked for, so the unchanged skin below is the result of
        // the failure and not of a click that missed.
        Assert.Equal(1, g.RewardedRequests);
        Assert.True(skin.IsAvailable);
        Assert.True(skin.IsLocked);
        Assert.False(g.Game.SkinSystem.IsSelected(skin));
        Assert.True(g.IsOffered("FillboxView/Card/ReceiveButton"));
        Assert.True(g.IsOffered("FillboxView/Card/NoThanksButton"));

        // Refused: it stays in the collection behind its video lock, and a late answer grants nothing.
        g.Click("FillboxView/Card/NoThanksButton");
        g.Answer(Constants.ON_REWARD);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        Assert.True(skin.IsLocked);
    }

    [Fact]
    public void Leaving_before_the_skin_shows_still_gives_it_behind_its_video_lock()
    {
        var g = OpenTheBox();
        // The box is open but has not drawn yet, so the coming skin still counts as not owned.
        var notOwned = g.Game.SkinSystem.GetSkins().Where(s => !s.IsAvailable).ToHashSet();

        g.Tap(Key.Escape);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        // Waits as long as other tests allow for the draw. A second skin granted late, after the
        // one given on leaving, would make Single below fail.
        g.Host.Step(2 * 60);

        var won = Assert.IsAssignableFrom<RiskSkin>(Assert.Single(notOwned, s => s.IsAvailable));
        Assert.True(won.IsLocked);
        Assert.Equal(0f, g.Game.Fillbox.Progress);
    }

    [Fact]
    public void With_every_skin_owned_the_box_says_so_offers_only_continue_and_still_empties()
    {
        var g = OpenTheBox(g =>
        {
            // Owning everything before the match leaves the box nothing to draw when it opens.
            foreach (var skin in g.Game.SkinSystem.GetSkins()) skin.SetAvailable(true);
        });

        Assert.Equal(0f, g.Game.Fillbox.Progress);
        Assert.True(g.Find("FillboxView/Card/NoElementsText").ActiveSelf);
        Assert.False(g.Find("FillboxView/Card/GiftImage").ActiveSelf);
        // Longer than the 120 frames in which a skin is drawn elsewhere, so a null element now
        // means that none is coming.
        g.Host.Step(3 * 60);
        Assert.Null(g.Box.Element);
        Assert.True(g.IsOffered("FillboxView/Card/ContinueButton"));
        // Looks at ActiveSelf and not at IsOffered, so the buttons must be switched off and not
        // merely out of reach.
        Assert.False(g.Find("FillboxView/Card/ReceiveButton").ActiveSelf);
        Assert.False(g.Find("FillboxView/Card/NoThanksButton").ActiveSelf);

        g.Click("FillboxView/Card/ContinueButton");
        Assert.Equal("Menu", g.Graph.ActiveNode);
    }

    [Fact]
    public void A_full_box_left_from_an_earlier_run_shows_its_open_button_in_the_menu_which_opens_the_box()
    {
        // The stored progress has to be there before the game starts, as the menu is to show the
        // full box without a match being played.
        var g = _game = new RewardGame(h => h.Prefs.SetFloat(Fillbox.FILLBOX_PREFS, 1f));
        Assert.True(g.Find("MenuView/FillboxPanel/OpenFillboxButton").ActiveSelf);
        Assert.Equal("100%", g.Find("MenuView/FillboxPanel/Fillbox/Track/Text").GetComponent<Label>()!.Text);

        g.Click("MenuView/FillboxPanel/OpenFillboxButton");

        Assert.Equal("Fillbox", g.Graph.ActiveNode);
        Assert.True(g.Host.StepUntil(() => g.Box.Element != null, 2 * 60));
        Assert.False(g.Find("MenuView/FillboxPanel/OpenFillboxButton").ActiveSelf);
    }
}
