/*
 * Drives the tool's window through its modes, edges and panels and checks what is shown, what is
 * stored and where the bar rests. Each test builds a ToolScene, changes the window by direct calls
 * or by simulated touches and keys, and settles the scene where a slide has to end first. Two
 * scenes built on the same preferences stand for a restart. BackEar plays a game screen that
 * listens for the back key.
 */
using System.Numerics;
using Outposts.Engine;
using Tamsel.DebugTool;
using Mode = Tamsel.DebugTool.Window.ScreenMode;
using Edge = Tamsel.DebugTool.Window.ScreenPlacing;

namespace Outposts.Game.Tests.DebugTool;

public sealed class WindowTests
{
    /// <summary>
    /// Looks the handle up on the bar of the current edge, so it has to be called again after the
    /// edge changes.
    /// </summary>
    private static SwitchScreenModeButton HandleOf(ToolScene s) =>
        s.Window.CurrentMainView!.Panel!.Transform.Find("Handle")!.GameObject.GetComponent<SwitchScreenModeButton>()!;

    [Fact]
    public void A_first_start_shows_the_bar_on_the_top_edge_alone_and_stores_mode_and_edge()
    {
        using var s = new ToolScene();
        Assert.Equal((Mode.Minimal, Edge.Up, Mode.Minimal), (s.Window.CurrentScreenMode, s.Window.CurrentScreenPlacing, s.Window.SavedScreenMode));
        Assert.Equal([true, false, false, false], Enum.GetValues<Edge>().Select(e => s.Window.BarOf(e)!.IsShown));
        Assert.False(s.Full.IsOpen);
        Assert.Equal(((int)Mode.Minimal, (int)Edge.Up), (s.Host.Prefs.GetInt(Window.LAST_SCREEN_MODE_STR, -1), s.Host.Prefs.GetInt(Window.LAST_SCREEN_PLACE_STR, -1)));
        s.Settle();
        Assert.Equal(Vector2.Zero, s.Window.CurrentMainView!.Panel!.AnchoredPosition);
    }

    /// <summary>
    /// x and y give the direction of the slide in panel sizes: an Up bar 40 high would rest at (0,
    /// -40).
    /// </summary>
    [Theory]
    [InlineData(Edge.Up, 0, -1)]     // slid up by its height
    [InlineData(Edge.Down, 0, 1)]
    [InlineData(Edge.Left, -1, 0)]
    [InlineData(Edge.Right, 1, 0)]
    public void A_slid_away_bar_rests_one_panel_beyond_its_edge(Edge edge, int x, int y)
    {
        using var s = new ToolScene();
        s.Window.SwitchPlacing(edge);
        s.Window.SwitchMode(Mode.Hided);
        s.Settle();
        var bar = s.Window.CurrentMainView!;
        var size = bar.Panel!.Size;
        Assert.Equal(new Vector2(x * size.X, y * size.Y), bar.Panel.AnchoredPosition);
        // A slid-away bar still counts as shown: Hided moves the bar and does not switch it off.
        Assert.Equal(1, Enum.GetValues<Edge>().Count(e => s.Window.BarOf(e)!.IsShown));
        // Its handle still shows inside the screen.
        var handle = HandleOf(s).GetComponent<RectTransform>()!.WorldRect;
        var canvas = UISystem.Of(s.Scene).CanvasSize;
        Assert.True(handle.X >= 0 && handle.Y >= 0 && handle.X + handle.Width <= canvas.X && handle.Y + handle.Height <= canvas.Y, $"{edge}: handle at {handle}");
    }

    [Fact]
    public void Mode_switches_keep_the_mode_to_go_back_to_and_an_undefined_one_changes_nothing()
    {
        using var log = Log.Capture();
        using var s = new ToolScene();
        var w = s.Window;
        w.SwitchMode(Mode.Hided);
        w.SwitchMode(Mode.Full);
        // SavedScreenMode holds the bar mode that was left for the full view, and CloseFull goes
        // back to it.
        Assert.Equal((Mode.Full, Mode.Hided), (w.CurrentScreenMode, w.SavedScreenMode));
        Assert.True(s.Full.IsOpen);
        Assert.False(w.CurrentMainView!.IsShown);

        // An undefined value is refused with false and a log line; neither the mode nor the stored
        // preference changes.
        Assert.False(w.SwitchMode((Mode)7));
        Assert.Contains("[Window] 7 not defined", log.Texts);
        Assert.Equal((Mode.Full, (int)Mode.Full), (w.CurrentScreenMode, s.Host.Prefs.GetInt(Window.LAST_SCREEN_MODE_STR)));

        w.CloseFull();
        Assert.Equal(Mode.Hided, w.CurrentScreenMode);
        // Down leads from Hided to Minimal and stops there; Up leads from Minimal to Hided and
        // does nothing while the full view is open.
        w.SwitchModeDown();
        Assert.Equal(Mode.Minimal, w.CurrentScreenMode);
        w.SwitchModeDown();
        Assert.Equal(Mode.Minimal, w.CurrentScreenMode);
        w.SwitchModeUp();
        Assert.Equal(Mode.Hided, w.CurrentScreenMode);
        w.SwitchMode(Mode.Full);
        w.SwitchModeUp();
        Assert.Equal(Mode.Full, w.CurrentScreenMode);
    }

    [Fact]
    public void A_stored_full_view_opens_again_with_the_bar_mode_to_close_to()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Window.LAST_SCREEN_MODE_STR, (int)Mode.Full);
        prefs.SetInt(Window.LAST_SCREEN_PLACE_STR, (int)Edge.Left);
        using var s = new ToolScene(prefs);
        // No bar mode is stored beside Full, so the one to close to is the default, Minimal.
        Assert.Equal((Mode.Full, Mode.Minimal, Edge.Left), (s.Window.CurrentScreenMode, s.Window.SavedScreenMode, s.Window.CurrentScreenPlacing));
        s.Window.CloseFull();
        Assert.True(s.Window.BarOf(Edge.Left)!.IsShown);
        Assert.False(s.Window.BarOf(Edge.Up)!.IsShown);

        // A mode this build does not know falls back to the default.
        var odd = new MemoryPreferences();
        odd.SetInt(Window.LAST_SCREEN_MODE_STR, 9);
        using var t = new ToolScene(odd);
        Assert.Equal(Mode.Minimal, t.Window.CurrentScreenMode);
    }

    [Fact]
    public void A_long_press_of_the_handle_opens_the_full_view_and_its_release_does_not_toggle_the_bar()
    {
        using var s = new ToolScene();
        var at = s.ScreenOf(HandleOf(s));
        s.Host.Input.Press(at);
        // The press has lasted 0.45 s here and about 0.55 s after the next stretch, so the limit
        // for a long press lies between the two.
        s.Host.StepSeconds(0.45f);
        Assert.Equal(Mode.Minimal, s.Window.CurrentScreenMode);
        s.Host.StepSeconds(0.1f);
        Assert.Equal(Mode.Full, s.Window.CurrentScreenMode);
        s.Host.Input.Release(at);
        s.Host.Step(2);
        // If the release also counted as a short press, the mode or the saved mode would have
        // changed by now.
        Assert.Equal((Mode.Full, Mode.Minimal), (s.Window.CurrentScreenMode, s.Window.SavedScreenMode));
        s.Window.CloseFull();
        Assert.Equal(Mode.Minimal, s.Window.CurrentScreenMode);
    }

    [Fact]
    public void A_short_press_slides_the_bar_away_and_back()
    {
        using var s = new ToolScene();
        s.Settle();
        s.Click(HandleOf(s));
        Assert.Equal(Mode.Hided, s.Window.CurrentScreenMode);
        // The handle travels with the bar, so the slide must end before Click works out where to
        // press.
        s.Settle();
        s.Click(HandleOf(s));
        Assert.Equal(Mode.Minimal, s.Window.CurrentScreenMode);
    }

    [Theory]
    [InlineData(Edge.Up, 0, -30, Mode.Hided)]    // up, off the top edge
    [InlineData(Edge.Down, 0, 30, Mode.Hided)]
    [InlineData(Edge.Right, -30, 0, Mode.Hided)] // a vertical bar goes by the rule's x: leftward slides the right bar
    [InlineData(Edge.Up, 30, 0, Mode.Minimal)]   // along a horizontal bar: nothing
    public void Dragging_the_handle_across_the_bar_slides_it_and_the_release_does_not_toggle_it_back(Edge edge, float dx, float dy, Mode expected)
    {
        using var s = new ToolScene();
        s.Window.SwitchPlacing(edge);
        s.Settle();
        var at = s.ScreenOf(HandleOf(s));
        // Press, move and release each get a frame of their own, so the drag is seen before the
        // finger lifts. A release that also toggled would turn Hided back into Minimal.
        s.Host.Input.Press(at);
        s.Host.Step();
        s.Host.Input.Move(at + new Vector2(dx, dy));
        s.Host.Step();
        s.Host.Input.Release(at + new Vector2(dx, dy));
        s.Host.Step();
        Assert.Equal(expected, s.Window.CurrentScreenMode);
    }

    [Fact]
    public void Escape_closes_the_full_view_and_the_screens_below_do_not_also_hear_it()
    {
        var ear = new GameObject("Ear").AddComponent<BackEar>();
        using var s = new ToolScene(before: ear.GameObject);
        s.Window.SwitchMode(Mode.Full);
        s.Host.Step();
        s.Host.Input.KeyDown(Key.Escape);
        s.Host.Step();
        // The key has to come up before it can go down again as a new press below.
        s.Host.Input.KeyUp(Key.Escape);
        s.Host.Step();
        Assert.Equal(Mode.Minimal, s.Window.CurrentScreenMode);
        Assert.Equal(0, ear.Heard);

        // With the view closed the same key reaches the ear, which shows that the 0 above came
        // from the open view and not from a deaf ear.
        s.Host.Input.KeyDown(Key.Escape);
        s.Host.Step();
        Assert.Equal(1, ear.Heard);
    }

    private sealed class BackEar : Component
    {
        public int Heard;
        protected override void Update()
        {
            // BackPressed is polled at each update, so Heard counts the updates in which it was
            // true.
            if (Scene.Input.BackPressed) Heard++;
        }
    }

    [Fact]
    public void The_edge_switches_of_the_settings_act_as_one_choice_and_move_the_bar()
    {
        using var s = new ToolScene();
        s.Window.SwitchMode(Mode.Full);
        s.Full.SwitchPanel(DebugToolBuilder.SETTINGS_PANEL);
        s.Settle();
        var edges = s.Scene.FindComponents<PlacingSwitcherToggle>().ToDictionary(t => t.PlacingType, t => t.GetComponent<Toggle>()!);
        Assert.Equal([true, false, false, false], edges.Values.Select(t => t.IsOn));
        s.Click(edges[Edge.Right]);
        Assert.Equal(Edge.Right, s.Window.CurrentScreenPlacing);
        // The values come in the order the toggles were found, with Up first and Right last, as in
        // the arrays for the bars.
        Assert.Equal([false, false, false, true], edges.Values.Select(t => t.IsOn));
        // A click on the edge already chosen must not switch it off, or no edge would be chosen.
        s.Click(edges[Edge.Right]);
        Assert.True(edges[Edge.Right].IsOn);

        s.Window.CloseFull();
        // The edge was chosen while the full view was open; its bar shows once the view closes.
        Assert.Equal([false, false, false, true], Enum.GetValues<Edge>().Select(e => s.Window.BarOf(e)!.IsShown));
        s.Window.RestoreView();
        Assert.Equal((Mode.Minimal, Edge.Up), (s.Window.CurrentScreenMode, s.Window.CurrentScreenPlacing));
        Assert.Equal([true, false, false, false], Enum.GetValues<Edge>().Select(e => s.Window.BarOf(e)!.IsShown));
    }

    [Fact]
    public void The_full_view_opens_one_panel_at_a_time_and_remembers_it()
    {
        using var s = new ToolScene();
        s.Window.SwitchMode(Mode.Full);
        Assert.Equal(DebugToolBuilder.WIDGETS_PANEL, s.Full.Current);
        s.Full.SwitchPanel(DebugToolBuilder.BOTS_PANEL);
        Assert.Equal([false, false, true, false], s.Full.Panels.Select(p => p.Panel!.ActiveSelf));
        // The open panel's button is disabled; the third place is BOTS_PANEL in both arrays.
        Assert.Equal([true, true, false, true], s.Full.Panels.Select(p => p.Button!.Interactable));
        s.Window.CloseFull();
        s.Settle();
        s.Window.SwitchMode(Mode.Full);
        Assert.Equal(DebugToolBuilder.BOTS_PANEL, s.Full.Current);
        Assert.True(s.Full.Panels[2].Panel!.ActiveSelf);
    }

    [Fact]
    public void Wiping_all_data_quits_and_the_next_start_shows_the_default_mode_and_edge()
    {
        var prefs = new MemoryPreferences();
        using (var s = new ToolScene(prefs))
        {
            // Edge and mode are both set away from their defaults, and a key of the game is stored
            // as well, so what is left afterwards shows how far the wipe reaches.
            s.Window.SwitchPlacing(Edge.Left);
            s.Window.SwitchMode(Mode.Hided);
            prefs.SetInt("saved_level_raw", 4);
            s.Window.SwitchMode(Mode.Full);
            s.Full.SwitchPanel(DebugToolBuilder.SETTINGS_PANEL);
            s.Settle();
            var wipe = s.Find<ConfirmingButton>("WipeButton");
            s.Click(wipe);
            Assert.False(s.Host.Platform.QuitRequested); // the first click only asks
            s.Click(wipe);
            Assert.True(s.Host.Platform.QuitRequested);
            Assert.False(prefs.HasKey("saved_level_raw"));
            Assert.False(prefs.HasKey(Window.LAST_SCREEN_MODE_STR));
        }
        // Disposing the first scene must not write its mode and edge back, or they would turn up
        // here.
        using var again = new ToolScene(prefs);
        Assert.Equal((Mode.Minimal, Edge.Up), (again.Window.CurrentScreenMode, again.Window.CurrentScreenPlacing));
    }

    [Fact]
    public void An_unanswered_wipe_goes_back_to_asking()
    {
        using var s = new ToolScene();
        s.Window.SwitchMode(Mode.Full);
        s.Full.SwitchPanel(DebugToolBuilder.SETTINGS_PANEL);
        s.Settle();
        var wipe = s.Find<ConfirmingButton>("WipeButton");
        s.Click(wipe);
        Assert.True(wipe.IsArmed);
        // The armed state has run out after 3.1 s, so the next click asks again and does not quit.
        s.Host.StepSeconds(3.1f);
        Assert.False(wipe.IsArmed);
        s.Click(wipe);
        Assert.False(s.Host.Platform.QuitRequested);
    }
}
