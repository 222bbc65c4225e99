using Outposts.Engine;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The real window under a virtual screen: the probe scene puts known shapes at known places (60 px per world
/// unit, the world origin at the viewport centre), and the screenshot must show them there.
/// </summary>
public sealed class WindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly (int r, int g, int b) Red = (255, 0, 0), Green = (0, 204, 0), Blue = (0, 0, 255),
        Yellow = (255, 255, 0), Cyan = (0, 255, 255), Magenta = (255, 0, 255), Orange = (255, 128, 0),
        Purple = (128, 0, 128), Black = (0, 0, 0), Gold = (235, 180, 60);

    /// <summary>A probe picture: its pixels, and the colours of the probe scene with the picture's own background.</summary>
    private sealed class Probed(Screenshot shot)
    {
        public readonly Screenshot Shot = shot;
        // The window is mostly background: its median is the background as this renderer drew it.
        public readonly (int r, int g, int b) Background = shot.Median(0, 0, shot.Width, shot.Height);
        public Palette Palette => new([Background, Red, Green, Blue, Yellow, Cyan, Magenta, Orange, Purple, Black, Gold]);

        /// <summary>The share of the small square about (x, y) drawn in <paramref name="colour"/>.</summary>
        public double Around(int x, int y, (int r, int g, int b) colour, int half = 3) => Shot.ShareAround(x, y, Palette.Is(colour), half);

        public double Share(int x0, int y0, int x1, int y1, (int r, int g, int b) colour) => Shot.Share(x0, y0, x1, y1, Palette.Is(colour));

        public void Shows(int x, int y, (int r, int g, int b) colour, int half = 3)
        {
            var share = Around(x, y, colour, half);
            Assert.True(share >= 0.9, $"({x}, {y}) should be {colour}: {share:P0} of it is, the centre is {Shot.At(x, y)}, background {Background}");
        }

        public void ShowsBackground(int x, int y, int half = 3) => Shows(x, y, Background, half);
    }

    private Probed Probe(string run = "probe")
    {
        var result = window.Get(run);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.NotNull(result.Shot);
        return new Probed(result.Shot!);
    }

    [Theory]
    [InlineData("probe", 0)]
    [InlineData("wide", 130)]
    public void Sprites_are_drawn_where_the_camera_puts_them(string run, int offset)
    {
        var p = Probe(run);
        Assert.Equal(run == "probe" ? 540 : 800, p.Shot.Width);
        Assert.Equal(960, p.Shot.Height);
        // A 2×2 red square at (-2.5, 5): pixels 60..180 × 120..240 of the 9:16 framing, centred in the window.
        p.Shows(offset + 120, 180, Red);
        p.Shows(offset + 65, 125, Red, half: 2);
        p.Shows(offset + 175, 235, Red, half: 2);
        p.ShowsBackground(offset + 50, 180, half: 2);
        p.ShowsBackground(offset + 120, 250, half: 2);
    }

    [Fact]
    public void A_window_wider_than_the_framing_shows_more_of_the_world_instead_of_bars()
    {
        var p = Probe("wide");
        foreach (var x in new[] { 10, 120, 680, 790 }) p.ShowsBackground(x, 480);
    }

    [Fact]
    public void F11_goes_full_screen_and_the_view_turns_for_the_landscape_screen()
    {
        var p = Probe("fullscreen");
        Assert.Equal((1280, 1024), (p.Shot.Width, p.Shot.Height));
        // The 16×9 framing turned across 1280×1024: 80 px per unit; world (-2.5, 5) → (640 + 5·80, 512 - 2.5·80).
        p.Shows(1040, 312, Red);
        p.Shows(1040 - 70, 312 + 70, Red);
        p.ShowsBackground(1040 + 90, 312);
        // The UI follows the landscape canvas: 2/3 px per reference pixel.
        p.Shows(67, 67, Orange);
        p.ShowsBackground(125, 67);
    }

    [Fact]
    public void Without_a_size_the_window_is_landscape_and_fits_the_screen_and_the_next_run_opens_as_the_last_one_was_left()
    {
        // 16:9 at three quarters of the 1024-px screen would be 1365 wide: kept to 90 % of its 1280.
        var first = Probe("default");
        Assert.Equal((1152, 648), (first.Shot.Width, first.Shot.Height));
        var again = Probe("remembered");
        Assert.Equal((1000, 600), (again.Shot.Width, again.Shot.Height));
    }

    [Theory]
    [InlineData("batched", "immediate")]
    [InlineData("batched-landscape", "immediate-landscape")]
    public void The_batched_renderer_draws_the_showcase_as_the_immediate_one_did(string batched, string immediate)
    {
        var a = Probe(batched).Shot;
        var b = Probe(immediate).Shot;
        // Same scene, same frame: only the order of overlapping fighters of one picture and rounding may differ.
        var (share, mean) = a.Difference(b, tolerance: 48);
        Assert.True(share < 0.001 && mean < 0.25, $"{share:P2} of the pixels differ, {mean:F2} per channel on average");
        // And there is a crowd to compare: the blue owner's fighters and buildings cover a good part of the screen.
        Assert.True(a.Share(0, 0, a.Width, a.Height, c => c.b > 200 && c.b > c.r + 90) > 0.02);
    }

    [Fact]
    public void Multisampling_is_off_on_the_software_renderer_unless_asked_for()
    {
        static string? Line(WindowRun r) => r.Output.Split('\n').FirstOrDefault(l => l.Contains("[DesktopApp] Graphics:"));
        var auto = window.Get("probe");
        Assert.Contains("multisampling off (auto)", Line(auto));
        var on = window.Get("msaa");
        Assert.True(on.ExitCode == 0, on.Output);
        Assert.Contains("multisampling 4x (on)", Line(on));
        // The sprites' edges come from their textures: the picture is the same but for the lines' edges.
        var (share, _) = on.Shot!.Difference(auto.Shot!, tolerance: 64);
        Assert.True(share < 0.01, $"{share:P2}");
    }

    [Fact]
    public void A_rotated_sprite_lies_along_its_angle()
    {
        var p = Probe();
        // A 4×0.5 green bar turned 45° about (2, 5) → centre (390, 180).
        p.Shows(390, 180, Green);
        p.Shows(390 + 70, 180 - 70, Green);
        p.Shows(390 - 70, 180 + 70, Green);
        p.ShowsBackground(390 + 70, 180);
        p.ShowsBackground(390, 180 - 70);
    }

    [Fact]
    public void Sort_order_alpha_and_scale_are_honoured()
    {
        var p = Probe();
        // Blue (order 5, 1.5 wide) over yellow (order 1, 2 wide), although yellow was made later.
        p.Shows(120, 360, Blue);
        p.Shows(120 + 52, 360, Yellow, half: 2);
        // Half-transparent black over the light background: about half as bright as the background.
        var half = Screenshot.Luma(p.Shot.Median(400, 340, 440, 380)) / Screenshot.Luma(p.Background);
        Assert.InRange(half, 0.4, 0.6);
        // A circle scaled 1.5 × 0.5: 90 px wide, 30 px tall, about (270, 360).
        p.Shows(270 + 40, 360, Blue, half: 2);
        p.ShowsBackground(270, 360 - 22, half: 2);
    }

    [Fact]
    public void Text_the_coin_tag_and_colour_runs_are_drawn()
    {
        var p = Probe();
        // "88" in black, 120 px tall, centred on (270, 540): ink over a good part of its box, none beside it.
        var ink = p.Share(180, 480, 360, 600, Black);
        Assert.InRange(ink, 0.15, 0.45);
        Assert.Equal(0, p.Share(120, 480, 170, 600, Black));
        // <sprite=0> is the gold coin at (-3, -6.5) → (90, 870).
        Assert.True(p.Share(60, 840, 120, 900, Gold) > 0.5, $"{p.Share(60, 840, 120, 900, Gold):P0} gold");
        // <color=#FF0000>II</color> over black text: red strokes, no black ones.
        Assert.True(p.Share(230, 830, 310, 910, Red) > 0.12, $"{p.Share(230, 830, 310, 910, Red):P0} red");
        Assert.Equal(0, p.Share(230, 830, 310, 910, Black));
    }

    [Fact]
    public void Particles_are_drawn_as_soft_dots_of_their_colour()
    {
        var p = Probe();
        var near = p.Share(52, 742, 152, 842, Green);
        Assert.InRange(near, 0.02, 0.5);
        Assert.Equal(0, p.Share(0, 742, 30, 842, Green));
    }

    [Fact]
    public void A_stretched_sprite_keeps_its_corners()
    {
        var p = Probe();
        // 180×90 px from (360, 549). Drawn simple, the rounded corner would stretch to about 49×25 px and leave
        // (8, 8) from the corner empty; stretched, the corner is about 16 px round and (8, 8) is inside.
        p.Shows(450, 594, Purple);
        p.Shows(360 + 8, 549 + 8, Purple, half: 1);
        p.Shows(539 - 8, 638 - 8, Purple, half: 1);
        p.ShowsBackground(361, 550, half: 1);
        p.Shows(362, 594, Purple, half: 1);
    }

    [Fact]
    public void Ui_images_turn_about_their_centre()
    {
        var p = Probe();
        // A 200×24 reference-pixel bar turned 45° about viewport (430, 500).
        p.Shows(430, 500, Orange, half: 2);
        p.Shows(430 + 30, 500 - 30, Orange, half: 2);
        p.Shows(430 - 30, 500 + 30, Orange, half: 2);
        p.ShowsBackground(430 + 30, 500 + 30);
        p.ShowsBackground(430 + 45, 500);
    }

    [Fact]
    public void Chinese_characters_a_text_needs_are_loaded_by_the_next_frame()
    {
        Assert.True(FontLocator.FindFont(null, FontLocator.Cjk) != null, "no CJK font installed (bash .ci/run installs one)");
        // "胜利" at (-3, -2.5) → about (90, 630): the first frame shows stand-ins, later frames the characters.
        static double Ink(Probed p) => p.Share(40, 600, 140, 662, Black);
        var first = Ink(Probe("first"));
        var later = Ink(Probe());
        Assert.True(later > first * 1.3 && later > 0.08, $"first frame {first:P1} ink, later {later:P1}");
    }

    [Fact]
    public void Without_any_font_file_the_built_in_font_draws_the_text_after_one_log_line()
    {
        var result = window.Get("builtin");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Equal(1, result.Output.Split('\n').Count(l => l.Contains("[FontSet] No TrueType font found: using the built-in font")));
        var ink = new Probed(result.Shot!).Share(180, 480, 360, 600, Black);
        Assert.InRange(ink, 0.12, 0.6);
    }

    [Fact]
    public void An_unknown_sprite_is_a_magenta_placeholder_reported_once()
    {
        var result = window.Get("probe");
        Assert.True(new Probed(result.Shot!).Share(420, 840, 480, 900, Magenta) > 0.3);
        var lines = result.Output.Split('\n').Count(l => l.Contains("[SpriteArt] Unknown sprite 'no.such.sprite'"));
        Assert.Equal(1, lines);
    }

    [Theory]
    [InlineData("probe")]
    [InlineData("wide")]
    public void The_ui_layer_is_drawn_over_the_world_at_half_its_reference_pixels(string run)
    {
        var p = Probe(run);
        const int offset = 0; // the canvas covers the whole window
        // Reference (20, 20)–(180, 180) at 0.5 viewport pixels per reference pixel.
        p.Shows(offset + 50, 50, Orange);
        p.Shows(offset + 12, 12, Orange, half: 1);
        p.Shows(offset + 88, 88, Orange, half: 1);
        p.ShowsBackground(offset + 95, 50, half: 2);
        p.ShowsBackground(offset + 50, 95, half: 2);
    }

    [Fact]
    public void A_line_widens_and_changes_colour_from_start_to_end()
    {
        var p = Probe();
        // From (-3,-4) to (3,-4): x 90..450 at y 720; width 12 px at the start, 60 px at the end; red to blue.
        p.Shows(100, 720, Red, half: 2);
        p.Shows(440, 720, Blue, half: 2);
        // Its width in pixels of a column: whatever is not background.
        var ink = p.Palette.IsNot(p.Background);
        var thin = p.Shot.Count(100, 680, 101, 760, ink);
        var thick = p.Shot.Count(440, 680, 441, 760, ink);
        Assert.InRange(thin, 8, 20);
        Assert.InRange(thick, 46, 62);
    }

    [Fact]
    public void A_scripted_press_lands_on_the_window_pixel_it_names()
    {
        // The script presses (400, 800) of the 800-wide window; the cursor follows the world point under it.
        var p = Probe("wide");
        p.Shows(400, 800, Cyan, half: 2);
        Assert.Equal(0, p.Around(530, 800, Cyan));
        // Without a script the cursor never moves into view.
        var plain = Probe();
        Assert.Equal(0, plain.Share(0, 0, 540, 960, Cyan));
    }

    [Fact]
    public void The_showcase_runs_and_writes_its_log_to_the_data_folder()
    {
        var result = window.Get("showcase");
        Assert.True(result.ExitCode == 0, result.Output);
        var shot = result.Shot!;
        // The owner colours of the demo are on screen: blue and red each cover a fair part of it.
        static (int, int, int) Rgb(Color c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
        var owners = DemoEntry.OwnerColors.Select(Rgb).ToArray();
        var palette = new Palette([shot.Median(0, 0, 540, 960), (255, 255, 255), (0, 0, 0), .. owners]);
        Assert.True(shot.Share(0, 0, 540, 960, palette.Is(owners[1])) > 0.004, "no blue owner on screen");
        Assert.True(shot.Share(0, 0, 540, 960, palette.Is(owners[2])) > 0.004, "no red owner on screen");
        // No sound card here: silent after one line, whatever the machine.
        Assert.True(result.Output.Split('\n').Count(l => l.Contains("[RaylibAudio]")) <= 1, result.Output);
        if (!RaylibAudio.DeviceLikely()) Assert.Contains("[RaylibAudio] No audio device: the game runs silent", result.Output);
        var log = File.ReadAllText(Path.Combine(WindowFixture.Dir, "data", "outposts.log"));
        Assert.Contains("[DesktopApp] Running 'showcase' with seed 7", log);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    // A stale DISPLAY crashed the window library; virtual screens take the lowest free numbers, far below this one.
    [InlineData(":59999", "the X display ':59999' does not take a connection")]
    public void Without_a_display_the_program_says_so_and_fails(string? display, string why)
    {
        var result = WindowFixture.RunWindow("nodisplay" + display?.Trim(':'), "--demo --frames 1 --data-dir " + Path.Combine(WindowFixture.Dir, "data-nodisplay"),
            screenshot: false, display: false, deadDisplay: display);
        Assert.True(result.ExitCode == 1, result.Output);
        Assert.Contains($"[DesktopApp] No display to open the window on ({why}", result.Output);
    }

    [Theory]
    [InlineData("--frames 0", "needs a whole number of at least 1")]
    [InlineData("--size 100", "needs WIDTHxHEIGHT")]
    [InlineData("--demo nosuch --frames 1", "Unknown demo 'nosuch'")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    public void Bad_command_lines_are_refused_with_a_reason(string args, string reason)
    {
        var result = WindowFixture.RunWindow("bad", args, screenshot: false);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.Output);
    }
}

public sealed class DisplayProbeTests
{
    [Fact]
    public void While_the_probe_holds_its_connection_the_screen_takes_one_connection_after_another()
    {
        // An X server resets when its last client leaves and refuses whoever comes meanwhile: a probe that let go
        // before the window opened lost that window on about one start in ten on a virtual screen of its own.
        using var screen = new VirtualScreen();
        using var probe = DisplayProbe.Connect(screen.Display, out var why);
        Assert.True(probe != null, why);
        for (var i = 0; i < 200; i++)
        {
            using var next = DisplayProbe.Connect(screen.Display, out why);
            Assert.True(next != null, $"connection {i}: {why}");
        }
    }
}
