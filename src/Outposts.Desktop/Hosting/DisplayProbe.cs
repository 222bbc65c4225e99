using System.Runtime.InteropServices;

namespace Outposts.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection, before Raylib tries: its window library crashes
/// the process when it cannot open the display (a stale DISPLAY over ssh, a virtual screen not up yet).
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>False only when the X library is there and the display refuses it; true when it cannot tell.</summary>
    public static bool CanOpen(string display, out string? why)
    {
        why = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = ((delegate* unmanaged<nint, nint>)open)(name);
                if (connection == 0)
                {
                    why = $"the X display '{display}' does not take a connection";
                    return false;
                }
                ((delegate* unmanaged<nint, int>)close)(connection);
                return true;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(x11); }
    }
}
