using System.Numerics;
using Outposts.Engine;
using RColor = Raylib_cs.Color;

namespace Outposts.Desktop;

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
