/*
 * Checks what a building shows on screen: disc and picture colours, the growth sign, the owner
 * ring and the scale of the picture, plus an effect object that removes itself. The building tests
 * create a match through NewMatch, move it on by stepping its host, then read the renderers and
 * components found under a building. Expected colours are worked out from the skin that the same
 * scene resolves, not written as numbers. The checks on frozen buildings and growth need m.Start
 * first; the shading of a played building is checked without it.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Buildings;

/// <summary>The building template's look on a two-stage level: the first stage played, the second frozen.</summary>
public sealed class PresentationTests
{
    /// <summary>
    /// Tests pick buildings by index, so the order of the spots matters: in the first stage 0 is
    /// the player's, 1 the bot's and 2 the neutral one, while the second stage begins with its
    /// neutral building.
    /// </summary>
    private static MatchScene NewMatch() => new(MatchScene.BuildLevel("Look",
        [Spot.Player(-3, 0), Spot.Bot(3, 0), Spot.Neutral(0, 4)],
        [Spot.Neutral(0, 0), Spot.Player(-3, 0), Spot.Bot(3, 0)]));

    private static SkinManager.SkinSetting Skin(MatchScene m, PlayerType p) =>
        m.Host.Scene.Services.Resolve<SkinManager>()!.GetSkinByPlayer(p);

    private static SpriteRenderer Part(Building b, string name) => b.Transform.Find(name)!.GameObject.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Compares channel by channel, alpha included, since blended float colours need not match
    /// exactly. A difference of 0.002 or more in one channel fails.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 2e-3f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance &&
                    MathF.Abs(expected.B - actual.B) < tolerance && MathF.Abs(expected.A - actual.A) < tolerance,
            $"expected {expected}, was {actual}");

    /// <summary>
    /// Populations are given on a scale where 60 is a full building: 30 is half the way to the full
    /// shade, and 90 must stop at the full shade instead of running past it.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(30, 0.5f)]
    [InlineData(60, 1f)]
    [InlineData(90, 1f)]
    public void The_disc_is_shaded_from_pale_to_full_by_the_population(int population, float share)
    {
        using var m = NewMatch();
        var neutral = m.Level.Buildings[2];
        m.Host.StepSeconds(0.5f);
        neutral.Population!.SetStartAmount(population);
        var cap = neutral.Population.CurrentCap;
        var full = Skin(m, PlayerType.Neutral).Color!.Palette.SpawnerLevel0.Color;
        // Shading does not begin at plain white but MIN_ALPHA of the way towards the full colour;
        // the share then runs from this pale tone to the full one.
        var pale = Color.Lerp(Color.White, full, BuildingSkinSetter.MIN_ALPHA);
        // Turns the row's number into a part of the real cap, so the rows do not depend on its
        // size: with a cap of 20, the row 30 sets 10.
        neutral.Population.SetStartAmount((int)(population * cap / 60f));

        // No frame is stepped after the amount was set, so the disc has to follow the change at
        // once.
        AssertColor(Color.Lerp(pale, full, share), Part(neutral, "Back").Color);
        // A neutral picture is white, whatever the neutral skin's colours.
        AssertColor(Color.White, Part(neutral, "Picture").Color);
    }

    [Fact]
    public void An_owned_building_wears_its_owners_picture_and_tint()
    {
        using var m = NewMatch();
        m.Host.StepSeconds(0.5f);
        foreach (var owner in new[] { PlayerType.First, PlayerType.Second })
        {
            var b = Array.Find(m.Level.Buildings, x => x.Owner == owner)!;
            var skin = Skin(m, owner);
            // The picture takes the palette's level 2 colour, while the disc is checked against
            // level 0; the two are not interchangeable here.
            AssertColor(skin.Color!.Palette.SpawnerLevel2.Color, Part(b, "Picture").Color);
            Assert.Equal(skin.Building!.SpawnerSkin, Part(b, "Picture").Sprite);
        }
    }

    [Fact]
    public void A_frozen_building_fades_to_a_quarter_and_shades_its_disc_against_four_fifths_of_the_cap()
    {
        using var m = NewMatch();
        var frozen = m.Level.Stages[1].Buildings[0];
        // 0.4 of the cap measured against the frozen limit of 0.8 gives 0.4 / 0.8 = 0.5, the share
        // expected of the disc below. Against the whole cap it would be 0.4 and the check would
        // fail.
        frozen.Population!.SetStartAmount((int)(0.4f * frozen.Population.CurrentCap));
        // Kept from before the freeze to show that freezing changes the colours but not the image.
        var spriteBefore = Part(frozen, "Picture").Sprite;
        m.Start();
        Assert.True(frozen.IsInactive);
        m.Host.StepSeconds(0.8f);

        var full = Skin(m, PlayerType.Neutral).Color!.Palette.SpawnerLevel0.Color;
        var pale = Color.Lerp(Color.White, full, BuildingSkinSetter.MIN_ALPHA);
        AssertColor(Color.Lerp(pale, full, 0.5f) with { A = 0.25f }, Part(frozen, "Back").Color);
        AssertColor(Color.White with { A = 0.25f }, Part(frozen, "Picture").Color);
        Assert.Equal(spriteBefore, Part(frozen, "Picture").Sprite);
    }

    [Fact]
    public void The_growth_sign_shows_on_the_players_buildings_and_tells_growing_from_full()
    {
        using var m = NewMatch();
        m.Start();
        var mine = m.Level.GetPlayerStartBuilding()!;
        var enemy = m.Level.Buildings[1];
        var growth = mine.GetComponentInChildren<GrowthInformer>()!;
        m.Host.Step(2);
        Assert.True(growth.Holder!.ActiveSelf);
        Assert.False(enemy.GetComponentInChildren<GrowthInformer>()!.Holder!.ActiveSelf);
        Assert.True(growth.PlusObject!.ActiveSelf);
        Assert.False(growth.PauseObject!.ActiveSelf);

        var plus = growth.PlusObject.Transform;
        m.Host.StepSeconds(0.5f);
        // The plus starts at height 0 and rises; a range is enough because its exact place after
        // half a second depends on the animation's phase.
        Assert.InRange(plus.LocalPosition.Y, 0.001f, GrowthInformer.PLUS_RISE_Y);

        // At the cap the pause sign replaces the plus, and the plus must also drop back to height
        // 0 so that it does not reappear halfway up.
        mine.Population!.SetStartAmount(mine.Population.CurrentCap);
        m.Host.Step();
        Assert.False(growth.PlusObject.ActiveSelf);
        Assert.True(growth.PauseObject.ActiveSelf);
        Assert.Equal(0f, plus.LocalPosition.Y, 4);

        mine.SetStartOwner(PlayerType.Second);
        m.Host.Step();
        Assert.False(growth.Holder.ActiveSelf);

        // The amount is lowered before the building is handed back; still at its cap, it would
        // show the pause sign instead of the plus checked below.
        mine.Population.SetStartAmount(1);
        mine.SetStartOwner(PlayerType.First);
        m.Host.Step();
        Assert.True(growth.Holder.ActiveSelf);
        Assert.True(growth.PlusObject.ActiveSelf);
    }

    [Fact]
    public void Owner_rings_go_out_from_the_players_buildings_only_when_the_match_is_about_to_start()
    {
        using var m = NewMatch();
        var mine = m.Level.GetPlayerStartBuilding()!;
        // The ring's object is switched off until the match is about to start, so the search has
        // to include inactive objects.
        var ring = mine.GetComponentInChildren<OwnerIndicator>(includeInactive: true)!;
        var others = m.Level.Buildings.Where(b => b != mine).Select(b => b.GetComponentInChildren<OwnerIndicator>(includeInactive: true)!).ToList();
        // Takes in the whole second stage, its player building at (-3, 0) included: belonging to
        // the player must not be enough to light a ring on a frozen stage.
        var frozenPlayer = m.Level.Stages[1].GetComponentsInChildren<Building>().Select(b => b.GetComponentInChildren<OwnerIndicator>(includeInactive: true)!).ToList();
        Assert.False(ring.GameObject.ActiveSelf);

        var preStarted = false;
        m.Gameplay.GamePreStarted += () => preStarted = true;
        m.Dispatcher.Raise("Started");
        // Stops at the frame in which GamePreStarted comes, with 120 frames (two seconds) as the
        // limit, so the times below count from the ring's start.
        Assert.True(m.Host.StepUntil(() => preStarted, 120));
        Assert.True(ring.GameObject.ActiveSelf);
        AssertColor(Skin(m, PlayerType.First).Color!.Palette.SpawnerLevel0.Color with { A = 0.5f },
            ring.GetComponent<SpriteRenderer>()!.Color);
        Assert.All(others, o => Assert.False(o.GameObject.ActiveSelf));
        Assert.All(frozenPlayer, o => Assert.False(o.GameObject.ActiveSelf));

        m.Host.StepSeconds(0.25f);
        Assert.InRange(ring.Transform.LocalScale.X, 2f, 8f);
        // 0.25 + 2.6 = 2.85 s after the start the ring is still out; at 3.1 s it must be gone.
        m.Host.StepSeconds(2.6f);
        Assert.True(ring.GameObject.ActiveSelf);
        m.Host.StepSeconds(0.25f);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_picture_hides_and_shows_by_scale()
    {
        using var m = NewMatch();
        var visual = m.Level.Buildings[0].GetComponentInChildren<BuildingVisual>()!;
        var start = visual.Transform.LocalScale;
        visual.Hide(true);
        Assert.Equal(Vector3.Zero, visual.Transform.LocalScale);
        Assert.False(visual.IsVisible);
        // A gradual hide of a picture already hidden must leave it at zero, and must not make zero
        // the scale that Show returns to.
        visual.Hide(false);
        Assert.Equal(Vector3.Zero, visual.Transform.LocalScale);

        // Without the immediate flag the picture grows over time: still on its way at 0.25 s,
        // exactly at its old scale by 0.55 s.
        visual.Show(false);
        m.Host.StepSeconds(0.25f);
        Assert.NotEqual(start, visual.Transform.LocalScale);
        m.Host.StepSeconds(0.3f);
        Assert.Equal(start, visual.Transform.LocalScale);
        Assert.True(visual.IsVisible);
    }

    [Fact]
    public void A_one_shot_object_goes_away_after_its_live_time()
    {
        var host = new HeadlessHost();
        var template = new GameObject("Effect");
        // The live time is set on the template before it is copied, so the copy starts with it:
        // alive at 0.45 s, gone at 0.55 s.
        Outposts.Game.Tests.Fighters.FighterWorld.Set(template.AddComponent<DestroyMe>(), "_liveTime", 0.5f);
        var go = host.Scene.Instantiate(template);
        host.StepSeconds(0.45f);
        Assert.True(go.IsAlive);
        host.StepSeconds(0.1f);
        Assert.False(go.IsAlive);
    }
}
