/*
 * Checks that skins reach fighters and buildings through the real skin catalogue. AddSkins builds
 * a root with the skin components, fills them from the catalogue, registers them as the scene's
 * services and selects the skins. Each test calls it before adding buildings and preparing the
 * world, then compares the result with what the manager holds for that player.
 */
using System.Numerics;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.Fighters;

public class SkinTests
{
    private sealed class SkinProbe : Component, IBuildingSkinSetter
    {
        public readonly List<PlayerType> Calls = [];
        /// <summary>
        /// Records the player alone, so the tests can check both who was asked for and how often.
        /// </summary>
        public void SelectSkin(PlayerType currentPlayer, bool isInactive) => Calls.Add(currentPlayer);
    }

    private static SkinManager AddSkins(FighterWorld world)
    {
        var catalogue = SkinCatalogue.Load(new AssetLoader(AssetLoader.FindContentRoot()!, typeof(SkinManager).Assembly))!;
        var root = new GameObject("Skins");
        var system = root.AddComponent<SkinSystem>();
        var manager = root.AddComponent<SkinManager>();
        var levels = root.AddComponent<LevelSystem>();
        catalogue.ApplyTo(system, manager);
        world.Scene.Services.Register(levels);
        world.Scene.Services.Register(system);
        world.Scene.Services.Register(manager);
        // Injection follows the registrations because the components on this root may depend on
        // one another.
        world.Scene.Services.InjectTree(root);
        world.Scene.Attach(root);
        manager.SelectSkins();
        return manager;
    }

    [Theory]
    [InlineData(PlayerType.First)]
    [InlineData(PlayerType.Second)]
    public void A_fighter_wears_its_owners_fighter_skin_and_colour(PlayerType owner)
    {
        var world = new FighterWorld();
        var skins = AddSkins(world);
        // One unit is enough for the send to create the fighter looked up below.
        var a = world.AddBuilding("A", Vector2.Zero, owner, 1);
        var b = world.AddBuilding("B", new Vector2(10, 0), PlayerType.Neutral, 5);
        world.Prepare();

        a.SendTo(b);

        var renderer = world.Scene.FindComponent<Fighter>()!.GetComponent<SpriteRenderer>()!;
        var setting = skins.GetSkinByPlayer(owner);
        Assert.Equal(setting.Fighter!.Skin, renderer.Sprite);
        Assert.Equal(setting.Color!.Palette.Fighter.Color, renderer.Color);
    }

    [Fact]
    public void Buildings_reapply_their_skin_when_the_skins_change()
    {
        var world = new FighterWorld();
        var skins = AddSkins(world);
        var b = world.AddBuilding("B", Vector2.Zero, PlayerType.Third, 0);
        var probe = b.GameObject.AddComponent<SkinProbe>();
        FighterWorld.Set(b, "_skinSetter", probe);
        world.Prepare();
        // Drops whatever preparation recorded, so the list holds just the answer to the next
        // SelectSkins: exactly one call for the owner.
        probe.Calls.Clear();

        skins.SelectSkins();

        Assert.Equal([PlayerType.Third], probe.Calls);
    }
}
