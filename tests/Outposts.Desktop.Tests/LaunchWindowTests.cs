using System.Text.Json;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The launch screen in the real window: a first run asks for consent (the agreement, then the game's privacy notice
/// over the menu), a second one goes straight through.
/// </summary>
public sealed class LaunchWindowTests : IDisposable
{
    private readonly TestFolder _folder = new("outposts-launch-window-");

    public void Dispose() => _folder.Dispose();

    private WindowRun Run(string name, string args)
    {
        var run = WindowFixture.RunWindow(name, args + $" --size 540x960 --fixed-step --no-vsync --seed 5 --data-dir {Path.Combine(_folder.Path, "data")}",
            screenshot: false);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }


    private static bool IsGreen((int r, int g, int b) c) => c.g > 150 && c.g > c.r + 60 && c.g > c.b + 30;
    private static bool IsInk((int r, int g, int b) c) => c.r < 90 && c.g < 90 && c.b < 110;

    [Fact]
    public void A_first_run_asks_for_consent_before_the_menu_and_a_second_run_goes_straight_through()
    {
        // ACCEPT and then ALLOW sit at (270, 685) of the 540×960 window; over the menu the game's privacy notice
        // then asks once, its ACCEPT at (270, 572).
        var script = Path.Combine(_folder.Path, "consent.txt");
        File.WriteAllText(script, "100 270 685 down\n104 270 685 up\n160 270 685 down\n164 270 685 up\n250 270 572 down\n254 270 572 up\n");
        var first = Run("first", $"--frames 300 --script {script}" + _folder.At(30, "notice") + _folder.At(90, "agreement") + _folder.At(150, "permissions") +
            _folder.At(240, "privacy") + _folder.At(300, "menu"));

        var notice = new Screenshot(_folder.Shot("notice"));
        Assert.True(notice.Share(0, 0, 540, 960, IsGreen) < 0.01, "something to press during the health notice");
        Assert.True(notice.Share(40, 260, 500, 360, IsInk) > 0.04, "no title on the health notice");
        // The agreement with its green ACCEPT, then the permissions with its green ALLOW at the same place.
        Assert.True(new Screenshot(_folder.Shot("agreement")).Share(120, 650, 420, 720, IsGreen) > 0.6, "no ACCEPT on the agreement");
        Assert.True(new Screenshot(_folder.Shot("permissions")).Share(120, 650, 420, 720, IsGreen) > 0.6, "no ALLOW on the permissions");
        Assert.True(new Screenshot(_folder.Shot("privacy")).Share(140, 545, 400, 600, IsGreen) > 0.6, "no ACCEPT on the privacy notice");
        // The menu: PLAY (above the banner strip).
        Assert.True(new Screenshot(_folder.Shot("menu")).Share(120, 600, 420, 780, IsGreen) > 0.3, "the menu did not come");
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder.Path, "data", "prefs.json"))))
        {
            Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("FirstPlay").GetInt32());
            Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("privacy_accepted").GetInt32());
        }
        Assert.DoesNotContain("Signed in", first.Output);

        var second = Run("second", "--frames 110" + _folder.At(30, "notice2") + _folder.At(110, "menu2"));
        Assert.True(new Screenshot(_folder.Shot("notice2")).Share(40, 260, 500, 360, IsInk) > 0.04, "no health notice on the second run");
        Assert.True(new Screenshot(_folder.Shot("menu2")).Share(120, 600, 420, 780, IsGreen) > 0.3, "the second run did not go through to the menu");
        Assert.Contains("[PlaceholderAdLibrary] Signed in to the publisher's platform (placeholder)", second.Output);
    }
}
