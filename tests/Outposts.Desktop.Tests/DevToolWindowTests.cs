using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Outposts.Engine;
using Tamsel.DebugTool;
using Color = Outposts.Engine.Color;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The developer's game (--dev) in the real window, worked with a scripted mouse: the bar with the game's four
/// buttons on the top edge, "Next Level", the full view on the monitor's panel, and the bot debugger drawing a
/// candidate over a running match.
/// </summary>
public sealed class DevToolWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly TestFolder _folder = new("outposts-devtool-window-");

    public void Dispose() => _folder.Dispose();

    private static (int r, int g, int b) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static readonly (int r, int g, int b) Teal = Rgb(DebugToolStyle.Accent), Slate = Rgb(DebugToolStyle.Panel with { A = 1 }),
        Row = Rgb(DebugToolStyle.Row with { A = 1 }), White = (255, 255, 255), Ink = (0x2B, 0x2F, 0x3A),
        TargetRed = (0xFF, 0x3B, 0x30), SourceGreen = (0x2F, 0xD2, 0x7A), PlayerBlue = (0x2F, 0x6F, 0xDE);

    // Every owner colour a skin may give, so that no building passes for a marker.
    private static readonly (int r, int g, int b)[] SkinColours = ReadSkinColours();

    private static (int r, int g, int b)[] ReadSkinColours()
    {
        var text = File.ReadAllText(Path.Combine(AssetLoader.FindContentRoot()!, "skins/catalogue.json"));
        return Regex.Matches(text, "\"(SpawnerLevel[012]|Fighter)\": \\{ \"Color\": \"#([0-9A-Fa-f]{6})")
            .Select(m => Convert.FromHexString(m.Groups[2].Value)).Select(b => ((int)b[0], (int)b[1], (int)b[2])).Distinct().ToArray();
    }

    // The game's ground, measured on the first picture (where the tool is only a bar): a full view covers most of
    // its own picture, so that picture's median is the tool's panel.
    private (int r, int g, int b) _ground;

    private Palette PaletteOf() => new([_ground, Teal, Slate, Row, White, Ink, TargetRed, SourceGreen, .. SkinColours]);

    private double Share(Screenshot shot, int x0, int y0, int x1, int y1, (int r, int g, int b) colour) =>
        shot.Share(x0, y0, x1, y1, PaletteOf().Is(colour));

    private static double Light(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Share(x0, y0, x1, y1, c => Screenshot.Luma(c) > 150);

    // The tool's dark panels, drawn shaded: nearer its slate or the game's ink than anything else.
    private double Dark(Screenshot shot, int x0, int y0, int x1, int y1) =>
        Share(shot, x0, y0, x1, y1, Slate) + Share(shot, x0, y0, x1, y1, Ink) + Share(shot, x0, y0, x1, y1, Row);

    private sealed class Script
    {
        private readonly StringBuilder _lines = new();
        public int Frame { get; private set; } = 1;

        public Script At(int frame) { Frame = frame; return this; }

        public Script Press(Vector2 p, int frames)
        {
            _lines.Append(CultureInfo.InvariantCulture, $"{Frame} {(int)p.X} {(int)p.Y} down\n");
            Frame += frames;
            _lines.Append(CultureInfo.InvariantCulture, $"{Frame} {(int)p.X} {(int)p.Y} up\n");
            Frame += 4;
            return this;
        }

        public Script Click(Vector2 p) => Press(p, 4);

        public void Save(string path) => File.WriteAllText(path, _lines.ToString());
    }

    // Window pixels of the controls (half the reference pixels at 540 × 960).
    private static readonly Vector2 NextLevel = new(130, 29), Handle = new(270, 130), MonitorTab = new(181, 61), BotsTab = new(289, 61),
        Close = new(490, 61), NextBot = new(488, 119), PlayButton = new(270, 747);

    /// <summary>Frames of the launch screen's health notice before the game scene is up.</summary>
    private const int Launch = 70;

    [Fact]
    public void The_bar_next_level_the_monitor_and_the_bot_debugger_show_in_the_window()
    {
        var first = GameWindow.LayoutOf("levels/objects/Level01", overview: true);
        var second = GameWindow.LayoutOf("levels/objects/Level02", overview: true);
        var script = new Script();
        // Loads read their files on workers: generous waits keep a busy machine from moving the pictures.
        script.At(Launch + 70).Click(NextLevel);
        var next = script.Frame + 120;
        script.At(next + 10).Press(Handle, 50);                 // a long press opens the full view
        script.Click(MonitorTab);
        var monitor = script.Frame + 40;
        script.At(monitor + 10).Click(Close);
        script.At(script.Frame + 20).Click(PlayButton);
        script.At(script.Frame + 280).Press(Handle, 50);        // in the match: look at the bot
        script.Click(BotsTab).Click(NextBot);
        // The bot thinks again after its wait between decisions; its next calculation fills the tree.
        script.At(script.Frame + 400).Click(Close);
        var debugger = script.Frame + 20;
        script.Save(Path.Combine(_folder.Path, "dev.txt"));

        Func<string, string> shot = _folder.Shot;
        // A returning player: past the health notice the game itself comes up, without the first launch's agreement.
        var data = WindowFixture.ReturningPlayer(Path.Combine(_folder.Path, "data"));
        var run = WindowFixture.RunWindow("devtool",
            $"--dev --size {Width}x{Height} --ads none --fixed-step --no-vsync --seed 5 --data-dir {data} " +
            $"--frames {debugger + 1} --script {Path.Combine(_folder.Path, "dev.txt")} --screenshot-at {Launch + 60}:{shot("bar")} " +
            $"--screenshot-at {next}:{shot("next")} --screenshot-at {monitor}:{shot("monitor")} --screenshot-at {debugger}:{shot("debugger")}",
            screenshot: false);
        Assert.True(run.ExitCode == 0, run.Output);

        // The bar on the top edge: four teal buttons in two rows, each with its white caption, on the slate panel.
        var bar = new Screenshot(shot("bar"));
        // The ground: the screen's edge between the menu's bars and PLAY, which the overview's margin keeps clear.
        _ground = bar.Median(0, 160, 10, 680);
        Assert.True(Dark(bar, 0, 0, Width, 110) + Share(bar, 0, 0, Width, 110, Teal) > 0.7, "no bar on the top edge");
        foreach (var (x0, y0) in new[] { (10, 10), (265, 10), (10, 64), (265, 64) })
        {
            Assert.True(Share(bar, x0, y0, x0 + 240, y0 + 36, Teal) > 0.5, $"no button at ({x0}, {y0})");
            var caption = Share(bar, x0, y0, x0 + 240, y0 + 36, White);
            Assert.True(caption > 0.005, $"no caption at ({x0}, {y0}): {caption:P1}");
        }
        Assert.True(Dark(bar, 0, 160, Width, Height) < 0.01, "more of the tool than the bar");

        // "Next Level": the menu's overview shows the second level where the first stood.
        var after = new Screenshot(shot("next"));
        // (The menu's field sits a little off the level's own framing, so a building is looked for near its place.)
        Assert.True(PlayerAt(bar, first) > 0.12, $"level 1 not shown first: {PlayerAt(bar, first):P0}; level 2's place {PlayerAt(bar, second):P0}");
        Assert.True(PlayerAt(after, second) > 0.12, $"level 2 not shown after Next Level: {PlayerAt(after, second):P0}");
        Assert.True(GroundAt(bar, first.Bot, first.Radius) < 0.5, "no opponent where level 1 has it");
        Assert.True(GroundAt(after, first.Bot, first.Radius) > 0.9, $"level 1's opponent still shown after Next Level: {GroundAt(after, first.Bot, first.Radius):P0} ground");

        // The full view on the monitor's panel: its rows, and the readout with the frame rate in white lines.
        var full = new Screenshot(shot("monitor"));
        Assert.True(Dark(full, 20, 20, 520, 940) > 0.8, $"no full view: {Dark(full, 20, 20, 520, 940):P0} dark");
        // Text on the dark panel: the share of light pixels in its lines against the empty panel below them.
        var empty = Light(full, 30, 700, 510, 900);
        var rows = Light(full, 30, 100, 510, 440);
        Assert.True(rows > empty + 0.02, $"no rows of settings: {rows:P1} light");
        var readout = Light(full, 30, 462, 100, 482); // "FPS …", the first line
        Assert.True(readout > empty + 0.05, $"no frame rate in the readout: {readout:P1} light");

        // The bot debugger: the chosen candidate's target ringed red, its source green, and the strip below.
        var stage = new Screenshot(shot("debugger"));
        Assert.True(Share(stage, 0, 120, Width, 850, TargetRed) > 0.002, $"no target marker: {Share(stage, 0, 120, Width, 850, TargetRed):P2}");
        Assert.True(Share(stage, 0, 120, Width, 850, SourceGreen) > 0.002, $"no source marker: {Share(stage, 0, 120, Width, 850, SourceGreen):P2}");
        Assert.True(Dark(stage, 0, 870, Width, Height) > 0.5, $"no strip at the bottom: {Dark(stage, 0, 870, Width, Height):P0}");
    }

    // The middle of a building's disc (its picture), a third of its size.
    private double GroundAt(Screenshot shot, Vector2 at, float radius)
    {
        var half = (int)(radius * 0.6f);
        return Share(shot, (int)at.X - half, (int)at.Y - half, (int)at.X + half, (int)at.Y + half, _ground);
    }

    /// <summary>The player's building at a place: its disc in either of the player's blues, against the ground and the greys.</summary>
    private double PlayerAt(Screenshot shot, GameWindow.Layout layout)
    {
        (int r, int g, int b) light = (0x59, 0x8C, 0xE5), neutral = (0xA3, 0xA6, 0xAB);
        var palette = new Palette([_ground, PlayerBlue, light, White, Ink, neutral]);
        var (x, y, r) = ((int)layout.Player.X, (int)layout.Player.Y, (int)layout.Radius);
        // The square the disc fills: its ring round the picture and the number.
        return shot.Share(x - r, y - r, x + r, y + r, palette.Is(PlayerBlue)) + shot.Share(x - r, y - r, x + r, y + r, palette.Is(light));
    }
}
