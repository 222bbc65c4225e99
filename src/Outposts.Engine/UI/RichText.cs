namespace Outposts.Engine;

/// <summary>One piece of rich text: a run of characters in one colour, or an inline sprite.</summary>
public readonly record struct RichSpan(string Text, bool HasColor, Color Color, bool IsSprite, int SpriteIndex, string? Link = null);

/// <summary>
/// Reads the markup the game's texts use: "&lt;sprite=N&gt;" (an inline icon, 0 is the currency icon) and
/// "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;" or "&lt;color=name&gt;" up to "&lt;/color&gt;" (nested
/// colours restore the outer one), and "&lt;link=id&gt;" or "&lt;link="id"&gt;" up to "&lt;/link&gt;" (a
/// clickable run, see <see cref="Label.LinkAt"/>). Anything else that looks like a tag is shown as it stands.
/// </summary>
public static class RichText
{
    public static List<RichSpan> Parse(string text)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans);
        return spans;
    }

    public static void Parse(string text, List<RichSpan> into)
    {
        var colors = new List<Color>();
        string? link = null;
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            var close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            var tag = text.AsSpan(i + 1, close - i - 1);
            if (TryTag(tag, out var kind, out var color, out var sprite, out var linkId))
            {
                // The text before a tag keeps the style in force before it.
                Flush(text, start, i, colors, link, into);
                switch (kind)
                {
                    case TagKind.Sprite: into.Add(new RichSpan("", false, default, true, sprite, link)); break;
                    case TagKind.Color: colors.Add(color); break;
                    case TagKind.EndColor: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                    case TagKind.Link: link = linkId; break;
                    case TagKind.EndLink: link = null; break;
                }
                i = close + 1;
                start = i;
            }
            else i++;
        }
        Flush(text, start, text.Length, colors, link, into);
    }

    private static void Flush(string text, int from, int to, List<Color> colors, string? link, List<RichSpan> into)
    {
        if (to <= from) return;
        var has = colors.Count > 0;
        into.Add(new RichSpan(text.Substring(from, to - from), has, has ? colors[^1] : default, false, 0, link));
    }

    private enum TagKind { Sprite, Color, EndColor, Link, EndLink }

    private static bool TryTag(ReadOnlySpan<char> tag, out TagKind kind, out Color color, out int sprite, out string? link)
    {
        kind = default;
        color = default;
        sprite = -1;
        link = null;
        if (tag.SequenceEqual("/link"))
        {
            kind = TagKind.EndLink;
            return true;
        }
        if (tag.StartsWith("link="))
        {
            kind = TagKind.Link;
            link = tag["link=".Length..].Trim('"').ToString();
            return link.Length > 0;
        }
        if (tag.SequenceEqual("/color"))
        {
            kind = TagKind.EndColor;
            return true;
        }
        if (tag.StartsWith("sprite="))
        {
            kind = TagKind.Sprite;
            return int.TryParse(tag["sprite=".Length..].Trim('"'), out sprite) && sprite >= 0;
        }
        if (tag.StartsWith("color="))
        {
            kind = TagKind.Color;
            return TryColor(tag["color=".Length..].Trim('"').ToString(), out color);
        }
        return false;
    }

    public static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        color = value.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1, 0.92f, 0.016f),
            "orange" => new Color(1, 0.5f, 0),
            "grey" or "gray" => Color.Gray,
            "purple" => new Color(0.63f, 0.13f, 0.94f),
            _ => Color.Clear,
        };
        return color != Color.Clear;
    }
}
