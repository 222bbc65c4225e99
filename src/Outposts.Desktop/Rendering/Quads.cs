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
public static class Quads
{
    private static uint _texture;
    private static bool _open;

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
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
    }

    public static void Draw(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1,
        RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Use(texture);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Color4ub(cd.R, cd.G, cd.B, cd.A); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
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

/// <summary>Draws and measures characters with the font set: one line of one style at a time.</summary>
public sealed class TextPainter(FontSet fonts) : ITextMeasurer
{
    public FontSet Fonts => fonts;

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = Codepoint(text, ref i);
            if (cp == '\n') continue;
            var g = fonts.Glyph(cp, bold);
            if (g.IsValid) width += g.Advance * fontSize / g.BaseSize;
        }
        return width;
    }

    public static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(ch, text[++i]);
        return ch;
    }

    /// <summary>
    /// Draws the characters of one line from (<paramref name="x"/>, <paramref name="top"/>) of <paramref name="frame"/>,
    /// at <paramref name="px"/> pixels, and returns the x after the last one. Line breaks are skipped.
    /// </summary>
    public float Draw(ReadOnlySpan<char> text, bool bold, float px, in ScreenFrame frame, float x, float top, RColor color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = Codepoint(text, ref i);
            if (cp is '\n' or '\r') continue;
            var g = fonts.Glyph(cp, bold);
            if (!g.IsValid) continue;
            var k = px / g.BaseSize;
            if (cp != ' ' && g.Source.Width > 0)
            {
                var size = fonts.AtlasSize(g.TextureId);
                frame.Quad(g.TextureId, x + g.OffsetX * k, top + g.OffsetY * k, g.Source.Width * k, g.Source.Height * k,
                    g.Source.X / size.X, g.Source.Y / size.Y, (g.Source.X + g.Source.Width) / size.X, (g.Source.Y + g.Source.Height) / size.Y, color);
            }
            x += g.Advance * k;
        }
        return x;
    }

    /// <summary>Eight offsets of an outline of <paramref name="width"/> pixels around a glyph.</summary>
    public static Vector2 OutlineOffset(int direction, float width)
    {
        var (s, c) = MathF.SinCos(direction * MathF.PI / 4f);
        return new Vector2(c, s) * width;
    }
}
