using Outposts.Engine;
using Raylib_cs;
using Color = Outposts.Engine.Color;
using Image = Raylib_cs.Image;

namespace Outposts.Desktop;

/// <summary>A sprite id's texture and how stretched drawing treats it.</summary>
public sealed class SpriteTexture
{
    public required string Id;
    public Texture2D Texture;
    public int Width;
    public int Height;
    /// <summary>Corner size in texels kept by stretched drawing.</summary>
    public int Border;
    public uint TextureId => Texture.Id;
}

/// <summary>Pixels of every recipe, drawn off the main thread while the window opens.</summary>
public sealed class SpritePixels
{
    public required SpriteRecipe Recipe;
    /// <summary>The picture, then each smaller mipmap level, RGBA rows top to bottom.</summary>
    public required byte[] Rgba;
    public int Levels = 1;

    public static SpritePixels[] DrawAll(IReadOnlyList<SpriteRecipe> recipes)
    {
        var result = new SpritePixels[recipes.Count];
        Parallel.For(0, recipes.Count, i =>
        {
            var r = recipes[i];
            using var canvas = new SpriteCanvas(r.Width, r.Height);
            r.Draw(canvas);
            var levels = 1;
            var rgba = new byte[r.Id == "white" ? r.Width * r.Height * 4 : MipmappedSize(r.Width, r.Height, out levels)];
            canvas.WriteRgba(rgba);
            if (levels > 1) FillMipmaps(rgba, r.Width, r.Height);
            result[i] = new SpritePixels { Recipe = r, Rgba = rgba, Levels = levels };
        });
        return result;
    }

    /// <summary>
    /// Appends halved levels down to one texel (a texture is only complete with all of them), averaging colour by alpha so that transparent texels do not bleed
    /// their colour into the edges of small copies. Made here because the driver's mipmapping is slow in software.
    /// </summary>
    public static byte[] WithMipmaps(byte[] level0, int width, int height, out int levels)
    {
        var data = new byte[MipmappedSize(width, height, out levels)];
        level0.CopyTo(data, 0);
        FillMipmaps(data, width, height);
        return data;
    }

    /// <summary>Bytes of an RGBA picture with all its halved levels, and how many levels that is.</summary>
    public static int MipmappedSize(int width, int height, out int levels)
    {
        levels = 1;
        var total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
            levels++;
        }
        return total;
    }

    /// <summary>Fills the smaller levels of <paramref name="data"/> from its first one (see <see cref="WithMipmaps"/>).</summary>
    public static void FillMipmaps(byte[] data, int width, int height)
    {
        MipmappedSize(width, height, out var levels);
        int src = 0, dst = width * height * 4, cw = width, ch = height;
        for (var l = 1; l < levels; l++)
        {
            var nw = Math.Max(1, cw / 2);
            var nh = Math.Max(1, ch / 2);
            for (var y = 0; y < nh; y++)
                for (var x = 0; x < nw; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var k = 0; k < 4; k++)
                    {
                        var sy = Math.Min(y * 2 + k / 2, ch - 1);
                        var sx = Math.Min(x * 2 + k % 2, cw - 1);
                        var i = src + (sy * cw + sx) * 4;
                        var al = data[i + 3];
                        r += data[i] * al;
                        g += data[i + 1] * al;
                        b += data[i + 2] * al;
                        a += al;
                    }
                    var o = dst + (y * nw + x) * 4;
                    if (a > 0)
                    {
                        data[o] = (byte)MathF.Round(r / a);
                        data[o + 1] = (byte)MathF.Round(g / a);
                        data[o + 2] = (byte)MathF.Round(b / a);
                    }
                    else data[o] = data[o + 1] = data[o + 2] = 255;
                    data[o + 3] = (byte)MathF.Round(a / 4);
                }
            src = dst;
            dst += nw * nh * 4;
            cw = nw;
            ch = nh;
        }
    }

    public static SpritePixels Placeholder()
    {
        // Magenta and black checks: impossible to mistake for real art.
        using var canvas = new SpriteCanvas(32, 32);
        canvas.Fill(Shapes.Box(0, 0, 1, 1), new Color(1, 0, 1));
        canvas.Fill(Shapes.Union(Shapes.Box(-0.5f, 0.5f, 0.5f, 0.5f), Shapes.Box(0.5f, -0.5f, 0.5f, 0.5f)), new Color(0.15f, 0, 0.15f), 0);
        return new SpritePixels { Recipe = new SpriteRecipe("?", 32, 32, 0, _ => { }), Rgba = canvas.ToRgba() };
    }
}

/// <summary>The textures of every sprite id, made at start-up; unknown ids get a magenta placeholder and one log line.</summary>
public sealed class SpriteArt : IDisposable
{
    private readonly Dictionary<string, SpriteTexture> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public SpriteArt(SpritePixels[] pixels)
    {
        foreach (var p in pixels) _sprites[p.Recipe.Id] = Upload(p);
        Placeholder = Upload(SpritePixels.Placeholder());
        White = _sprites["white"];
    }

    /// <summary>
    /// A texture of a picture with its mipmap levels. Levels below a few texels show nowhere, and the driver rounds
    /// each up to a block of its own: they are left out where the driver lets a texture have fewer levels than
    /// the full chain, else the whole chain goes up.
    /// </summary>
    public static Texture2D LoadMipmapped(Image image)
    {
        var levels = Math.Min(image.Mipmaps, UsefulLevels(image.Width, image.Height));
        var texture = Raylib.LoadTextureFromImage(image with { Mipmaps = levels });
        if (levels == image.Mipmaps) return texture;
        Rlgl.EnableTexture(texture.Id);
        var limited = GraphicsInfo.LimitBoundTextureLevels(levels);
        Rlgl.DisableTexture();
        if (limited) return texture;
        Raylib.UnloadTexture(texture);
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>How many levels a picture has down to <see cref="SmallestLevel"/> texels on its shorter side.</summary>
    public static int UsefulLevels(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Min(width, height); side / 2 >= SmallestLevel; side /= 2) levels++;
        return levels;
    }

    public SpriteTexture Placeholder { get; }
    public SpriteTexture White { get; }
    public int Count => _sprites.Count;

    public SpriteTexture Get(string id)
    {
        if (_sprites.TryGetValue(id, out var s)) return s;
        if (_reported.Add(id)) Log.Warning(nameof(SpriteArt), $"Unknown sprite '{id}': drawn as a placeholder");
        _sprites[id] = Placeholder;
        return Placeholder;
    }

    /// <summary>The smallest mipmap level uploaded, in texels on the shorter side.</summary>
    public const int SmallestLevel = 8;

    private static unsafe SpriteTexture Upload(SpritePixels p)
    {
        Texture2D texture;
        fixed (byte* data = p.Rgba)
            texture = LoadMipmapped(new Image { Data = data, Width = p.Recipe.Width, Height = p.Recipe.Height, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(texture, p.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new SpriteTexture { Id = p.Recipe.Id, Texture = texture, Width = p.Recipe.Width, Height = p.Recipe.Height, Border = p.Recipe.Border };
    }

    /// <summary>Writes every sprite side by side into one PNG (for looking at the art).</summary>
    public static unsafe bool WriteSheet(SpritePixels[] pixels, string path)
    {
        const int cell = 136;
        var columns = 8;
        var rows = (pixels.Length + columns - 1) / columns;
        var sheet = Raylib.GenImageColor(columns * cell, rows * cell, new Raylib_cs.Color(235, 228, 214, 255));
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            fixed (byte* data = p.Rgba)
            {
                var image = new Image { Data = data, Width = p.Recipe.Width, Height = p.Recipe.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var scale = Math.Min(128f / p.Recipe.Width, 128f / p.Recipe.Height);
                var w = p.Recipe.Width * scale;
                var h = p.Recipe.Height * scale;
                var x = i % columns * cell + (cell - w) / 2;
                var y = i / columns * cell + (cell - h) / 2;
                Raylib.ImageDraw(&sheet, image, new Rectangle(0, 0, p.Recipe.Width, p.Recipe.Height), new Rectangle(x, y, w, h), new Raylib_cs.Color(255, 255, 255, 255));
            }
        }
        var ok = Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
        return ok;
    }

    public void Dispose()
    {
        var done = new HashSet<uint>();
        foreach (var s in _sprites.Values)
            if (done.Add(s.Texture.Id)) Raylib.UnloadTexture(s.Texture);
        if (done.Add(Placeholder.Texture.Id)) Raylib.UnloadTexture(Placeholder.Texture);
        _sprites.Clear();
    }
}
