using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The desktop player's window settings: full screen, and the plain window's size among presets of both
/// orientations (the game fills any shape; these are the usual ones). Hosts without a window have neither.
/// The window itself remembers them for the next run.
/// </summary>
public static class WindowSettings
{
    /// <summary>Portrait sizes first, then landscape, each from small to large.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Presets =
    [
        (450, 800), (540, 960), (720, 1280), (900, 1600),
        (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440),
    ];

    public static readonly SettingSwitch FullScreen = new(
        IsAvailable: s => s.HostWindow != null,
        Get: s => s.HostWindow?.IsFullScreen ?? false,
        Set: (s, on) => s.HostWindow?.SetFullScreen(on));

    public static readonly SettingChoice WindowSize = new(
        IsAvailable: s => s.HostWindow != null,
        Options: s => FittingNames(s.HostWindow),
        Current: s => CurrentIndex(s.HostWindow),
        Choose: (s, i) => Choose(s.HostWindow, i),
        Other: s => s.HostWindow is { } w ? Name(w.WindowSize) : "");

    // The lists of names per screen size, made once each: the settings row asks every frame.
    private static readonly Dictionary<(int, int), (string[] names, (int, int)[] sizes)> Fitting = [];

    /// <summary>The presets that fit the screen (all of them when its size is unknown).</summary>
    public static IReadOnlyList<(int Width, int Height)> FittingSizes(IHostWindow? window) => Lookup(window).sizes;

    private static IReadOnlyList<string> FittingNames(IHostWindow? window) => Lookup(window).names;

    private static (string[] names, (int, int)[] sizes) Lookup(IHostWindow? window)
    {
        var screen = window?.ScreenSize ?? (0, 0);
        lock (Fitting)
        {
            if (Fitting.TryGetValue(screen, out var known)) return known;
            var sizes = new List<(int, int)>();
            foreach (var p in Presets)
                if (screen.Item1 <= 0 || screen.Item2 <= 0 || (p.Width <= screen.Item1 && p.Height <= screen.Item2)) sizes.Add(p);
            var names = new string[sizes.Count];
            for (var i = 0; i < names.Length; i++) names[i] = Name(sizes[i]);
            return Fitting[screen] = (names, [.. sizes]);
        }
    }

    public static string Name((int Width, int Height) size) =>
        string.Format(CultureInfo.InvariantCulture, "{0} × {1}", size.Width, size.Height);

    private static int CurrentIndex(IHostWindow? window)
    {
        if (window == null) return -1;
        var sizes = Lookup(window).sizes;
        return Array.IndexOf(sizes, window.WindowSize);
    }

    private static void Choose(IHostWindow? window, int index)
    {
        if (window == null) return;
        var sizes = Lookup(window).sizes;
        if (index >= 0 && index < sizes.Length) window.Resize(sizes[index].Item1, sizes[index].Item2);
    }
}
