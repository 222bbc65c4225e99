using System.Diagnostics;
using Raylib_cs;

namespace Outposts.Desktop.Tests;

/// <summary>Pixels of a screenshot the real window wrote.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    public Screenshot(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"screenshot {path} could not be read");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Width = image.Width;
        Height = image.Height;
        _rgba = new byte[Width * Height * 4];
        unsafe { new ReadOnlySpan<byte>(image.Data, _rgba.Length).CopyTo(_rgba); }
        Raylib.UnloadImage(image);
    }

    public int Width { get; }
    public int Height { get; }

    public (int r, int g, int b) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Share of pixels (0–1) whose largest channel difference from <paramref name="other"/> exceeds <paramref name="tolerance"/>, and the mean difference per channel.</summary>
    public (double share, double mean) Difference(Screenshot other, int tolerance)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        long off = 0, sum = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            var dr = Math.Abs(_rgba[i] - other._rgba[i]);
            var dg = Math.Abs(_rgba[i + 1] - other._rgba[i + 1]);
            var db = Math.Abs(_rgba[i + 2] - other._rgba[i + 2]);
            sum += dr + dg + db;
            if (Math.Max(dr, Math.Max(dg, db)) > tolerance) off++;
        }
        var pixels = _rgba.Length / 4;
        return ((double)off / pixels, (double)sum / (pixels * 3));
    }

    /// <summary>How many pixels of a rectangle satisfy <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>The share (0–1) of a rectangle's pixels that satisfy <paramref name="test"/>.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        var area = (long)(Math.Min(Width, x1) - Math.Max(0, x0)) * (Math.Min(Height, y1) - Math.Max(0, y0));
        return area <= 0 ? 0 : Count(x0, y0, x1, y1, test) / (double)area;
    }

    /// <summary>The share of the square of side 2 × <paramref name="half"/> + 1 about (x, y) that satisfies <paramref name="test"/>.</summary>
    public double ShareAround(int x, int y, Func<(int r, int g, int b), bool> test, int half = 3) =>
        Share(x - half, y - half, x + half + 1, y + half + 1, test);

    /// <summary>The per-channel median of a rectangle: the colour of whatever covers most of it.</summary>
    public (int r, int g, int b) Median(int x0, int y0, int x1, int y1)
    {
        var r = new List<int>();
        var g = new List<int>();
        var b = new List<int>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var c = At(x, y);
                r.Add(c.r);
                g.Add(c.g);
                b.Add(c.b);
            }
        r.Sort();
        g.Sort();
        b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }

    /// <summary>Relative brightness (Rec. 709 weights, 0–255).</summary>
    public static double Luma((int r, int g, int b) c) => 0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b;
}

/// <summary>
/// The colours a picture is made of. A pixel belongs to the colour it is nearest to, so what decides is which
/// colour a pixel is, not its exact value: another renderer's blending, gamma or font shifts every value a
/// little and leaves the classes alone. Give it the picture's own background (measured from the picture).
/// </summary>
public sealed class Palette((int r, int g, int b)[] colours)
{
    public (int r, int g, int b) Nearest((int r, int g, int b) c)
    {
        var best = colours[0];
        var bestDistance = int.MaxValue;
        foreach (var k in colours)
        {
            var d = (c.r - k.r) * (c.r - k.r) + (c.g - k.g) * (c.g - k.g) + (c.b - k.b) * (c.b - k.b);
            if (d < bestDistance) (best, bestDistance) = (k, d);
        }
        return best;
    }

    /// <summary>A test for the pixels whose nearest colour is <paramref name="colour"/> (one of the palette's).</summary>
    public Func<(int r, int g, int b), bool> Is((int r, int g, int b) colour) => c => Nearest(c) == colour;

    public Func<(int r, int g, int b), bool> IsNot((int r, int g, int b) colour) => c => Nearest(c) != colour;
}

/// <summary>Result of one run of the desktop program under a virtual screen.</summary>
public sealed record WindowRun(int ExitCode, string Output, Screenshot? Shot);

/// <summary>
/// An X server of its own for one window run: Xvfb picks a free display number itself and says which
/// (-displayfd), so runs started at the same moment, here or in another checkout, never race for one.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly System.Text.StringBuilder _said = new();

    public VirtualScreen(string screen = "1280x1024x24")
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { _server = Process.Start(psi)!; }
        catch (Exception e)
        {
            throw new InvalidOperationException("Xvfb is needed for the window tests (bash .ci/run installs it)", e);
        }
        _server.ErrorDataReceived += (_, e) => { lock (_said) _said.AppendLine(e.Data); };
        _server.BeginErrorReadLine();
        // The number arrives once the server takes connections.
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(WindowFixture.Patience) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            lock (_said) throw new InvalidOperationException($"Xvfb did not start: {_said}");
        }
        Display = ":" + number.Result.Trim();
    }

    /// <summary>The DISPLAY of the server.</summary>
    public string Display { get; } = "";

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>
/// A test class's own temporary folder for scripts, data folders and screenshots, removed when the class is done
/// unless OUTPOSTS_KEEP_SCREENSHOTS=1 asks to keep the pictures for a look.
/// </summary>
public sealed class TestFolder(string prefix) : IDisposable
{
    public static bool Keep => Environment.GetEnvironmentVariable("OUTPOSTS_KEEP_SCREENSHOTS") == "1";

    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>The PNG file of the screenshot called <paramref name="name"/>.</summary>
    public string Shot(string name) => System.IO.Path.Combine(Path, name + ".png");

    /// <summary>The program's arguments that save frame <paramref name="frame"/> as <see cref="Shot"/>.</summary>
    public string At(int frame, string name) => $" --screenshot-at {frame}:{Shot(name)}";

    public void Dispose()
    {
        if (!Keep) Remove(Path);
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Runs the built desktop program, each run on a virtual screen of its own. The runs the tests need start together once, so the whole class
/// costs about one start-up.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public static readonly string Dir = Path.Combine(Path.GetTempPath(), $"outposts-window-{Environment.ProcessId}");

    private readonly Dictionary<string, Task<WindowRun>> _runs = [];

    public WindowFixture()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "press.txt"), "# finger down on the lower right, then up\n2 400 800 down\n6 400 800 up\n");
        File.WriteAllText(Path.Combine(Dir, "f11.txt"), "2 key F11 down\n3 key F11 up\n");
        var data = " --data-dir " + Path.Combine(Dir, "data");
        Start("fullscreen", "--demo probe --frames 8 --fixed-step --seed 1 --size 540x960 --script " + Path.Combine(Dir, "f11.txt") + data + "-fullscreen");
        Start("probe", "--demo probe --frames 4 --fixed-step --seed 1 --size 540x960" + data + "-probe");
        Start("wide", "--demo probe --frames 4 --fixed-step --seed 1 --size 800x960 --script " + Path.Combine(Dir, "press.txt") + data + "-wide");
        Start("first", "--demo probe --frames 1 --fixed-step --seed 1 --size 540x960" + data + "-first");
        Start("builtin", "--demo probe --frames 2 --fixed-step --size 540x960 --font builtin" + data + "-builtin");
        Start("showcase", "--demo showcase --frames 20 --fixed-step --seed 7 --size 540x960 --demo-fighters 400" + data);
        // The batched renderer against the immediate one it replaced, upright and turned.
        const string crowd = "--demo showcase --frames 30 --fixed-step --seed 7 --demo-fighters 3000";
        Start("batched", crowd + " --size 540x960" + data + "-batched");
        Start("immediate", crowd + " --size 540x960 --draw immediate" + data + "-immediate");
        Start("batched-landscape", crowd + " --size 1280x720" + data + "-batched-landscape");
        Start("immediate-landscape", crowd + " --size 1280x720 --draw immediate" + data + "-immediate-landscape");
        Start("msaa", "--demo probe --frames 2 --fixed-step --size 540x960 --msaa on" + data + "-msaa");
        // No size given and nothing remembered: a landscape window that fits the 1280×1024 screen.
        Start("default", "--demo probe --frames 2 --fixed-step" + data + "-default");
        // A run at a size the player chose, then one without --size in the same data folder.
        _runs["remembered"] = Task.Run(() =>
        {
            RunWindow("resized", "--demo probe --frames 2 --fixed-step --size 1000x600" + data + "-remembered");
            return RunWindow("remembered", "--demo probe --frames 2 --fixed-step" + data + "-remembered");
        });
    }

    public static string DesktopDll
    {
        get
        {
            // tests/Outposts.Desktop.Tests/bin/<Configuration>/net10.0/ → the desktop project's own output.
            var baseDir = AppContext.BaseDirectory;
            var config = new DirectoryInfo(baseDir).Parent!.Name;
            var root = Path.GetFullPath(Path.Combine(baseDir, "../../../../.."));
            var own = Path.Combine(root, "src/Outposts.Desktop/bin", config, "net10.0/Outposts.Desktop.dll");
            return File.Exists(own) ? own : Path.Combine(baseDir, "Outposts.Desktop.dll");
        }
    }

    /// <summary>
    /// Makes <paramref name="dataDir"/> the data folder of a returning player, who has answered what the game asks on
    /// a first launch (the user agreement on the launch screen, the privacy notice over the menu), unless it holds
    /// saves already; returns it.
    /// </summary>
    public static string ReturningPlayer(string dataDir)
    {
        var prefs = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(prefs)) return dataDir;
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(prefs, "{\"format\": 1, \"ints\": {\"" + Nolt.UserInfo.FIRST_PLAY_KEY + "\": 1, \"" +
            Outposts.Game.UIPrivacyView.PRIVACY_ACCEPTED + "\": 1}}");
        return dataDir;
    }

    private void Start(string name, string args) => _runs[name] = Task.Run(() => RunWindow(name, args));

    public WindowRun Get(string name) => _runs[name].GetAwaiter().GetResult();

    /// <summary>
    /// The bound on one window run. It only ends a run that hangs: a passing run, even of a long match on a
    /// machine busy with other builds, ends long before it.
    /// </summary>
    public const int Patience = 600_000;

    public static WindowRun RunWindow(string name, string args, bool screenshot = true, bool display = true, int timeoutMs = Patience,
        string? program = null, string? deadDisplay = null)
    {
        // Only a run that takes this picture may touch it: other runs of the same name (screenshots of their own,
        // in folders of their own) run beside the ones of this class.
        var shot = Path.Combine(Dir, name + ".png");
        if (screenshot && File.Exists(shot)) File.Delete(shot);
        using var screen = display ? new VirtualScreen() : null;
        var psi = Program(program ?? DesktopDll, args, screen, deadDisplay);
        if (screenshot) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(shot); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"window run '{name}' did not finish in {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        var output = stdout.Result + stderr.Result;
        return new WindowRun(p.ExitCode, output, screenshot && File.Exists(shot) ? new Screenshot(shot) : null);
    }

    /// <summary>
    /// The desktop program with <paramref name="args"/> on <paramref name="screen"/>, or with no display at all
    /// (<paramref name="deadDisplay"/>: a DISPLAY where no server listens). Ctrl+C and SIGTERM have their default
    /// handling, as in a terminal, whatever the test runner was started with: a runner started in the background
    /// ignores SIGINT, and its children would inherit that.
    /// </summary>
    public static ProcessStartInfo Program(string dll, string args, VirtualScreen? screen, string? deadDisplay = null)
    {
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
        if (screen != null) psi.Environment["DISPLAY"] = screen.Display;
        else if (deadDisplay != null) psi.Environment["DISPLAY"] = deadDisplay;
        else psi.Environment.Remove("DISPLAY");
        return psi;
    }

    public void Dispose()
    {
        foreach (var t in _runs.Values) try { t.Wait(); } catch { /* reported by the test that used it */ }
        if (!TestFolder.Keep) TestFolder.Remove(Dir);
    }
}
