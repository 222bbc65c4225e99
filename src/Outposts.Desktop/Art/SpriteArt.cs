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
    public required byte[] Rgba;

    public static SpritePixels[] DrawAll(IReadOnlyList<SpriteRecipe> recipes)
    {
        var result = new SpritePixels[recipes.Count];
        Parallel.For(0, recipes.Count, i =>
        {
            var r = recipes[i];
            var canvas = new SpriteCanvas(r.Width, r.Height);
            r.Draw(canvas);
            result[i] = new SpritePixels { Recipe = r, Rgba = canvas.ToRgba() };
        });
        return result;
    }

    public static SpritePixels Placeholder()
    {
        // Magenta and black checks: impossible to mistake for real art.
        var canvas = new SpriteCanvas(32, 32);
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

    private static unsafe SpriteTexture Upload(SpritePixels p)
    {
        Texture2D texture;
        fixed (byte* data = p.Rgba)
        {
            var image = new Image { Data = data, Width = p.Recipe.Width, Height = p.Recipe.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (p.Recipe.Width >= 32 && p.Recipe.Id != "white")
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
