using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The desktop's ads in the real window, asked for with the developer key V: the placeholder of a rewarded video
/// counts down and pays; with no ad library the no-ad toast is drawn in Chinese characters.
/// </summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly TestFolder _folder = new("outposts-ads-window-");

    public void Dispose() => _folder.Dispose();

    private string Script(string name, string text)
    {
        var path = Path.Combine(_folder.Path, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private Task<WindowRun> Start(string name, string args)
    {
        // A returning player: the launch screen lets the game through after its second of health notice.
        var data = WindowFixture.ReturningPlayer(Path.Combine(_folder.Path, "data-" + name));
        return Task.Run(() => WindowFixture.RunWindow(name, args + $" --size 540x960 --fixed-step --no-vsync --seed 5 --dev --data-dir {data}",
            screenshot: false));
    }


    private static (int r, int g, int b) Rgb(Color c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));

    // The colours the placeholder and the toast are drawn in, from the game's own style.
    private static readonly (int r, int g, int b) White = (255, 255, 255), Ink = Rgb(UIStyle.Ink), Play = Rgb(UIStyle.Play),
        Accent = Rgb(UIStyle.Accent), Gold = Rgb(UIStyle.Gold), Backdrop = (0x1C, 0x20, 0x30);

    /// <summary>The colours of a picture: its own background (what covers most of it, as this renderer drew it) and the style's.</summary>
    private static Palette Colours(Screenshot s, params (int r, int g, int b)[] more) =>
        new([s.Median(0, 0, s.Width, s.Height), White, Ink, Play, Accent, Gold, .. more]);

    [Fact]
    public void A_rewarded_video_shows_the_placeholder_counts_down_pays_and_closes()
    {
        // V at frame 120; the countdown ends 300 frames later; CLOSE (270, 770) is clicked at 450.
        var script = Script("rewarded", "120 key V down\n122 key V up\n450 270 770 down\n454 270 770 up\n");
        var run = Start("rewarded", $"--frames 480 --script {script} --screenshot-at 200:{_folder.Shot("counting")} " +
            $"--screenshot-at 440:{_folder.Shot("watched")} --screenshot {_folder.Shot("after")}").Result;
        Assert.True(run.ExitCode == 0, run.Output);

        // While it counts down the placeholder's dark backdrop is the picture's background: nearer to it than to the
        // game's own background (the picture after it closed) or anything the game draws, and over most of the picture.
        var (counting, after) = (new Screenshot(_folder.Shot("counting")), new Screenshot(_folder.Shot("after")));
        var (backdrop, ground) = (counting.Median(0, 0, counting.Width, counting.Height), after.Median(0, 0, after.Width, after.Height));
        Assert.True(new Palette([Backdrop, ground, White, Ink, Play, Accent, Gold]).Nearest(backdrop) == Backdrop,
            $"the placeholder does not cover the game (background {backdrop}, the game's {ground})");
        var colours = Colours(counting);
        var covered = counting.Share(0, 0, counting.Width, counting.Height, colours.Is(backdrop));
        Assert.True(covered > 0.6, $"the placeholder covers {covered:P0} of the window");
        // The title "Advertisement" in white in the upper third, the countdown's circle in accent blue in the middle.
        var title = counting.Share(60, 190, 480, 260, colours.Is(White));
        Assert.True(title > 0.08, $"no title ({title:P1} white)");
        var ring = counting.Share(200, 470, 340, 610, colours.Is(Accent));
        Assert.True(ring > 0.5, $"no countdown ({ring:P0} accent)");
        Assert.DoesNotContain("Rewarded video:", run.Output.Split("Screenshot saved to " + _folder.Shot("counting"))[0]);

        var watched = new Screenshot(_folder.Shot("watched"));
        var close = watched.Share(130, 730, 410, 810, Colours(watched).Is(Play));
        Assert.True(close > 0.6, $"no close button after the countdown ({close:P0} green)");
        Assert.Equal(1, run.Output.Split('\n').Count(l => l.Contains("[AdDeveloperKeys] Rewarded video: Reward received")));

        // Closed: the game's own background again, with the placeholder's backdrop nowhere but where the banner is.
        var afterColours = Colours(after, backdrop);
        var left = after.Share(0, 0, after.Width, after.Height - 50, afterColours.Is(backdrop));
        Assert.True(left < 0.1, $"the placeholder did not close ({left:P0} of its backdrop left)");
        // The banner strip across the bottom, in ink.
        var banner = after.Share(0, after.Height - 50, after.Width, after.Height, afterColours.Is(Ink));
        Assert.True(banner > 0.6, $"no banner ({banner:P0} of the strip in ink)");
    }

    [Fact]
    public void Without_an_ad_library_the_no_ad_toast_is_drawn_in_chinese_characters()
    {
        var script = Script("toast", "120 key V down\n122 key V up\n");
        var real = Start("toast", $"--frames 160 --ads none --script {script} --screenshot {_folder.Shot("toast")}");
        // The same toast with a font that has no Chinese characters, to tell glyphs from nothing or boxes.
        var latin = Start("toast-latin", $"--frames 160 --ads none --script {script} --screenshot {_folder.Shot("toast-latin")} " +
            "--cjk-font /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.True(real.Result.ExitCode == 0, real.Result.Output);
        Assert.True(latin.Result.ExitCode == 0, latin.Result.Output);

        static (int pill, int text) Toast(Screenshot s)
        {
            // The pill is a dark grey at nine tenths over the menu, whose background is the picture's own.
            var ground = s.Median(0, 0, s.Width, s.Height);
            (int r, int g, int b) pillColour = ((int)(0.9 * 0.12 * 255 + 0.1 * ground.r), (int)(0.9 * 0.13 * 255 + 0.1 * ground.g), (int)(0.9 * 0.16 * 255 + 0.1 * ground.b));
            var colours = new Palette([ground, pillColour, White, Play, Accent, Gold]);
            var isPill = colours.Is(pillColour);
            // Inside the pill a stroke's pixel is either the pill's or the text's white.
            var isLight = new Palette([pillColour, White]).Is(White);
            // The pill in the bottom fifth: the rows mostly of its colour across the middle, and the columns mostly of
            // it along those rows (dark figures of the menu beside it fill only a few rows); then the light strokes inside.
            int x0 = s.Width, y0 = s.Height, x1 = 0, y1 = 0;
            for (var y = s.Height * 4 / 5; y < s.Height; y++)
                if (s.Share(s.Width / 3, y, s.Width * 2 / 3, y + 1, isPill) > 0.6) { y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            if (y1 <= y0) return (0, 0);
            for (var x = 0; x < s.Width; x++)
                if (s.Share(x, y0, x + 1, y1 + 1, isPill) > 0.5) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); }
            if (x1 <= x0) return (0, 0);
            // Inside the rounded corners, where the background shows.
            return ((x1 - x0) * (y1 - y0), s.Count(x0 + 16, y0 + 8, x1 - 16, y1 - 8, isLight));
        }
        var (pill, text) = Toast(new Screenshot(_folder.Shot("toast")));
        var (_, without) = Toast(new Screenshot(_folder.Shot("toast-latin")));
        Assert.True(pill > 5000, "no toast");
        Assert.True(text >= pill * 0.02 && text <= pill * 0.5, $"glyph pixels {text} in a pill of {pill}");
        Assert.True(text > without * 3 + 100, $"glyph pixels {text}, without the font {without}");
    }
}
