/*
 * Checks labels that change with the player's progress or with time. The level tests play a whole
 * match in a HudScene, return to the menu and read the level number or the switched objects. The
 * waiting text is stepped on a bare headless host instead, and its label is recorded after each
 * frame so that the timing of the walking dot can be compared exactly.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// There is no bot among these spots, so playing the match through ends in a win and moves the
    /// level counters on.
    /// </summary>
    private static readonly Spot[] Winnable = [Spot.Player(-2, 0), Spot.Neutral(2, 0)];

    /// <summary>
    /// Both steps belong together: the match must be won for the counters to move, and the menu
    /// then sets up and announces the next level.
    /// </summary>
    private static void Win(HudScene hud)
    {
        Assert.Equal(GameplayController.StopType.Win, hud.Match.Play());
        hud.ToMenu();
    }

    [Fact]
    public void The_level_number_labels_follow_the_counters_and_the_level_list()
    {
        using var hud = new HudScene(MatchScene.BuildLevel("L", Winnable));
        var numberObject = HudScene.Detached("LevelNum");
        var number = numberObject.AddComponent<Label>();
        var setter = numberObject.AddComponent<UILevelNumSetter>();
        setter.Configure(number, "LEVEL");
        hud.Place(setter);
        var levelObject = HudScene.Detached("Level");
        var level = levelObject.AddComponent<Label>();
        hud.Place(levelObject.AddComponent<UILevel>());
        hud.Host.Step();

        Assert.Equal("LEVEL 1", number.Text);
        Assert.Equal("Level: 1", level.Text);

        Win(hud);
        Assert.Equal("LEVEL 2", number.Text);
        Assert.Equal("Level: 2", level.Text);

        // Only the word before the number changes; the level reached is kept, and the label is
        // rewritten at once without a frame.
        setter.SetText("STUFE");
        Assert.Equal("STUFE 2", number.Text);
    }

    [Fact]
    public void The_first_level_switch_is_evaluated_again_on_the_way_back_to_the_menu()
    {
        using var hud = new HudScene(MatchScene.BuildLevel("L", Winnable));
        var hide = hud.Canvas.AddChild("Hide");
        var show = hud.Canvas.AddChild("Show");
        var handler = HudScene.Detached("FirstLevel").AddComponent<UIFirstLevelHandler>();
        handler.Configure([hide], [show]);
        hud.Place(handler);
        hud.Host.Step();
        // The first pair is checked on a fresh scene, at level 1: the first list is off and the
        // second is on. After the win and the menu the two trade places.
        Assert.Equal((false, true), (hide.ActiveSelf, show.ActiveSelf));

        // The counters move on the win; the switch waits for the menu.
        Assert.Equal(GameplayController.StopType.Win, hud.Match.Play());
        Assert.Equal((false, true), (hide.ActiveSelf, show.ActiveSelf));
        hud.ToMenu();
        Assert.Equal((true, false), (hide.ActiveSelf, show.ActiveSelf));
    }

    private const string W = "WAIT FOR PLAYERS";

    [Fact]
    public void The_white_dot_walks_left_to_right_every_delay_and_again_after_the_view_comes_back()
    {
        var host = new HeadlessHost();
        var go = host.Scene.CreateCanvas("C").AddChild("Wait");
        var label = go.AddComponent<Label>();
        var anim = new GameObject("Anim").AddComponent<UIWaitForPlayersTextAnimation>();
        anim.Configure(label);
        host.Scene.Attach(anim.GameObject, go.Transform);
        var texts = new List<string>();
        void Record(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                texts.Add(label.Text);
            }
        }

        // Fourteen frames are six on the first dot, six on the second and two on the third, which
        // leaves the third with four still to come.
        Record(14);
        string[] one = [W + "<color=white>.</color>..", W + ".<color=white>.</color>.", W + "..<color=white>.</color>"];
        // 0.1 s is six frames.
        Assert.Equal([.. Repeat(one[0], 6), .. Repeat(one[1], 6), one[2], one[2]], texts);

        anim.SetText("WARTEN");
        texts.Clear();
        Record(12);
        // The new word waits for the next move of the dot: the old text stays for its remaining
        // four frames, then the new one takes six on the first dot and two on the second.
        Assert.Equal([.. Repeat(W + "..<color=white>.</color>", 4), .. Repeat("WARTEN<color=white>.</color>..", 6), "WARTEN.<color=white>.</color>.", "WARTEN.<color=white>.</color>."], texts);

        go.SetActive(false);
        host.Step(30);
        go.SetActive(true);
        texts.Clear();
        Record(7);
        // The dot had spent two frames on the second place when it was switched off. Had it gone
        // on from there, the seventh frame would show the third place; the second place means that
        // the walk began again from the left.
        Assert.Equal("WARTEN.<color=white>.</color>.", texts[^1]);
        host.Scene.DestroyAll();
    }

    private static string[] Repeat(string s, int n)
    {
        var a = new string[n];
        Array.Fill(a, s);
        return a;
    }
}
