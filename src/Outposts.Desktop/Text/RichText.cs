using System.Globalization;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>One piece of laid-out rich text: a character, an inline sprite, or a line break.</summary>
public readonly record struct TextPiece(int Codepoint, int SpriteIndex, bool HasColor, Color Color)
{
    public const int LineBreak = '\n';
    public bool IsSprite => SpriteIndex >= 0;
}

/// <summary>
/// The rich text of <see cref="TextRenderer"/>: "&lt;sprite=N&gt;" puts sprite N (0 is the coin) in the line,
/// "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" colours a run (runs nest). Anything else that looks like a tag is shown as
/// written, so a stray "&lt;" never swallows text.
/// </summary>
public static class RichText
{
    /// <summary>Inline sprite ids by index.</summary>
    public static readonly string[] InlineSprites = ["coin"];

    public static void Parse(string text, List<TextPiece> into)
    {
        into.Clear();
        Span<Color> stack = stackalloc Color[8];
        var depth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '<' && TryTag(text, i, out var end, out var kind, out var value, out var color))
            {
                switch (kind)
                {
                    case TagKind.Sprite:
                        into.Add(new TextPiece(0, value, depth > 0, depth > 0 ? stack[depth - 1] : default));
                        break;
                    case TagKind.Color:
                        if (depth < stack.Length) stack[depth++] = color;
                        break;
                    case TagKind.EndColor:
                        if (depth > 0) depth--;
                        break;
                }
                i = end;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(ch, text[++i]);
            if (cp == '\r') continue;
            into.Add(new TextPiece(cp, -1, depth > 0, depth > 0 ? stack[depth - 1] : default));
        }
    }

    private enum TagKind { Sprite, Color, EndColor }

    private static bool TryTag(string text, int start, out int end, out TagKind kind, out int value, out Color color)
    {
        kind = default;
        value = -1;
        color = default;
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndColor; return true; }
        var eq = body.IndexOf('=');
        if (eq < 0) return false;
        var name = body[..eq].Trim();
        var arg = body[(eq + 1)..].Trim().Trim('"');
        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value >= InlineSprites.Length) return false;
            kind = TagKind.Sprite;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(arg.ToString(), out color))
        {
            kind = TagKind.Color;
            return true;
        }
        return false;
    }
}
