using System.Numerics;
using Outposts.Engine;
using Raylib_cs;
using Color = Outposts.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Outposts.Desktop;

/// <summary>
/// Textured quads into Raylib's batch; a run of quads with one texture stays inside one begin/end pair and
/// becomes one draw call (the batch flushes itself between whole quads when it fills up). Call
/// <see cref="Flush"/> before anything else draws or the scissor changes.
/// </summary>
public static unsafe class Quads
{
    private static uint _texture;
    private static bool _open;

    // The three per-vertex calls, bound directly without the managed-to-native transition: they only write
    // into the batch (and flush it when full), and a frame makes tens of thousands of them.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub;

    static Quads()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, null, out var lib)) return;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "rlVertex2f", out var v) &&
            System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var t) &&
            System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "rlColor4ub", out var c))
        {
            Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)v;
            TexCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)t;
            Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)c;
        }
    }

    private static void V(float u, float v, float x, float y)
    {
        if (Vertex2f != null) { TexCoord2f(u, v); Vertex2f(x, y); }
        else { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x, y); }
    }

    private static void C(RColor c)
    {
        if (Color4ub != null) Color4ub(c.R, c.G, c.B, c.A);
        else Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private static void Use(uint texture)
    {
        if (_open && texture == _texture) return;
        if (_open) Rlgl.End();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        _texture = texture;
        _open = true;
    }

    /// <summary>Ends the open run of quads and hands the batch to the GPU.</summary>
    public static void Flush()
    {
        if (_open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            _open = false;
        }
        Rlgl.DrawRenderBatchActive();
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>One quad; corners in window pixels, in the order top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Draw(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, RColor color)
    {
        Use(texture);
        C(color);
        V(u0, v0, a.X, a.Y);
        V(u0, v1, b.X, b.Y);
        V(u1, v1, c.X, c.Y);
        V(u1, v0, d.X, d.Y);
    }

    public static void Draw(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1,
        RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Use(texture);
        C(ca); V(u0, v0, a.X, a.Y);
        C(cb); V(u0, v1, b.X, b.Y);
        C(cc); V(u1, v1, c.X, c.Y);
        C(cd); V(u1, v0, d.X, d.Y);
    }
}

/// <summary>
/// A frame of reference for flat drawing in window pixels: a pivot, a turn (counter-clockwise as seen on screen)
/// and positions given from the pivot with x right and y down.
/// </summary>
public readonly struct ScreenFrame(Vector2 pivot, float cos, float sin)
{
    public static ScreenFrame At(Vector2 pivot, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new ScreenFrame(pivot, c, s);
    }

    public Vector2 Map(float x, float y) => pivot + new Vector2(x * cos + y * sin, -x * sin + y * cos);

    /// <summary>An axis-aligned rectangle of the frame, turned with it.</summary>
    public void Quad(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, RColor color) =>
        Quads.Draw(texture, Map(x, y), Map(x, y + h), Map(x + w, y + h), Map(x + w, y), u0, v0, u1, v1, color);
}
