/*
 * Checks the count of remaining enemies and its slider in matches built from a handful of spawn
 * spots. The helper places the widget in a HUD, goes to the menu once and hands back the scene
 * with the widget's parts. The tests then start the match, turn a bot's building over to the first
 * player and step the host, after which label and slider must have followed. Each test disposes
 * the HUD it was given.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

public class PlayersLeftTests
{
    /// <summary>
    /// The slider starts at 0 of 1 and the label empty, so what the tests read afterwards was
    /// written by the widget.
    /// </summary>
    private static (HudScene hud, UIPlayersLeftBalance widget, Slider slider, Label label) Scene(params Spot[] spots)
    {
        var hud = new HudScene(MatchScene.BuildLevel("L", spots));
        var go = HudScene.Detached("PlayersLeft");
        var slider = go.AddSlider("Slider", min: 0, max: 1, value: 0);
        var label = go.AddLabel("Label", "");
        var widget = go.AddComponent<UIPlayersLeftBalance>();
        widget.Configure(slider, label);
        hud.Place(widget);
        hud.Host.Step();
        hud.ToMenu();
        return (hud, widget, slider, label);
    }

    private static Building BuildingOf(HudScene hud, PlayerType p) =>
        hud.Match.Level.GetSpawn(p)!.GetComponentInChildren<Building>()!;

    [Fact]
    public void A_level_with_one_spawn_point_shows_no_enemy_with_the_slider_at_1()
    {
        var (hud, widget, slider, label) = Scene(Spot.Player(-2, 0), Spot.Neutral(2, 0));
        using var _ = hud;

        Assert.Equal("0 ENEMY LEFT", label.Text);
        // The slider value is the player total minus the enemies left: here 1 - 0 = 1, a full
        // slider.
        Assert.Equal(1f, slider.MaxValue);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1, widget.MaxPlayers);
    }

    [Fact]
    public void Four_players_show_3_and_each_knock_out_counts_down_and_moves_the_slider_up()
    {
        var (hud, widget, slider, label) = Scene(Spot.Player(-4, 0), Spot.Bot(4, 0), Spot.Bot(0, 4), Spot.Bot(0, -4));
        using var _ = hud;
        Assert.Equal("3 ENEMY LEFT", label.Text);
        // Four players with three enemies left give 4 - 3 = 1.
        Assert.Equal((4f, 1f), (slider.MaxValue, slider.Value));

        hud.Match.Start();
        var seen = new List<(string, float)>();
        foreach (var bot in new[] { PlayerType.Second, PlayerType.Third })
        {
            // Each bot has a single building, so changing its owner knocks that bot out.
            BuildingOf(hud, bot).SetStartOwner(PlayerType.First);
            hud.Host.Step();
            seen.Add((label.Text, slider.Value));
        }

        Assert.Equal([("2 ENEMY LEFT", 2f), ("1 ENEMY LEFT", 3f)], seen);
        Assert.Equal(2, widget.CurrentPlayers);
    }

    [Fact]
    public void Neutral_buildings_are_not_counted_as_enemies()
    {
        // Of the four spots three are players, so one knock-out leaves one enemy and the slider at
        // 3 - 1 = 2.
        var (hud, _, slider, label) = Scene(Spot.Player(-4, 0), Spot.Bot(4, 0), Spot.Bot(0, 4), Spot.Neutral(0, -4));
        using var _h = hud;
        hud.Match.Start();

        BuildingOf(hud, PlayerType.Second).SetStartOwner(PlayerType.First);
        hud.Host.Step();

        Assert.Equal("1 ENEMY LEFT", label.Text);
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void Another_wording_applies_from_the_next_change_and_a_bad_one_leaves_the_label_with_a_log_line()
    {
        var (hud, widget, _, label) = Scene(Spot.Player(-4, 0), Spot.Bot(4, 0), Spot.Bot(0, 4));
        using var _h = hud;

        widget.OverrideStringFormat("NOCH {0}");
        // Setting a format does not rewrite the label; it is used at the next count.
        Assert.Equal("2 ENEMY LEFT", label.Text);
        hud.Match.Start();
        BuildingOf(hud, PlayerType.Second).SetStartOwner(PlayerType.First);
        hud.Host.Step();
        Assert.Equal("NOCH 1", label.Text);

        // The count is the only argument, so index 1 cannot be filled. The menu change below makes
        // the widget try.
        widget.OverrideStringFormat("{1} LEFT");
        using var log = Log.Capture();
        hud.ToMenu();
        Assert.Equal("NOCH 1", label.Text);
        Assert.Contains(log.Lines, l => l.Source == nameof(UIPlayersLeftBalance));
    }
}
