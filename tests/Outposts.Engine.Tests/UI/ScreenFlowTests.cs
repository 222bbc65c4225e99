/*
 * Plays one round trip through the screens: view helpers build them, a NavigationGraph links them,
 * and simulated taps and raised events drive it. Nodes, edges and button bindings are all declared
 * before the first frame, and only then does the finger act. The active node changes within the
 * tap or call, while the views need further frames to finish animating, so their visibility is
 * asserted after stepping 0.3 seconds.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

/// <summary>Screens built with the helpers and wired through the graph, played with a scripted finger.</summary>
public class ScreenFlowTests
{
    [Fact]
    public void A_menu_leads_through_the_countdown_to_the_match_and_a_pause_button_back()
    {
        var f = new UIFixture();
        var graph = f.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        var events = new List<string>();
        // Raising Loaded inside the listener nests one event in another. Only Search has an edge
        // for Loaded, so ending on Countdown shows that the move out of Menu was neither lost nor
        // overtaken.
        graph.EventListener = e =>
        {
            events.Add(e);
            if (e == "FindOpponent") graph.Raise("Loaded");
        };

        var menu = f.Canvas.AddView("MenuView");
        menu.AddButton("PlayButton", "PLAY").Rect().AnchorAt(0.5f, 1).At(0, -300).WithSize(560, 160);
        var countdown = f.Canvas.AddView("CountdownView", ViewAnimation.Fade);
        countdown.AddLabel("Go", "", 140, bold: true).Rect().Stretch();
        var hud = f.Canvas.AddView("HudView");
        hud.AddButton("PauseButton", sprite: "icon.pause").Rect().AnchorAt(1, 1).At(-40, -40).WithSize(120, 120);
        countdown.ShowCompleted += () => countdown.GetComponentInChildren<Label>()!.Text = "GO!";

        graph.Node("Menu", "MenuView").On("FindOpponent", "Search");
        graph.Node("Search").On("Loaded", "Countdown");
        // HudView belongs to both Countdown and Match, so Started has only CountdownView to hide.
        graph.Node("Countdown", "CountdownView", "HudView").On("Started", "Match");
        graph.Node("Match", "HudView").On("Break", "Menu").Back("Break");
        graph.BindButton("MenuView/PlayButton", "FindOpponent").BindButton("PauseButton", "Break");
        f.Host.Step();

        // The button covers y 1460 to 1620, so 1580 falls inside it.
        f.Tap(new Vector2(540, 1920 - 300 - 40));
        Assert.Equal(["FindOpponent", "Loaded"], events);
        Assert.Equal("Countdown", graph.ActiveNode);
        f.Host.StepSeconds(0.3f);
        Assert.Equal("GO!", countdown.GetComponentInChildren<Label>()!.Text);
        Assert.False(menu.GameObject.ActiveSelf);

        graph.Raise("Started");
        f.Host.StepSeconds(0.3f);
        Assert.False(countdown.GameObject.ActiveSelf);
        Assert.True(hud.GameObject.ActiveSelf);

        f.Tap(new Vector2(1080 - 40 - 60, 1920 - 40 - 60));
        Assert.Equal("Menu", graph.ActiveNode);
        Assert.Equal(["FindOpponent", "Loaded", "Started", "Break"], events);
        f.Host.StepSeconds(0.3f);
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.False(hud.GameObject.ActiveSelf);

        // The draw list now holds the menu's button and caption only.
        var sources = new List<string>();
        foreach (var c in f.Ui.Commands) sources.Add(c.Source.Name);
        Assert.Equal(["PlayButton", "Label"], sources);
    }
}
