/*
 * Checks that an EnviromentColorSetter gives the colour bound from the loaded configuration to the
 * sprites below it, while a sprite outside its tree stays white.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public class EnviromentColorTests
{
    [Fact]
    public void The_bound_environment_colour_paints_every_sprite_below_a_setter_when_it_starts()
    {
        var host = new HeadlessHost();
        var config = MatchServices.Assets.LoadConfig<EnviromentConfig>("levels/enviroment");
        Assert.True(config.Ok);
        var binder = new GameObject("Installer");
        binder.AddComponent<GameplayScritpableBinder>().Configure(config.Value!);
        host.Scene.Attach(binder);

        var template = new GameObject("Ground");
        template.AddComponent<EnviromentColorSetter>();
        var tile = new GameObject("Tile");
        tile.AddComponent<SpriteRenderer>();
        // Switched off on purpose: the colour must reach inactive children too.
        tile.SetActive(false);
        tile.Transform.SetParent(template.Transform, false);
        var other = new GameObject("Elsewhere").AddComponent<SpriteRenderer>();
        var ground = host.Scene.Instantiate(template);
        host.Scene.Attach(other.GameObject);
        host.Step();

        // Channels are fractions of 255, so 0xE9 is 233 / 255, about 0.914.
        var expected = new Color(0xE9 / 255f, 0xDF / 255f, 0xCB / 255f);
        // Child 0 of the instance is the copy of the tile; the template is not checked.
        Assert.Equal(expected, ground.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Color.White, other.Color);
    }
}
