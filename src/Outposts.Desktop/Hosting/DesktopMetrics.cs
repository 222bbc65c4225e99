using System.Runtime.InteropServices;
using Outposts.Engine;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>What the window knows of how the game runs, for the developer's monitor: frames, renderer, voices.</summary>
public sealed class DesktopMetrics(RaylibAudio audio) : IHostMetrics
{
    public long FramesDrawn { get; private set; }
    public double LastFrameSeconds { get; private set; }
    public string Renderer { get; private set; } = "";
    public int VoicesPlaying => audio.VoicesPlaying;

    /// <summary>One frame of <paramref name="seconds"/> (from the start of the previous one) began.</summary>
    public void FrameBegun(double seconds)
    {
        FramesDrawn++;
        LastFrameSeconds = seconds;
    }

    /// <summary>Reads the renderer's names once the window's context exists.</summary>
    public void ReadRenderer() => Renderer = DescribeRenderer();

    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    private unsafe delegate* unmanaged<uint, byte*> _getString;

    private unsafe string DescribeRenderer()
    {
        var api = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            var v => v.ToString(),
        };
        // The driver's own strings, from the system's GL library the window's context runs on; without them the API level says enough.
        try
        {
            var name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return api;
            _getString = (delegate* unmanaged<uint, byte*>)fn;
            var renderer = Read(GL_RENDERER);
            if (renderer.Length == 0) return api;
            return $"{renderer} · {Read(GL_VENDOR)} · {Read(GL_VERSION)}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return api;
        }
    }

    private unsafe string Read(uint what)
    {
        var p = _getString(what);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }
}
