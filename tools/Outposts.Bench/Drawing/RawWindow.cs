/*
 * Opens a Raylib window, draws a fixed number of frames with nothing holding the frame rate back,
 * and prints the collected timings. Run reads the options, opens the window and takes one of two
 * paths: a loop over turning quads, or the showcase scene through ShowcaseDrawer. The drawer's
 * constructor uploads textures and loads fonts, so it needs the open window; after that each frame
 * calls Tick, then Draw between BeginDrawing and EndDrawing. Draw walks a sorted list of the
 * scene's renderers first and the HUD commands after them, so the HUD lies on top. GPU resources
 * are released before the window closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Outposts.Desktop;
using Outposts.Engine;
using Raylib_cs;
using Color = Outposts.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Outposts.Bench.Drawing;

/// <summary>
/// The yardstick of the drawing benchmark: a plain Raylib-cs program with the game's window flags that runs the
/// same showcase scene and draws the same textured quads the way a Raylib program would, one
/// <c>DrawTexturePro</c> per sprite and <c>DrawTextPro</c> per text, with the same textures and fonts. With
/// <c>--bare</c> it draws 1,000 quads of one small texture and nothing else: the memory of a plain Raylib window
/// in .NET that draws textured quads (the driver's shaders included), the yardstick of a one-frame run.
/// </summary>
public static class RawWindow
{
    /// <summary>
    /// Returns 0 after a full run and 2 for an unknown option or an unreadable size, in both cases
    /// before any window exists. Options that take a value consume the following argument through
    /// ++i.
    /// </summary>
    public static int Run(string[] args)
    {
        int fighters = 0, buildings = 40, frames = 100, width = 540, height = 960, seed = 7;
        bool bare = false, msaa = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--fighters": fighters = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--buildings": buildings = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size": if (!DesktopOptions.TryParseSize(args[++i], out width, out height)) return 2; break;
                // Only the exact word "on" switches multisampling on; any other value leaves it
                // off.
                case "--msaa": msaa = args[++i] == "on"; break;
                case "--bare": bare = true; break;
                default: Console.Error.WriteLine($"draw-raw: unknown option {args[i]}"); return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(DesktopApp.WindowFlags(msaa, vsync: false));
        Raylib.InitWindow(width, height, "raw");
        // A target of 0 means no frame limit. Together with vsync off this makes the times show
        // work done, not waiting.
        Raylib.SetTargetFPS(0);
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        if (bare)
        {
            // One small texture and as many textured quads as asked (1,000 unless --fighters says), nothing else.
            var image = Raylib.GenImageChecked(64, 64, 8, 8, new RColor(255, 255, 255, 255), new RColor(90, 140, 230, 255));
            var texture = Raylib.LoadTextureFromImage(image);
            // The pixels are on the GPU by now, so the copy in main memory can go before the loop
            // starts.
            Raylib.UnloadImage(image);
            var quads = fighters > 0 ? fighters : 1000;
            var rng = new Random(seed);
            // Places are drawn up front so that the random generator costs nothing inside the
            // timed frames.
            var places = new Vector2[quads];
            for (var i = 0; i < quads; i++) places[i] = new Vector2(rng.NextSingle() * width, rng.NextSingle() * height);
            for (var f = 0; f < frames; f++)
            {
                var start = clock.Elapsed.TotalSeconds;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(245, 240, 228, 255));
                // The 8 by 8 target with its origin at (4, 4) turns about its centre. The angle f
                // + i is in degrees, so each quad turns one degree a frame and neighbours differ
                // by one.
                for (var i = 0; i < quads; i++)
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(places[i].X, places[i].Y, 8, 8), new Vector2(4, 4), f + i, RColor.White);
                Raylib.EndDrawing();
                // There is no scene tick and no separate draw phase here, so the first two times
                // are 0 and only the whole frame is recorded.
                stats.Add(0, 0, clock.Elapsed.TotalSeconds - start, quads, 0);
            }
            Raylib.UnloadTexture(texture);
        }
        else
        {
            // The using scope ends with this else block, so the drawer frees its textures and
            // fonts while the window's graphics context still exists.
            using var scene = new ShowcaseDrawer(fighters, buildings, seed, width, height);
            for (var f = 0; f < frames; f++)
            {
                var start = clock.Elapsed.TotalSeconds;
                scene.Tick();
                var afterTick = clock.Elapsed.TotalSeconds;
                Raylib.BeginDrawing();
                var items = scene.Draw();
                // Taken before EndDrawing, because Raylib batches quads: the remaining batch is
                // flushed and the buffers swapped there, and that cost shows up only in the
                // whole-frame time.
                var afterDraw = clock.Elapsed.TotalSeconds;
                Raylib.EndDrawing();
                stats.Add(afterTick - start, afterDraw - afterTick, clock.Elapsed.TotalSeconds - start, items, 0);
            }
        }
        Console.WriteLine(stats.Report(frames));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The showcase scene, ticked as the game ticks it and drawn with Raylib's own calls.</summary>
    private sealed class ShowcaseDrawer : IDisposable
    {
        private readonly Scene _scene;
        private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
        private readonly Font _regular, _bold;
        private readonly int _width, _height;
        private readonly List<Renderer> _order = [];
        private readonly List<RichSpan> _spans = [];
        /// <summary>
        /// The value of Renderers.Version that _order was last built for. Draw rebuilds the list
        /// whenever the two differ.
        /// </summary>
        private int _version = -1;

        public ShowcaseDrawer(int fighters, int buildings, int seed, int width, int height)
        {
            _width = width;
            _height = height;
            var services = new EngineServices(new MemoryPreferences(), new SilentAudio(), new HeadlessPlatform(), new GameRandom(seed),
                new ScriptedInput(), new ScriptedInput(), new ScreenInfo(width, height));
            _scene = new Scene("raw", services);
            ShowcaseScene.Build(_scene, buildings, fighters);
            // Keyed by recipe id, the same text that a renderer's Sprite holds. The set must
            // include "white", which Texture falls back on.
            foreach (var p in SpritePixels.DrawAll(SpriteRecipes.All)) _textures[p.Recipe.Id] = Upload(p);
            _regular = LoadFont(FontLocator.FindFont(null, FontLocator.Regular)?.Path);
            _bold = LoadFont(FontLocator.FindFont(null, FontLocator.Bold)?.Path);
        }

        /// <summary>
        /// Sends one sprite with its mipmap levels to the GPU. The Image only borrows the managed
        /// array, which stays pinned for the length of the call, so UnloadImage must not be called
        /// on it: Raylib would try to free memory it doesn't own.
        /// </summary>
        private static unsafe Texture2D Upload(SpritePixels p)
        {
            fixed (byte* data = p.Rgba)
            {
                var image = new Image { Data = data, Width = p.Recipe.Width, Height = p.Recipe.Height, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = Raylib.LoadTextureFromImage(image);
                // Trilinear filtering blends between mipmap levels, so it is chosen only when
                // there is more than one.
                Raylib.SetTextureFilter(t, p.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                return t;
            }
        }

        /// <summary>
        /// Falls back on Raylib's built-in font when no font file was found. Otherwise glyphs are
        /// rasterised once at 64 pixels and scaled to each text's size, hence the bilinear filter;
        /// null and 0 ask for Raylib's default character set.
        /// </summary>
        private static Font LoadFont(string? path)
        {
            if (path == null) return Raylib.GetFontDefault();
            var font = Raylib.LoadFontEx(path, 64, null, 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        public void Tick() => _scene.Tick(GameTime.TickSeconds);

        /// <summary>
        /// Draws one frame and returns the number of items, not of draw calls: a line, a text or a
        /// particle effect counts as one however many calls it takes. Needs a main camera in the
        /// scene and an open BeginDrawing.
        /// </summary>
        public int Draw()
        {
            var camera = _scene.Renderers.MainCamera!;
            var bg = camera.Background;
            Raylib.ClearBackground(Convert(bg));
            // The gradient covers the whole window: the camera's background moved a quarter of the
            // way to white at the top, and a quarter of the way to a sandy tone at the bottom. A
            // channel of 0.6 becomes 0.7 at the top. Alpha is forced to 1 so the result is opaque.
            Raylib.DrawRectangleGradientV(0, 0, _width, _height, Convert(Color.Lerp(bg, Color.White, 0.25f) with { A = 1 }),
                Convert(Color.Lerp(bg, new Color(0.85f, 0.78f, 0.64f), 0.25f) with { A = 1 }));
            var view = camera.ViewFor(_width, _height);
            // A plain program keeps its list in draw order and sorts it again when something joins or leaves.
            if (_version != _scene.Renderers.Version)
            {
                _order.Clear();
                _order.AddRange(_scene.Renderers.All);
                // Only SortingOrder is compared, and List.Sort is not stable, so renderers of
                // equal order may come out in any sequence.
                _order.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
                _version = _scene.Renderers.Version;
            }
            var drawn = 0;
            foreach (var r in _order)
            {
                switch (r)
                {
                    // An alpha of 0.002 is about half a step of an 8-bit channel, so sprites at or
                    // below it are skipped as invisible and not counted.
                    case SpriteRenderer s when s.Color.A > 0.002f && s.Sprite.Length > 0:
                        {
                            var tex = Texture(s.Sprite);
                            var t = s.Transform;
                            var scale = t.LossyScale;
                            // A negative scale would give a negative size, so only its magnitude
                            // is used.
                            var size = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y)) * view.PixelsPerUnit;
                            var at = view.WorldToScreen(t.Position2D);
                            var angle = s.TurnsWithView ? view.ScreenAngle(t.Rotation) : t.Rotation;
                            // Raylib mirrors a picture when the source width or height is
                            // negative: a flipped 64-pixel sprite passes -64.
                            var src = new Rectangle(0, 0, s.FlipX ? -tex.Width : tex.Width, s.FlipY ? -tex.Height : tex.Height);
                            // The target's X and Y are where the origin lands, so half the size as
                            // origin centres the quad on the sprite's position. The angle is
                            // negated because Raylib's positive angles turn clockwise on screen.
                            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, size.X, size.Y), size * 0.5f, -angle, Convert(s.Color));
                            drawn++;
                            break;
                        }
                    case TextRenderer text when text.Text.Length > 0 && text.Color.A > 0.002f:
                        {
                            var px = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y) * view.PixelsPerUnit;
                            var font = text.Bold ? _bold : _regular;
                            // The span list is reused between texts to avoid an allocation each
                            // time, so it has to be emptied before parsing.
                            _spans.Clear();
                            RichText.Parse(text.Text, _spans);
                            var at = view.WorldToScreen(text.Transform.Position2D);
                            foreach (var span in _spans)
                            {
                                if (span.IsSprite) continue;
                                var m = Raylib.MeasureTextEx(font, span.Text, px, 0);
                                // Half the measured size as origin centres the span on the text's
                                // position. A span's own colour wins over the renderer's.
                                Raylib.DrawTextPro(font, span.Text, at, m * 0.5f, -text.Transform.Rotation, px, 0, Convert(span.HasColor ? span.Color : text.Color));
                            }
                            drawn++;
                            break;
                        }
                    // A line of n points is drawn as n - 1 separate segments, so fewer than two
                    // points draw nothing. The width never falls below one pixel, which keeps thin
                    // lines visible when the view is zoomed out.
                    case LineRenderer line when line.Positions.Count > 1:
                        for (var i = 1; i < line.Positions.Count; i++)
                        {
                            var a = view.WorldToScreen(new Vector2(line.WorldPosition(i - 1).X, line.WorldPosition(i - 1).Y));
                            var b = view.WorldToScreen(new Vector2(line.WorldPosition(i).X, line.WorldPosition(i).Y));
                            Raylib.DrawLineEx(a, b, MathF.Max(1, line.StartWidth * line.WidthMultiplier * view.PixelsPerUnit), Convert(line.StartColor));
                        }
                        drawn++;
                        break;
                    case ParticleEffect p when p.AliveCount > 0:
                        {
                            var tex = Texture(p.Sprite);
                            // Particles are read by reference to spare a copy of each struct. They
                            // share the effect's texture and differ in place, size and tint.
                            foreach (ref readonly var q in p.Particles)
                            {
                                var size = q.Size * view.PixelsPerUnit;
                                var at = view.WorldToScreen(q.Position);
                                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, size, size),
                                    new Vector2(size * 0.5f), 0, Convert(q.Color));
                            }
                            drawn++;
                            break;
                        }
                }
            }
            // The HUD: its images and labels as Raylib draws them.
            if (UISystem.Find(_scene) is { } ui)
            {
                // HUD commands are laid out in UI units; k turns them into pixels. With k = 1.5 a
                // rectangle 100 wide at X 20 is drawn 150 wide at 30.
                var k = ui.Scale;
                foreach (var cmd in ui.Commands)
                {
                    var rect = new Rectangle(cmd.Rect.X * k, cmd.Rect.Y * k, cmd.Rect.Width * k, cmd.Rect.Height * k);
                    if (cmd.Kind == UIDrawKind.Image)
                    {
                        // An image without a sprite uses the "white" texture, stretched over the
                        // rectangle and tinted with the command's colour.
                        var tex = Texture(string.IsNullOrEmpty(cmd.Sprite) ? "white" : cmd.Sprite);
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, Convert(cmd.Color));
                    }
                    else if (cmd.Text is { } layout)
                    {
                        var font = cmd.Bold ? _bold : _regular;
                        foreach (var run in layout.Runs)
                        {
                            if (run.IsSprite) continue;
                            var p = cmd.RunPosition(run) * k;
                            Raylib.DrawTextEx(font, run.Text, p, cmd.ScaledFontSize * k, 0, Convert(cmd.RunColor(run)));
                        }
                    }
                    drawn++;
                }
            }
            return drawn;
        }

        /// <summary>
        /// An id without a texture is drawn with "white" instead of stopping the run.
        /// </summary>
        private Texture2D Texture(string id) => _textures.TryGetValue(id, out var t) ? t : _textures["white"];

        private static RColor Convert(Color c) => Quads.ToRaylib(c);

        /// <summary>
        /// Must run before CloseWindow, which takes down the graphics context these handles belong
        /// to.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadFont(_regular);
            Raylib.UnloadFont(_bold);
        }
    }
}
