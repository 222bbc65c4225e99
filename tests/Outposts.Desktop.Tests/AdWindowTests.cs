namespace Outposts.Desktop.Tests;

/// <summary>
/// The desktop's ads in the real window, asked for with the developer key V: the placeholder of a rewarded video
/// counts down and pays; with no ad library the no-ad toast is drawn in Chinese characters.
/// </summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("outposts-ads-window-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("OUTPOSTS_KEEP_SCREENSHOTS") != "1")
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private Task<WindowRun> Start(string name, string args)
    {
        // A returning player: the launch screen lets the game through after its second of health notice.
        var data = WindowFixture.ReturningPlayer(Path.Combine(_dir, "data-" + name));
        return Task.Run(() => WindowFixture.RunWindow(name, args + $" --size 540x960 --fixed-step --no-vsync --seed 5 --dev --data-dir {data}",
            screenshot: false, timeoutMs: 120_000));
    }

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static bool IsBackdrop((int r, int g, int b) c) => Math.Abs(c.r - 0x1C) < 12 && Math.Abs(c.g - 0x20) < 12 && Math.Abs(c.b - 0x30) < 12;
    private static bool IsLight((int r, int g, int b) c) => c.r > 170 && c.g > 170 && c.b > 170;
    private static bool IsPill((int r, int g, int b) c) => c.r < 70 && c.g < 70 && c.b < 80;

    [Fact]
    public void A_rewarded_video_shows_the_placeholder_counts_down_pays_and_closes()
    {
        // V at frame 120; the countdown ends 300 frames later; CLOSE (270, 770) is clicked at 450.
        var script = Script("rewarded", "120 key V down\n122 key V up\n450 270 770 down\n454 270 770 up\n");
        var run = Start("rewarded", $"--frames 480 --script {script} --screenshot-at 200:{Shot("counting")} " +
            $"--screenshot-at 440:{Shot("watched")} --screenshot {Shot("after")}").Result;
        Assert.True(run.ExitCode == 0, run.Output);

        var counting = new Screenshot(Shot("counting"));
        var area = counting.Width * counting.Height;
        Assert.True(counting.Count(0, 0, counting.Width, counting.Height, IsBackdrop) > area * 0.6, "the placeholder does not cover the game");
        // The title "Advertisement" in white in the upper third, the countdown's circle in accent blue in the middle.
        Assert.True(counting.Count(60, 190, 480, 260, IsLight) > 2000, "no title");
        Assert.True(counting.Count(200, 470, 340, 610, c => c.b > 180 && c.r < 90) > 8000, "no countdown");
        Assert.DoesNotContain("Rewarded video:", run.Output.Split("Screenshot saved to " + Shot("counting"))[0]);

        var watched = new Screenshot(Shot("watched"));
        Assert.True(watched.Count(130, 730, 410, 810, c => c.g > 150 && c.g > c.r + 60) > 10000, "no close button after the countdown");
        Assert.Equal(1, run.Output.Split('\n').Count(l => l.Contains("[AdDeveloperKeys] Rewarded video: Reward received")));

        var after = new Screenshot(Shot("after"));
        Assert.True(after.Count(0, 0, after.Width, after.Height, IsBackdrop) < area * 0.1, "the placeholder did not close");
        // The banner strip across the bottom.
        Assert.True(after.Count(0, after.Height - 50, after.Width, after.Height, IsPill) > after.Width * 50 * 0.7, "no banner");
    }

    [Fact]
    public void Without_an_ad_library_the_no_ad_toast_is_drawn_in_chinese_characters()
    {
        var script = Script("toast", "120 key V down\n122 key V up\n");
        var real = Start("toast", $"--frames 160 --ads none --script {script} --screenshot {Shot("toast")}");
        // The same toast with a font that has no Chinese characters, to tell glyphs from nothing or boxes.
        var latin = Start("toast-latin", $"--frames 160 --ads none --script {script} --screenshot {Shot("toast-latin")} " +
            "--cjk-font /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.True(real.Result.ExitCode == 0, real.Result.Output);
        Assert.True(latin.Result.ExitCode == 0, latin.Result.Output);

        static (int pill, int text) Toast(Screenshot s)
        {
            // The pill in the bottom fifth: the rows mostly of its colour across the middle, and the columns mostly of
            // it along those rows (dark figures of the menu beside it fill only a few rows); then the light strokes inside.
            int x0 = s.Width, y0 = s.Height, x1 = 0, y1 = 0;
            for (var y = s.Height * 4 / 5; y < s.Height; y++)
                if (s.Share(s.Width / 3, y, s.Width * 2 / 3, y + 1, IsPill) > 0.6) { y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            if (y1 <= y0) return (0, 0);
            for (var x = 0; x < s.Width; x++)
                if (s.Share(x, y0, x + 1, y1 + 1, IsPill) > 0.5) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); }
            if (x1 <= x0) return (0, 0);
            // Inside the rounded corners, where the background shows.
            return ((x1 - x0) * (y1 - y0), s.Count(x0 + 16, y0 + 8, x1 - 16, y1 - 8, IsLight));
        }
        var (pill, text) = Toast(new Screenshot(Shot("toast")));
        var (_, without) = Toast(new Screenshot(Shot("toast-latin")));
        Assert.True(pill > 5000, "no toast");
        Assert.InRange(text, pill * 0.02, pill * 0.5);
        Assert.True(text > without * 3 + 100, $"glyph pixels {text}, without the font {without}");
    }
}
