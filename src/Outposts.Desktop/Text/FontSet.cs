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
    private Font _regular;
    private Font _bold;
    private Font _cjk;
    private bool _ownsRegular, _ownsBold, _ownsCjk;
    private byte[]? _cjkBytes;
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
        public required byte[] Atlas;
        public int Width, Height, Levels;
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
        for (var c = 32; c < 127; c++) set.Add(c);
        for (var c = 160; c < 384; c++) set.Add(c);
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
        var regular = Task.Run(() => regularFont is { } r ? Rasterize(r.Bytes, LatinCodepoints) : null);
        var bold = Task.Run(() => boldFont is { } b && b.Path != regularFont?.Path ? Rasterize(b.Bytes, LatinCodepoints) : null);
        PrepareCjk(src, options);
        src.Regular = regular.Result;
        src.Bold = bold.Result;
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

    /// <summary>Glyphs and atlas of <paramref name="codepoints"/> at the atlas size; null when the data is no font.</summary>
    public static RasterFont? Rasterize(byte[] bytes, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasPixels, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasPixels, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        var rgba = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 4).ToArray();
        var withMips = SpritePixels.WithMipmaps(rgba, atlas.Width, atlas.Height, out var levels);
        var result = new RasterFont { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Padding = padding, Atlas = withMips, Width = atlas.Width, Height = atlas.Height, Levels = levels };
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>Uploads a rasterised font's atlas; the font then owns the glyph data.</summary>
    private static Font Upload(RasterFont raster)
    {
        Texture2D texture;
        fixed (byte* data = raster.Atlas)
        {
            var image = new Image { Data = data, Width = raster.Width, Height = raster.Height, Mipmaps = raster.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font { BaseSize = AtlasPixels, GlyphCount = raster.Count, GlyphPadding = raster.Padding, Texture = texture, Recs = raster.Recs, Glyphs = raster.Glyphs };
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
        _cjkBytes = sources.CjkBytes;
        CjkPath = sources.CjkPath;
        foreach (var cp in sources.CjkCodepoints) _cjkLoaded.Add(cp);
        if (sources.Cjk != null) { _cjk = Upload(sources.Cjk); _ownsCjk = true; }
        else if (_cjkBytes != null)
        {
            Log.Warning(nameof(FontSet), $"The CJK font '{CjkPath}' could not be loaded");
            _cjkBytes = null;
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
        if (_cjkBytes == null) return;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            RequireCodepoint(cp);
        }
    }

    private void RequireCodepoint(int cp)
    {
        if (_cjkBytes == null || cp < 0x2E80 || _latin.Contains(cp) || _cjkLoaded.Contains(cp)) return;
        _cjkPending.Add(cp);
    }

    /// <summary>Rebuilds the CJK atlas if texts asked for new characters (called between frames).</summary>
    public void Flush()
    {
        if (_cjkPending.Count > 0) RebuildCjk();
    }

    private void RebuildCjk()
    {
        if (_cjkBytes == null) return;
        foreach (var cp in _cjkPending) _cjkLoaded.Add(cp);
        _cjkPending.Clear();
        var codepoints = new int[_cjkLoaded.Count];
        _cjkLoaded.CopyTo(codepoints);
        var raster = Rasterize(_cjkBytes, codepoints);
        if (raster == null)
        {
            Log.Warning(nameof(FontSet), $"The CJK font '{CjkPath}' could not be loaded");
            _cjkBytes = null;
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
