using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The game itself in the real window, played with a scripted mouse: the menu, the countdown, a match on the
/// first level with fighters in flight, the result, and the menu of what comes next; then a second run with
/// the same data folder.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly string _dir = Directory.CreateTempSubdirectory("outposts-game-window-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("OUTPOSTS_KEEP_SCREENSHOTS") != "1")
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where the buildings of a level's first stage stand on screen in the stage's framing.</summary>
    private sealed record Layout(Vector2 Player, Vector2 Bot, Vector2[] Neutrals);

    private static Layout LayoutOf(string levelKey, bool overview = false)
    {
        ComponentTypes.Register(typeof(Building).Assembly);
        var assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("no content"));
        var level = assets.LoadObject(levelKey).Value ?? throw new InvalidOperationException($"no {levelKey}");
        var stage = level.GetComponentInChildren<Stage>(includeInactive: true)!;
        var camera = overview ? level.GetComponent<LevelInfo>()!.CurrentCameraSettings : stage.CurrentCameraSettings;
        var k = 2 * camera.Size / Height;
        Vector2 Screen(Building b)
        {
            var p = b.Transform.Position2D;
            return new Vector2((p.X - camera.Position.X) / k + Width / 2f, Height / 2f - (p.Y - camera.Position.Y) / k);
        }
        Vector2? player = null, bot = null;
        var neutrals = new List<(Vector2 at, float distance)>();
        foreach (var b in stage.GetComponentsInChildren<Building>(includeInactive: true))
        {
            var marker = b.GetComponentInParent<SpawnPoint>();
            if (marker?.Type == SpawnPoint.SpawnType.Player) player = Screen(b);
            else if (marker?.Type == SpawnPoint.SpawnType.Bot) bot ??= Screen(b);
            else neutrals.Add((Screen(b), 0));
        }
        var p0 = player ?? throw new InvalidOperationException("no player building");
        var ordered = neutrals.Select(n => n.at).OrderBy(n => Vector2.Distance(n, p0)).ToArray();
        return new Layout(p0, bot ?? throw new InvalidOperationException("no bot building"), ordered);
    }

    /// <summary>Mouse lines for the desktop's --script option.</summary>
    private sealed class Script
    {
        private readonly StringBuilder _lines = new();
        public int Frame { get; private set; } = 1;

        public Script At(int frame) { Frame = frame; return this; }

        private void Line(Vector2 p, bool down) =>
            _lines.Append(CultureInfo.InvariantCulture, $"{Frame} {(int)p.X} {(int)p.Y} {(down ? "down" : "up")}\n");

        public Script Click(Vector2 p)
        {
            Line(p, true); Frame += 4; Line(p, false); Frame += 4;
            return this;
        }

        /// <summary>Down on <paramref name="from"/>, a rest on each of <paramref name="rests"/>, a glide to <paramref name="to"/>, up.</summary>
        public Script Drag(Vector2 from, Vector2 to, params Vector2[] rests)
        {
            Line(from, true); Frame += 2;
            var at = from;
            foreach (var r in rests.Append(to))
            {
                for (var i = 1; i <= 8; i++) { Line(Vector2.Lerp(at, r, i / 8f), true); Frame += 1; }
                at = r;
                if (r != to) Frame += 24;
            }
            Frame += 2;
            Line(to, false); Frame += 2;
            return this;
        }

        public Script Key(string name)
        {
            _lines.Append(CultureInfo.InvariantCulture, $"{Frame} key {name} down\n"); Frame += 4;
            _lines.Append(CultureInfo.InvariantCulture, $"{Frame} key {name} up\n"); Frame += 4;
            return this;
        }

        public void Save(string path) => File.WriteAllText(path, _lines.ToString());
    }

    private static Dictionary<string, int> StoredInts(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    private static bool IsBlue((int r, int g, int b) c) => c.b > 150 && c.b > c.r + 60 && c.b > c.g + 20;
    private static bool IsWhite((int r, int g, int b) c) => c.r > 235 && c.g > 235 && c.b > 235;
    private static bool IsGreen((int r, int g, int b) c) => c.g > 150 && c.g > c.r + 60 && c.g > c.b + 30;

    private static readonly Vector2 PlayButton = new(270, 747);

    private WindowRun Run(string name, string args, int timeoutMs = 120_000)
    {
        var result = WindowFixture.RunWindow(name, args + " --size 540x960 --fixed-step --no-vsync --seed 5 --data-dir " + Path.Combine(_dir, "data"),
            screenshot: false, timeoutMs: timeoutMs);
        Assert.True(result.ExitCode == 0, result.Output);
        return result;
    }

    private Screenshot Shot(string name) => new(Path.Combine(_dir, name + ".png"));

    private string At(int frame, string name) => $" --screenshot-at {frame}:{Path.Combine(_dir, name + ".png")}";

    [Fact]
    public void The_first_level_is_played_from_the_menu_to_the_win_and_the_next_run_goes_on_from_there()
    {
        var level = LayoutOf("levels/objects/Level01");
        var script = new Script();
        script.At(30).Click(PlayButton);

        // The countdown takes 3.2 s and the start 0.5 s more; the camera then has a second to frame the stage.
        script.At(330);
        var dragStart = script.Frame;
        script.Drag(level.Player, level.Neutrals[0]);
        var firstSendDone = script.Frame;
        script.At(script.Frame + 150).Drag(level.Player, level.Neutrals[1], level.Neutrals[0]);
        // Then everything at the opponent, and at the other buildings in turn in case it got away into one.
        var targets = new List<Vector2>();
        for (var i = 0; i < 6; i++)
        {
            targets.Add(level.Bot);
            targets.Add(level.Neutrals[(i + 2) % level.Neutrals.Length]);
        }
        foreach (var target in targets)
            script.At(script.Frame + 150).Drag(level.Player, target, level.Neutrals[0], level.Neutrals[1]);
        var result = script.Frame + 120;
        // Escape claims the win; the claim opens the reward box the level's one stage filled, and Escape leaves it.
        script.At(result + 20).Key("Escape");
        script.At(script.Frame + 30).Key("Escape");
        var menuAgain = script.Frame + 60;
        script.Save(Path.Combine(_dir, "play.txt"));

        Run("play", $"--frames {menuAgain + 1} --script {Path.Combine(_dir, "play.txt")}" + At(25, "menu") + At(175, "countdown") +
            At(dragStart + 6, "drag") + At(firstSendDone + 40, "fighters") + At(result, "result") + At(menuAgain, "next"));

        // The menu: the green PLAY button.
        Assert.True(Shot("menu").Count(200, 720, 340, 770, IsGreen) > 3000, "no PLAY button on the menu");
        // The countdown: "GO!" in large white letters over the dimmed stage.
        Assert.True(Shot("countdown").Count(140, 420, 400, 540, IsWhite) > 2500, "no GO! on the countdown");
        // Mid-drag: the pale arrow from the player's building toward the finger.
        var drag = Shot("drag");
        var mid = Vector2.Lerp(level.Player, level.Neutrals[0], 0.3f);
        Assert.True(drag.Count((int)mid.X - 12, (int)mid.Y - 12, (int)mid.X + 12, (int)mid.Y + 12, c => c.r > 215 && c.g > 215 && c.b > 215) > 40,
            "no arrow on the way from the player's building");
        // Fighters in flight: blue dots on the lane to the neutral building.
        var fighters = Shot("fighters");
        var lane = new[] { 0.35f, 0.5f, 0.65f }.Sum(t =>
        {
            var p = Vector2.Lerp(level.Player, level.Neutrals[0], t);
            return fighters.Count((int)p.X - 25, (int)p.Y - 25, (int)p.X + 25, (int)p.Y + 25, IsBlue);
        });
        Assert.True(lane > 30, "no fighters on the lane");
        // The result: the victory card (white) with its green title.
        var card = Shot("result");
        Assert.True(card.Count(80, 190, 460, 265, IsGreen) > 1500, "no VICTORY on the result card");

        var stored = StoredInts(Path.Combine(_dir, "data"));
        Assert.Equal(2, stored["absolute-level-num"]);
        Assert.Equal(2, stored["local_level_num"]);
        Assert.Equal(1, stored["saved_level_raw"]);
        Assert.Equal(0, stored.GetValueOrDefault("current_stage"));
        Assert.Equal(2, stored["absolute-try-num"]);

        // The menu after the win shows the next level: the player's building where level 2 puts it.
        var next = LayoutOf("levels/objects/Level02", overview: true);
        Assert.True(Shot("next").Count((int)next.Player.X - 20, (int)next.Player.Y - 20, (int)next.Player.X + 20, (int)next.Player.Y + 20, IsBlue) > 200,
            "the menu after the win does not show level 2");

        // A second run with the same data folder starts there too, and nothing was counted twice.
        Run("again", "--frames 40" + At(40, "again"));
        Assert.True(Shot("again").Count((int)next.Player.X - 20, (int)next.Player.Y - 20, (int)next.Player.X + 20, (int)next.Player.Y + 20, IsBlue) > 200,
            "the second run does not start on level 2");
        Assert.Equal(stored, StoredInts(Path.Combine(_dir, "data")));
    }
}
