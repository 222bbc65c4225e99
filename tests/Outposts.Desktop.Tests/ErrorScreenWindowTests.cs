namespace Outposts.Desktop.Tests;

/// <summary>The built program copied where no content folder is next to it or above it: the error screen, and a non-zero exit.</summary>
public sealed class ErrorScreenWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("outposts-nocontent-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("OUTPOSTS_KEEP_SCREENSHOTS") != "1")
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static void CopyProgram(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            if (Path.GetFileName(dir) != "content") CopyProgram(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static bool IsRed((int r, int g, int b) c) => c.r > 180 && c.g < 120 && c.b < 110;
    private static bool IsPaper((int r, int g, int b) c) => c.r > 225 && c.g > 215 && c.b > 195 && c.r - c.b < 40;

    [Fact]
    public void Without_its_content_folder_the_program_shows_what_is_missing_and_exits_non_zero()
    {
        var program = Path.Combine(_dir, "program");
        CopyProgram(Path.GetDirectoryName(WindowFixture.DesktopDll)!, program);
        var shotPath = Path.Combine(_dir, "nocontent.png");

        var run = WindowFixture.RunWindow("nocontent", $"--frames 30 --fixed-step --data-dir {Path.Combine(_dir, "data")} --screenshot {shotPath}",
            screenshot: false, program: Path.Combine(program, "Outposts.Desktop.dll"));

        Assert.True(run.ExitCode == DesktopApp.ContentFaultExitCode, run.Output);
        Assert.Contains(Path.Combine(program, "content"), run.Output);
        var shot = new Screenshot(shotPath);
        int Share(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test) =>
            100 * shot.Count(x0, y0, x1, y1, test) / ((x1 - x0) * (y1 - y0));
        // An opaque page over everything, a red mark at the top and a red QUIT button at the bottom.
        Assert.True(Share(0, 0, shot.Width, shot.Height, IsPaper) > 60, "the error screen is not up");
        Assert.True(Share(shot.Width / 2 - 30, 60, shot.Width / 2 + 30, 150, IsRed) > 40, "no warning mark");
        Assert.True(Share(shot.Width / 2 - 120, shot.Height - 120, shot.Width / 2 + 120, shot.Height - 70, IsRed) > 50, "no QUIT button");
    }
}
