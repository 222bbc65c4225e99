using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>
/// Textured, coloured quads written straight into a vertex array and drawn with one buffer upload and one draw
/// call per texture (per 16,384 quads, the reach of 16-bit indices), through Rlgl's vertex arrays and the default
/// shader: for the thousands of sprites that differ only in place, turn and colour. Unlike Raylib's immediate
/// quads nothing is called per vertex. <see cref="Available"/> is false where the driver has no vertex arrays;
/// callers then draw through <see cref="Quads"/>.
/// </summary>
public sealed unsafe class QuadMesh : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float X, Y, U, V;
        /// <summary>R, G, B, A bytes in memory order.</summary>
        public uint Color;
    }

    public const int QuadsPerDraw = 16384;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private Vertex[] _vertices = new Vertex[4 * 4096];
    private uint _vao, _vbo, _ebo;
    private int _capacityQuads;
    private bool _tried;

    /// <summary>Quads written since the last <see cref="Submit"/>.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Draw calls made since the counter was last cleared.</summary>
    public int DrawCalls { get; set; }

    public bool Available
    {
        get
        {
            if (!_tried) Create();
            return _vao != 0;
        }
    }

    public static uint Pack(Raylib_cs.Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    /// <summary>One quad; corners in window pixels, in the order top-left, bottom-left, bottom-right, top-right (as <see cref="Quads"/>).</summary>
    public void Add(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, uint color)
    {
        var at = Reserve(1, QuadCount);
        Write(ref at[QuadCount * 4], a, b, c, d, u0, v0, u1, v1, color);
        QuadCount++;
    }

    /// <summary>
    /// Room for <paramref name="quads"/> more quads after those written: the vertex array, whose four vertices from
    /// (<see cref="QuadCount"/> + k) × 4 belong to the k-th; <see cref="Commit"/> counts them in once written.
    /// </summary>
    public Vertex[] Reserve(int quads) => Reserve(quads, QuadCount);

    private Vertex[] Reserve(int quads, int after)
    {
        var need = (after + quads) * 4;
        if (need > _vertices.Length) Array.Resize(ref _vertices, Math.Max(need, _vertices.Length * 2));
        return _vertices;
    }

    /// <summary>Counts in <paramref name="quads"/> quads written into the reserved room.</summary>
    public void Commit(int quads) => QuadCount += quads;

    public static void Write(ref Vertex first, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, uint color)
    {
        first = new Vertex { X = a.X, Y = a.Y, U = u0, V = v0, Color = color };
        Unsafe.Add(ref first, 1) = new Vertex { X = b.X, Y = b.Y, U = u0, V = v1, Color = color };
        Unsafe.Add(ref first, 2) = new Vertex { X = c.X, Y = c.Y, U = u1, V = v1, Color = color };
        Unsafe.Add(ref first, 3) = new Vertex { X = d.X, Y = d.Y, U = u1, V = v0, Color = color };
    }

    /// <summary>A quad that covers nothing (for a slot whose sprite is not drawn).</summary>
    public static void WriteEmpty(ref Vertex first)
    {
        first = default;
        Unsafe.Add(ref first, 1) = default;
        Unsafe.Add(ref first, 2) = default;
        Unsafe.Add(ref first, 3) = default;
    }

    /// <summary>
    /// Draws the quads written so far with <paramref name="texture"/> and starts a new set. Anything Raylib still
    /// holds in its own batch must have been flushed before (<see cref="Quads.Flush"/>), so the order holds.
    /// </summary>
    public void Submit(uint texture)
    {
        var count = QuadCount;
        QuadCount = 0;
        if (count == 0 || !Available) return;
        EnsureBuffer(count);
        fixed (Vertex* data = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, data, count * 4 * sizeof(Vertex), 0);

        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.EnableVertexBufferElement(_ebo);
        for (var first = 0; first < count; first += QuadsPerDraw)
        {
            var n = Math.Min(QuadsPerDraw, count - first);
            // 16-bit indices reach one chunk: the attributes start at the chunk instead.
            Point(first * 4 * sizeof(Vertex));
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Point(int byteOffset)
    {
        var stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute((uint)ShaderLocation(0), 2, GlFloat, false, stride, byteOffset);
        Rlgl.SetVertexAttribute((uint)ShaderLocation(1), 2, GlFloat, false, stride, byteOffset + 8);
        Rlgl.SetVertexAttribute((uint)ShaderLocation(5), 4, GlUnsignedByte, true, stride, byteOffset + 16);
    }

    // The default shader's attribute slots: position, texture coordinate and colour.
    private static int ShaderLocation(int index) => Rlgl.GetShaderLocsDefault()[index];

    private void Create()
    {
        _tried = true;
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return;
        Rlgl.EnableVertexArray(_vao);
        var indices = new ushort[QuadsPerDraw * 6];
        for (var q = 0; q < QuadsPerDraw; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        EnsureBuffer(4096);
        Rlgl.EnableVertexAttribute((uint)ShaderLocation(0));
        Rlgl.EnableVertexAttribute((uint)ShaderLocation(1));
        Rlgl.EnableVertexAttribute((uint)ShaderLocation(5));
        Point(0);
        Rlgl.DisableVertexArray();
    }

    private void EnsureBuffer(int quads)
    {
        if (quads <= _capacityQuads && _vbo != 0) return;
        var capacity = Math.Max(quads, _capacityQuads * 2);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(Vertex), true);
        _capacityQuads = capacity;
        Point(0);
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
    }
}
