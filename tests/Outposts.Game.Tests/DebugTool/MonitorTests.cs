/*
 * Checks the performance monitor's arithmetic and the way its settings are stored and shown. The
 * frame-rate tests feed a bare monitor with frame times by hand and do not step its scene. The
 * others build the tool in a ToolScene and follow a setting from the eight preference keys to the
 * monitor and the panel's menus, or from a click in the panel back to the keys.
 */
using Outposts.Engine;
using Tamsel.DebugTool;
using Board = Tamsel.DebugTool.PerformanceMonitorSwitchboard;
using State = Tamsel.DebugTool.PerformanceMonitor.ModuleState;

namespace Outposts.Game.Tests.DebugTool;

public sealed class MonitorTests
{
    /// <summary>
    /// The expected arrays below follow this order, so a key moved here shifts their numbers: in
    /// [1, 1, 1, 2, 0, 0, 2, 3] the 2 in fourth place is RAM_PREFS.
    /// </summary>
    private static readonly string[] Keys =
    [
        Board.BACK_PREFS, Board.ENABLE_PREFS, Board.FPS_PREFS, Board.RAM_PREFS, Board.AUDIO_PREFS, Board.ADVANCE_PREFS,
        Board.MODULE_POS_PREFS, Board.ADVANCE_POS_PREFS,
    ];

    /// <summary>
    /// A missing key reads as -1, so it cannot pass for a stored 0.
    /// </summary>
    private static int[] Stored(IPreferences prefs) => Keys.Select(k => prefs.HasKey(k) ? prefs.GetInt(k) : -1).ToArray();

    /// <summary>
    /// The average is frames divided by total time, not the mean of the single rates: two frames of
    /// 0.1 s and 98 of 1/60 s last about 1.83 s and give about 54.5.
    /// </summary>
    public static TheoryData<float[], float, float, float> Frames => new()
    {
        // frame times → current (last 0.25 s), average, 1 % low
        { Enumerable.Repeat(1 / 60f, 120).ToArray(), 60, 60, 60 },
        // 98 fast frames and 2 of 0.1 s at the start: the 99th-percentile frame is a slow one.
        { Enumerable.Repeat(0.1f, 2).Concat(Enumerable.Repeat(1 / 60f, 98)).ToArray(), 60, 100 / (0.2f + 98 / 60f), 10 },
        // One slow frame in a hundred stays above the 1 %.
        { Enumerable.Repeat(0.1f, 1).Concat(Enumerable.Repeat(1 / 60f, 99)).ToArray(), 60, 100 / (0.1f + 99 / 60f), 60 },
        // The last quarter second ran at 20 frames a second.
        { Enumerable.Repeat(1 / 60f, 60).Concat(Enumerable.Repeat(0.05f, 6)).ToArray(), 20, 66 / (1f + 0.3f), 20 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frame_rates_now_on_average_and_at_the_1_percent_low(float[] frames, float current, float average, float low)
    {
        var monitor = new HeadlessHost().Scene.CreateObject("Monitor").AddComponent<PerformanceMonitor>();
        foreach (var f in frames) monitor.AddFrame(f);
        Assert.Equal(current, monitor.CurrentFps, 1);
        Assert.Equal(average, monitor.AverageFps, 1);
        Assert.Equal(low, monitor.OnePercentLowFps, 1);
    }

    [Fact]
    public void The_window_keeps_the_last_600_frames()
    {
        var monitor = new HeadlessHost().Scene.CreateObject("Monitor").AddComponent<PerformanceMonitor>();
        // These slow frames have to drop out entirely: even one left in the window would pull the
        // average below 50.
        for (var i = 0; i < 300; i++) monitor.AddFrame(0.1f);
        for (var i = 0; i < PerformanceMonitor.WINDOW; i++) monitor.AddFrame(1 / 50f);
        Assert.Equal((PerformanceMonitor.WINDOW, 50f, 50f), (monitor.FrameCount, MathF.Round(monitor.AverageFps, 2), MathF.Round(monitor.OnePercentLowFps, 2)));
    }

    [Fact]
    public void A_first_start_stores_the_settings_under_the_eight_keys_and_the_next_start_applies_them()
    {
        var prefs = new MemoryPreferences();
        // The block disposes the first scene before the keys are changed, so the second start has
        // only the stored values to go by.
        using (var s = new ToolScene(prefs))
        {
            Assert.Equal([1, 0, 1, 0, 0, 0, 2, 3], Stored(prefs)); // background on, monitor off, FPS basic, bottom corners
            Assert.True(s.Full.Panels.Single(p => p.Name == DebugToolBuilder.MONITOR_PANEL).Button!.GameObject.ActiveSelf);
        }
        prefs.SetInt(Board.ENABLE_PREFS, 1);
        prefs.SetInt(Board.BACK_PREFS, 0);
        prefs.SetInt(Board.FPS_PREFS, 2);
        prefs.SetInt(Board.RAM_PREFS, 1);
        prefs.SetInt(Board.ADVANCE_PREFS, 2);
        prefs.SetInt(Board.MODULE_POS_PREFS, 1);
        prefs.SetInt(Board.ADVANCE_POS_PREFS, 9); // a corner this build does not know
        using var again = new ToolScene(prefs);
        var m = again.Tool.GetComponent<Board>()!.Monitor!;
        // The stored numbers map to states as 0 Off, 1 Basic, 2 Full; AUDIO_PREFS was left at the
        // 0 of the first start. The unknown corner 9 ends as BottomRight.
        Assert.Equal((true, false, State.Full, State.Basic, State.Off, State.Full), (m.IsOn, m.Background, m.FpsState, m.RamState, m.AudioState, m.AdvancedState));
        Assert.Equal((PerformanceMonitor.Corner.TopRight, PerformanceMonitor.Corner.BottomRight), (m.ModulePosition, m.AdvancedPosition));
        Assert.Equal("Full", again.Scene.Find("FrameRate")!.GetComponentInChildren<OptionMenu>(includeInactive: true)!.ValueText);
        Assert.Equal("Top right", again.Scene.Find("ModulesAt")!.GetComponentInChildren<OptionMenu>(includeInactive: true)!.ValueText);
    }

    [Fact]
    public void A_change_in_the_panel_is_applied_at_once_and_stored_with_all_eight_keys()
    {
        var prefs = new MemoryPreferences();
        using var s = new ToolScene(prefs);
        s.Window.SwitchMode(Tamsel.DebugTool.Window.ScreenMode.Full);
        s.Full.SwitchPanel(DebugToolBuilder.MONITOR_PANEL);
        s.Settle();
        var monitor = s.Tool.GetComponent<Board>()!.Monitor!;
        var on = s.Scene.Find("MonitorOn")!.GetComponentInChildren<Toggle>()!;
        var memory = s.Scene.Find("Memory")!.GetComponentInChildren<OptionMenu>()!;
        var next = memory.GameObject.Transform.Find("Next")!.GameObject.GetComponent<Button>()!;

        s.Click(on);
        // Each click moves the menu one on, from Off to Basic to Full.
        s.Click(next);
        s.Click(next);
        Assert.Equal((true, State.Full), (monitor.IsOn, monitor.RamState));
        // Against a first start two places differ: ENABLE_PREFS is now 1 and RAM_PREFS 2.
        Assert.Equal([1, 1, 1, 2, 0, 0, 2, 3], Stored(prefs));
        Assert.Equal("Full", memory.ValueText);

        s.Host.StepSeconds(0.3f);
        var text = monitor.ModuleText;
        Assert.StartsWith("FPS ", text);
        Assert.Contains("Heap ", text);
        Assert.Contains("GC ", text);
        Assert.DoesNotContain("Voices", text);
        s.Click(next); // round to "Off"
        s.Host.StepSeconds(0.3f);
        Assert.DoesNotContain("Heap", monitor.ModuleText);
    }

    [Fact]
    public void The_readout_of_the_panel_shows_every_figure_while_it_is_open()
    {
        using var s = new ToolScene();
        s.Window.SwitchMode(Tamsel.DebugTool.Window.ScreenMode.Full);
        s.Full.SwitchPanel(DebugToolBuilder.MONITOR_PANEL);
        // The monitor itself is not switched on here, and a first start leaves it off, so the
        // readout must not depend on that switch.
        s.Host.StepSeconds(0.5f);
        var text = s.Scene.Find("Readout")!.GetComponentInChildren<Label>()!.Text;
        Assert.Contains("FPS 60.0", text);
        Assert.Contains("1% low 60.0", text);
        Assert.Contains("Heap ", text);
        Assert.Contains("CPUs", text);
        Assert.Contains("no renderer (headless)", text);
    }
}
