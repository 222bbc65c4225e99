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

    private string DescribeRenderer()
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
        // The driver's own strings; without them the API level says enough.
        var renderer = GraphicsInfo.GlString(GraphicsInfo.RendererString);
        if (string.IsNullOrEmpty(renderer)) return api;
        return $"{renderer} · {GraphicsInfo.GlString(GraphicsInfo.VendorString)} · {GraphicsInfo.GlString(GraphicsInfo.VersionString)}";
    }
}
