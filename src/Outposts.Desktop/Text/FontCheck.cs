/*
 * Walks the font's table directory once, noting where each of eight tables lies, then checks those
 * tables against one another. The glyph count from 'maxp', the metric count from 'hhea' and the
 * offset format from 'head' decide how long 'hmtx' and 'loca' must be, so they are read first. The
 * first failed check ends the work with a message, which FontLocator logs before it tries another
 * font; null means that all checks passed. Each length check must stay ahead of the reads it
 * covers, because a read outside its span throws.
 */
using System.Buffers.Binary;

namespace Outposts.Desktop;

/// <summary>
/// Checks font data before it reaches the native rasteriser, which trusts every offset it reads: a truncated file or
/// one that is no font at all would be read past its end. A font passes when its table directory and the tables the
/// rasteriser reads (cmap, head, hhea, hmtx, maxp, and loca with glyf, or CFF) are present and inside the data, and
/// the lengths those tables give each other agree.
/// </summary>
public static class FontCheck
{
    private const uint TrueType = 0x00010000, AppleTrue = 0x74727565, OpenTypeCff = 0x4F54544F;

    /// <summary>Null when <paramref name="data"/> is a font the rasteriser can read safely, else what is wrong.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short for a font";
        var version = U32(data, 0);
        if (version is not (TrueType or AppleTrue or OpenTypeCff)) return "not a TrueType or OpenType font";
        int tables = U16(data, 4);
        if (tables == 0) return "no tables";
        // A 12-byte header is followed by 16 bytes per table, so 10 tables need 172 bytes. This
        // keeps the record reads in the loop below in range.
        if (12L + 16L * tables > data.Length) return "the table directory is cut off";

        Span<(uint tag, int offset, int length)> found = stackalloc (uint, int, int)[8];
        // The order here is the index into found used below: the first five are always required,
        // the rest depend on the font's version.
        ReadOnlySpan<uint> wanted = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp"), Tag("loca"), Tag("glyf"), Tag("CFF ")];
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            var tag = U32(data, record);
            var offset = U32(data, record + 8);
            var length = U32(data, record + 12);
            // Widened to long because a uint sum can wrap: 0xFFFFFFF0 + 0x20 would give 0x10 and
            // pass. Once this holds, both values also fit the int casts.
            if ((long)offset + length > data.Length) return $"table '{Name(tag)}' lies past the end of the data";
            var w = wanted.IndexOf(tag);
            if (w >= 0) found[w] = (tag, (int)offset, (int)length);
        }
        for (var w = 0; w < 5; w++)
            if (found[w].tag == 0) return $"table '{Name(wanted[w])}' is missing";
        var cff = version == OpenTypeCff;
        if (cff && found[7].tag == 0) return "table 'CFF ' is missing";
        if (!cff && (found[5].tag == 0 || found[6].tag == 0)) return $"table '{(found[5].tag == 0 ? "loca" : "glyf")}' is missing";

        var head = data.Slice(found[1].offset, found[1].length);
        if (head.Length < 54) return "table 'head' is too short";
        if (U16(head, 18) == 0) return "the font has no units per em";
        var longOffsets = (short)U16(head, 50);
        if (longOffsets is not (0 or 1)) return "table 'head' names an unknown glyph offset format";

        var maxp = data.Slice(found[4].offset, found[4].length);
        if (maxp.Length < 6) return "table 'maxp' is too short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";

        var hhea = data.Slice(found[2].offset, found[2].length);
        if (hhea.Length < 36) return "table 'hhea' is too short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "table 'hhea' gives a wrong number of metrics";
        // The first metrics glyphs take 4 bytes each and the rest 2: 100 glyphs with 98 metrics
        // need 392 + 4 = 396 bytes. The check above keeps the difference from going negative.
        if (found[3].length < 4L * metrics + 2L * (glyphs - metrics)) return "table 'hmtx' is too short for its glyphs";

        if (!cff && CheckLoca(data.Slice(found[5].offset, found[5].length), found[6].length, glyphs, longOffsets == 1) is { } loca) return loca;
        return CheckCmap(data.Slice(found[0].offset, found[0].length));
    }

    private static string? CheckLoca(ReadOnlySpan<byte> loca, int glyfLength, int glyphs, bool longOffsets)
    {
        var size = longOffsets ? 4 : 2;
        // One entry more than there are glyphs, since a glyph ends where the next begins.
        if (loca.Length < (long)(glyphs + 1) * size) return "table 'loca' is too short for its glyphs";
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            // Short entries hold half the byte offset, so 50 means byte 100.
            long at = longOffsets ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
            // Equal neighbours are allowed: they mark a glyph without an outline.
            if (at < previous || at > glyfLength) return "table 'loca' points outside table 'glyf'";
            previous = at;
        }
        return null;
    }

    private static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "table 'cmap' is too short";
        int subtables = U16(cmap, 2);
        if (subtables == 0 || 4L + 8L * subtables > cmap.Length) return "table 'cmap' has a cut-off list of subtables";
        for (var i = 0; i < subtables; i++)
        {
            // Counted from the start of 'cmap', not of the file.
            var offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 4L > cmap.Length) return "a 'cmap' subtable lies outside its table";
            int format = U16(cmap, (int)offset);
            // The format decides where the length is stored and how wide it is. An unknown format,
            // or one too near the end for its length field, falls through to -1 and is rejected.
            long length = format switch
            {
                8 or 10 or 12 or 13 when offset + 8L <= cmap.Length => U32(cmap, (int)offset + 4),
                14 when offset + 6L <= cmap.Length => U32(cmap, (int)offset + 2),
                0 or 2 or 4 or 6 => U16(cmap, (int)offset + 2),
                _ => -1,
            };
            if (length < 0 || offset + length > cmap.Length) return $"a 'cmap' subtable (format {format}) lies outside its table";
        }
        return null;
    }

    /// <summary>
    /// Needs four characters, hence the space in "CFF "; "head" gives 0x68656164.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string Name(uint tag) =>
        new([(char)(tag >> 24), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)]);

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
}
