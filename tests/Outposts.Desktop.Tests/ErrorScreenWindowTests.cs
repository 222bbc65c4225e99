namespace Outposts.Desktop.Tests;

/// <summary>The built program copied where no content folder is next to it or above it: the error screen, and a non-zero exit.</summary>
public sealed class ErrorScreenWindowTests : IDisposable
{
    private readonly TestFolder _folder = new("outposts-nocontent-");

    public void Dispose() => _folder.Dispose();

    private static void CopyProgram(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            if (Path.GetFileName(dir) != "content") CopyProgram(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static readonly (int r, int g, int b) Warn = (0xE2, 0x57, 0x4C), White = (255, 255, 255), Ink = (0x2B, 0x2F, 0x3A);

    [Theory]
    // window, the column of the mark and QUIT (share of the width), the mark's rows, QUIT's rows above the bottom
    [InlineData(540, 960, 0.5f, 60, 150, 120, 70)]
    [InlineData(1280, 720, 0.26f, 90, 150, 130, 80)]
    public void Without_its_content_folder_the_program_shows_what_is_missing_and_exits_non_zero(int width, int height, float column,
        int markTop, int markBottom, int quitTop, int quitBottom)
    {
        var program = Path.Combine(_folder.Path, "program");
        CopyProgram(Path.GetDirectoryName(WindowFixture.DesktopDll)!, program);
        var shotPath = Path.Combine(_folder.Path, "nocontent.png");

        var run = WindowFixture.RunWindow("nocontent", $"--frames 30 --fixed-step --size {width}x{height} --data-dir {Path.Combine(_folder.Path, "data")} --screenshot {shotPath}",
            screenshot: false, program: Path.Combine(program, "Outposts.Desktop.dll"));

        Assert.True(run.ExitCode == DesktopApp.ContentFaultExitCode, run.Output);
        Assert.Contains(Path.Combine(program, "content"), run.Output);
        var shot = new Screenshot(shotPath);
        var paper = shot.Median(0, 0, shot.Width, shot.Height);
        var palette = new Palette([paper, Warn, White, Ink]);
        var x = (int)(shot.Width * column);
        // An opaque page over everything (nothing of a stage in the picture), a red mark at the top, a red QUIT button below.
        Assert.True(shot.Share(0, 0, shot.Width, shot.Height, palette.Is(paper)) + shot.Share(0, 0, shot.Width, shot.Height, palette.Is(White)) > 0.85,
            "the error screen is not up");
        Assert.True(shot.Share(x - 30, markTop, x + 30, markBottom, palette.Is(Warn)) > 0.4, "no warning mark");
        Assert.True(shot.Share(x - 120, shot.Height - quitTop, x + 120, shot.Height - quitBottom, palette.Is(Warn)) > 0.5, "no QUIT button");
    }
}
