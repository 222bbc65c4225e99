using System.Text.Json;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The menu's panels in the real window: an upgrade bought from its card moves its level and the coin counter;
/// music switched off in the settings stays off in the next run, and the audio plays it at volume 0.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    /// <summary>The frame from which the menu takes presses: after the launch screen's second of health notice.</summary>
    private const int Menu = 100;
    private readonly TestFolder _folder = new("outposts-menu-window-");

    public void Dispose() => _folder.Dispose();

    private string DataDir => Path.Combine(_folder.Path, "data");

    private WindowRun Run(string name, string args, string script)
    {
        var path = Path.Combine(_folder.Path, name + ".txt");
        File.WriteAllText(path, script);
        // Without the ad banner: the screens keep the whole window.
        var run = WindowFixture.RunWindow(name, args + $" --script {path} --size {Width}x{Height} --ads none --fixed-step --no-vsync --seed 5 --data-dir {DataDir}",
            screenshot: false);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private static string Click(int frame, int x, int y) => $"{frame} {x} {y} down\n{frame + 4} {x} {y} up\n";

    private JsonElement Stored(string section, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        return doc.RootElement.GetProperty(section).GetProperty(key).Clone();
    }

    /// <summary>The share of a rectangle whose brightness changed clearly between two pictures.</summary>
    private static double Changed(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1)
    {
        var changed = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Math.Abs(Screenshot.Luma(a.At(x, y)) - Screenshot.Luma(b.At(x, y))) > 40) changed++;
        return changed / (double)((x1 - x0) * (y1 - y0));
    }

    private static (int r, int g, int b) Rgb(Color c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));

    [Fact]
    public void An_upgrade_bought_from_its_card_moves_its_level_and_the_coin_counter()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"format\": 1, \"ints\": {\"" + Nolt.UserInfo.FIRST_PLAY_KEY + "\": 1, \"" +
            UIPrivacyView.PRIVACY_ACCEPTED + "\": 1}, \"floats\": {\"Currency_Soft\": 200}}");
        // The START card (left, at the foot of the menu); the counter counts for half a second.
        Run("buy", "--frames " + (Menu + 90) + _folder.At(Menu, "before") + _folder.At(Menu + 90, "after"), Click(Menu + 2, 100, 895));

        Assert.Equal(2, Stored("ints", MetaController.START_POPULATION_KEY).GetInt32());
        Assert.Equal(120f, Stored("floats", "Currency_Soft").GetSingle());
        var before = new Screenshot(_folder.Shot("before"));
        var after = new Screenshot(_folder.Shot("after"));
        // "LV 1" → "LV 2", "10" → "12" and "200" → "120" are drawn anew; the next card's title and PLAY are not.
        var level = Changed(before, after, 140, 852, 172, 874);
        var value = Changed(before, after, 30, 878, 75, 910);
        var counter = Changed(before, after, 455, 35, 505, 65);
        Assert.True(level > 0.05, $"the card's level did not change ({level:P1})");
        Assert.True(value > 0.05, $"the card's value did not change ({value:P1})");
        Assert.True(counter > 0.05, $"the coin counter did not change ({counter:P1})");
        Assert.True(Changed(before, after, 200, 852, 260, 874) < 0.01, "the next card changed too");
        Assert.True(Changed(before, after, 150, 710, 390, 780) < 0.01, "PLAY changed");
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart_and_plays_at_volume_zero()
    {
        WindowFixture.ReturningPlayer(DataDir);
        // The gear, then the music switch; Escape leaves the settings.
        var off = Run("off", "--frames " + (Menu + 140), Click(Menu, 53, 50) + Click(Menu + 60, 422, 304) +
            $"{Menu + 100} key Escape down\n{Menu + 102} key Escape up\n");
        Assert.Equal(0, Stored("ints", UISettings.MUSIC_VOLUME).GetInt32());
        Assert.Contains("[RaylibAudio] Music volume 0 %", off.Output);

        var again = Run("again", "--frames " + (Menu + 60) + _folder.At(Menu + 60, "again"), Click(Menu, 53, 50));
        // From its start the music's volume was 0: it was never set to 70 %.
        Assert.Contains("[RaylibAudio] Music volume 0 %", again.Output);
        Assert.DoesNotContain("[RaylibAudio] Music volume 70 %", again.Output);
        var shot = new Screenshot(_folder.Shot("again"));
        var white = (255, 255, 255);
        var palette = new Palette([white, Rgb(UIStyle.Play), (0xB8, 0xBC, 0xC6), Rgb(UIStyle.Ink)]);
        Assert.True(shot.Share(380, 226, 465, 254, palette.Is(Rgb(UIStyle.Play))) > 0.4, "the sound switch is not on");
        Assert.True(shot.Share(380, 290, 465, 318, palette.Is((0xB8, 0xBC, 0xC6))) > 0.4, "the music switch is not off");
    }
}
