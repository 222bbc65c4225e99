/*
 * Turns rich text into positioned runs that fit a box. Rebuild parses the markup into spans, picks
 * a font size, then has Emit fill the runs and the totals. Both the size search (Fits) and Emit go
 * through BreakLines, which cuts spans into measured pieces and groups those into lines. The span,
 * piece and line lists are per-thread scratch that each BreakLines call or rebuild overwrites, so
 * a result must be used before the next one.
 */
using System.Numerics;

namespace Outposts.Engine;

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// A laid-out piece of a label: characters of one colour on one line, or an inline sprite. Positions are in
/// reference pixels from the label rectangle's top-left corner at <see cref="TextLayout.FontSize"/>, before the
/// element's scale; <see cref="Y"/> is the top of the line. A sprite fills a square of the font size,
/// vertically centred in the line.
/// </summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, bool HasColor, Color Color, bool IsSprite, int SpriteIndex, string? Link = null);

public readonly record struct TextSettings(
    float FontSize,
    bool Bold,
    bool Wrap,
    bool AutoSize,
    float MinFontSize,
    TextAlignment Alignment,
    VerticalAlignment VerticalAlignment,
    float LineSpacing);

/// <summary>Rich text broken into lines, aligned in a box, with the font size auto size settled on.</summary>
public sealed class TextLayout
{
    private readonly List<TextRun> _runs = [];

    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 ContentSize { get; private set; }
    /// <summary>
    /// The live list, not a copy: a later Rebuild clears and refills it in place.
    /// </summary>
    public IReadOnlyList<TextRun> Runs => _runs;

    private enum PieceKind { Text, Space, Newline, Sprite }

    /// <summary>
    /// The smallest unit of line breaking. Span indexes the parsed span list, and Start and Length
    /// select characters in that span's text; a sprite leaves both at 0.
    /// </summary>
    private struct Piece
    {
        public PieceKind Kind;
        public int Span;
        public int Start;
        public int Length;
        public float Width;
    }

    // Scratch shared by one layout call; layouts are built on the main thread only.
    [ThreadStatic] private static List<RichSpan>? _spans;
    [ThreadStatic] private static List<Piece>? _pieces;
    /// <summary>
    /// First and last are inclusive piece indices; an empty line has last = first - 1.
    /// </summary>
    [ThreadStatic] private static List<(int first, int last, float width)>? _lines;

    public static TextLayout Build(string text, TextSettings s, Vector2 box, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        layout.Rebuild(text, s, box, measurer);
        return layout;
    }

    /// <summary>
    /// Null text is laid out as empty text, which still gives one line of zero width.
    /// </summary>
    public void Rebuild(string text, TextSettings s, Vector2 box, ITextMeasurer measurer)
    {
        var spans = _spans ??= [];
        spans.Clear();
        RichText.Parse(text ?? "", spans);

        var size = s.FontSize;
        if (s.AutoSize && !Fits(spans, s, size, box, measurer))
        {
            // Binary search over whole sizes, assuming that whatever fits at one size also fits at
            // smaller ones. From 40 down to 10 with 22 the largest that fits, it tries 25, 17, 21,
            // 23, 22. When nothing fits, best stays at the minimum and the text overflows.
            var lo = (int)MathF.Ceiling(MathF.Max(1, s.MinFontSize));
            var hi = (int)MathF.Floor(s.FontSize);
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(spans, s, mid, box, measurer)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            // Guards against a minimum above the font size: with 20 and a minimum of 30 the loop
            // never runs, best is 30 and the size stays 20.
            size = MathF.Min(best, s.FontSize);
        }
        Emit(spans, s, size, box, measurer);
    }

    private static bool Fits(List<RichSpan> spans, TextSettings s, float size, Vector2 box, ITextMeasurer m)
    {
        var lines = BreakLines(spans, s, size, box.X, m);
        var widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        // The width test still matters with wrapping on, because a single word wider than the box
        // is never split. The 0.01 absorbs float rounding.
        return widest <= box.X + 0.01f && lines.Count * size * s.LineSpacing <= box.Y + 0.01f;
    }

    /// <summary>
    /// Returns the shared line list, whose indices point into the shared piece list; both hold only
    /// until the next call.
    /// </summary>
    private static List<(int first, int last, float width)> BreakLines(List<RichSpan> spans, TextSettings s, float size, float maxWidth, ITextMeasurer m)
    {
        var pieces = _pieces ??= [];
        pieces.Clear();
        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            if (span.IsSprite)
            {
                pieces.Add(new Piece { Kind = PieceKind.Sprite, Span = si, Width = size });
                continue;
            }
            var t = span.Text;
            var i = 0;
            while (i < t.Length)
            {
                var kind = t[i] == '\n' ? PieceKind.Newline : t[i] == ' ' ? PieceKind.Space : PieceKind.Text;
                var j = i + 1;
                if (kind != PieceKind.Newline)
                    while (j < t.Length && t[j] != '\n' && (t[j] == ' ') == (kind == PieceKind.Space)) j++;
                // Only ' ' and '\n' separate pieces; other whitespace, such as a tab, is measured
                // as part of a word.
                var w = kind == PieceKind.Newline ? 0 : m.Measure(t.AsSpan(i, j - i), size, s.Bold);
                pieces.Add(new Piece { Kind = kind, Span = si, Start = i, Length = j - i, Width = w });
                i = j;
            }
        }

        var lines = _lines ??= [];
        lines.Clear();
        var lineFirst = 0;
        var lineWidth = 0f;
        var lineHasWord = false;
        var p = 0;
        while (p < pieces.Count)
        {
            var piece = pieces[p];
            if (piece.Kind == PieceKind.Newline)
            {
                // Without a piece before the line break this adds an empty line, so blank lines
                // keep their height.
                lines.Add((lineFirst, p - 1, lineWidth));
                lineFirst = p + 1;
                lineWidth = 0;
                lineHasWord = false;
                p++;
                continue;
            }
            // A word: spaces before it, then everything up to the next space or line break.
            var spaceWidth = 0f;
            var q = p;
            while (q < pieces.Count && pieces[q].Kind == PieceKind.Space) spaceWidth += pieces[q++].Width;
            var wordWidth = 0f;
            var end = q;
            while (end < pieces.Count && pieces[end].Kind is PieceKind.Text or PieceKind.Sprite) wordWidth += pieces[end++].Width;
            // In a box 100 wide, a line at 60 plus a space of 5 and a word of 40 makes 105, so the
            // line closes at 60 and the word starts the next one at 40. The spaces at the break
            // belong to neither line. Requiring lineHasWord keeps an overlong first word from
            // leaving an empty line above it.
            if (s.Wrap && lineHasWord && end > q && lineWidth + spaceWidth + wordWidth > maxWidth + 0.01f)
            {
                lines.Add((lineFirst, p - 1, lineWidth));
                lineFirst = q;
                lineWidth = wordWidth;
            }
            else if (end > q) lineWidth += spaceWidth + wordWidth;
            // Spaces with no word after them never reach lineWidth, so they don't shift centred or
            // right-aligned text.
            if (end > q) lineHasWord = true;
            p = end;
        }
        // Closes the last line even when it is empty, so "a\n" counts as two lines.
        lines.Add((lineFirst, pieces.Count - 1, lineWidth));
        return lines;
    }

    private void Emit(List<RichSpan> spans, TextSettings s, float size, Vector2 box, ITextMeasurer m)
    {
        _runs.Clear();
        // Must run again at the chosen size, since the search may have left pieces measured at
        // another one.
        var lines = BreakLines(spans, s, size, box.X, m);
        var pieces = _pieces!;
        FontSize = size;
        LineHeight = size * s.LineSpacing;
        LineCount = lines.Count;
        var height = lines.Count * LineHeight;
        var widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        ContentSize = new Vector2(widest, height);
        // Goes negative when the text is taller than the box: height 120 in a box of 100 starts at
        // -10 when centred, spilling equally above and below.
        var top = s.VerticalAlignment switch
        {
            VerticalAlignment.Middle => (box.Y - height) * 0.5f,
            VerticalAlignment.Bottom => box.Y - height,
            _ => 0f,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var (first, last, width) = lines[li];
            var x = s.Alignment switch
            {
                TextAlignment.Center => (box.X - width) * 0.5f,
                TextAlignment.Right => box.X - width,
                _ => 0f,
            };
            var y = top + li * LineHeight;
            // Trailing spaces of a wrapped line are not drawn and were not counted.
            while (last >= first && pieces[last].Kind == PieceKind.Space) last--;
            var k = first;
            while (k <= last)
            {
                var piece = pieces[k];
                var span = spans[piece.Span];
                if (piece.Kind == PieceKind.Sprite)
                {
                    _runs.Add(new TextRun("", x, y, piece.Width, false, default, true, span.SpriteIndex, span.Link));
                    x += piece.Width;
                    k++;
                    continue;
                }
                var start = piece.Start;
                var stop = piece.Start + piece.Length;
                var w = piece.Width;
                k++;
                // Neighbouring pieces of one span are contiguous in its text, so they merge into
                // one run with a single substring. Its width is the sum of the piece widths,
                // matching what line breaking counted.
                while (k <= last && pieces[k].Span == piece.Span && pieces[k].Kind != PieceKind.Sprite && pieces[k].Kind != PieceKind.Newline)
                {
                    stop = pieces[k].Start + pieces[k].Length;
                    w += pieces[k].Width;
                    k++;
                }
                _runs.Add(new TextRun(span.Text.Substring(start, stop - start), x, y, w, span.HasColor, span.Color, false, 0, span.Link));
                x += w;
            }
        }
    }
}
