/*
 * Checks the bar that shows how the units of a match are shared among its owners. BarScene puts a
 * UIProgressBar into a HudScene and returns to the menu so that the players are announced to it;
 * the tests then change owners, stop the match or hide the view and look at the segments. The
 * bar's own list and the children in the hierarchy are compared separately, through Owners and
 * ChildOwners, because the two can change at different moments. The last tests check the rounding
 * and the easing of a single segment.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

public class BalanceBarTests
{
    /// <summary>
    /// The tests expect segments in the order First, Second, Neutral for these spots.
    /// </summary>
    private static readonly Spot[] ThreeOwners = [Spot.Player(-3, 0), Spot.Bot(3, 0), Spot.Neutral(0, 3)];

    /// <summary>
    /// The segment template is configured before the bar is placed, and one frame runs before the
    /// menu announces the level again. The caller owns the returned scene and must dispose of it.
    /// </summary>
    private static (HudScene hud, UIProgressBar bar) BarScene(Spot[] spots)
    {
        var hud = new HudScene(MatchScene.BuildLevel("L", spots));
        var go = HudScene.Detached("Bar");
        go.Rect().Stretch();
        go.AddComponent<HorizontalLayout>();
        var bar = go.AddComponent<UIProgressBar>();
        bar.Configure(UIPlayerUnitsFiller.CreateTemplate());
        hud.Place(bar);
        hud.Host.Step();
        // The first level was announced before the bar existed; the menu sets it up again.
        hud.ToMenu();
        return (hud, bar);
    }

    private static PlayerType[] Owners(UIProgressBar bar)
    {
        var owners = new PlayerType[bar.Fillers.Count];
        for (var i = 0; i < owners.Length; i++) owners[i] = bar.Fillers[i].PlayerType;
        return owners;
    }

    /// <summary>
    /// Reads the owners from the child objects, whose order is the one the layout follows from left
    /// to right. A child without a filler component would make this throw, so it also shows that
    /// the bar holds nothing but segments.
    /// </summary>
    private static PlayerType[] ChildOwners(UIProgressBar bar)
    {
        var t = bar.Transform;
        var owners = new List<PlayerType>();
        for (var i = 0; i < t.ChildCount; i++) owners.Add(t.GetChild(i).GameObject.GetComponent<UIPlayerUnitsFiller>()!.PlayerType);
        return [.. owners];
    }

    [Fact]
    public void Each_announced_player_gets_a_segment_in_its_colour_sized_by_its_units()
    {
        var (hud, bar) = BarScene(ThreeOwners);
        using var _ = hud;

        Assert.Equal([PlayerType.First, PlayerType.Second, PlayerType.Neutral], Owners(bar));
        Assert.Equal(Owners(bar), ChildOwners(bar));
        foreach (var filler in bar.Fillers)
        {
            Assert.Equal(SkinOf(hud, filler.PlayerType), filler.GetComponent<Image>()!.Color);
            // The amount of the forces is cut to a whole number before it becomes the target,
            // hence the cast.
            Assert.Equal((int)hud.Match.Forces.GetPlayerFullAmount(filler.PlayerType), filler.TargetAmount);
        }

        // Once the widths have settled the layout shares the bar in proportion to the units.
        hud.Host.Step(240);
        var total = 0f;
        foreach (var f in bar.Fillers) total += f.TargetAmount;
        Assert.True(total > 0);
        // Each segment should take width × units / total, to within 1: with 10 of 40 units on a
        // bar 400 wide that is 100.
        var width = bar.Rect().Rect.Width;
        foreach (var f in bar.Fillers)
            Assert.Equal(width * f.TargetAmount / total, f.Rect().SizeDelta.X, 1f);
    }

    /// <summary>
    /// The expected colour is looked up in the skin manager of the same scene, so the test holds
    /// whichever skin the player has been given.
    /// </summary>
    private static Color SkinOf(HudScene hud, PlayerType p)
    {
        var skins = hud.Scene.Services.Resolve<SkinManager>()!;
        return skins.GetSkinByPlayer(p).Color!.Palette.SpawnerLevel0.Color;
    }

    [Fact]
    public void A_player_knocked_out_loses_its_segment_and_coming_back_gets_a_new_one_at_the_right_end()
    {
        // Two bots, so that knocking one out does not end the match.
        var (hud, bar) = BarScene([Spot.Player(-3, 0), Spot.Bot(3, 0), Spot.Bot(0, -3), Spot.Neutral(0, 3)]);
        using var _ = hud;
        hud.Match.Start();
        // The building is fetched while Second still has it, and the reference is kept so that the
        // same building can be given back later.
        var botBuilding = hud.Match.Level.GetSpawn(PlayerType.Second)!.GetComponentInChildren<Building>()!;
        var removed = bar.Fillers[1];

        // This takes away the only building Second has, which knocks it out. Third still stands,
        // so the match goes on.
        botBuilding.SetStartOwner(PlayerType.First);
        hud.Host.Step();

        Assert.Equal([PlayerType.First, PlayerType.Third, PlayerType.Neutral], Owners(bar));
        Assert.False(removed.IsAlive);
        Assert.Equal([PlayerType.First, PlayerType.Third, PlayerType.Neutral], ChildOwners(bar));

        botBuilding.SetStartOwner(PlayerType.Second);
        hud.Host.Step();

        // Second does not return to its old place between First and Third: its segment goes after
        // Neutral, at the end of the list and of the hierarchy.
        Assert.Equal([PlayerType.First, PlayerType.Third, PlayerType.Neutral, PlayerType.Second], Owners(bar));
        Assert.Equal(Owners(bar), ChildOwners(bar));
        Assert.NotSame(removed, bar.Fillers[3]);
    }

    [Fact]
    public void Removing_a_player_without_a_segment_changes_nothing()
    {
        var (hud, bar) = BarScene(ThreeOwners);
        using var _ = hud;
        // The list is copied, so that the comparison below is made with the state before the call
        // even if the bar changes its list in place.
        var before = new List<UIPlayerUnitsFiller>(bar.Fillers);

        // No spot of this scene belongs to Fifth, so the bar has no segment to remove.
        bar.RemovePlayer(PlayerType.Fifth);
        hud.Host.Step();

        Assert.Equal(before, bar.Fillers);
        Assert.Equal(3, bar.Transform.ChildCount);
        Assert.All(before, f => Assert.True(f.IsAlive));
    }

    [Fact]
    public void The_bar_is_emptied_when_the_match_stops_and_filled_again_by_the_next_level()
    {
        var (hud, bar) = BarScene(ThreeOwners);
        using var _ = hud;
        var old = bar.Fillers[0];

        // A reload from the menu replaces the segments of the level before.
        hud.ToMenu();
        Assert.Equal([PlayerType.First, PlayerType.Second, PlayerType.Neutral], Owners(bar));
        Assert.False(old.IsAlive);
        Assert.Equal(3, bar.Transform.ChildCount);

        hud.Match.Start();
        hud.Match.Dispatcher.Raise("Lose");
        // The list must be empty as soon as the match is lost, without a frame in between. The
        // child objects are counted only after the next frame, which gives their destruction time
        // to take effect.
        Assert.Empty(bar.Fillers);
        hud.Host.Step();
        Assert.Equal(0, bar.Transform.ChildCount);

        hud.ToMenu();
        Assert.Equal([PlayerType.First, PlayerType.Second, PlayerType.Neutral], Owners(bar));
        Assert.Equal(3, bar.Transform.ChildCount);
    }

    [Fact]
    public void A_bar_whose_view_is_hidden_before_its_first_frame_still_collects_the_players_announced_meanwhile()
    {
        using var hud = new HudScene(MatchScene.BuildLevel("L", ThreeOwners));
        var viewObject = HudScene.Detached("HudView");
        viewObject.Rect().Stretch();
        var view = viewObject.AddComponent<View>();
        var barObject = viewObject.AddChild("Bar", stretch: true);
        barObject.AddComponent<HorizontalLayout>();
        var bar = barObject.AddComponent<UIProgressBar>();
        bar.Configure(UIPlayerUnitsFiller.CreateTemplate());
        hud.Place(bar);
        // The view is hidden before the host has stepped at all, so the bar gets no frame of its
        // own before the level is announced.
        view.Hide(animated: false);

        hud.ToMenu();
        Assert.Equal([PlayerType.First, PlayerType.Second, PlayerType.Neutral], Owners(bar));

        view.Show(animated: false);
        // Four seconds are ample for the easing to bring each amount to within two decimals of its
        // target.
        hud.Host.Step(240);
        Assert.All(bar.Fillers, f => Assert.Equal(f.TargetAmount, f.CurrentAmount, 2));
    }

    /// <summary>
    /// Rounding would turn 2.9 into 3, and rounding down would turn -0.5 into -1; cutting gives 2
    /// and 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(3f, 3)]
    [InlineData(0.99f, 0)]
    [InlineData(-0.5f, 0)]
    public void A_segment_shows_the_amount_cut_toward_zero(float amount, int units) =>
        Assert.Equal(units, UIProgressBar.WholeUnits(amount));

    /// <summary>
    /// For a target of 10 and a rate of 10 the first frame adds 10 / 6 = 1.667, and the second adds
    /// a sixth of the remaining 8.333, which makes 3.056. A rate of 120 would give a factor of 2
    /// and overshoot without the cap, and a rate of 0 never leaves 0.
    /// </summary>
    [Theory]
    // Rate 10 at 60 frames a second covers a sixth of what is left each frame.
    [InlineData(10f, 1, 10f / 6f)]
    [InlineData(10f, 2, 10f / 6f + (10f - 10f / 6f) / 6f)]
    // The factor never goes past 1: a fast rate arrives in one frame and stays.
    [InlineData(120f, 1, 10f)]
    [InlineData(120f, 3, 10f)]
    [InlineData(0f, 5, 0f)]
    public void The_width_eases_toward_the_target_at_the_fill_rate(float fillSpeed, int frames, float width)
    {
        var host = new HeadlessHost();
        var template = UIPlayerUnitsFiller.CreateTemplate(fillSpeed: fillSpeed);
        var filler = host.Scene.Instantiate(template, host.Scene.CreateCanvas("C").Transform);
        // Setup gives the target of 10 while the shown amount starts at 0, which is the gap the
        // stepped frames close.
        filler.Setup(PlayerType.Second, Color.White, 10);

        host.Step(frames);

        Assert.Equal(width, filler.CurrentAmount, 3);
        Assert.Equal(10f, filler.TargetAmount);
        host.Scene.DestroyAll();
    }
}
