/*
 * Runs the building template from the real content through two short fights, to show that the
 * loaded object works as a whole and not only that it parses. Loader finds the content folder and
 * Host makes a scene with a movement system and an idle match controller. Both tests place two
 * copies under a level object, cache the paths, step one frame, and only then set owners and
 * amounts. After that they send fighters and step until the outcome appears or a frame limit runs
 * out.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class TemplateTests
{
    private static AssetLoader Loader()
    {
        // Without a content folder the tests stop here with a clear message instead of failing
        // later on a missing template.
        var root = AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");
        return new AssetLoader(root, typeof(Building).Assembly);
    }

    /// <summary>A scene with a fighter movement system and a match controller that is not set up (no match runs).</summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        FighterWorld.AddMatch(host.Scene);
        host.Scene.CreateObject("Movement").AddComponent<FighterMovementSystem>();
        return host;
    }

    [Fact]
    public void The_building_template_loads_and_its_fighters_capture_a_building()
    {
        var loader = Loader();
        var template = loader.LoadObject(ContentKeys.BUILDING);
        Assert.True(template.Ok, string.Join("\n", template.Errors));

        var host = Host();
        var scene = host.Scene;
        var level = scene.CreateObject("Level");
        var home = scene.Instantiate(template.Value!, level.Transform).GetComponent<Building>()!;
        var other = scene.Instantiate(template.Value!, level.Transform).GetComponent<Building>()!;
        other.Transform.Position = new Vector3(6, 0, 0);
        Building[] all = [home, other];
        // Paths are cached only after the second building has been moved to x = 6, since the
        // fighters walk between these positions. Each building is given the full list, itself
        // included.
        foreach (var b in all) b.PathHolder!.GeneratePathCache(all);
        host.Step();
        home.SetStartOwner(PlayerType.First);
        home.Population!.SetStartAmount(5);
        other.Population!.SetStartAmount(2);
        // Growth is switched off on both sides so that the final population depends on the
        // fighters alone.
        home.Population.SetPopulationRate(0f);
        other.Population.SetPopulationRate(0f);

        home.SendTo(other);
        // The first wave leaves inside SendTo, so a fighter can be found before a frame is
        // stepped.
        var fighter = scene.FindComponent<Fighter>()!;
        Assert.Equal(Fighter.LayerOf(PlayerType.First), fighter.GameObject.Layer);
        Assert.Equal("fighter.dot", fighter.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(host.StepUntil(() => other.Owner == PlayerType.First, 600));
        // The owner changes while later fighters are still walking, so the population is read only
        // when none are left.
        Assert.True(host.StepUntil(() => scene.FindComponent<Fighter>() == null, 600));

        // Of the 5 sent, two are spent on the 2 defenders and one on the capture itself; the last
        // two are added, which gives 2.
        Assert.Equal(2f, other.CurrentPopulation);
        Assert.Equal("2", other.GameObject.Transform.Find("Count")!.GameObject.GetComponent<TextRenderer>()!.Text);
    }

    [Fact]
    public void A_contact_of_template_fighters_leaves_one_burst_in_the_finders_colour_that_clears_itself()
    {
        var template = Loader().LoadObject(ContentKeys.BUILDING);
        Assert.True(template.Ok, string.Join("\n", template.Errors));
        var host = Host();
        var scene = host.Scene;
        var level = scene.CreateObject("Level");
        var a = scene.Instantiate(template.Value!, level.Transform).GetComponent<Building>()!;
        var b = scene.Instantiate(template.Value!, level.Transform).GetComponent<Building>()!;
        b.Transform.Position = new Vector3(8, 0, 0);
        Building[] all = [a, b];
        foreach (var x in all) x.PathHolder!.GeneratePathCache(all);
        host.Step();
        a.SetStartOwner(PlayerType.First);
        b.SetStartOwner(PlayerType.Second);
        // One fighter on each side allows a single contact, and so exactly one burst.
        a.Population!.SetStartAmount(1);
        b.Population!.SetStartAmount(1);
        // Gives the two sides plain, different colours as the fighters are created, so the burst's
        // colour can be traced to one of them. It has to be attached before the sends, which
        // create the fighters at once.
        using var tint = Listen.FighterCreated(scene, f => f.GetComponent<SpriteRenderer>()!.Color = f.Owner == PlayerType.First ? Color.Blue : Color.Red);

        a.SendTo(b);
        b.SendTo(a);
        Assert.True(host.StepUntil(() => scene.FindComponent<DeathEffect>() != null, 300));

        var burst = scene.FindComponent<DeathEffect>()!.GetComponent<ParticleEffect>()!;
        Assert.Single(scene.FindComponents<DeathEffect>());
        Assert.True(burst.IsPlaying);
        // Either fighter may be the one that finds the other, so both colours are accepted, but
        // not a third one.
        Assert.True(burst.Color == Color.Blue || burst.Color == Color.Red);
        // Both start at the same moment from x = 0 and x = 8 and meet halfway, at 4; the position
        // is compared rounded to a whole number.
        Assert.Equal(4f, burst.Transform.Position.X, 0);
        Assert.True(host.StepUntil(() => scene.FindComponent<DeathEffect>() == null, 120));
    }
}
