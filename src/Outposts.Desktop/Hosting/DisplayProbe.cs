using System.Runtime.InteropServices;

namespace Outposts.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection, before Raylib tries: its window library crashes
/// the process when it cannot open the display (a stale DISPLAY over ssh, a virtual screen not up yet). The probe's
/// connection stays open until it is disposed, once the window is open: an X server whose last client leaves resets,
/// and refuses connections while it does, so a probe that closed at once would leave a virtual screen with no
/// other client (xvfb-run) refusing the window it had just said yes to.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private nint _x11, _connection, _close;

    private DisplayProbe() { }

    /// <summary>
    /// Null only when the X library is there and the display refuses it (<paramref name="why"/> says so); otherwise a
    /// probe holding its connection, or none when it cannot tell.
    /// </summary>
    public static DisplayProbe? Connect(string display, out string? why)
    {
        why = null;
        var probe = new DisplayProbe();
        if (!NativeLibrary.TryLoad("libX11.so.6", out probe._x11)) return probe;
        if (!NativeLibrary.TryGetExport(probe._x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(probe._x11, "XCloseDisplay", out probe._close))
        {
            probe.Dispose();
            return new DisplayProbe();
        }
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try { probe._connection = ((delegate* unmanaged<nint, nint>)open)(name); }
        finally { Marshal.FreeCoTaskMem(name); }
        if (probe._connection != 0) return probe;
        probe.Dispose();
        why = $"the X display '{display}' does not take a connection";
        return null;
    }

    public void Dispose()
    {
        if (_connection != 0) ((delegate* unmanaged<nint, int>)_close)(_connection);
        _connection = 0;
        if (_x11 != 0) NativeLibrary.Free(_x11);
        _x11 = 0;
    }
}
