/*
 * Checks that four HUD widgets stop reacting to the match once they are destroyed. They are first
 * shown to work in the menu, then removed as components while their labels live on. The labels are
 * overwritten with a marker and the match is taken through menu, start, loss and menu again; a
 * subscription left behind would replace the marker or change the bar's fillers.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

public class WidgetLifecycleTests
{
    [Fact]
    public void Destroyed_widgets_no_longer_follow_the_match()
    {
        using var hud = new HudScene(MatchScene.BuildLevel("L", [Spot.Player(-3, 0), Spot.Bot(3, 0), Spot.Neutral(0, 3)]));
        var barObject = HudScene.Detached("Bar");
        barObject.AddComponent<HorizontalLayout>();
        var bar = barObject.AddComponent<UIProgressBar>();
        bar.Configure(UIPlayerUnitsFiller.CreateTemplate());
        hud.Place(bar);
        var leftObject = HudScene.Detached("Left");
        var leftLabel = leftObject.AddLabel("Label", "");
        var left = leftObject.AddComponent<UIPlayersLeftBalance>();
        left.Configure(leftObject.AddSlider("Slider"), leftLabel);
        hud.Place(left);
        var levelObject = HudScene.Detached("Level");
        var levelLabel = levelObject.AddComponent<Label>();
        hud.Place(levelObject.AddComponent<UILevel>());
        var numObject = HudScene.Detached("Num");
        var numLabel = numObject.AddComponent<Label>();
        var num = numObject.AddComponent<UILevelNumSetter>();
        num.Configure(numLabel, "LEVEL");
        hud.Place(num);
        hud.Host.Step();
        hud.ToMenu();
        // One filler for each of the three spots, the neutral one included, whereas the enemy
        // count beside it leaves neutral out.
        Assert.Equal(3, bar.Fillers.Count);
        Assert.Equal("1 ENEMY LEFT", leftLabel.Text);

        // Keep the labels alive elsewhere: only the widgets go.
        hud.Scene.Destroy(bar);
        hud.Scene.Destroy(left);
        hud.Scene.Destroy(levelObject.GetComponent<UILevel>());
        hud.Scene.Destroy(num);
        // This step runs before the marker is written, so anything the widgets still do while
        // being removed cannot overwrite it.
        hud.Host.Step();
        // No widget writes a bare "x", so any later update would show.
        leftLabel.Text = levelLabel.Text = numLabel.Text = "x";

        hud.ToMenu();
        hud.Match.Start();
        hud.Match.Dispatcher.Raise("Lose");
        hud.ToMenu();

        Assert.Equal(3, bar.Fillers.Count);
        Assert.Equal(("x", "x", "x"), (leftLabel.Text, levelLabel.Text, numLabel.Text));
    }
}
