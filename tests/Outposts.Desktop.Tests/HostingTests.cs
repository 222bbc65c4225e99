using System.Numerics;
using Outposts.Engine;

namespace Outposts.Desktop.Tests;

public sealed class FixedStepClockTests
{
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
        Assert.InRange(ticks, expected - 1, expected);
    }

    [Fact]
    public void A_slow_frame_runs_the_due_ticks_and_carries_the_rest()
    {
        var clock = new FixedStepClock();
        Assert.Equal(2, clock.Advance(2.5 / 60));
        Assert.Equal(0.5 / 60, clock.Accumulated, 6);
        Assert.Equal(1, clock.Advance(0.5 / 60));
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_forgets_the_rest()
    {
        var clock = new FixedStepClock(4);
        Assert.Equal(4, clock.Advance(2.0));
        Assert.Equal(0, clock.Advance(0));
        Assert.Equal(0, clock.Advance(-1));
        Assert.Equal(0, clock.Advance(double.NaN));
    }
}

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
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
        Assert.Equal(5000, o.DemoFighters);
        Assert.Equal(40, o.DemoBuildings);
        Assert.True(o.FixedStep && o.NoVsync && o.Stats);
        Assert.Equal("f.ttf", o.FontPath);
        Assert.True(DesktopOptions.TryParse(["--screenshot-at", "3:a.png", "--screenshot-at", "10:b:c.png"], out o));
        Assert.Equal([(3, "a.png"), (10, "b:c.png")], o.ScreenshotsAt);
    }

    [Fact]
    public void Defaults_are_a_portrait_window_and_no_frame_limit()
    {
        Assert.True(DesktopOptions.TryParse([], out var o));
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Demo);
        Assert.True(DesktopOptions.TryParse(["--demo", "probe"], out o));
        Assert.Equal("probe", o.Demo);
    }

    [Theory]
    [InlineData("--frames", "x", "needs a whole number")]
    [InlineData("--frames", "0", "at least 1")]
    [InlineData("--size", "80x100", "WIDTHxHEIGHT")]
    [InlineData("--size", "wide", "WIDTHxHEIGHT")]
    [InlineData("--screenshot", "--frames", "needs a value")]
    [InlineData("--what", "1", "Unknown option '--what'")]
    [InlineData("--screenshot-at", "shot.png", "needs FRAME:PATH")]
    [InlineData("--screenshot-at", "0:shot.png", "needs FRAME:PATH")]
    [InlineData("--screenshot-at", "5:", "needs FRAME:PATH")]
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
        var script = InputScript.Parse("# drag\n2 10 20 down\n3, 30, 40, down\n\n5 30 40 up\n")!;
        Assert.Equal(3, script.Steps.Count);
        var host = new HeadlessHost();
        var seen = new List<string>();
        for (var frame = 1; frame <= 6; frame++)
        {
            script.Apply(frame, host.Input);
            host.Step();
            if (host.Scene.Input.TryGetFinger(0, out var f))
                seen.Add($"{frame}:{f.ScreenPosition.X},{f.ScreenPosition.Y}:{(f.WentDown ? "D" : f.WentUp ? "U" : "T")}");
        }
        Assert.Equal(["2:10,20:D", "3:30,40:T", "4:30,40:T", "5:30,40:U"], seen);
        Assert.True(script.Finished);
    }

    [Fact]
    public void Key_steps_hold_keys_until_released()
    {
        var script = InputScript.Parse("1 key escape down\n2 key F11 down\n3 key Escape up\n")!;
        var host = new HeadlessHost();
        var back = new List<int>();
        for (var frame = 1; frame <= 4; frame++)
        {
            script.Apply(frame, host.Input);
            host.Step();
            if (host.Scene.Input.BackPressed) back.Add(frame);
            Assert.Equal(frame is 1 or 2, host.Scene.Input.IsKeyDown(Key.Escape));
            Assert.Equal(frame >= 2, host.Scene.Input.IsKeyDown(Key.F11));
        }
        Assert.Equal([1], back);
    }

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
