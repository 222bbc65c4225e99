using System.Diagnostics;
using Outposts.Engine;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>The window: opens it, builds the services, runs an entry's scenes in fixed ticks and draws them.</summary>
public static class DesktopApp
{
    public const string Title = "Outposts";
    private static readonly Raylib_cs.Color Letterbox = new(34, 37, 46, 255);

    public static int Run(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        if (!DesktopOptions.TryParse(args, out var options))
        {
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.ArtSheetPath != null)
            return SpriteArt.WriteSheet(SpritePixels.DrawAll(SpriteRecipes.All), options.ArtSheetPath) ? 0 : 1;
        if (options.SoundsPath != null)
        {
            try { SoundBank.Export(options.SoundsPath); }
            catch (Exception e)
            {
                Log.Error(nameof(DesktopApp), $"Cannot write the sounds to '{options.SoundsPath}': {e.Message}");
                return 1;
            }
            return 0;
        }

        var entry = CreateEntry(options);
        if (entry == null) return 2;
        return new Session(options, entry).Run();
    }

    /// <summary>The entry point to run: a demo when asked for, else the game.</summary>
    public static IGameEntry? CreateEntry(DesktopOptions options)
    {
        if (options.Demo != null)
        {
            var demo = DemoEntry.Create(options);
            if (demo == null) Log.Error(nameof(DesktopApp), $"Unknown demo '{options.Demo}' (showcase, probe)");
            return demo;
        }
        return new GameEntry(options);
    }

    private sealed class Session(DesktopOptions options, IGameEntry entry)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public int Run()
        {
            var dataDir = Path.GetFullPath(options.DataDir ?? FilePreferences.DefaultFolder());
            FileLogSink? fileLog = null;
            try
            {
                Directory.CreateDirectory(dataDir);
                fileLog = new FileLogSink(Path.Combine(dataDir, "outposts.log"));
                Log.AddSink(fileLog);
            }
            catch (Exception e)
            {
                Log.Error(nameof(DesktopApp), $"Cannot use the data folder '{dataDir}': {e.Message}");
            }

            // Art, fonts and sounds are made on worker threads while the window opens.
            var startup = new StartupTimes(_clock);
            var artTime = 0.0;
            var fontSources = Task.Run(() => FontSet.Prepare(options));
            var art = Task.Run(() =>
            {
                var t = Stopwatch.StartNew();
                var pixels = SpritePixels.DrawAll(SpriteRecipes.All);
                artTime = t.Elapsed.TotalMilliseconds;
                return pixels;
            });
            InputScript? script = null;
            if (options.ScriptPath != null)
            {
                try { script = InputScript.Parse(File.ReadAllText(options.ScriptPath), options.ScriptPath); }
                catch (Exception e) { Log.Error(nameof(DesktopApp), $"Cannot read script '{options.ScriptPath}': {e.Message}"); }
                if (script == null) return 2;
            }

            // Raylib does not survive a failed window on X11 without a display, so ask before it tries.
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Log.Error(nameof(DesktopApp), "No display to open the window on (DISPLAY is not set; try xvfb-run)");
                return 1;
            }
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
            if (!options.NoVsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, Title);
            startup.Mark("window");
            if (!Raylib.IsWindowReady())
            {
                Log.Error(nameof(DesktopApp), "The window could not be opened (no display?)");
                return 1;
            }
            Raylib.SetWindowMinSize(90, 160);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetTargetFPS(options.NoVsync ? 0 : 60);

            var audio = new RaylibAudio();
            startup.Mark("audio");
            var fonts = new FontSet(fontSources.Result);
            startup.Mark("fonts");
            var pixels = art.Result;
            startup.Mark($"art wait (drawn in {artTime:F0} ms on workers)");
            var sprites = new SpriteArt(pixels);
            startup.Mark("art upload");
            var painter = new TextPainter(fonts);
            var renderer = new WorldRenderer(sprites, fonts, painter);
            var uiRenderer = new UIRenderer(sprites, painter);
            var input = new DesktopInput(script);
            var screen = new ScreenInfo(options.Width, options.Height);
            var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            screen.Width = viewport.Width;
            screen.Height = viewport.Height;
            input.Viewport = viewport;
            var quitRequested = false;
            using var platform = new SystemPlatform(quit: () => quitRequested = true, versionSource: typeof(DesktopApp).Assembly);
            var prefs = new FilePreferences(Path.Combine(dataDir, "prefs.json"));
            var seed = options.Seed ?? Environment.TickCount;
            var services = new EngineServices(prefs, audio, platform, new GameRandom(seed), input, input, screen);
            Log.Info(nameof(DesktopApp), $"Running '{entry.Name}' with seed {seed}");
            entry.Start(services, new DesktopContext(dataDir, painter, options));
            startup.Mark("entry");
            var known = new HashSet<Scene>();

            var stepper = new FixedStepClock();
            var stats = new FrameStats();
            var frame = 0;
            var exitCode = 0;
            var f11Before = false;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var last = _clock.Elapsed.TotalSeconds;
            while (true)
            {
                if (Raylib.WindowShouldClose() || quitRequested) break;
                frame++;
                var frameStart = _clock.Elapsed.TotalSeconds;
                var realDelta = frameStart - last;
                last = frameStart;

                input.BeginFrame(frame);
                var f11 = input.IsDown(Key.F11);
                if (f11 && !f11Before) Raylib.ToggleBorderlessWindowed();
                f11Before = f11;
                viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                screen.Width = viewport.Width;
                screen.Height = viewport.Height;
                input.Viewport = viewport;

                var ticks = options.FixedStep ? 1 : stepper.Advance(realDelta);
                var scenes = entry.Scenes;
                for (var s = 0; s < scenes.Count; s++)
                    if (known.Add(scenes[s])) Prepare(scenes[s], painter);
                for (var t = 0; t < ticks; t++)
                    for (var s = 0; s < scenes.Count; s++) scenes[s].Tick(GameTime.TickSeconds);
                prefs.Save();
                var afterTicks = _clock.Elapsed.TotalSeconds;

                audio.Update();
                fonts.Flush();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Letterbox);
                Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
                scenes = entry.Scenes;
                for (var s = 0; s < scenes.Count; s++)
                {
                    renderer.Draw(scenes[s], viewport, clearBackground: s == 0);
                    if (scenes[s].Services.Resolve<UISystem>() is { } ui) uiRenderer.Draw(ui, viewport);
                }
                Raylib.EndScissorMode();
                Quads.Flush();
                var afterDraw = _clock.Elapsed.TotalSeconds;

                var lastFrame = options.Frames is { } n && frame >= n;
                if (lastFrame && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exitCode = 1;
                foreach (var (at, path) in options.ScreenshotsAt)
                    if (at == frame && !SaveScreenshot(path)) exitCode = 1;
                Raylib.EndDrawing();
                var afterSwap = _clock.Elapsed.TotalSeconds;
                if (frame == 1)
                {
                    startup.Mark("first frame");
                    Log.Info(nameof(DesktopApp), $"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started ({startup})");
                }
                if (options.Stats)
                {
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    stats.Add(afterTicks - frameStart, afterDraw - afterTicks, afterSwap - frameStart, renderer.LastItemCount, allocated - allocatedBefore);
                    allocatedBefore = allocated;
                }
                if (lastFrame) break;
            }

            if (options.Stats) Console.WriteLine(stats.Report(frame));
            audio.Dispose();
            sprites.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            prefs.Dispose();
            if (fileLog != null) { Log.RemoveSink(fileLog); fileLog.Dispose(); }
            return exitCode;
        }

        /// <summary>Gives a scene the real font's measurer before its first frame, for UI it has or will make.</summary>
        private static void Prepare(Scene scene, ITextMeasurer measurer)
        {
            if (scene.Services.Resolve<ITextMeasurer>() == null) scene.Services.Register(measurer);
            if (scene.Services.Resolve<UISystem>() is { } ui && ui.Measurer is ApproximateTextMeasurer) ui.Measurer = measurer;
        }

        private static bool SaveScreenshot(string path)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e)
            {
                Log.Error(nameof(DesktopApp), $"Cannot write the screenshot '{path}': {e.Message}");
                return false;
            }
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info(nameof(DesktopApp), $"Screenshot saved to {path}");
            else Log.Error(nameof(DesktopApp), $"Cannot write the screenshot '{path}'");
            return ok;
        }
    }
}

/// <summary>How long each step of start-up took, for the first-frame log line.</summary>
internal sealed class StartupTimes(Stopwatch clock)
{
    private readonly System.Text.StringBuilder _text = new();
    private double _last = clock.Elapsed.TotalMilliseconds;

    public void Mark(string step)
    {
        var now = clock.Elapsed.TotalMilliseconds;
        if (_text.Length > 0) _text.Append(", ");
        _text.Append(step).Append(' ').Append((now - _last).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
        _last = now;
    }

    public override string ToString() => _text.ToString();
}

/// <summary>Appends log lines to a file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path) => _writer = new StreamWriter(path, append: true) { AutoFlush = true };

    public void Write(in LogLine line)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line.Level,-7} {line}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Frame-time figures of a run (--stats).</summary>
public sealed class FrameStats
{
    private readonly List<double> _tick = [], _draw = [], _frame = [], _bytes = [];
    private int _items;

    public void Add(double tick, double draw, double frame, int items, long allocatedBytes)
    {
        _tick.Add(tick);
        _draw.Add(draw);
        _frame.Add(frame);
        _bytes.Add(allocatedBytes);
        _items = items;
    }

    public string Report(int frames)
    {
        static string Ms(List<double> v, double scale = 1000, string unit = "ms")
        {
            if (v.Count == 0) return "-";
            // The first frames warm up the JIT and the driver; leave them out when there are enough.
            var skip = v.Count > 20 ? 10 : 0;
            var sorted = v.GetRange(skip, v.Count - skip);
            sorted.Sort();
            var sum = 0.0;
            foreach (var x in sorted) sum += x;
            return $"mean {sum / sorted.Count * scale:F2} {unit}, median {sorted[sorted.Count / 2] * scale:F2} {unit}, p95 {sorted[(int)(sorted.Count * 0.95)] * scale:F2} {unit}";
        }
        return $"frames {frames}, renderers drawn {_items}\n  ticks: {Ms(_tick)}\n  draw:  {Ms(_draw)}\n  frame: {Ms(_frame)}\n" +
               $"  allocated on the main thread: {Ms(_bytes, 1, "bytes")}";
    }
}
