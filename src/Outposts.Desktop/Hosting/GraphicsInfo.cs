using System.Runtime.InteropServices;

namespace Outposts.Desktop;

/// <summary>Whether the window's multisampling is on: always, never, or on unless the renderer is a software one.</summary>
public enum MsaaMode { Auto, On, Off }

/// <summary>What the OpenGL driver says about itself, and what follows from it for the window's settings.</summary>
public static unsafe class GraphicsInfo
{
    /// <summary>The names of glGetString's strings.</summary>
    public const uint VendorString = 0x1F00, RendererString = 0x1F01, VersionString = 0x1F02;

    private static delegate* unmanaged<uint, byte*> _getString;
    private static bool _lookedForGetString;

    /// <summary>The current context's renderer string (GL_RENDERER), or null when it cannot be asked.</summary>
    public static string? RendererName() => GlString(RendererString);

    /// <summary>One of the driver's own strings (glGetString) for the current context, or null when it cannot be asked.</summary>
    public static string? GlString(uint name)
    {
        if (!_lookedForGetString)
        {
            _lookedForGetString = true;
            foreach (var library in GlLibraries)
                if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var export))
                {
                    _getString = (delegate* unmanaged<uint, byte*>)export;
                    break;
                }
        }
        if (_getString == null) return null;
        var text = _getString(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>
    /// Limits the mipmap levels of the texture bound now to the first <paramref name="levels"/> (GL_TEXTURE_MAX_LEVEL),
    /// so a texture with fewer levels than the full chain is complete; false where the driver cannot be asked.
    /// </summary>
    public static bool LimitBoundTextureLevels(int levels)
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in GlLibraries)
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var export))
                {
                    _texParameteri = (delegate* unmanaged<uint, uint, int, void>)export;
                    break;
                }
        }
        if (_texParameteri == null) return false;
        _texParameteri(GlTexture2D, GlTextureMaxLevel, levels - 1);
        return true;
    }

    private const uint GlTexture2D = 0x0DE1, GlTextureMaxLevel = 0x813D;

    private static string[] GlLibraries => OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>True for renderers that rasterise on the processor (Mesa's llvmpipe and softpipe, SwiftShader, Windows' fallbacks).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Multisampling for a setting and what is known of the renderer: auto means on unless the renderer is a
    /// software one (where 4× costs far more than it shows), and off while the renderer is still unknown.
    /// </summary>
    public static bool WantsMsaa(MsaaMode mode, string? renderer) => mode switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => renderer != null && !IsSoftware(renderer),
    };
}
