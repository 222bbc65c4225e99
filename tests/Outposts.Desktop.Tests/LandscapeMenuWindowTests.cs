using System.Numerics;
using Nolt;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The menu and the match of the first level in a landscape window with the placeholder's banner strip: the menu's
/// overview lies between the bars and PLAY, clear of the upgrade cards, every building drawn where the layout puts it;
/// in the match the stage stays above the banner.
/// </summary>
public sealed class LandscapeMenuWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TestFolder _folder = new("outposts-landscape-menu-");

    public void Dispose() => _folder.Dispose();


    /// <summary>Frames of the launch screen for a returning player.</summary>
    private const int Launch = 70;

    // Disc colours by hue, whatever their shade (a building's disc is lighter the fewer units it holds).
    private static bool IsBlue((int r, int g, int b) c) => c.b > c.r + 50 && c.b > c.g + 25;
    private static bool IsOrange((int r, int g, int b) c) => c.r > c.b + 50 && c.r > c.g + 25 && c.g > c.b;
    private static bool IsGrey((int r, int g, int b) c) => c.r is > 150 and < 215 && Math.Abs(c.r - c.g) < 8 && Math.Abs(c.g - c.b) < 8;
    private static bool IsGreen((int r, int g, int b) c) => c.g > c.r + 60 && c.g > c.b + 30;

    /// <summary>A menu control's rectangle in window pixels, from the screens' own placements on this window's canvas.</summary>
    private static UIRect Control(GameObject menu, string name)
    {
        var scale = UISystem.ScaleFor(Width, Height);
        // The screens are laid out above the banner strip.
        var canvas = new Vector2(Width / scale, Height / scale - AdPlaceholder.BANNER_HEIGHT);
        var r = menu.Transform.Find(name)!.GameObject.Rect().RectOnCanvas(canvas, landscape: true);
        return new UIRect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    private static bool Near(Vector2 p, UIRect r, float radius) =>
        p.X + radius > r.X && p.X - radius < r.XMax && p.Y + radius > r.Y && p.Y - radius < r.YMax;

    [Fact]
    public void The_overview_lies_between_the_bars_and_play_clear_of_the_cards_and_the_stage_stays_above_the_banner()
    {
        // Enter plays once the menu has been looked at; the match's framing has settled after the countdown.
        var script = Path.Combine(_folder.Path, "play.txt");
        File.WriteAllText(script, $"{Launch + 90} key Enter down\n{Launch + 94} key Enter up\n");
        var run = WindowFixture.RunWindow("landscape-menu",
            $"--size {Width}x{Height} --fixed-step --no-vsync --seed 2 --frames {Launch + 440} --script {script}" +
            $" --screenshot-at {Launch + 85}:{_folder.Shot("menu")} --screenshot-at {Launch + 440}:{_folder.Shot("match")}" +
            $" --data-dir {WindowFixture.ReturningPlayer(Path.Combine(_folder.Path, "data"))}", screenshot: false, timeoutMs: 120_000);
        Assert.True(run.ExitCode == 0, run.Output);

        var menuShot = new Screenshot(_folder.Shot("menu"));
        var menu = GameScreens.Build().GameObject.Transform.Find("MenuView")!.GameObject;
        var play = Control(menu, "PlayButton");
        Assert.True(menuShot.Share((int)play.X, (int)play.Y, (int)play.XMax, (int)play.YMax, IsGreen) > 0.6, "PLAY is not where its placement says");

        var overview = GameWindow.LayoutOf("levels/objects/Level01", overview: true, Width, Height, AdPlaceholder.BANNER_HEIGHT);
        var all = overview.Neutrals.Select(n => (at: n, test: (Func<(int, int, int), bool>)IsGrey))
            .Append((overview.Player, IsBlue)).Append((overview.Bot, IsOrange)).ToList();
        var controls = new[] { "PlayButton", "WatchButton", "StoreButton", "UpgradePanel", "TopBar", "FillboxPanel" }
            .Select(n => (n, rect: Control(menu, n))).ToList();
        foreach (var (at, test) in all)
        {
            foreach (var (name, rect) in controls)
                Assert.False(Near(at, rect, overview.Radius), $"the building at {at} lies under {name}");
            // Drawn where the layout puts it: its disc's colour around its centre (the picture covers the middle).
            var disc = menuShot.Share((int)(at.X - overview.Radius), (int)(at.Y - overview.Radius),
                (int)(at.X + overview.Radius), (int)(at.Y + overview.Radius), test);
            Assert.True(disc > 0.15, $"no building drawn at {at} ({disc:P0} of its colour)");
        }
        // As large as the room between the bars and PLAY allows: its buildings span most of that height.
        var top = controls.Where(c => c.n is "TopBar" or "FillboxPanel").Max(c => c.rect.YMax);
        var ys = all.Select(a => a.at.Y).ToList();
        Assert.True(ys.Max() - ys.Min() + 2 * overview.Radius > 0.8f * (play.Y - top), "the overview is small for its room");

        // The match: the stage's buildings stand above the banner strip, drawn there.
        var matchShot = new Screenshot(_folder.Shot("match"));
        var stage = GameWindow.LayoutOf("levels/objects/Level01", overview: false, Width, Height, AdPlaceholder.BANNER_HEIGHT);
        var banner = Height - AdPlaceholder.BANNER_HEIGHT * UISystem.ScaleFor(Width, Height);
        foreach (var at in stage.Neutrals.Append(stage.Player).Append(stage.Bot))
        {
            Assert.True(at.Y + stage.Radius <= banner, $"the building at {at} reaches under the banner (from y {banner})");
            var drawn = matchShot.Share((int)(at.X - stage.Radius), (int)(at.Y - stage.Radius), (int)(at.X + stage.Radius),
                (int)(at.Y + stage.Radius), c => IsGrey(c) || IsBlue(c) || IsOrange(c));
            Assert.True(drawn > 0.15, $"no building drawn at {at} in the match ({drawn:P0})");
        }
    }
}
