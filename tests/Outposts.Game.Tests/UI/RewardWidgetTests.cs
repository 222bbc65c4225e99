/*
 * Exercises two reward widgets outside their full screens: the progress bar of the reward box, and
 * the store card for a skin. The bar is built against a registered box service, and the box's
 * target and progress are changed to see the bar follow. The cards are instantiated from their
 * template against a started skin fixture, first through a helper that gives them no owner, then
 * with a recording owner and pop-in delays. Animated results are read only after enough host steps
 * have passed.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Skins;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.UI;

/// <summary>The reward box bar and the store's item card on their own.</summary>
public sealed class RewardWidgetTests
{
    /// <summary>
    /// The cases sit on both sides of 3, so 1, 4 and 5 must all fall back to the four-segment
    /// divider.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    public void The_bar_divides_into_three_segments_for_three_stages_and_into_four_otherwise(int fills, bool three)
    {
        var host = new HeadlessHost();
        var services = new GameObject("Box");
        var box = services.AddComponent<Fillbox>();
        // The box has to be registered before the holder's tree is injected, since the bar gets
        // its services from that injection.
        host.Scene.Services.Register(box);
        host.Scene.Attach(services);
        var canvas = host.Scene.CreateCanvas("UI");
        var holder = new GameObject("Holder");
        holder.AddComponent<RectTransform>().WithSize(600, 60);
        var open = holder.AddButton("Open", "OPEN");
        var bar = FillboxScreen.BuildBar(holder, updateManually: false, openButton: open);
        host.Scene.Services.InjectTree(holder);
        host.Scene.Attach(holder, canvas.Transform);

        // The target is changed after the bar is attached, so the dividers have to react to a live
        // change and not just to the starting value.
        box.OverrideFillTimesTarget(fills);
        Assert.Equal(three, holder.Transform.Find("Track/Divider3")!.GameObject.ActiveSelf);
        Assert.Equal(!three, holder.Transform.Find("Track/Divider4")!.GameObject.ActiveSelf);

        // Filling animates the bar and its text; the open button comes with a full box.
        Assert.False(open.GameObject.ActiveSelf);
        box.Progress = 1f;
        host.Step(30);
        // After 30 steps the shown value must be strictly on its way, which proves that it is
        // animated and not set at once. By 70 steps in all it has arrived at exactly 1.
        Assert.InRange(bar.ShownProgress, 0.1f, 0.9f);
        host.Step(40);
        Assert.Equal(1f, bar.ShownProgress);
        Assert.Equal("100%", holder.Transform.Find("Track/Text")!.GameObject.GetComponent<Label>()!.Text);
        Assert.True(open.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a started skin system from the catalogue, with the available skins as defaults, and a
    /// card without owner or delay. The skins are looked up again by id, so the card gets the
    /// system's own entries and not the arguments.
    /// </summary>
    private static (SkinFixture skins, UIStoreElement card) Card(RiskSkin shown, ColorSkin color, params Skin[] catalogue)
    {
        var skins = new SkinFixture().Add(catalogue).WithDefaults(catalogue.Where(s => s.IsAvailable).ToArray()).Start();
        var canvas = skins.Host.Scene.CreateCanvas("UI");
        var card = skins.Host.Scene.Instantiate(UIStoreElement.CreateTemplate(), canvas.Transform).GetComponent<UIStoreElement>()!;
        var copy = skins.System.GetSkinById(shown.Id) as RiskSkin;
        card.Initialize(copy!, skins.System.GetSkinById(color.Id) as ColorSkin);
        return (skins, card);
    }

    private static Image Icon(UIStoreElement card, string path) => card.Transform.Find(path)!.GameObject.GetComponent<Image>()!;
    private static bool Shown(UIStoreElement card, string path) => card.Transform.Find(path)!.GameObject.ActiveSelf;

    [Fact]
    public void A_building_card_shows_the_building_in_the_current_colour_and_a_colour_card_shows_fighters_and_swatches()
    {
        var blue = SkinFixture.Color("blue", owned: true);
        // Every palette entry has a different colour, so an assertion on a colour also tells which
        // entry the card took it from.
        blue.SetupPalette(new ColorPalette { SpawnerLevel0 = new Palette(Color.Blue), SpawnerLevel1 = new Palette(Color.Green), SpawnerLevel2 = new Palette(Color.White), Fighter = new Palette(Color.Red) });
        var dome = SkinFixture.Building("dome");
        dome.SetupSprite("building.dome");
        var star = SkinFixture.Fighter("star", owned: true);
        star.SetupSprite("fighter.star");
        var castle = SkinFixture.Building("castle", owned: true);

        // The dome is not marked as owned while the castle is, so finding the dome's sprite shows
        // that the card draws the skin it was given and not the owned one. Its blue is the
        // palette's level 0 entry.
        var (_, buildingCard) = Card(dome, blue, blue, dome, star, castle);
        Assert.True(Shown(buildingCard, "BuildingGroup"));
        Assert.False(Shown(buildingCard, "FighterGroup"));
        Assert.Equal(("building.dome", Color.Blue), (Icon(buildingCard, "BuildingGroup/BuildingIcon0").Sprite, Icon(buildingCard, "BuildingGroup/BuildingIcon0").Color));
        Assert.False(buildingCard.IsLockShown);

        var (_, colorCard) = Card(blue, blue, blue, dome, star, castle);
        Assert.False(Shown(colorCard, "BuildingGroup"));
        Assert.True(Shown(colorCard, "FighterGroup") && Shown(colorCard, "ColorGroup"));
        // A colour skin has no fighter picture of its own: the sprite comes from the star, the
        // only fighter in the catalogue, and the red from the palette's fighter entry.
        Assert.Equal(("fighter.star", Color.Red), (Icon(colorCard, "FighterGroup/FighterIcon2").Sprite, Icon(colorCard, "FighterGroup/FighterIcon2").Color));
        Assert.Equal([Color.Blue, Color.Green, Color.White], new[] { 0, 1, 2 }.Select(i => Icon(colorCard, "ColorGroup/ColorIcon" + i).Color));
    }

    /// <summary>
    /// Keeps every report in order, so a test can check both which card was reported and how often.
    /// </summary>
    private sealed class Owner : IUIStoreElementOwner
    {
        public readonly List<UIStoreElement> Selected = [];
        public void SelectElement(UIStoreElement element) => Selected.Add(element);
    }

    [Fact]
    public void In_a_store_the_card_pops_in_marks_the_worn_skin_shows_the_video_lock_and_reports_clicks_to_its_owner()
    {
        var blue = SkinFixture.Color("blue", owned: true);
        var dome = SkinFixture.Building("dome", owned: true);
        dome.SetupRisk(isLocked: true);
        var castle = SkinFixture.Building("castle", owned: true);
        // Castle is the default building and dome merely owned, which makes castle the worn one of
        // the two cards.
        var skins = new SkinFixture().Add(blue, dome, castle).WithDefaults(blue, castle).Start();
        var host = skins.Host;
        // Only the counters of the match controller are wanted; it must not start up.
        host.Scene.FindComponent<GameplayController>()!.Enabled = false;
        var canvas = host.Scene.CreateCanvas("UI");
        var owner = new Owner();
        var template = UIStoreElement.CreateTemplate();
        // Both cards share one template and one owner and differ in skin and delay. The effect
        // stays on, because the pop-in is part of what is tested.
        UIStoreElement Make(string id, float delay)
        {
            var card = host.Scene.Instantiate(template, canvas.Transform).GetComponent<UIStoreElement>()!;
            card.Initialize((RiskSkin)skins.System.GetSkinById(id)!, (ColorSkin)skins.System.GetSkinById("blue")!, owner, delay, withoutEffect: false);
            return card;
        }
        var worn = Make("castle", 0f);
        var locked = Make("dome", 0.5f);
        // Moves the second card away from the place where both copies start, so the press further
        // down is aimed at this card.
        locked.Rect().At(0, 400);

        // Twelve steps are enough for the card without delay to reach full size, while the one
        // delayed by 0.5 has not begun and is still at scale 0. Forty more bring it to full size
        // too.
        host.Step(12);
        Assert.Equal(1f, worn.Transform.LocalScale.X, 3);
        Assert.Equal(0f, locked.Transform.LocalScale.X);
        host.Step(40);
        Assert.Equal(1f, locked.Transform.LocalScale.X, 3);
        Assert.Equal(1f, worn.Transform.Find("SelectAsCurrent")!.LocalScale.X, 3);
        Assert.Equal(0f, locked.Transform.Find("SelectAsCurrent")!.LocalScale.X, 3);
        Assert.True(locked.IsLockShown);
        Assert.False(worn.IsLockShown);

        // Selecting from code only lights the frame. The owner's list at the end holds one entry,
        // so this call did not report anything.
        locked.Select();
        host.Step(10);
        Assert.Equal(1f, Icon(locked, "Selection").Alpha);
        // Input works in screen coordinates, so the centre of the card's world rectangle is
        // converted through the canvas first.
        var center = UISystem.Of(host.Scene).CanvasToScreen(locked.Rect().WorldRect.Center);
        host.Input.Press(center);
        // The steps between press and release let the UI see them in different ticks, as a click
        // needs.
        host.Step(2);
        host.Input.Release(center);
        host.Step();
        Assert.Equal([locked], owner.Selected);
    }
}
