/*
 * Checks the pieces around the game in its desktop program by calling them directly: the clock
 * that turns frame times into ticks, the command line, scripted input, the remembered window and
 * its multisampling, and the log file. The test classes share no state and can run in any order.
 * Scripted input is the one part driven through a host, stepped a frame at a time. Where bad text
 * must be refused, a test starts a log capture first, then checks both the failed result and the
 * logged message.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Desktop.Tests;

public sealed class FixedStepClockTests
{
    /// <summary>
    /// Adds up what Advance returns over equal frames. The clock keeps its unused time between
    /// calls, so a count from zero needs a new clock.
    /// </summary>
    private static int Run(FixedStepClock clock, double frameSeconds, int frames)
    {
        var ticks = 0;
        for (var i = 0; i < frames; i++) ticks += clock.Advance(frameSeconds);
        return ticks;
    }

    [Theory]
    [InlineData(1.0 / 60, 60, 60)]
    [InlineData(1.0 / 144, 144, 60)]
    [InlineData(1.0 / 30, 30, 60)]
    [InlineData(1.0 / 50, 50, 60)]
    public void One_second_of_frames_runs_sixty_ticks_whatever_the_frame_rate(double frame, int frames, int expected)
    {
        var ticks = Run(new FixedStepClock(), frame, frames);
        // One tick fewer is allowed because 1/144 added up 144 times in floating point can end
        // just under a second, leaving the last tick still owed. A tick too many is a failure.
        Assert.InRange(ticks, expected - 1, expected);
    }

    [Fact]
    public void A_slow_frame_runs_the_due_ticks_and_carries_the_rest()
    {
        var clock = new FixedStepClock();
        // Two and a half ticks of time run two and leave half a tick in Accumulated; the half-tick
        // frame further down completes the third.
        Assert.Equal(2, clock.Advance(2.5 / 60));
        Assert.Equal(0.5 / 60, clock.Accumulated, 6);
        Assert.Equal(1, clock.Advance(0.5 / 60));
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_forgets_the_rest()
    {
        var clock = new FixedStepClock(4);
        // Two seconds are 120 ticks at sixty a second; the cap lets 4 run and the rest are
        // dropped. Had they been kept, the next call with no time at all would return ticks again.
        Assert.Equal(4, clock.Advance(2.0));
        Assert.Equal(0, clock.Advance(0));
        // A negative or NaN frame time must yield no ticks, like a frame of no length.
        Assert.Equal(0, clock.Advance(-1));
        Assert.Equal(0, clock.Advance(double.NaN));
    }
}

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The -3 after --seed must be read as its value in spite of the dash. --demo stands here
        // without a value, directly before another option, and so gets its default name,
        // "showcase".
        Assert.True(DesktopOptions.TryParse(
            ["--frames", "5", "--screenshot", "a.png", "--script", "s.txt", "--data-dir", "d", "--seed", "-3", "--size", "720x1280",
             "--demo", "--demo-fighters", "5000", "--demo-buildings", "40", "--fixed-step", "--no-vsync", "--stats", "--font", "f.ttf"], out var o));
        Assert.Equal(5, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(-3, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("showcase", o.Demo);
        Assert.Equal(Nolt.DesktopAds.Placeholder, o.Ads);
        Assert.Equal(5000, o.DemoFighters);
        Assert.Equal(40, o.DemoBuildings);
        Assert.True(o.FixedStep && o.NoVsync && o.Stats);
        Assert.Equal("f.ttf", o.FontPath);
        // The option may be repeated, and its entries keep their order. Only the first colon
        // separates frame from path, so 10:b:c.png is frame 10 and the path b:c.png.
        Assert.True(DesktopOptions.TryParse(["--screenshot-at", "3:a.png", "--screenshot-at", "10:b:c.png"], out o));
        Assert.Equal([(3, "a.png"), (10, "b:c.png")], o.ScreenshotsAt);
        Assert.True(DesktopOptions.TryParse(["--size", "160x90", "--msaa", "on", "--draw", "immediate"], out o));
        Assert.Equal((160, 90), (o.Width, o.Height));
        Assert.Equal(MsaaMode.On, o.Msaa);
        Assert.True(o.ImmediateDrawing);
        // Each parse starts afresh: the multisampling and drawing choices of the call before must
        // not carry over.
        Assert.True(DesktopOptions.TryParse([], out o));
        Assert.Null(o.Msaa);
        Assert.False(o.ImmediateDrawing);
        Assert.True(DesktopOptions.TryParse(["--ads", "none"], out o));
        Assert.Equal(Nolt.DesktopAds.None, o.Ads);
        Assert.True(DesktopOptions.TryParse(["--ads", "fail"], out o));
        Assert.Equal(Nolt.DesktopAds.Fail, o.Ads);
    }

    [Fact]
    public void Defaults_are_no_size_of_its_own_and_no_frame_limit()
    {
        Assert.True(DesktopOptions.TryParse([], out var o));
        // The size stays null, not a default number, so that WindowState.Choose can tell a missing
        // --size from a given one and use the remembered window.
        Assert.Equal((null, null), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Demo);
        Assert.True(DesktopOptions.TryParse(["--demo", "probe"], out o));
        Assert.Equal("probe", o.Demo);
    }

    /// <summary>
    /// Each case passes one option and one value. An option name in the place of a value counts as
    /// a missing value, as with --screenshot followed by --frames. The 7 for --msaa matters because
    /// .NET's enum parsing accepts bare numbers, which must not pass as a mode.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x", "needs a whole number")]
    [InlineData("--frames", "0", "at least 1")]
    [InlineData("--size", "80x100", "WIDTHxHEIGHT")]
    [InlineData("--size", "100x89", "WIDTHxHEIGHT")]
    [InlineData("--msaa", "8x", "auto, on or off")]
    [InlineData("--msaa", "7", "auto, on or off")]
    [InlineData("--draw", "fast", "batched or immediate")]
    [InlineData("--size", "wide", "WIDTHxHEIGHT")]
    [InlineData("--screenshot", "--frames", "needs a value")]
    [InlineData("--what", "1", "Unknown option '--what'")]
    [InlineData("--screenshot-at", "shot.png", "needs FRAME:PATH")]
    [InlineData("--screenshot-at", "0:shot.png", "needs FRAME:PATH")]
    [InlineData("--screenshot-at", "5:", "needs FRAME:PATH")]
    [InlineData("--ads", "sometimes", "needs placeholder, none or fail")]
    public void Bad_values_are_refused_with_a_log_line(string option, string value, string message)
    {
        using var log = Log.Capture();
        Assert.False(DesktopOptions.TryParse([option, value], out _));
        Assert.True(log.Contains(message), string.Join("\n", log.Texts));
    }
}

public sealed class InputScriptTests
{
    [Fact]
    public void Steps_drive_finger_zero_frame_by_frame()
    {
        // The text also covers what the parser skips or tolerates: a comment line, a blank line
        // and commas between the fields. Three steps remain.
        var script = InputScript.Parse("# drag\n2 10 20 down\n3, 30, 40, down\n\n5 30 40 up\n")!;
        Assert.Equal(3, script.Steps.Count);
        var host = new HeadlessHost();
        var seen = new List<string>();
        for (var frame = 1; frame <= 6; frame++)
        {
            // The step's input has to reach the host before Step, which makes it visible to the
            // scene in the same frame.
            script.Apply(frame, host.Input);
            host.Step();
            if (host.Scene.Input.TryGetFinger(0, out var f))
                seen.Add($"{frame}:{f.ScreenPosition.X},{f.ScreenPosition.Y}:{(f.WentDown ? "D" : f.WentUp ? "U" : "T")}");
        }
        // Frame 4 has no line in the script, yet the finger stays down where frame 3 left it.
        // Frames 1 and 6 add nothing: before the press and after the lift there is no finger.
        Assert.Equal(["2:10,20:D", "3:30,40:T", "4:30,40:T", "5:30,40:U"], seen);
        Assert.True(script.Finished);
    }

    [Fact]
    public void Key_steps_hold_keys_until_released()
    {
        // Key names are read in any case: "escape" presses the key that "Escape" releases.
        var script = InputScript.Parse("1 key escape down\n2 key F11 down\n3 key Escape up\n")!;
        var host = new HeadlessHost();
        var back = new List<int>();
        for (var frame = 1; frame <= 4; frame++)
        {
            script.Apply(frame, host.Input);
            host.Step();
            // Back is reported only in the frame where Escape goes down, not in frame 2 while it
            // is still held.
            if (host.Scene.Input.BackPressed) back.Add(frame);
            Assert.Equal(frame is 1 or 2, host.Scene.Input.IsKeyDown(Key.Escape));
            Assert.Equal(frame >= 2, host.Scene.Input.IsKeyDown(Key.F11));
        }
        Assert.Equal([1], back);
    }

    /// <summary>
    /// The expected text holds the number of the faulty line between colons, so a fault on the
    /// second line must say :2:. A key given as a number or as None is refused, and frames may not
    /// run backwards, as from 4 to 2.
    /// </summary>
    [Theory]
    [InlineData("1 key Bogus down", ":1:")]
    [InlineData("1 key 5 down", ":1:")]
    [InlineData("1 key None down", ":1:")]
    [InlineData("1 2 3", ":1:")]
    [InlineData("0 2 3 down", ":1:")]
    [InlineData("1 2 3 down\n1 a 3 down", ":2:")]
    [InlineData("1 2 3 sideways", ":1:")]
    [InlineData("4 2 3 down\n2 2 3 up", "comes before")]
    public void Malformed_scripts_are_refused_with_the_line(string text, string message)
    {
        using var log = Log.Capture();
        Assert.Null(InputScript.Parse(text, "s.txt"));
        Assert.True(log.Contains(message), string.Join("\n", log.Texts));
    }
}

public sealed class WindowStateTests
{
    private static readonly MonitorArea Full = new(0, 0, 1920, 1080);

    /// <summary>
    /// Worked sizes: 1080 × 0.75 = 810 high and 810 × 16/9 = 1440 wide. On the 4:3 screen that
    /// width would be too much, so 1024 × 0.9 = 921.6 decides, giving 922 × 518. An empty monitor
    /// area falls back to 1280 × 720.
    /// </summary>
    public static TheoryData<string, MonitorArea, WindowState> Defaults => new()
    {
        { "landscape screen: 16:9 at three quarters of its height", Full, new(1440, 810) },
        { "wide screen: the height decides", new(0, 0, 3440, 1440), new(1920, 1080) },
        { "4:3 screen: kept to 90 % of its width", new(0, 0, 1024, 768), new(922, 518) },
        { "portrait screen: a portrait window", new(0, 0, 1080, 1920), new(810, 1440) },
        { "unknown screen", default, new(1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Without_size_or_memory_the_window_takes_the_screens_orientation(string name, MonitorArea monitor, WindowState expected) =>
        Assert.True(expected == WindowState.Default(monitor), $"{name}: {WindowState.Default(monitor)}");

    /// <summary>
    /// In the smaller-screen case, 1600 × 900 shrinks to 1280 × 720, and X = 2500 lies beyond the
    /// right edge, so the position becomes null, which stands for centred. The full-screen and
    /// maximized flags are kept.
    /// </summary>
    [Fact]
    public void The_size_option_wins_over_the_memory_and_a_remembered_window_is_made_to_fit_the_screen()
    {
        var remembered = new WindowState(1600, 900, 100, 50, FullScreen: true, Maximized: true);
        // --size: that size, the remembered place, a plain window.
        Assert.Equal(new WindowState(540, 960, 100, 50), WindowState.Choose(540, 960, remembered, Full));
        // Remembered: as it was left.
        Assert.Equal(remembered, WindowState.Choose(null, null, remembered, Full));
        // On a smaller screen now: no larger than it, and centred when the old place is off it.
        Assert.Equal(new WindowState(1280, 720, null, null, true, true),
            WindowState.Choose(null, null, remembered with { X = 2500 }, new MonitorArea(0, 0, 1280, 720)));
        // Nothing remembered: the default.
        Assert.Equal(WindowState.Default(Full), WindowState.Choose(null, null, null, Full));
        // Half of what is left over on each axis: (1920 - 1440) / 2 = 240 and (1080 - 810) / 2 =
        // 135.
        Assert.Equal((240, 135), WindowState.Default(Full).CentredOn(Full));
    }

    /// <summary>
    /// The Radeon name contains "LLVM" although it is hardware, so a test for that word alone would
    /// wrongly turn its multisampling off.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    public void Multisampling_is_on_by_default_unless_the_renderer_is_a_software_one(string renderer, bool software)
    {
        Assert.Equal(software, GraphicsInfo.IsSoftware(renderer));
        Assert.Equal(!software, GraphicsInfo.WantsMsaa(MsaaMode.Auto, renderer));
        Assert.True(GraphicsInfo.WantsMsaa(MsaaMode.On, renderer));
        Assert.False(GraphicsInfo.WantsMsaa(MsaaMode.Off, renderer));
        // Before any renderer is known, auto opens without it (a software renderer is the costly mistake).
        Assert.False(GraphicsInfo.WantsMsaa(MsaaMode.Auto, null));
    }

    [Fact]
    public void The_state_survives_a_round_trip_and_a_broken_file_gives_the_default_with_one_log_line()
    {
        // The process id keeps test processes running at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), $"outposts-window-state-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, WindowState.FileName);
            // No file yet is the normal first start: null.
            Assert.Null(WindowState.Load(path));
            // The negative X must survive too, since a window can stand left of the main monitor's
            // origin.
            var state = new WindowState(1300, 700, -20, 40, FullScreen: true) { Msaa = MsaaMode.Off, Renderer = "llvmpipe" };
            Assert.True(state.Save(path));
            Assert.Equal(state, WindowState.Load(path));
            // Saving must leave no temporary file behind.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
            // Written by hand, the setting may be any case; without it, auto.
            File.WriteAllText(path, "{ \"width\": 800, \"height\": 600, \"msaa\": \"ON\" }");
            Assert.Equal(MsaaMode.On, WindowState.Load(path)!.Msaa);
            File.WriteAllText(path, "{ \"width\": 800, \"height\": 600 }");
            Assert.Equal(MsaaMode.Auto, WindowState.Load(path)!.Msaa);

            // In turn: JSON cut short, a width too small, an array in place of an object, and an
            // unknown multisampling name.
            foreach (var broken in new[] { "{ \"width\": 1300", "{ \"width\": 10, \"height\": 700 }", "[]", "{ \"width\": 800, \"height\": 600, \"msaa\": \"max\" }" })
            {
                File.WriteAllText(path, broken);
                // A new capture for each text, so that the single expected line is counted for
                // that text alone.
                using var log = Log.Capture();
                Assert.Null(WindowState.Load(path));
                Assert.Single(log.Lines, l => l.Source == nameof(WindowState));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A test that writes to a device that is always full: skipped where there is no such device.</summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    public const string Path = "/dev/full";

    public FullDeviceFactAttribute()
    {
        // A Skip text set on the attribute makes xUnit report the test as skipped instead of
        // running it.
        if (!File.Exists(Path)) Skip = $"no {Path} on this system";
    }
}

public sealed class FileLogSinkTests
{
    [FullDeviceFact]
    public void On_a_full_disk_its_lines_fail_and_closing_it_at_the_exit_does_not_throw()
    {
        // Opening the device succeeds; it is writing to it that fails for lack of space.
        var sink = new FileLogSink(FullDeviceFactAttribute.Path);
        // Log drops a sink's failing line and says so once; the line stays in the writer's buffer.
        Assert.Throws<IOException>(() => sink.Write(new LogLine(LogLevel.Info, "Test", "a line the disk has no room for")));
        // Disposing tries to flush the buffered line to the full device once more. An exception
        // escaping from here would fail the test.
        sink.Dispose();
    }
}
