using System.Numerics;
using System.Runtime.InteropServices;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>Signed distance to a shape in canvas units: negative inside, positive outside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// A small software canvas for the procedural art. Coordinates run from -1 to 1 on the shorter side (y up, like
/// the world) and shapes are signed distance functions, so every edge is anti-aliased and a soft shadow is the
/// same shape with a wide edge.
/// Its buffers are native memory given back on <see cref="Dispose"/>: the art of every sprite is drawn at start-up,
/// and on the managed heap each canvas would stay as garbage until a collection that start-up never reaches.
/// </summary>
public sealed unsafe class SpriteCanvas : IDisposable
{
    private Vector4* _pixels; // premultiplied RGBA
    private float* _cover;
    private readonly int _count;

    public SpriteCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _count = width * height;
        _pixels = (Vector4*)NativeMemory.AllocZeroed((nuint)_count, (nuint)sizeof(Vector4));
        Unit = 2f / Math.Min(width, height);
    }

    ~SpriteCanvas() => Free();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        NativeMemory.Free(_pixels);
        NativeMemory.Free(_cover);
        _pixels = null;
        _cover = null;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Canvas units per pixel.</summary>
    public float Unit { get; }
    /// <summary>Half extent in canvas units along x and y.</summary>
    public Vector2 Extent => new(Width * Unit * 0.5f, Height * Unit * 0.5f);

    public Vector2 PixelCentre(int x, int y) =>
        new((x + 0.5f) * Unit - Width * Unit * 0.5f, Height * Unit * 0.5f - (y + 0.5f) * Unit);

    private const int Block = 8;

    /// <summary>
    /// Coverage of <paramref name="shape"/> for every pixel, with an edge <paramref name="band"/> units wide. The
    /// distance functions change by at most the distance moved, so one sample decides a whole 8×8 block that
    /// lies clear of the edge; only blocks on an edge are sampled per pixel.
    /// </summary>
    private Span<float> Cover(Sdf shape, float band, Vector2 offset = default)
    {
        ObjectDisposedException.ThrowIf(_pixels == null, this);
        if (_cover == null) _cover = (float*)NativeMemory.Alloc((nuint)_count, sizeof(float));
        var cover = new Span<float>(_cover, _count);
        var reach = Block * 0.7072f * Unit + band;
        for (var by = 0; by < Height; by += Block)
            for (var bx = 0; bx < Width; bx += Block)
            {
                var x1 = Math.Min(bx + Block, Width);
                var y1 = Math.Min(by + Block, Height);
                var centre = (PixelCentre(bx, by) + PixelCentre(x1 - 1, y1 - 1)) * 0.5f;
                var d = shape(centre - offset);
                float uniform = d > reach ? 0 : d < -reach ? 1 : -1;
                for (var y = by; y < y1; y++)
                    for (var x = bx; x < x1; x++)
                        cover[y * Width + x] = uniform >= 0 ? uniform : Math.Clamp(0.5f - shape(PixelCentre(x, y) - offset) / band, 0f, 1f);
            }
        return cover;
    }

    /// <summary>Paints <paramref name="shape"/> over what is there, anti-aliased over <paramref name="feather"/> pixels.</summary>
    public void Fill(Sdf shape, Color color, float feather = 1f)
    {
        var cover = Cover(shape, MathF.Max(feather, 1e-3f) * Unit);
        for (var i = 0; i < cover.Length; i++)
            if (cover[i] > 0) Blend(i, color, cover[i]);
    }

    /// <summary>Paints with a colour chosen per point (gradients, facets).</summary>
    public void Fill(Sdf shape, Func<Vector2, Color> color, float feather = 1f)
    {
        var cover = Cover(shape, MathF.Max(feather, 1e-3f) * Unit);
        for (var i = 0; i < cover.Length; i++)
            if (cover[i] > 0) Blend(i, color(PixelCentre(i % Width, i / Width)), cover[i]);
    }

    /// <summary>A soft drop shadow: the shape moved by <paramref name="offset"/> with an edge <paramref name="blur"/> units wide.</summary>
    public void Shadow(Sdf shape, Vector2 offset, float blur = 0.08f, float alpha = 0.22f)
    {
        var cover = Cover(shape, blur, offset);
        var shade = new Color(0.05f, 0.07f, 0.12f, alpha);
        for (var i = 0; i < cover.Length; i++)
        {
            var t = cover[i];
            if (t <= 0) continue;
            Blend(i, shade, t * t * (3 - 2 * t));
        }
    }

    /// <summary>Removes paint inside <paramref name="shape"/> (holes through everything below).</summary>
    public void Erase(Sdf shape, float feather = 1f)
    {
        var cover = Cover(shape, MathF.Max(feather, 1e-3f) * Unit);
        for (var i = 0; i < cover.Length; i++)
            if (cover[i] > 0) _pixels[i] *= 1 - cover[i];
    }

    private void Blend(int i, Color c, float cover)
    {
        var a = c.A * cover;
        ref var dst = ref _pixels[i];
        dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1 - a);
    }

    /// <summary>Straight (not premultiplied) colour of one pixel; fully transparent pixels read as clear.</summary>
    public Color GetPixel(int x, int y)
    {
        ObjectDisposedException.ThrowIf(_pixels == null, this);
        var p = _pixels[y * Width + x];
        return p.W <= 1e-5f ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    /// <summary>RGBA bytes, rows top to bottom. Transparent texels keep a white colour so filtering does not darken white edges.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        WriteRgba(bytes);
        return bytes;
    }

    /// <summary>The same bytes into the start of <paramref name="bytes"/> (at least width × height × 4 long).</summary>
    public void WriteRgba(Span<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_pixels == null, this);
        for (var i = 0; i < _count; i++)
        {
            var p = _pixels[i];
            Vector3 rgb = p.W <= 1e-4f ? Vector3.One : new Vector3(p.X, p.Y, p.Z) / p.W;
            bytes[i * 4] = ToByte(rgb.X);
            bytes[i * 4 + 1] = ToByte(rgb.Y);
            bytes[i * 4 + 2] = ToByte(rgb.Z);
            bytes[i * 4 + 3] = ToByte(p.W);
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Signed distance functions for the art recipes.</summary>
public static class Shapes
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;
    public static Sdf Circle(float x, float y, float r) => Circle(new Vector2(x, y), r);

    /// <summary>A rectangle centred on <paramref name="c"/> with half size <paramref name="half"/> and corner radius <paramref name="radius"/>.</summary>
    public static Sdf Box(Vector2 c, Vector2 half, float radius = 0)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        };
    }

    public static Sdf Box(float cx, float cy, float hx, float hy, float radius = 0) => Box(new Vector2(cx, cy), new Vector2(hx, hy), radius);

    /// <summary>A segment with round caps (a capsule) of radius <paramref name="r"/>.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-9f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => Segment(new(ax, ay), new(bx, by), r);

    /// <summary>Any simple polygon; rounded by <paramref name="round"/> (which grows it by that much).</summary>
    public static Sdf Polygon(Vector2[] v, float round = 0) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d) - round;
    };

    public static Sdf Polygon(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (var i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(v);
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips at <paramref name="outer"/>, valleys at <paramref name="inner"/>.</summary>
    public static Sdf Star(Vector2 c, int points, float outer, float inner, float startDegrees = 90, float round = 0)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (startDegrees + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v, round);
    }

    public static Sdf Regular(Vector2 c, int sides, float r, float startDegrees = 90, float round = 0)
    {
        var v = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (startDegrees + i * 360f / sides) * MathF.PI / 180f;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v, round);
    }

    /// <summary>The band of width 2·<paramref name="halfWidth"/> along the outline of <paramref name="s"/>.</summary>
    public static Sdf Outline(Sdf s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;

    public static Sdf Union(params Sdf[] parts) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
    public static Sdf Grow(Sdf a, float r) => p => a(p) - r;

    /// <summary>The shape turned by <paramref name="degrees"/> counter-clockwise about <paramref name="pivot"/>.</summary>
    public static Sdf Rotate(Sdf s, float degrees, Vector2 pivot = default)
    {
        var r = -degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return p =>
        {
            var q = p - pivot;
            return s(pivot + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos));
        };
    }

    /// <summary>An arc band of a circle between two angles (degrees, counter-clockwise from +x).</summary>
    public static Sdf Arc(Vector2 c, float r, float halfWidth, float fromDegrees, float toDegrees) =>
        Intersect(Outline(Circle(c, r), halfWidth), Wedge(c, fromDegrees, toDegrees));

    /// <summary>The infinite wedge between two angles seen from <paramref name="c"/> (approximate distance, for clipping).</summary>
    public static Sdf Wedge(Vector2 c, float fromDegrees, float toDegrees)
    {
        var mid = (fromDegrees + toDegrees) * 0.5f * MathF.PI / 180f;
        var half = MathF.Abs(toDegrees - fromDegrees) * 0.5f * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(mid), MathF.Sin(mid));
        return p =>
        {
            var q = p - c;
            var len = q.Length();
            if (len < 1e-6f) return 0;
            var ang = MathF.Acos(Math.Clamp(Vector2.Dot(q, axis) / len, -1f, 1f));
            return (ang - half) * len;
        };
    }
}
