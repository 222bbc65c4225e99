using Outposts.Engine;
using Raylib_cs;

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

    public FontSet(DesktopOptions options)
    {
        for (var c = 32; c < 127; c++) _latin.Add(c);
        for (var c = 160; c < 384; c++) _latin.Add(c);
        foreach (var c in "–—‘’“”•…€™×÷←↑→↓✓✔★☆♥") _latin.Add(c);
        var latin = new int[_latin.Count];
        _latin.CopyTo(latin);

        // "--font builtin" skips the system's fonts (shows what a machine without any looks like).
        var builtinOnly = options.FontPath == BuiltinSetting;
        var regularPath = builtinOnly ? null : FontLocator.Find(options.FontPath, FontLocator.Regular);
        var boldPath = builtinOnly ? null : FontLocator.Find(options.BoldFontPath, FontLocator.Bold) ?? regularPath;
        _ownsRegular = TryLoad(regularPath, latin, out _regular);
        _ownsBold = TryLoad(boldPath, latin, out _bold);
        if (!_ownsRegular && _ownsBold) _regular = _bold;
        if (!_ownsBold && _ownsRegular) _bold = _regular;
        if (!_ownsRegular && !_ownsBold)
        {
            Log.Warning(nameof(FontSet), "No TrueType font found: using the built-in font");
            _regular = _bold = Raylib.GetFontDefault();
        }
        else Log.Info(nameof(FontSet), $"Fonts: {regularPath}, {boldPath}");
        RegularPath = _ownsRegular ? regularPath : null;
        BoldPath = _ownsBold ? boldPath : null;

        var cjkPath = builtinOnly ? null : FontLocator.Find(options.CjkFontPath, FontLocator.Cjk);
        if (cjkPath != null)
        {
            try { _cjkBytes = FontLocator.ReadSingleFont(File.ReadAllBytes(cjkPath)); }
            catch (Exception e) { Log.Warning(nameof(FontSet), $"Cannot read '{cjkPath}': {e.Message}"); }
            if (_cjkBytes == null) Log.Warning(nameof(FontSet), $"'{cjkPath}' is not a font we can read");
            else
            {
                CjkPath = cjkPath;
                foreach (var t in CjkTexts) Require(t);
                RebuildCjk();
            }
        }
        else if (!builtinOnly) Log.Info(nameof(FontSet), "No CJK font installed: Chinese texts show as boxes");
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

    private static bool TryLoad(string? path, int[] codepoints, out Font font)
    {
        font = default;
        if (path == null) return false;
        try
        {
            var bytes = FontLocator.ReadSingleFont(File.ReadAllBytes(path));
            if (bytes == null) return false;
            return TryLoadBytes(bytes, codepoints, out font);
        }
        catch (Exception e)
        {
            Log.Warning(nameof(FontSet), $"Cannot load font '{path}': {e.Message}");
            return false;
        }
    }

    private static bool TryLoadBytes(byte[] bytes, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontFromMemory(".ttf", bytes, AtlasPixels, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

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
        if (_cjkLoaded.Count == 0) return;
        var codepoints = new int[_cjkLoaded.Count];
        _cjkLoaded.CopyTo(codepoints);
        if (_ownsCjk) Raylib.UnloadFont(_cjk);
        _ownsCjk = TryLoadBytes(_cjkBytes, codepoints, out _cjk);
        _index[2].Clear();
        if (!_ownsCjk)
        {
            Log.Warning(nameof(FontSet), $"The CJK font '{CjkPath}' could not be loaded");
            _cjkBytes = null;
        }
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
