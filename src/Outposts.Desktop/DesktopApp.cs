using System.Diagnostics;
using System.Runtime.InteropServices;
using Outposts.Engine;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>The window: opens it, builds the services, runs an entry's scenes in fixed ticks and draws them.</summary>
public static class DesktopApp
{
    public const string Title = "Outposts";

    /// <summary>The exit code of a run that stopped on the error screen (broken or missing content).</summary>
    public const int ContentFaultExitCode = 3;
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

    /// <summary>The flags the window opens with (the drawing benchmark opens its yardstick window with the same).</summary>
    public static ConfigFlags WindowFlags(bool msaa, bool vsync)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        return flags;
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

    /// <summary>
    /// One run of the window: <see cref="StartUp"/> opens everything, <see cref="Frame"/> ticks and draws once,
    /// <see cref="ShutDown"/> closes whatever was opened. Shut-down runs in a <c>finally</c>, so the window, the
    /// audio device and the preferences (with what they still have to write) are closed however the run ends:
    /// the last frame, the window's close button, SIGTERM or SIGINT, or an exception on the way out.
    /// </summary>
    private sealed class Session(DesktopOptions options, IGameEntry entry)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<PosixSignalRegistration> _signals = [];
        private readonly HashSet<Scene> _known = [];
        private readonly FixedStepClock _stepper = new();
        private readonly FrameStats _stats = new();
        private volatile bool _quitRequested;
        private string _dataDir = "";
        private FileLogSink? _fileLog;
        private bool _windowOpen;
        private RaylibAudio? _audio;
        private DesktopMetrics? _metrics;
        private FontSet? _fonts;
        private SpriteArt? _sprites;
        private SystemPlatform? _platform;
        private FilePreferences? _prefs;
        private DataFolderLock? _lock;
        private TextPainter _painter = null!;
        private WorldRenderer? _renderer;
        private UIRenderer _uiRenderer = null!;
        private DesktopInput _input = null!;
        private ScreenInfo _screen = null!;
        private Viewport _viewport;
        private string _windowFile = "";
        private WindowState? _normalWindow;
        private MsaaMode _msaaSetting;
        private string? _glRenderer;
        private DesktopWindow? _window;
        private int _frame;
        private int _exitCode;
        private bool _f11Before;
        private long _allocatedBefore;
        private double _last;
        private StartupTimes? _startup;

        public int Run()
        {
            try
            {
                if (StartUp() is { } failed) return failed;
                while (Frame()) { }
                // The player saw why on screen; scripts and tests see it in the exit code.
                if (entry.HasFailed && _exitCode == 0) _exitCode = ContentFaultExitCode;
                return _exitCode;
            }
            finally
            {
                ShutDown();
            }
        }

        /// <summary>Opens the log, the window, the audio, fonts, art and preferences and starts the entry; an exit code when it cannot.</summary>
        private int? StartUp()
        {
            // A terminal's Ctrl+C and a service manager's stop end the loop like the close button, so pending saves are written.
            foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
            {
                try
                {
                    _signals.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        _quitRequested = true;
                    }));
                }
                catch (PlatformNotSupportedException) { }
            }

            _dataDir = Path.GetFullPath(options.DataDir ?? FilePreferences.DefaultFolder());
            try
            {
                Directory.CreateDirectory(_dataDir);
                _fileLog = new FileLogSink(Path.Combine(_dataDir, "outposts.log"));
                Log.AddSink(_fileLog);
            }
            catch (Exception e)
            {
                Log.Error(nameof(DesktopApp), $"Cannot use the data folder '{_dataDir}': {e.Message}");
            }

            // Art, fonts and sounds are made on worker threads while the window opens.
            _startup = new StartupTimes(_clock);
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
            // Held until the window is open (see DisplayProbe).
            string? why = null;
            using var probe = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? DisplayProbe.Connect(Environment.GetEnvironmentVariable("DISPLAY")!, out why) : null;
            if (why != null)
            {
                Log.Error(nameof(DesktopApp), $"No display to open the window on ({why})");
                return 1;
            }
            _windowFile = Path.Combine(_dataDir, WindowState.FileName);
            var remembered = WindowState.Load(_windowFile);
            var guess = WindowState.Choose(options.Width, options.Height, remembered, default);
            var msaaMode = options.Msaa ?? remembered?.Msaa ?? MsaaMode.Auto;
            var msaa = GraphicsInfo.WantsMsaa(msaaMode, remembered?.Renderer);
            if (!OpenWindow(guess, msaa)) return 1;
            // Only now can the driver say whether it is a software one; reopen when that changes the answer.
            _glRenderer = GraphicsInfo.RendererName();
            if (GraphicsInfo.WantsMsaa(msaaMode, _glRenderer) != msaa && _glRenderer != null)
            {
                Raylib.CloseWindow();
                msaa = !msaa;
                if (!OpenWindow(guess, msaa)) return 1;
            }
            _msaaSetting = remembered?.Msaa ?? MsaaMode.Auto;
            Log.Info(nameof(DesktopApp), $"Graphics: {_glRenderer ?? "renderer unknown"}; multisampling {(msaa ? "4x" : "off")} ({msaaMode.ToString().ToLowerInvariant()})");
            _startup.Mark("window");
            _windowOpen = true;
            Raylib.SetWindowMinSize(WindowState.MinSide, WindowState.MinSide);
            PlaceWindow(WindowState.Choose(options.Width, options.Height, remembered, CurrentMonitor()));
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetTargetFPS(options.NoVsync ? 0 : 60);

            _audio = new RaylibAudio();
            _metrics = new DesktopMetrics(_audio);
            _metrics.ReadRenderer();
            _startup.Mark("audio");
            _fonts = new FontSet(fontSources.Result);
            _startup.Mark("fonts");
            var pixels = art.Result;
            // Start-up's garbage so far goes before the sprites' textures add to the peak.
            StartupMemory.Release();
            _startup.Mark($"art wait (drawn in {artTime:F0} ms on workers)");
            _sprites = new SpriteArt(pixels);
            // The textures have them now; the finished task still holds the array, so let go of its pictures.
            Array.Clear(pixels);
            StartupMemory.Release();
            _startup.Mark("art upload");
            _painter = new TextPainter(_fonts);
            _renderer = new WorldRenderer(_sprites, _fonts, _painter) { Batched = !options.ImmediateDrawing };
            _uiRenderer = new UIRenderer(_sprites, _painter);
            _input = new DesktopInput(script, driven: options.AutoPlay);
            _screen = new ScreenInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FitViewport();
            _platform = new SystemPlatform(quit: () => _quitRequested = true, versionSource: typeof(DesktopApp).Assembly);
            var notices = new PlayerNotices();
            var prefsPath = Path.Combine(_dataDir, "prefs.json");
            _lock = DataFolderLock.TryAcquire(prefsPath, out var heldBy);
            _prefs = new FilePreferences(prefsPath, notices);
            if (_lock == null && heldBy != null)
                _prefs.StopSaving($"another copy of the game uses {_dataDir} ({heldBy})",
                    "Another copy of the game is running with the same saves. This one does not save: go on in the other one.");
            // Without a seed of the player's the session's comes from the system's entropy, never the clock.
            var seed = options.Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
            _window = new DesktopWindow(() => _normalWindow, CurrentMonitor);
            var services = new EngineServices(_prefs, _audio, _platform, new GameRandom(seed), _input, _input, _screen) { Notices = notices, Window = _window };
            Log.Info(nameof(DesktopApp), $"Running '{entry.Name}' with seed {seed}");
            entry.Start(services, new DesktopContext(_dataDir, _painter, options, _input.Driven));
            _startup.Mark("entry");
            _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _last = _clock.Elapsed.TotalSeconds;
            return null;
        }

        /// <summary>
        /// Opens the window hidden (the screen's size is known only once a window exists, and it is sized and placed
        /// for it before it shows); false with a log line when it cannot.
        /// </summary>
        private bool OpenWindow(WindowState size, bool msaa)
        {
            Raylib.SetConfigFlags(WindowFlags(msaa, vsync: !options.NoVsync) | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(size.Width, size.Height, Title);
            if (Raylib.IsWindowReady()) return true;
            Log.Error(nameof(DesktopApp), "The window could not be opened (no display?)");
            return false;
        }

        private static MonitorArea CurrentMonitor()
        {
            var m = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(m);
            return new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }

        /// <summary>Sizes and places the hidden window, shows it, and goes maximised or full screen as it was left.</summary>
        private void PlaceWindow(WindowState state)
        {
            var monitor = CurrentMonitor();
            if (Raylib.GetScreenWidth() != state.Width || Raylib.GetScreenHeight() != state.Height) Raylib.SetWindowSize(state.Width, state.Height);
            (int X, int Y)? at = state.X is { } sx && state.Y is { } sy ? (sx, sy) : monitor.IsKnown ? state.CentredOn(monitor) : null;
            if (at is { } p) Raylib.SetWindowPosition(p.X, p.Y);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _normalWindow = state with { X = at?.X, Y = at?.Y, FullScreen = false, Maximized = false };
            if (state.Maximized) Raylib.MaximizeWindow();
            if (state.FullScreen) Raylib.ToggleBorderlessWindowed();
        }

        /// <summary>Keeps the size and place of the plain window (not maximised, not full screen) to remember at exit.</summary>
        private void TrackWindow()
        {
            if (_normalWindow == null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMaximized()) return;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var at = Raylib.GetWindowPosition();
            if (w != _normalWindow.Width || h != _normalWindow.Height || (int)at.X != _normalWindow.X || (int)at.Y != _normalWindow.Y)
                _normalWindow = new WindowState(w, h, (int)at.X, (int)at.Y);
        }

        private void SaveWindow()
        {
            if (_normalWindow == null) return;
            var state = _normalWindow with
            {
                FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode),
                Maximized = Raylib.IsWindowMaximized(),
                Msaa = _msaaSetting, // what the file said: --msaa is for one run
                Renderer = _glRenderer,
            };
            state.Save(_windowFile);
        }

        private void FitViewport()
        {
            _viewport = Viewport.Window(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _screen.Width = _viewport.Width;
            _screen.Height = _viewport.Height;
            _input.Viewport = _viewport;
        }

        /// <summary>Ticks the due simulation steps and draws once; false when the run is over.</summary>
        private bool Frame()
        {
            if (Raylib.WindowShouldClose() || _quitRequested) return false;
            _frame++;
            var frameStart = _clock.Elapsed.TotalSeconds;
            var realDelta = frameStart - _last;
            _last = frameStart;
            _metrics?.FrameBegun(realDelta);

            _input.BeginFrame(_frame);
            var f11 = _input.IsDown(Key.F11);
            if (f11 && !_f11Before) Raylib.ToggleBorderlessWindowed();
            _f11Before = f11;
            _window?.Apply();
            TrackWindow();
            FitViewport();

            var ticks = options.FixedStep ? 1 : _stepper.Advance(realDelta);
            var scenes = entry.Scenes;
            // Focus lost or minimised is the desktop's "paused"; told to every scene, new ones included.
            var background = _windowOpen && (!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());
            for (var s = 0; s < scenes.Count; s++)
            {
                if (_known.Add(scenes[s])) Prepare(scenes[s], _painter, _metrics);
                scenes[s].SetApplicationPaused(background);
            }
            for (var t = 0; t < ticks; t++)
                for (var s = 0; s < scenes.Count; s++) scenes[s].Step();
            _prefs!.SavePending();
            var afterTicks = _clock.Elapsed.TotalSeconds;

            _audio!.Update();
            _fonts!.Flush();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            Raylib.BeginScissorMode(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
            scenes = entry.Scenes;
            for (var s = 0; s < scenes.Count; s++)
            {
                _renderer!.Draw(scenes[s], _viewport, clearBackground: s == 0);
                if (scenes[s].Services.Resolve<UISystem>() is { } ui) _uiRenderer.Draw(ui, _viewport);
            }
            Raylib.EndScissorMode();
            Quads.Flush();
            var afterDraw = _clock.Elapsed.TotalSeconds;

            var lastFrame = options.Frames is { } n && _frame >= n;
            if (lastFrame && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) _exitCode = 1;
            foreach (var (at, path) in options.ScreenshotsAt)
                if (at == _frame && !SaveScreenshot(path)) _exitCode = 1;
            Raylib.EndDrawing();
            var afterSwap = _clock.Elapsed.TotalSeconds;
            if (_frame == 1)
            {
                _startup!.Mark("first frame");
                Log.Info(nameof(DesktopApp), $"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started ({_startup})");
            }
            if (options.Stats)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                _stats.Add(afterTicks - frameStart, afterDraw - afterTicks, afterSwap - frameStart, _renderer!.LastItemCount, allocated - _allocatedBefore,
                    _renderer.LastOrderMilliseconds, _renderer.LastEmitMilliseconds);
                _allocatedBefore = allocated;
            }
            return !lastFrame;
        }

        /// <summary>Closes what <see cref="StartUp"/> opened, in reverse, each step on its own so one failure does not skip the rest.</summary>
        private void ShutDown()
        {
            if (options.Stats && _frame > 0) Console.WriteLine(_stats.Report(_frame));
            // Leaving settles what is still due (a reward shown but not claimed) and is the last pause: what the game
            // records on either reaches the store before it is closed.
            Step("quit", entry.ShutDown);
            // The preferences first: nothing below may cost the player what the last frames changed.
            Step("preferences", () => _prefs?.Dispose());
            // Only once everything is written may another copy take the folder.
            Step("lock", () => _lock?.Dispose());
            Step("audio", () => _audio?.Dispose());
            Step("renderer", () => _renderer?.Dispose());
            Step("art", () => _sprites?.Dispose());
            Step("fonts", () => _fonts?.Dispose());
            if (_windowOpen)
            {
                Step("window state", SaveWindow);
                Step("window", Raylib.CloseWindow);
            }
            Step("platform", () => _platform?.Dispose());
            foreach (var s in _signals) s.Dispose();
            _signals.Clear();
            if (_fileLog != null)
            {
                Log.RemoveSink(_fileLog);
                _fileLog.Dispose();
            }
        }

        private static void Step(string what, Action close)
        {
            try { close(); }
            catch (Exception e) { Log.Error(nameof(DesktopApp), $"Closing the {what} failed: {e.Message}"); }
        }

        /// <summary>Gives a scene the real font's measurer before its first frame, for UI it has or will make.</summary>
        private static void Prepare(Scene scene, ITextMeasurer measurer, IHostMetrics? metrics)
        {
            if (metrics != null && scene.Services.Resolve<IHostMetrics>() == null) scene.Services.Register(metrics);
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
        lock (_gate)
        {
            // Lines a full disk refused are still in the writer's buffer: closing tries them once more and must not
            // throw at the exit (the sink's failure was reported when it first failed).
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}

/// <summary>Frame-time figures of a run (--stats).</summary>
public sealed class FrameStats
{
    private readonly List<double> _tick = [], _draw = [], _frame = [], _bytes = [], _order = [], _emit = [];
    private int _items;

    /// <param name="orderMilliseconds">Bringing the draw order up to date (see <see cref="WorldRenderer.LastOrderMilliseconds"/>).</param>
    /// <param name="emitMilliseconds">Writing the large buckets' vertices (see <see cref="WorldRenderer.LastEmitMilliseconds"/>).</param>
    public void Add(double tick, double draw, double frame, int items, long allocatedBytes, double orderMilliseconds = 0, double emitMilliseconds = 0)
    {
        _emit.Add(emitMilliseconds / 1000);
        _tick.Add(tick);
        _draw.Add(draw);
        _frame.Add(frame);
        _bytes.Add(allocatedBytes);
        _order.Add(orderMilliseconds / 1000);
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
        return $"frames {frames}, renderers drawn {_items}\n  ticks: {Ms(_tick)}\n  draw:  {Ms(_draw)}\n  order: {Ms(_order)}\n  emit:  {Ms(_emit)}\n" +
               $"  frame: {Ms(_frame)}\n  allocated on the main thread: {Ms(_bytes, 1, "bytes")}\n  peak memory: {PeakMemoryMiB():F1} MiB";
    }

    /// <summary>The process's peak resident memory so far (VmHWM), in MiB; 0 where the system does not say.</summary>
    public static double PeakMemoryMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
