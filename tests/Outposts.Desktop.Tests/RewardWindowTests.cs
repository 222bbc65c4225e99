using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The rewards in the real window with the desktop's placeholder ads: the first level won, its reward counted
/// and tripled for the placeholder video, claimed, and the new balance on the menu's counter; then a run started
/// half an hour after the last one greets the player with the offline screen, whose reward the exit pays when the
/// run ends on it.
/// </summary>
public sealed class RewardWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly TestFolder _folder = new("outposts-reward-window-");

    public void Dispose() => _folder.Dispose();

    private string DataDir => Path.Combine(_folder.Path, "data");

    /// <summary>Frames of the launch screen for a returning player (the data folder says the agreement was accepted).</summary>
    private const int Launch = 70;

    private void Run(string name, string args, string? dataDir = null)
    {
        var run = WindowFixture.RunWindow(name, args + $" --size {Width}x{Height} --fixed-step --no-vsync --seed 5 --data-dir {WindowFixture.ReturningPlayer(dataDir ?? DataDir)}",
            screenshot: false);
        Assert.True(run.ExitCode == 0, run.Output);
    }

    private static (int r, int g, int b) Rgb(Color c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));

    private static readonly (int r, int g, int b) White = (255, 255, 255), Ink = Rgb(UIStyle.Ink), Play = Rgb(UIStyle.Play),
        Accent = Rgb(UIStyle.Accent), Gold = Rgb(UIStyle.Gold), AdBackdrop = (0x1C, 0x20, 0x30);

    /// <summary>The share of a rectangle drawn in <paramref name="colour"/>, against the picture's own backdrop and the others.</summary>
    private static double Share(Screenshot shot, int x0, int y0, int x1, int y1, (int r, int g, int b) colour)
    {
        var palette = new Palette([shot.Median(0, 0, Width, Height), colour, White, Ink, Play, Accent, Gold, AdBackdrop]);
        return shot.Share(x0, y0, x1, y1, palette.Is(colour));
    }

    private float StoredFloat(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        return doc.RootElement.GetProperty("floats").GetProperty(key).GetSingle();
    }

    /// <summary>Moves the stored "last-launch" back: the low bits of its stored form count ticks of the instant.</summary>
    private void MoveLastLaunchBack(TimeSpan by)
    {
        var path = Path.Combine(DataDir, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(path))!;
        var stored = long.Parse((string)prefs["strings"]![OfflineEarning.LAST_LAUNCH_KEY]!, CultureInfo.InvariantCulture);
        prefs["strings"]![OfflineEarning.LAST_LAUNCH_KEY] = (stored - by.Ticks).ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(path, prefs.ToJsonString());
    }

    [Fact]
    public void A_win_is_counted_tripled_for_the_placeholder_video_claimed_onto_the_menu_and_time_away_is_greeted_next_run()
    {
        // Enter plays; W wins (developer key); the triple button at (270, 543); the placeholder counts down 5 s
        // and Enter closes it; "continue" where the triple button was; Escape leaves the reward box the win filled.
        var script = Path.Combine(_folder.Path, "play.txt");
        File.WriteAllText(script, string.Join('\n',
            $"{30 + Launch} key Enter down", $"{34 + Launch} key Enter up",
            $"{300 + Launch} key W down", $"{304 + Launch} key W up",
            $"{420 + Launch} 270 543 down", $"{424 + Launch} 270 543 up",
            $"{750 + Launch} key Enter down", $"{754 + Launch} key Enter up",
            $"{820 + Launch} 270 543 down", $"{824 + Launch} 270 543 up",
            $"{900 + Launch} key Escape down", $"{904 + Launch} key Escape up", ""));
        // The menu's counter is read in runs without the developer tools, whose bar covers the top of the screen; the
        // one before, in a data folder of its own as new as the one played in, runs beside the match.
        var menuBefore = Task.Run(() => Run("before", $"--frames {30 + Launch}" + _folder.At(30 + Launch, "menu-before"), Path.Combine(_folder.Path, "data-before")));
        Run("play", $"--dev --frames {1000 + Launch} --script {script}" + _folder.At(415 + Launch, "win") + _folder.At(600 + Launch, "video") + _folder.At(790 + Launch, "tripled"));
        menuBefore.GetAwaiter().GetResult();
        Run("after", $"--frames {40 + Launch}" + _folder.At(40 + Launch, "menu-after"));

        // The win: its green title and, once counted, the reward in dark figures above the green triple button.
        var win = new Screenshot(_folder.Shot("win"));
        Assert.True(Share(win, 150, 170, 390, 220, Play) > 0.2, "no VICTORY title");
        Assert.True(Share(win, 160, 265, 380, 320, Ink) > 0.1, "no counted reward");
        Assert.True(Share(win, 100, 500, 440, 590, Play) > 0.6, "no triple button");
        // The placeholder video covers the game while it counts down.
        Assert.True(Share(new Screenshot(_folder.Shot("video")), 0, 0, Width, Height - 80, AdBackdrop) > 0.6, "no placeholder video");
        // Tripled: "continue" in the triple button's place, and the counter on its way to three times the reward.
        var tripled = new Screenshot(_folder.Shot("tripled"));
        Assert.True(Share(tripled, 100, 500, 440, 590, Play) > 0.6, "no continue button");
        Assert.True(Share(tripled, 100, 610, 440, 670, Ink) < 0.01, "no thanks is still offered");

        // The menu's counter shows the new balance: three digits where there was one.
        Assert.Equal(120f, StoredFloat("Currency_Soft"));
        var before = Share(new Screenshot(_folder.Shot("menu-before")), 400, 30, 510, 70, Ink);
        var after = Share(new Screenshot(_folder.Shot("menu-after")), 400, 30, 510, 70, Ink);
        Assert.True(after > 2 * before, $"the counter did not change: ink {before:P1} before, {after:P1} after");

        // Half an hour later the game greets the player with the offline earning over the menu.
        MoveLastLaunchBack(TimeSpan.FromMinutes(30));
        Run("again", $"--frames {130 + Launch}" + _folder.At(120 + Launch, "offline"));
        var offline = new Screenshot(_folder.Shot("offline"));
        Assert.True(Share(offline, 80, 165, 460, 215, Accent) > 0.2, "no WELCOME BACK title");
        Assert.True(Share(offline, 80, 465, 460, 520, Accent) + Share(offline, 80, 465, 460, 520, White) > 0.5, "no multiplier sections");
        Assert.True(Share(offline, 100, 560, 440, 640, Play) > 0.6, "no multiply button");
        // The run ended on the screen, unclaimed: the exit paid the plain offline reward (half an hour at the first
        // level's 20 an hour) before the store was closed.
        Assert.Equal(120f + 10f, StoredFloat("Currency_Soft"));
    }
}
