namespace Outposts.Desktop.Tests;

/// <summary>
/// The real window under a virtual screen: the probe scene puts known shapes at known places (60 px per world
/// unit, the world origin at the viewport centre), and the screenshot must show them there.
/// </summary>
public sealed class WindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly (int, int, int) Red = (255, 0, 0), Green = (0, 204, 0), Blue = (0, 0, 255),
        Yellow = (255, 255, 0), Cyan = (0, 255, 255), Magenta = (255, 0, 255);

    private static bool IsBackground((int r, int g, int b) c) => c.r > 200 && c.g > 195 && c.b > 185 && Math.Abs(c.r - c.b) < 30;

    private Screenshot Probe(string run = "probe")
    {
        var result = window.Get(run);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.NotNull(result.Shot);
        return result.Shot!;
    }

    [Theory]
    [InlineData("probe", 0)]
    [InlineData("wide", 130)]
    public void Sprites_are_drawn_where_the_camera_puts_them(string run, int offset)
    {
        var shot = Probe(run);
        Assert.Equal(run == "probe" ? 540 : 800, shot.Width);
        Assert.Equal(960, shot.Height);
        // A 2×2 red square at (-2.5, 5): pixels 60..180 × 120..240 of the 9:16 framing, centred in the window.
        Assert.True(shot.IsNear(offset + 120, 180, Red), $"{shot.At(offset + 120, 180)}");
        Assert.True(shot.IsNear(offset + 65, 125, Red));
        Assert.True(shot.IsNear(offset + 175, 235, Red));
        Assert.True(IsBackground(shot.At(offset + 50, 180)), $"{shot.At(offset + 50, 180)}");
        Assert.True(IsBackground(shot.At(offset + 120, 250)));
    }

    [Fact]
    public void A_window_wider_than_the_framing_shows_more_of_the_world_instead_of_bars()
    {
        var shot = Probe("wide");
        foreach (var x in new[] { 10, 120, 680, 790 })
            Assert.True(IsBackground(shot.At(x, 480)), $"x={x}: {shot.At(x, 480)}");
    }

    [Fact]
    public void F11_goes_full_screen_and_the_view_turns_for_the_landscape_screen()
    {
        var shot = Probe("fullscreen");
        Assert.Equal((1280, 1024), (shot.Width, shot.Height));
        // The 16×9 framing turned across 1280×1024: 80 px per unit; world (-2.5, 5) → (640 + 5·80, 512 - 2.5·80).
        Assert.True(shot.IsNear(1040, 312, Red), $"{shot.At(1040, 312)}");
        Assert.True(shot.IsNear(1040 - 70, 312 + 70, Red));
        Assert.True(IsBackground(shot.At(1040 + 90, 312)));
        // The UI follows the landscape canvas: 2/3 px per reference pixel.
        Assert.True(shot.IsNear(67, 67, (255, 128, 0)), $"{shot.At(67, 67)}");
        Assert.True(IsBackground(shot.At(125, 67)), $"{shot.At(125, 67)}");
    }

    [Fact]
    public void Without_a_size_the_window_is_landscape_and_fits_the_screen_and_the_next_run_opens_as_the_last_one_was_left()
    {
        // 16:9 at three quarters of the 1024-px screen would be 1365 wide: kept to 90 % of its 1280.
        var first = Probe("default");
        Assert.Equal((1152, 648), (first.Width, first.Height));
        var again = Probe("remembered");
        Assert.Equal((1000, 600), (again.Width, again.Height));
    }

    [Fact]
    public void A_rotated_sprite_lies_along_its_angle()
    {
        var shot = Probe();
        // A 4×0.5 green bar turned 45° about (2, 5) → centre (390, 180).
        Assert.True(shot.IsNear(390, 180, Green));
        Assert.True(shot.IsNear(390 + 70, 180 - 70, Green), $"{shot.At(460, 110)}");
        Assert.True(shot.IsNear(390 - 70, 180 + 70, Green));
        Assert.True(IsBackground(shot.At(390 + 70, 180)));
        Assert.True(IsBackground(shot.At(390, 180 - 70)));
    }

    [Fact]
    public void Sort_order_alpha_and_scale_are_honoured()
    {
        var shot = Probe();
        // Blue (order 5, 1.5 wide) over yellow (order 1, 2 wide), although yellow was made later.
        Assert.True(shot.IsNear(120, 360, Blue));
        Assert.True(shot.IsNear(120 + 52, 360, Yellow));
        // Half-transparent black over the light background: about half as bright.
        var (r, g, b) = shot.At(420, 360);
        Assert.InRange(r, 95, 135);
        Assert.InRange(g, 95, 135);
        // A circle scaled 1.5 × 0.5: 90 px wide, 30 px tall, about (270, 360).
        Assert.True(shot.IsNear(270 + 40, 360, Blue, 40));
        Assert.True(IsBackground(shot.At(270, 360 - 22)));
    }

    [Fact]
    public void Text_the_coin_tag_and_colour_runs_are_drawn()
    {
        var shot = Probe();
        // "88" in black, 120 px tall, centred on (270, 540).
        var dark = shot.Count(180, 480, 360, 600, c => c.r < 60 && c.g < 60 && c.b < 60);
        Assert.InRange(dark, 2500, 15000);
        Assert.Equal(0, shot.Count(120, 480, 170, 600, c => c.r < 60 && c.g < 60 && c.b < 60));
        // <sprite=0> is the gold coin at (-3, -6.5) → (90, 870).
        Assert.True(shot.Count(60, 840, 120, 900, c => c.r > 200 && c.g > 140 && c.g < 220 && c.b < 110) > 500);
        // <color=#FF0000>II</color> over black text: red strokes, no black ones.
        Assert.True(shot.Count(230, 830, 310, 910, c => c.r > 220 && c.g < 40 && c.b < 40) > 400);
        Assert.Equal(0, shot.Count(230, 830, 310, 910, c => c.r < 40 && c.g < 40 && c.b < 40));
    }

    [Fact]
    public void Particles_are_drawn_as_soft_dots_of_their_colour()
    {
        var shot = Probe();
        static bool Green((int r, int g, int b) c) => c.g > c.r + 60 && c.g > c.b + 60;
        var near = shot.Count(52, 742, 152, 842, Green);
        Assert.InRange(near, 300, 10000);
        // Soft: the brightest green is in the middle of the burst, fading outwards.
        Assert.Equal(0, shot.Count(0, 742, 30, 842, Green));
    }

    [Fact]
    public void A_stretched_sprite_keeps_its_corners()
    {
        var shot = Probe();
        var purple = (128, 0, 128);
        // 180×90 px from (360, 549). Drawn simple, the rounded corner would stretch to about 49×25 px and leave
        // (8, 8) from the corner empty; stretched, the corner is about 16 px round and (8, 8) is inside.
        Assert.True(shot.IsNear(450, 594, purple));
        Assert.True(shot.IsNear(360 + 8, 549 + 8, purple), $"{shot.At(368, 557)}");
        Assert.True(shot.IsNear(539 - 8, 638 - 8, purple));
        Assert.True(IsBackground(shot.At(361, 550)), $"{shot.At(361, 550)}");
        Assert.True(shot.IsNear(362, 594, purple));
    }

    [Fact]
    public void Ui_images_turn_about_their_centre()
    {
        var shot = Probe();
        // A 200×24 reference-pixel bar turned 45° about viewport (430, 500).
        var orange = (255, 128, 0);
        Assert.True(shot.IsNear(430, 500, orange));
        Assert.True(shot.IsNear(430 + 30, 500 - 30, orange), $"{shot.At(460, 470)}");
        Assert.True(shot.IsNear(430 - 30, 500 + 30, orange));
        Assert.True(IsBackground(shot.At(430 + 30, 500 + 30)));
        Assert.True(IsBackground(shot.At(430 + 45, 500)));
    }

    [Fact]
    public void Chinese_characters_a_text_needs_are_loaded_by_the_next_frame()
    {
        Assert.True(FontLocator.Find(null, FontLocator.Cjk) != null, "no CJK font installed (bash .ci/run installs one)");
        // "胜利" at (-3, -2.5) → about (90, 630): the first frame shows stand-ins, later frames the characters.
        static int Ink(Screenshot s) => s.Count(40, 600, 140, 662, c => c.r < 80 && c.g < 80 && c.b < 80);
        var first = Ink(Probe("first"));
        var later = Ink(Probe());
        Assert.True(later > first * 1.3 && later > 600, $"first frame {first}, later {later}");
    }

    [Fact]
    public void Without_any_font_file_the_built_in_font_draws_the_text_after_one_log_line()
    {
        var result = window.Get("builtin");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Equal(1, result.Output.Split('\n').Count(l => l.Contains("[FontSet] No TrueType font found: using the built-in font")));
        var dark = result.Shot!.Count(180, 480, 360, 600, c => c.r < 60 && c.g < 60 && c.b < 60);
        Assert.InRange(dark, 1500, 15000);
    }

    [Fact]
    public void An_unknown_sprite_is_a_magenta_placeholder_reported_once()
    {
        var result = window.Get("probe");
        Assert.True(result.Shot!.Count(420, 840, 480, 900, c => c.r > 230 && c.g < 30 && c.b > 230) > 400);
        var lines = result.Output.Split('\n').Count(l => l.Contains("[SpriteArt] Unknown sprite 'no.such.sprite'"));
        Assert.Equal(1, lines);
    }

    [Theory]
    [InlineData("probe")]
    [InlineData("wide")]
    public void The_ui_layer_is_drawn_over_the_world_at_half_its_reference_pixels(string run)
    {
        var shot = Probe(run);
        const int offset = 0; // the canvas covers the whole window
        // Reference (20, 20)–(180, 180) at 0.5 viewport pixels per reference pixel.
        var orange = (255, 128, 0);
        Assert.True(shot.IsNear(offset + 50, 50, orange), $"{shot.At(offset + 50, 50)}");
        Assert.True(shot.IsNear(offset + 12, 12, orange));
        Assert.True(shot.IsNear(offset + 88, 88, orange));
        Assert.True(IsBackground(shot.At(offset + 95, 50)));
        Assert.True(IsBackground(shot.At(offset + 50, 95)));
    }

    [Fact]
    public void A_line_widens_and_changes_colour_from_start_to_end()
    {
        var shot = Probe();
        // From (-3,-4) to (3,-4): x 90..450 at y 720; width 12 px at the start, 60 px at the end; red to blue.
        var (r0, _, b0) = shot.At(100, 720);
        var (r1, _, b1) = shot.At(440, 720);
        Assert.True(r0 > 180 && b0 < 80, $"{(r0, b0)}");
        Assert.True(b1 > 180 && r1 < 80, $"{(r1, b1)}");
        static bool Ink((int r, int g, int b) c) => c.g < 80 && (c.r > 100 || c.b > 100);
        var thin = shot.Count(100, 680, 101, 760, Ink);
        var thick = shot.Count(440, 680, 441, 760, Ink);
        Assert.InRange(thin, 8, 20);
        Assert.InRange(thick, 46, 62);
    }

    [Fact]
    public void A_scripted_press_lands_on_the_window_pixel_it_names()
    {
        // The script presses (400, 800) of the 800-wide window; the cursor follows the world point under it.
        var shot = Probe("wide");
        Assert.True(shot.IsNear(400, 800, Cyan), $"{shot.At(400, 800)}");
        Assert.False(shot.IsNear(530, 800, Cyan));
        // Without a script the cursor never moves into view.
        Assert.Equal(0, Probe().Count(0, 0, 540, 960, c => c.r < 30 && c.g > 230 && c.b > 230));
    }

    [Fact]
    public void The_showcase_runs_and_writes_its_log_to_the_data_folder()
    {
        var result = window.Get("showcase");
        Assert.True(result.ExitCode == 0, result.Output);
        var shot = result.Shot!;
        // The owner colours of the demo are on screen.
        Assert.True(shot.Count(0, 0, 540, 960, c => c.r < 90 && c.g > 110 && c.g < 170 && c.b > 220) > 2000);
        Assert.True(shot.Count(0, 0, 540, 960, c => c.r > 230 && c.g < 110 && c.b < 110) > 2000);
        // No sound card here: silent after one line, whatever the machine.
        Assert.True(result.Output.Split('\n').Count(l => l.Contains("[RaylibAudio]")) <= 1, result.Output);
        if (!RaylibAudio.DeviceLikely()) Assert.Contains("[RaylibAudio] No audio device: the game runs silent", result.Output);
        var log = File.ReadAllText(Path.Combine(WindowFixture.Dir, "data", "outposts.log"));
        Assert.Contains("[DesktopApp] Running 'showcase' with seed 7", log);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_fails()
    {
        var result = WindowFixture.RunWindow("nodisplay", "--demo --frames 1 --data-dir " + Path.Combine(WindowFixture.Dir, "data-nodisplay"), screenshot: false, display: false);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("[DesktopApp] No display to open the window on", result.Output);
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
