using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The game itself in the real window, played with a scripted mouse or keyboard. Each long run has a class of its
/// own, so that the runs go on side by side; this is what they share.
/// </summary>
public abstract class GameWindow : IDisposable
{
    protected const int Width = 540, Height = 960;
    private readonly TestFolder _folder = new("outposts-game-window-");
    protected string Folder => _folder.Path;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _folder.Dispose();
    }

    /// <summary>Where the buildings of a level's first stage stand on screen, and the radius of the player's disc there.</summary>
    internal sealed record Layout(Vector2 Player, Vector2 Bot, Vector2[] Neutrals, float Radius);

    /// <summary>
    /// <see cref="LayoutOf(string, bool, int, int, float)"/> in the 540×960 window without the banner the tests use.
    /// </summary>
    internal static Layout LayoutOf(string levelKey, bool overview = false) => LayoutOf(levelKey, overview, Width, Height, 0);

    /// <summary>
    /// Where the first stage's buildings stand in a window of <paramref name="width"/>×<paramref name="height"/> with a
    /// banner strip of <paramref name="banner"/> reference pixels: in the stage's framing during a match, or in the
    /// menu's overview of the whole level, as the game works them out (the menu's free region comes from its screens).
    /// </summary>
    internal static Layout LayoutOf(string levelKey, bool overview, int width, int height, float banner)
    {
        var assets = new AssetLoader(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("no content"), typeof(Building).Assembly);
        var level = assets.LoadObject(levelKey).Value ?? throw new InvalidOperationException($"no {levelKey}");
        var stage = level.GetComponentInChildren<Stage>(includeInactive: true)!;
        var screen = new ScreenInfo(width, height) { BottomInset = banner };
        var landscape = UISystem.IsLandscapeScreen(width, height);
        ViewTransform view;
        if (overview)
        {
            var (centre, half) = level.GetComponent<LevelInfo>()!.BuildingBounds()!.Value;
            var regions = GameScreens.Build().GameObject.GetComponent<UIFieldArea>()!.OverviewInsets!.Value;
            view = CameraController_v2.OverviewView(centre, half, screen, landscape ? regions.landscape : regions.portrait);
        }
        else
        {
            var framing = stage.CurrentCameraSettings;
            var scale = UISystem.ScaleFor(width, height);
            var insets = landscape ? GameScreens.LandscapeFieldInsets : default;
            view = ViewTransform.Fit(new Vector2(framing.Position.X, framing.Position.Y),
                new Vector2(framing.Size * CameraSettings.FrameAspect, framing.Size), width, height,
                new ViewInsets(insets.Left * scale, insets.Top * scale, insets.Right * scale, (insets.Bottom + banner) * scale));
        }
        Vector2 Screen(Building b) => view.WorldToScreen(b.Transform.Position2D);
        Vector2? player = null, bot = null;
        var radius = 0f;
        var neutrals = new List<(Vector2 at, float distance)>();
        foreach (var b in stage.GetComponentsInChildren<Building>(includeInactive: true))
        {
            var marker = b.GetComponentInParent<SpawnPoint>();
            if (marker?.Type == SpawnPoint.SpawnType.Player)
            {
                player = Screen(b);
                radius = b.GetComponent<BuildingSkinSetter>()!.Back!.Size.X * 0.5f * b.Transform.LocalScale.X * view.PixelsPerUnit;
            }
            else if (marker?.Type == SpawnPoint.SpawnType.Bot) bot ??= Screen(b);
            else neutrals.Add((Screen(b), 0));
        }
        var p0 = player ?? throw new InvalidOperationException("no player building");
        var ordered = neutrals.Select(n => n.at).OrderBy(n => Vector2.Distance(n, p0)).ToArray();
        return new Layout(p0, bot ?? throw new InvalidOperationException("no bot building"), ordered, radius);
    }

    /// <summary>Mouse lines for the desktop's --script option.</summary>
    protected sealed class Script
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

        /// <summary>Down on <paramref name="from"/> and a glide to <paramref name="to"/>, the finger left down.</summary>
        public Script Hold(Vector2 from, Vector2 to)
        {
            Line(from, true); Frame += 2;
            for (var i = 1; i <= 8; i++) { Line(Vector2.Lerp(from, to, i / 8f), true); Frame += 1; }
            return this;
        }

        public Script Lift(Vector2 at)
        {
            Line(at, false); Frame += 2;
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

    protected static Dictionary<string, int> StoredInts(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    protected static (int r, int g, int b) Rgb(Color c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));

    // The colours the pictures are checked for, from the game's own style and the player's default skin.
    protected static readonly (int r, int g, int b) White = (255, 255, 255), Ink = Rgb(UIStyle.Ink), Play = Rgb(UIStyle.Play),
        PlayerBlue = (0x2F, 0x6F, 0xDE), PlayerLight = (0x59, 0x8C, 0xE5), FighterBlue = (0x2A, 0x64, 0xC8), Neutral = (0xA3, 0xA6, 0xAB);

    /// <summary>The share of a rectangle drawn in <paramref name="colour"/>, against the picture's own backdrop and the others.</summary>
    protected static double Share(Screenshot shot, int x0, int y0, int x1, int y1, (int r, int g, int b) colour, params (int r, int g, int b)[] others)
    {
        var palette = new Palette([shot.Median(0, 0, Width, Height), colour, White, Ink, Neutral, .. others]);
        return shot.Share(x0, y0, x1, y1, palette.Is(colour));
    }

    protected static double Share(Screenshot shot, Vector2 centre, int half, (int r, int g, int b) colour, params (int r, int g, int b)[] others) =>
        Share(shot, (int)centre.X - half, (int)centre.Y - half, (int)centre.X + half, (int)centre.Y + half, colour, others);

    /// <summary>The player's building: its disc in either of the player's blues, in the square the disc fills.</summary>
    private protected static double PlayerShare(Screenshot shot, Layout layout)
    {
        var half = (int)layout.Radius;
        return Share(shot, layout.Player, half, PlayerBlue, PlayerLight) + Share(shot, layout.Player, half, PlayerLight, PlayerBlue);
    }

    protected static readonly Vector2 PlayButton = new(270, 747);

    /// <summary>
    /// Frames of the launch screen for a returning player (the data folder says the agreement was accepted): the
    /// second of health notice, then the game scene loads.
    /// </summary>
    protected const int Launch = 70;

    protected WindowRun Run(string name, string args)
    {
        // Without the ad banner, whose strip would move the screens and the stage up (the ad tests look at it).
        // A match depends on its seed and inputs alone: one seed for every run, so a failure repeats.
        var result = WindowFixture.RunWindow(name, args + " --size 540x960 --ads none --fixed-step --no-vsync --seed 2 --data-dir " + WindowFixture.ReturningPlayer(Path.Combine(Folder, "data")),
            screenshot: false);
        Assert.True(result.ExitCode == 0, result.Output);
        return result;
    }

    protected Screenshot Shot(string name) => new(_folder.Shot(name));

    protected string At(int frame, string name) => _folder.At(frame, name);

    protected static readonly (int r, int g, int b) Orange = (0xDE, 0x78, 0x25);
}

/// <summary>
/// The menu, the countdown, a match on the first level played through the pointer by a stand-in person, the win,
/// and the menu of what comes next; then a second run with the same data folder.
/// </summary>
public sealed class GameWindowTests : GameWindow
{
    // The hand wins the first level in 29-105 s (headless, seeds 1-30: 28 won, two lost as the person model loses
    // them without a hand too); at 2× two minutes of the match are 3,600 frames.
    private const int MatchTicks = 120 * 60, MatchFrames = MatchTicks / 2;

    [Fact]
    public void The_first_level_is_played_from_the_menu_to_the_win_and_the_next_run_goes_on_from_there()
    {
        // The runner's person model decides and drags with the pointer as a person would (--autoplay): it wins for
        // what it sees on the stage, wherever the level puts its buildings. Nothing of the stage is scripted.
        var script = new Script();
        script.At(30 + Launch).Click(PlayButton);
        // The countdown takes 3.2 s and the start 0.5 s more; then F: the match at 2× is the match at 1×, in half the frames.
        script.At(330 + Launch).Key("F");
        var result = 330 + Launch + MatchFrames;
        // Escape claims the win; the claim opens the reward box the level's one stage filled, and Escape leaves it.
        script.At(result + 20).Key("Escape");
        script.At(script.Frame + 30).Key("Escape");
        var menuAgain = script.Frame + 60;
        script.Save(Path.Combine(Folder, "play.txt"));

        Run("play", $"--autoplay --frames {menuAgain + 1} --script {Path.Combine(Folder, "play.txt")}" + At(25 + Launch, "menu") + At(175 + Launch, "countdown") +
            At(result, "result") + At(menuAgain, "next"));

        // The menu: the green PLAY button.
        Assert.True(Share(Shot("menu"), 200, 720, 340, 770, Play) > 0.5, "no PLAY button on the menu");
        // The countdown: "GO!" in large white letters over the dimmed stage.
        Assert.True(Share(Shot("countdown"), 140, 420, 400, 540, White) > 0.1, "no GO! on the countdown");
        // The match was the person's: drags that sent from the player's buildings, and a win the stage bore out.
        var replays = Path.Combine(Folder, "data", "replays");
        var file = Directory.Exists(replays) ? Directory.GetFiles(replays).SingleOrDefault() : null;
        Assert.True(file != null, $"the match had not ended after {MatchTicks / 60} s of play (the escape then left it)");
        var replay = Replay.Read(file!, new AssetLoader(AssetLoader.FindContentRoot()!, typeof(Building).Assembly), out var error);
        Assert.True(replay != null, error);
        Assert.True(replay!.Result == "Win" && !replay.EndedByCommand,
            $"the person model did not win the first level: {replay.Result} after {replay.Ticks.End / 60} s");
        Assert.Contains(replay.Orders, o => o.Owner == PlayerType.First && o.Sources.Count > 1);
        // The result: the victory card (white) with its green title.
        var card = Shot("result");
        Assert.True(Share(card, 80, 190, 460, 265, Play, card.Median(80, 190, 460, 265)) > 0.04, "no VICTORY on the result card");

        var stored = StoredInts(Path.Combine(Folder, "data"));
        Assert.Equal(2, stored["absolute-level-num"]);
        Assert.Equal(2, stored["local_level_num"]);
        Assert.Equal(1, stored["saved_level_raw"]);
        Assert.Equal(0, stored.GetValueOrDefault("current_stage"));
        Assert.Equal(2, stored["absolute-try-num"]);

        // The menu after the win shows the next level: the player's building where level 2 puts it.
        var next = LayoutOf("levels/objects/Level02", overview: true);
        Assert.True(PlayerShare(Shot("next"), next) > 0.12, "the menu after the win does not show level 2");

        // A second run with the same data folder starts there too, and nothing was counted twice.
        Run("again", $"--frames {40 + Launch}" + At(40 + Launch, "again"));
        Assert.True(PlayerShare(Shot("again"), next) > 0.12, "the second run does not start on level 2");
        Assert.Equal(stored, StoredInts(Path.Combine(Folder, "data")));
    }
}

/// <summary>The first level from the menu to the next one with the keyboard alone.</summary>
public sealed class KeyboardGameWindowTests : GameWindow
{
    [Fact]
    public void The_first_level_is_played_with_the_keyboard_alone()
    {
        // Enter on the menu; in the match a stray Enter changes nothing and the developer key W wins; Enter claims,
        // and Escape leaves the reward box the level's one stage filled.
        var script = new StringBuilder();
        foreach (var (frame, key) in new[] { (30, "Enter"), (300, "Enter"), (330, "W"), (420, "Enter"), (480, "Escape") })
            script.Append(CultureInfo.InvariantCulture, $"{frame + Launch} key {key} down\n{frame + Launch + 1} key {key} up\n");
        File.WriteAllText(Path.Combine(Folder, "keys.txt"), script.ToString());

        Run("keys", $"--dev --frames {560 + Launch} --script {Path.Combine(Folder, "keys.txt")}" + At(320 + Launch, "kmatch") + At(400 + Launch, "kresult") + At(560 + Launch, "knext"));

        // In the match after the stray Enter: the pause button of the HUD, not the countdown or the menu.
        Assert.True(Share(Shot("kmatch"), 450, 870, 510, 930, White) > 0.4, "no match HUD after Enter in the match");
        var card = Shot("kresult");
        Assert.True(Share(card, 80, 190, 460, 265, Play, card.Median(80, 190, 460, 265)) > 0.04, "W did not win the match");
        Assert.Equal(2, StoredInts(Path.Combine(Folder, "data"))["absolute-level-num"]);

        // Back on the menu of level 2, with the focus ring around PLAY: Enter would play again.
        var next = Shot("knext");
        Assert.True(PlayerShare(next, LayoutOf("levels/objects/Level02", overview: true)) > 0.12, "the menu after the win does not show level 2");
        var ring = Share(next, 150, 688, 390, 700, FocusGold, Play);
        Assert.True(ring > 0.25, $"no focus ring above PLAY ({ring:P0} of the band)");
    }

    private static readonly (int r, int g, int b) FocusGold = (255, 189, 41);
}

/// <summary>A match played again from its replay shows what the live match showed at the same tick.</summary>
public sealed class ReplayWindowTests : GameWindow
{
    [Fact]
    public void A_match_played_again_shows_the_same_opening_at_the_same_tick()
    {
        var level = LayoutOf("levels/objects/Level01");
        var script = new Script();
        script.At(30 + Launch).Click(PlayButton);
        script.At(330 + Launch).Drag(level.Player, level.Neutrals[0]);
        var released = script.Frame - 2;
        // The opening: the first waves on their lane.
        var live = released + 25;
        script.At(live + 60).Key("W");
        script.Save(Path.Combine(Folder, "live.txt"));
        Run("live", $"--dev --frames {live + 200} --script {Path.Combine(Folder, "live.txt")}" + At(live, "live"));

        var file = Assert.Single(Directory.GetFiles(Path.Combine(Folder, "data", "replays")));
        var assets = new AssetLoader(AssetLoader.FindContentRoot()!, typeof(Building).Assembly);
        var replay = Replay.Read(file, assets, out var error);
        Assert.True(replay != null, error);
        // The player's release is the tick of their first order: from it, the tick of the live picture.
        var tick = replay!.Orders.First(o => o.Owner == PlayerType.First).Tick + (live - released);
        Run("again", $"--frames {Launch + 150} --replay {file} --replay-at {tick}" + At(Launch + 150, "again"));

        var (before, after) = (Shot("live"), Shot("again"));
        (int r, int g, int b)[] colours = [PlayerBlue, PlayerLight, Neutral, Orange, White, FighterBlue];
        foreach (var at in new[] { level.Player, level.Bot }.Concat(level.Neutrals))
            foreach (var colour in colours)
            {
                var others = colours.Where(c => c != colour).ToArray();
                var (a, b) = (Share(before, at, 22, colour, others), Share(after, at, 22, colour, others));
                Assert.True(Math.Abs(a - b) < 0.08, $"the building at {at} differs in {colour}: {a:0.00} live, {b:0.00} replayed");
            }
        // The same wave on the lane to the first neutral building.
        var lane = Vector2.Lerp(level.Player, level.Neutrals[0], 0.4f);
        var waveLive = Share(before, lane, 60, FighterBlue, PlayerBlue, PlayerLight);
        Assert.True(waveLive > 0.01, "no fighters on the lane in the live picture");
        Assert.InRange(Share(after, lane, 60, FighterBlue, PlayerBlue, PlayerLight), waveLive * 0.7, waveLive * 1.3);
    }
}

/// <summary>The player's comforts in a match: the share label by the arrow, the owner patterns, the paused cover, the forces chart.</summary>
public sealed class ComfortsWindowTests : GameWindow
{
    /// <summary>The share of a ring about <paramref name="centre"/> (radii in pixels) that satisfies <paramref name="test"/>.</summary>
    private static double RingShare(Screenshot shot, Vector2 centre, float inner, float outer, Func<(int r, int g, int b), bool> test)
    {
        var (all, hits) = (0, 0);
        for (var y = (int)(centre.Y - outer); y <= centre.Y + outer; y++)
            for (var x = (int)(centre.X - outer); x <= centre.X + outer; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), centre);
                if (d < inner || d > outer) continue;
                all++;
                if (test(shot.At(x, y))) hits++;
            }
        return all == 0 ? 0 : hits / (double)all;
    }

    [Fact]
    public void The_comforts_show_a_share_by_the_arrow_patterns_on_the_buildings_a_paused_cover_and_the_forces_chart()
    {
        var data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\": 1, \"ints\": {\"" + Nolt.UserInfo.FIRST_PLAY_KEY + "\": 1, \"" +
            UIPrivacyView.PRIVACY_ACCEPTED + "\": 1, \"" + PlayerSettings.OWNER_PATTERNS_KEY + "\": 1}}");
        var level = LayoutOf("levels/objects/Level01");
        var target = level.Neutrals[0];
        var script = new Script();
        script.At(30 + Launch).Click(PlayButton);
        script.At(330 + Launch).Hold(level.Player, target).Key("D2");
        // The picture while the finger is still down, after the key.
        var drag = script.Frame - 2;
        script.Lift(target);
        var flight = script.Frame + 20;
        script.At(script.Frame + 60);
        var before = script.Frame - 1;
        script.Key("Space");
        var paused = script.Frame + 20;
        script.At(paused + 10).Key("Space");
        script.At(paused + 30 * 60).Key("W");
        var result = script.Frame + 150;
        script.Save(Path.Combine(Folder, "comforts.txt"));
        Run("comforts", $"--dev --frames {result + 1} --script {Path.Combine(Folder, "comforts.txt")}" +
            At(drag, "share") + At(flight, "flight") + At(before, "running") + At(paused, "paused") + At(result, "chart"));

        // "1/2" in white up and to the right of the finger (0.8 world units each way).
        var share = Shot("share");
        var stage = new AssetLoader(AssetLoader.FindContentRoot()!, typeof(Building).Assembly).LoadObject("levels/objects/Level01").Value!
            .GetComponentInChildren<Stage>(includeInactive: true)!;
        var camera = 2 * stage.CurrentCameraSettings.Size / Height;
        // A building's disc: the pattern's band runs from 0.62 to 0.84 of its half-size (0.75 local units).
        var scale = stage.GetComponentInChildren<Building>(includeInactive: true)!.Transform.LossyScale.X;
        var label = target + new Vector2(0.8f, -0.8f) / camera;
        var running = Shot("running");
        // Mid-drag: the pale arrow from the player's building toward the finger, a little lighter than the ground
        // around it, and its thin dark edge a little darker; neither on the opposite side of the building.
        double Differing(Vector2 at, int by)
        {
            var ground = Screenshot.Luma(share.Median((int)at.X - 30, (int)at.Y - 30, (int)at.X + 30, (int)at.Y + 30));
            return share.Share((int)at.X - 12, (int)at.Y - 12, (int)at.X + 12, (int)at.Y + 12, c => by > 0 ? Screenshot.Luma(c) > ground + by : Screenshot.Luma(c) < ground + by);
        }
        var (on, off) = (Vector2.Lerp(level.Player, target, 0.3f), Vector2.Lerp(level.Player, target, -0.6f));
        var (arrow, away) = (Differing(on, 2), Differing(off, 2));
        Assert.True(arrow > 0.05 && arrow > 4 * away, $"no arrow on the way from the player's building ({arrow:P0} lighter, {away:P0} away from it)");
        var (edge, awayEdge) = (Differing(on, -6), Differing(off, -6));
        Assert.True(edge > 0.03 && edge > 4 * awayEdge, $"no dark edge along the arrow ({edge:P0} darker, {awayEdge:P0} away from it)");
        var labelShare = Share(share, label, 16, White);
        Assert.True(labelShare > 0.03, $"no share label by the arrow ({labelShare:0.00})");
        Assert.True(Share(running, label, 16, White) < labelShare / 3, "the label stays after the drag");
        // The half sent: blue dots on the lane to the neutral building.
        var lane = new[] { 0.35f, 0.5f, 0.65f }.Average(t => Share(Shot("flight"), Vector2.Lerp(level.Player, target, t), 25, FighterBlue));
        Assert.True(lane > 0.01, $"no fighters on the lane ({lane:P1} blue)");

        // The owners' patterns: white marks in the band of the player's and the opponent's discs.
        var band = (inner: 0.62f * 0.75f * scale / camera, outer: 0.84f * 0.75f * scale / camera);
        var whiteish = (Func<(int r, int g, int b), bool>)(c => c.r > 225 && c.g > 225 && c.b > 225);
        Assert.True(RingShare(running, level.Player, band.inner, band.outer, whiteish) > 0.1, "no pattern on the player's building");
        Assert.True(RingShare(running, level.Bot, band.inner, band.outer, whiteish) > 0.1, "no pattern on the opponent's building");

        // Paused: the field dimmed under the cover and its green RESUME in the middle.
        var cover = Shot("paused");
        Assert.True(Screenshot.Luma(cover.Median(20, 180, 120, 260)) < Screenshot.Luma(running.Median(20, 180, 120, 260)) - 25, "the field is not dimmed");
        Assert.True(Share(cover, 140, 485, 195, 535, Play) > 0.6, "no RESUME button");

        // The result's chart: the player's blue and the opponent's orange lines in its area.
        var chart = Shot("chart");
        Assert.True(Share(chart, 70, 370, 470, 490, PlayerBlue, Orange) > 0.004, "no blue line on the chart");
        Assert.True(Share(chart, 70, 370, 470, 490, Orange, PlayerBlue) > 0.004, "no orange line on the chart");
    }
}
