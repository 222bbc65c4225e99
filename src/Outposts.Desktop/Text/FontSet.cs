using System.Runtime.InteropServices;
using Outposts.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Outposts.Desktop;

/// <summary>A glyph ready to draw: the atlas, its rectangle and metrics, in the font's base size.</summary>
public readonly struct GlyphRef
{
    public readonly uint TextureId;
    public readonly Rectangle Source;
    public readonly float OffsetX, OffsetY, Advance, BaseSize;

    public GlyphRef(uint textureId, Rectangle source, float offsetX, float offsetY, float advance, float baseSize)
    {
        TextureId = textureId;
        Source = source;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Advance = advance;
        BaseSize = baseSize;
    }

    public bool IsValid => TextureId != 0;
}

/// <summary>
/// The fonts of the game: a regular and a bold face found on the system, a CJK face for the Chinese texts shown to
/// the player (its atlas grows when a text needs a character it lacks) and the built-in font as the last resort.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private const int AtlasPixels = 96;
    // The regular face draws body text (40–48 reference pixels): a smaller atlas serves it as well and costs a
    // quarter of the memory; titles, buttons and numbers are bold.
    private const int RegularAtlasPixels = 64;
    private Font _regular;
    private Font _bold;
    private Font _cjk;
    private bool _ownsRegular, _ownsBold, _ownsCjk;
    // The fallback face is read again from its file when its atlas is rebuilt (rarely): holding its bytes would
    // keep megabytes resident for the whole run.
    private bool _cjkUsable;
    private readonly HashSet<int> _latin = [];
    private readonly HashSet<int> _cjkLoaded = [];
    private readonly HashSet<int> _cjkPending = [];
    private readonly Dictionary<int, int>[] _index = [new(), new(), new()];

    /// <summary>Chinese texts the game shows the player, loaded up front.</summary>
    public static readonly string[] CjkTexts = ["暂无广告！", "测试", "成功"];

    /// <summary>A font rasterised on the CPU: glyph metrics and an atlas with its mipmaps, ready to upload.</summary>
    public sealed class RasterFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public int Padding;
        /// <summary>The atlas with its mipmap levels, gray and alpha per texel, in native memory until it is uploaded.</summary>
        public byte* Atlas;
        public int Width, Height, Levels;
        /// <summary>The pixel size the glyphs were rasterised at.</summary>
        public int BaseSize;
    }

    /// <summary>Everything about the fonts that needs no window: found, read and rasterised off the main thread.</summary>
    public sealed class Sources
    {
        public string? RegularPath, BoldPath, CjkPath;
        public RasterFont? Regular, Bold, Cjk;
        public byte[]? CjkBytes;
        public int[] CjkCodepoints = [];
        public bool BuiltinOnly;
    }

    private static readonly int[] LatinCodepoints = BuildLatin();

    private static int[] BuildLatin()
    {
        var set = new SortedSet<int>();
        // Basic Latin and Latin-1: what the game's texts use, in a 2048×1024 atlas per face at the atlas size.
        // Anything else is drawn from the fallback face's atlas, made for the characters texts ask for.
        for (var c = 32; c < 127; c++) set.Add(c);
        for (var c = 160; c < 256; c++) set.Add(c);
        foreach (var c in "–—‘’“”•…€™×÷←↑→↓✓✔★☆♥") set.Add(c);
        return [.. set];
    }

    /// <summary>Finds the fonts and rasterises them; safe on a worker thread.</summary>
    public static Sources Prepare(DesktopOptions options)
    {
        var src = new Sources { BuiltinOnly = options.FontPath == BuiltinSetting };
        // "--font builtin" skips the system's fonts (shows what a machine without any looks like).
        if (src.BuiltinOnly) return src;
        // Only fonts that passed the check reach the rasteriser.
        var regularFont = FontLocator.FindFont(options.FontPath, FontLocator.Regular);
        var boldFont = FontLocator.FindFont(options.BoldFontPath, FontLocator.Bold) ?? regularFont;
        src.RegularPath = regularFont?.Path;
        src.BoldPath = boldFont?.Path;
        // One face after the other: each needs large temporary images, and the window opening meanwhile is slower still.
        var oneFace = boldFont is { } only && only.Path == regularFont?.Path;
        src.Regular = regularFont is { } r ? Rasterize(r.Bytes, LatinCodepoints, oneFace ? AtlasPixels : RegularAtlasPixels) : null;
        src.Bold = boldFont is { } b && !oneFace ? Rasterize(b.Bytes, LatinCodepoints) : null;
        PrepareCjk(src, options);
        return src;
    }

    private static void PrepareCjk(Sources src, DesktopOptions options)
    {
        if (FontLocator.FindFont(options.CjkFontPath, FontLocator.Cjk) is not { } cjkFont)
        {
            Log.Info(nameof(FontSet), "No CJK font installed: Chinese texts show as boxes");
            return;
        }
        src.CjkBytes = cjkFont.Bytes;
        src.CjkPath = cjkFont.Path;
        var cjk = new SortedSet<int>();
        foreach (var text in CjkTexts)
            for (var i = 0; i < text.Length; i++)
            {
                var cp = TextPainter.Codepoint(text, ref i);
                if (cp >= 0x2E80) cjk.Add(cp);
            }
        src.CjkCodepoints = [.. cjk];
        src.Cjk = Rasterize(src.CjkBytes, src.CjkCodepoints);
    }

    /// <summary>
    /// Glyphs and atlas of <paramref name="codepoints"/> at the atlas size; null when the data is no font. The atlas
    /// stays gray and alpha (two bytes a texel, the gray always white) and lives in native memory until it is
    /// uploaded, so a font costs no managed garbage and half the texture memory of a coloured atlas.
    /// </summary>
    public static RasterFont? Rasterize(byte[] bytes, int[] codepoints, int pixels = AtlasPixels)
    {
        if (codepoints.Length == 0) return null;
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, pixels, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, padding, 0);
        // The glyphs' pictures are in the atlas now; only their metrics are needed from here on.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(&atlas, PixelFormat.UncompressedGrayAlpha);
        var mips = AlphaMipmaps((byte*)atlas.Data, atlas.Width, atlas.Height, out var levels);
        var result = new RasterFont { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Padding = padding, Atlas = mips, Width = atlas.Width, Height = atlas.Height, Levels = levels, BaseSize = pixels };
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>
    /// A gray-and-alpha picture and every halved level down to one texel in one native block (free it with
    /// <see cref="NativeMemory.Free"/>): alpha is averaged over each 2×2 block, the gray (white in an atlas) kept.
    /// </summary>
    public static byte* AlphaMipmaps(byte* level0, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 2;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 2;
            levels++;
        }
        var data = (byte*)NativeMemory.Alloc((nuint)total);
        Buffer.MemoryCopy(level0, data, total, (long)width * height * 2);
        var src = data;
        int sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var dst = src + (long)sw * sh * 2;
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    long a = (long)y0 * sw, b = (long)y1 * sw;
                    var gray = src[(a + x0) * 2];
                    var alpha = (src[(a + x0) * 2 + 1] + src[(a + x1) * 2 + 1] + src[(b + x0) * 2 + 1] + src[(b + x1) * 2 + 1] + 2) / 4;
                    var o = ((long)y * dw + x) * 2;
                    dst[o] = gray;
                    dst[o + 1] = (byte)alpha;
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        return data;
    }

    /// <summary>Uploads a rasterised font's atlas and frees its pixels; the font then owns the glyph data.</summary>
    private static Font Upload(RasterFont raster)
    {
        var texture = SpriteArt.LoadMipmapped(new Image { Data = raster.Atlas, Width = raster.Width, Height = raster.Height, Mipmaps = raster.Levels, Format = PixelFormat.UncompressedGrayAlpha });
        NativeMemory.Free(raster.Atlas);
        raster.Atlas = null;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font { BaseSize = raster.BaseSize, GlyphCount = raster.Count, GlyphPadding = raster.Padding, Texture = texture, Recs = raster.Recs, Glyphs = raster.Glyphs };
    }

    public FontSet(Sources sources)
    {
        foreach (var c in LatinCodepoints) _latin.Add(c);
        if (sources.Regular != null) { _regular = Upload(sources.Regular); _ownsRegular = true; }
        if (sources.Bold != null) { _bold = Upload(sources.Bold); _ownsBold = true; }
        if (!_ownsRegular && _ownsBold) _regular = _bold;
        if (!_ownsBold && _ownsRegular) _bold = _regular;
        if (!_ownsRegular && !_ownsBold)
        {
            Log.Warning(nameof(FontSet), "No TrueType font found: using the built-in font");
            _regular = _bold = Raylib.GetFontDefault();
        }
        else Log.Info(nameof(FontSet), $"Fonts: {sources.RegularPath}, {sources.BoldPath}");
        RegularPath = _ownsRegular ? sources.RegularPath : null;
        BoldPath = _ownsBold ? sources.BoldPath : RegularPath;
        _cjkUsable = sources.CjkBytes != null;
        sources.CjkBytes = null;
        CjkPath = sources.CjkPath;
        foreach (var cp in sources.CjkCodepoints) _cjkLoaded.Add(cp);
        if (sources.Cjk != null) { _cjk = Upload(sources.Cjk); _ownsCjk = true; }
        else if (_cjkUsable)
        {
            Log.Warning(nameof(FontSet), $"The CJK font '{CjkPath}' could not be loaded");
            _cjkUsable = false;
        }
    }

    public const string BuiltinSetting = "builtin";

    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public string? CjkPath { get; }
    public bool HasCjk => _ownsCjk;
    public uint RegularTexture => _regular.Texture.Id;

    /// <summary>Size in texels of the atlas with texture id <paramref name="textureId"/>.</summary>
    public System.Numerics.Vector2 AtlasSize(uint textureId)
    {
        if (textureId == _regular.Texture.Id) return new(_regular.Texture.Width, _regular.Texture.Height);
        if (textureId == _bold.Texture.Id) return new(_bold.Texture.Width, _bold.Texture.Height);
        if (_ownsCjk && textureId == _cjk.Texture.Id) return new(_cjk.Texture.Width, _cjk.Texture.Height);
        return System.Numerics.Vector2.One;
    }
    public uint BoldTexture => _bold.Texture.Id;

    /// <summary>Notes the characters of a text so that the CJK atlas holds them by the next frame.</summary>
    public void Require(string text)
    {
        if (!_cjkUsable) return;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            RequireCodepoint(cp);
        }
    }

    private void RequireCodepoint(int cp)
    {
        if (!_cjkUsable || cp < 32 || _latin.Contains(cp) || _cjkLoaded.Contains(cp)) return;
        _cjkPending.Add(cp);
    }

    /// <summary>Rebuilds the CJK atlas if texts asked for new characters (called between frames).</summary>
    public void Flush()
    {
        if (_cjkPending.Count > 0) RebuildCjk();
    }

    private void RebuildCjk()
    {
        if (!_cjkUsable || CjkPath == null) return;
        foreach (var cp in _cjkPending) _cjkLoaded.Add(cp);
        _cjkPending.Clear();
        var codepoints = new int[_cjkLoaded.Count];
        _cjkLoaded.CopyTo(codepoints);
        // Read and checked again, as at start-up (the file could have changed meanwhile).
        var bytes = FontLocator.FindFont(CjkPath, [])?.Bytes;
        var raster = bytes == null ? null : Rasterize(bytes, codepoints);
        if (raster == null)
        {
            Log.Warning(nameof(FontSet), $"The CJK font '{CjkPath}' could not be loaded");
            _cjkUsable = false;
            return;
        }
        if (_ownsCjk) Raylib.UnloadFont(_cjk);
        _cjk = Upload(raster);
        _ownsCjk = true;
        _index[2].Clear();
    }

    /// <summary>The glyph of <paramref name="codepoint"/>: the bold or regular face, the CJK face, else '?'.</summary>
    public GlyphRef Glyph(int codepoint, bool bold)
    {
        var face = bold ? 1 : 0;
        var font = bold ? _bold : _regular;
        if (_latin.Contains(codepoint)) return Lookup(font, face, codepoint);
        if (_ownsCjk && _cjkLoaded.Contains(codepoint)) return Lookup(_cjk, 2, codepoint);
        RequireCodepoint(codepoint);
        return Lookup(font, face, '?');
    }

    private GlyphRef Lookup(Font font, int face, int codepoint)
    {
        var map = _index[face];
        if (!map.TryGetValue(codepoint, out var index))
        {
            index = Raylib.GetGlyphIndex(font, codepoint);
            map[codepoint] = index;
        }
        if (index < 0 || index >= font.GlyphCount) return default;
        var g = font.Glyphs[index];
        var r = font.Recs[index];
        var pad = font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
        return new GlyphRef(font.Texture.Id, src, g.OffsetX - pad, g.OffsetY - pad, advance, font.BaseSize);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(_regular);
        if (_ownsBold && _bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
        if (_ownsCjk) Raylib.UnloadFont(_cjk);
        _ownsRegular = _ownsBold = _ownsCjk = false;
    }
}
