using System.Globalization;
using System.Text.Json;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>A monitor's area on the desktop, in screen pixels (zero size when unknown).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool IsKnown => Width > 0 && Height > 0;
}

/// <summary>
/// The window's size, place and full-screen state, kept in "window.json" in the data folder so the next run opens
/// the window as the player left it. Size and place are those of the normal (not maximised, not full-screen)
/// window, so leaving full screen or a maximised state later goes back to them.
/// </summary>
public sealed record WindowState(int Width, int Height, int? X = null, int? Y = null, bool FullScreen = false, bool Maximized = false)
{
    /// <summary>The multisampling setting (the player may edit it in the file; <c>--msaa</c> overrides it for a run).</summary>
    public MsaaMode Msaa { get; init; }
    /// <summary>The renderer the last run found, so the next one opens the window with the right multisampling at once.</summary>
    public string? Renderer { get; init; }

    public const string FileName = "window.json";
    public const int MinSide = 90;

    /// <summary>What the window opens as without <c>--size</c> or a remembered state: landscape on a landscape screen.</summary>
    public static WindowState Default(MonitorArea monitor)
    {
        if (!monitor.IsKnown) return new WindowState(1280, 720);
        // Three quarters of the screen's height, at the shape of the screen's orientation, never wider than 90 % of it.
        var landscape = monitor.Width > monitor.Height;
        var (aw, ah) = landscape ? (16.0, 9.0) : (9.0, 16.0);
        var h = monitor.Height * 0.75;
        var w = h * aw / ah;
        if (w > monitor.Width * 0.9)
        {
            w = monitor.Width * 0.9;
            h = w * ah / aw;
        }
        return new WindowState(Math.Max(MinSide, (int)Math.Round(w)), Math.Max(MinSide, (int)Math.Round(h)));
    }

    /// <summary>
    /// The window to open: <c>--size</c> sets the size (a plain window, at the remembered place when it is still on
    /// the screen); else the remembered state, made to fit the screen; else <see cref="Default"/>.
    /// </summary>
    public static WindowState Choose(int? width, int? height, WindowState? remembered, MonitorArea monitor)
    {
        if (width is { } w && height is { } h)
        {
            var place = remembered != null ? OnScreen(remembered with { Width = w, Height = h }, monitor) : null;
            return new WindowState(w, h, place?.X, place?.Y) { Msaa = remembered?.Msaa ?? MsaaMode.Auto, Renderer = remembered?.Renderer };
        }
        if (remembered == null) return Default(monitor);
        var fitted = remembered;
        if (monitor.IsKnown)
            fitted = fitted with { Width = Math.Min(fitted.Width, monitor.Width), Height = Math.Min(fitted.Height, monitor.Height) };
        var at = OnScreen(fitted, monitor);
        return fitted with { X = at?.X, Y = at?.Y };
    }

    /// <summary>The remembered place if the window's title bar would be on the screen there, else none (centred).</summary>
    private static (int X, int Y)? OnScreen(WindowState s, MonitorArea monitor)
    {
        if (s.X is not { } x || s.Y is not { } y) return null;
        if (!monitor.IsKnown) return (x, y);
        // At least 64 px of its top edge inside the monitor, so the player can grab it.
        var visible = Math.Min(x + s.Width, monitor.X + monitor.Width) - Math.Max(x, monitor.X);
        var top = y >= monitor.Y && y < monitor.Y + monitor.Height - 32;
        return visible >= Math.Min(64, s.Width) && top ? (x, y) : null;
    }

    /// <summary>Top-left corner that centres a window of this size on the monitor.</summary>
    public (int X, int Y) CentredOn(MonitorArea monitor) =>
        (monitor.X + (monitor.Width - Width) / 2, monitor.Y + (monitor.Height - Height) / 2);

    /// <summary>Reads the file; null when there is none, or, with one log line, when it cannot be read.</summary>
    public static WindowState? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var w = root.GetProperty("width").GetInt32();
            var h = root.GetProperty("height").GetInt32();
            if (w < MinSide || h < MinSide || w > 16384 || h > 16384) throw new FormatException($"size {w}x{h} out of range");
            int? x = root.TryGetProperty("x", out var xe) && xe.ValueKind == JsonValueKind.Number ? xe.GetInt32() : null;
            int? y = root.TryGetProperty("y", out var ye) && ye.ValueKind == JsonValueKind.Number ? ye.GetInt32() : null;
            var full = root.TryGetProperty("fullScreen", out var fe) && fe.ValueKind == JsonValueKind.True;
            var max = root.TryGetProperty("maximized", out var me) && me.ValueKind == JsonValueKind.True;
            var msaa = MsaaMode.Auto;
            if (root.TryGetProperty("msaa", out var ae) && (ae.ValueKind != JsonValueKind.String || !Enum.TryParse(ae.GetString(), ignoreCase: true, out msaa) || !Enum.IsDefined(msaa)))
                throw new FormatException($"msaa must be \"auto\", \"on\" or \"off\", not {ae}");
            var renderer = root.TryGetProperty("renderer", out var re) && re.ValueKind == JsonValueKind.String ? re.GetString() : null;
            return new WindowState(w, h, x, y, full, max) { Msaa = msaa, Renderer = renderer };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(nameof(WindowState), $"Cannot read '{path}' ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Writes the file atomically (a temporary file renamed over it); false with a log line when it cannot.</summary>
    public bool Save(string path)
    {
        var temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("width", Width);
                json.WriteNumber("height", Height);
                if (X is { } x) json.WriteNumber("x", x);
                if (Y is { } y) json.WriteNumber("y", y);
                json.WriteBoolean("fullScreen", FullScreen);
                json.WriteBoolean("maximized", Maximized);
                json.WriteString("msaa", Msaa.ToString().ToLowerInvariant());
                if (Renderer != null) json.WriteString("renderer", Renderer);
                json.WriteEndObject();
                json.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(nameof(WindowState), $"Cannot write '{path}': {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
