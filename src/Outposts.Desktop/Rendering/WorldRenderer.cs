using System.Numerics;
using System.Runtime.CompilerServices;
using Outposts.Engine;
using Raylib_cs;
using Color = Outposts.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Outposts.Desktop;

/// <summary>
/// Draws a scene's render components through its main camera into the viewport: sprites (simple and stretched),
/// lines, rich text and particles, in sort order then texture order so shared textures batch.
/// </summary>
public sealed class WorldRenderer
{
    private readonly SpriteArt _art;
    private readonly FontSet _fonts;
    private readonly DrawList _list = new();
    private readonly List<TextPiece> _pieces = [];
    private readonly ConditionalWeakTable<TextRenderer, TextCache> _textCache = new();
    private Vector2[] _linePoints = new Vector2[16];
    private float[] _lineLengths = new float[16];

    // Camera mapping of the scene being drawn.
    private Vector2 _camera;
    private float _k;
    private Vector2 _origin;
    private Vector2 _worldMin, _worldMax;

    public WorldRenderer(SpriteArt art, FontSet fonts)
    {
        _art = art;
        _fonts = fonts;
    }

    /// <summary>Draw calls of the last scene drawn (renderers after culling) and texture changes among them.</summary>
    public int LastItemCount { get; private set; }
    public int LastTextureChanges { get; private set; }

    private sealed class TextCache
    {
        public string? Source;
        public readonly List<TextPiece> Pieces = [];
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>Clears the viewport with the camera's background (a soft vertical gradient of it) and draws the scene.</summary>
    public void Draw(Scene scene, Viewport viewport, bool clearBackground)
    {
        var camera = scene.Renderers.MainCamera;
        if (camera == null) return;
        if (clearBackground)
        {
            var bg = camera.Background;
            var top = Color.Lerp(bg, Color.White, 0.25f) with { A = 1 };
            var bottom = Color.Lerp(bg, new Color(0.85f, 0.78f, 0.64f), 0.25f) with { A = 1 };
            Raylib.DrawRectangleGradientV(viewport.X, viewport.Y, viewport.Width, viewport.Height, ToRaylib(top), ToRaylib(bottom));
        }

        _camera = camera.Transform.Position2D;
        _k = 1f / camera.UnitsPerPixel;
        _origin = new Vector2(viewport.X + viewport.Width * 0.5f, viewport.Y + viewport.Height * 0.5f);
        var (min, size) = camera.WorldBounds;
        _worldMin = min;
        _worldMax = min + size;

        Build(scene.Renderers.All);
        _list.Sort();
        LastItemCount = _list.Count;
        LastTextureChanges = _list.TextureChanges();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _list.Count; i++)
        {
            ref var item = ref _list[i];
            switch (item.Renderer)
            {
                case SpriteRenderer s: DrawSprite(s, item.Sprite!); break;
                case LineRenderer l: DrawLine(l, item.Sprite); break;
                case TextRenderer t: DrawText(t); break;
                case ParticleEffect p: DrawParticles(p, item.Sprite!); break;
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private void Build(IReadOnlyList<Renderer> renderers)
    {
        _list.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            switch (r)
            {
                case SpriteRenderer s:
                    {
                        if (s.Color.A <= 0.002f || string.IsNullOrEmpty(s.Sprite)) continue;
                        var scale = s.Transform.LossyScale;
                        var radius = 0.75f * MathF.Max(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Y));
                        if (!Visible(s.Transform.Position2D, radius)) continue;
                        var tex = _art.Get(s.Sprite);
                        _list.Add(r, tex.TextureId, tex);
                        break;
                    }
                case LineRenderer l:
                    {
                        if (l.Positions.Count < 2) continue;
                        var tex = string.IsNullOrEmpty(l.Sprite) ? _art.White : _art.Get(l.Sprite);
                        _list.Add(r, tex.TextureId, tex);
                        break;
                    }
                case TextRenderer t:
                    if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) continue;
                    _list.Add(r, t.Bold ? _fonts.BoldTexture : _fonts.RegularTexture);
                    break;
                case ParticleEffect p:
                    {
                        if (p.AliveCount == 0) continue;
                        var tex = _art.Get(p.Sprite);
                        _list.Add(r, tex.TextureId, tex);
                        break;
                    }
            }
        }
    }

    private bool Visible(Vector2 p, float radius) =>
        p.X + radius >= _worldMin.X && p.X - radius <= _worldMax.X && p.Y + radius >= _worldMin.Y && p.Y - radius <= _worldMax.Y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 ToScreen(Vector2 world) =>
        new(_origin.X + (world.X - _camera.X) * _k, _origin.Y - (world.Y - _camera.Y) * _k);

    /// <summary>One textured quad; corners in window pixels, in the order top-left, bottom-left, bottom-right, top-right.</summary>
    private static void Quad(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    private static void Quad(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1,
        RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Color4ub(cd.R, cd.G, cd.B, cd.A); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    // ------------------------------------------------------------------ sprites

    private void DrawSprite(SpriteRenderer s, SpriteTexture tex)
    {
        var m = s.Transform.LocalToWorld;
        var color = ToRaylib(s.Color);
        var half = s.Size * 0.5f;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        if (s.DrawMode == SpriteDrawMode.Simple || tex.Border <= 0)
        {
            Quad(tex.TextureId,
                ToScreen(Vector2.Transform(new Vector2(-half.X, half.Y), m)),
                ToScreen(Vector2.Transform(new Vector2(-half.X, -half.Y), m)),
                ToScreen(Vector2.Transform(new Vector2(half.X, -half.Y), m)),
                ToScreen(Vector2.Transform(new Vector2(half.X, half.Y), m)),
                u0, v0, u1, v1, color);
            return;
        }
        // Stretched: corners keep their size in local units (a texture's shorter side is one unit).
        var unit = Math.Min(tex.Width, tex.Height);
        var corner = tex.Border / (float)unit;
        var cx = MathF.Min(corner, half.X);
        var cy = MathF.Min(corner, half.Y);
        var bu = tex.Border / (float)tex.Width;
        var bv = tex.Border / (float)tex.Height;
        Span<float> xs = [-half.X, -half.X + cx, half.X - cx, half.X];
        Span<float> ys = [half.Y, half.Y - cy, -half.Y + cy, -half.Y];
        Span<float> us = [0, bu, 1 - bu, 1];
        Span<float> vs = [0, bv, 1 - bv, 1];
        if (s.FlipX) us.Reverse();
        if (s.FlipY) vs.Reverse();
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 1e-6f || ys[row] - ys[row + 1] <= 1e-6f) continue;
                Quad(tex.TextureId,
                    ToScreen(Vector2.Transform(new Vector2(xs[col], ys[row]), m)),
                    ToScreen(Vector2.Transform(new Vector2(xs[col], ys[row + 1]), m)),
                    ToScreen(Vector2.Transform(new Vector2(xs[col + 1], ys[row + 1]), m)),
                    ToScreen(Vector2.Transform(new Vector2(xs[col + 1], ys[row]), m)),
                    us[col], vs[row], us[col + 1], vs[row + 1], color);
            }
    }

    // ------------------------------------------------------------------ particles

    private void DrawParticles(ParticleEffect effect, SpriteTexture tex)
    {
        foreach (ref readonly var p in effect.Particles)
        {
            var t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
            // Shrink a little and fade out towards the end of life.
            var size = p.Size * (1f - 0.5f * t) * _k * 0.5f;
            var c = p.Color;
            var color = ToRaylib(c with { A = c.A * (1 - t * t) });
            var centre = ToScreen(p.Position);
            Quad(tex.TextureId,
                centre + new Vector2(-size, -size), centre + new Vector2(-size, size),
                centre + new Vector2(size, size), centre + new Vector2(size, -size), 0, 0, 1, 1, color);
        }
    }

    // ------------------------------------------------------------------ lines

    private void DrawLine(LineRenderer line, SpriteTexture? tex)
    {
        var n = line.Positions.Count;
        var count = line.Loop ? n + 1 : n;
        if (_linePoints.Length < count)
        {
            _linePoints = new Vector2[count * 2];
            _lineLengths = new float[count * 2];
        }
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            var w = line.WorldPosition(i % n);
            _linePoints[i] = ToScreen(new Vector2(w.X, w.Y));
            if (i > 0) total += Vector2.Distance(_linePoints[i - 1], _linePoints[i]);
            _lineLengths[i] = total;
        }
        if (total <= 1e-4f) return;
        var texture = (tex ?? _art.White).TextureId;
        var startW = line.StartWidth * line.WidthMultiplier * _k;
        var endW = line.EndWidth * line.WidthMultiplier * _k;

        Vector2 prevLeft = default, prevRight = default;
        RColor prevColor = default;
        var prevU = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = _lineLengths[i] / total;
            var halfWidth = 0.5f * (startW + (endW - startW) * t);
            var normal = JoinNormal(i, count, line.Loop, out var miter);
            var offset = normal * halfWidth * miter;
            var left = _linePoints[i] + offset;
            var right = _linePoints[i] - offset;
            var color = ToRaylib(Color.LerpUnclamped(line.StartColor, line.EndColor, t));
            if (i > 0)
                Quad(texture, prevLeft, prevRight, right, left, prevU, 0, t, 1, prevColor, prevColor, color, color);
            prevLeft = left;
            prevRight = right;
            prevColor = color;
            prevU = t;
        }
    }

    private Vector2 JoinNormal(int i, int count, bool loop, out float miter)
    {
        miter = 1;
        Vector2 Dir(int a, int b)
        {
            var d = _linePoints[b] - _linePoints[a];
            var len = d.Length();
            return len > 1e-5f ? d / len : Vector2.UnitX;
        }
        Vector2 Perp(Vector2 d) => new(-d.Y, d.X);

        var last = count - 1;
        if (i == 0 && !loop) return Perp(Dir(0, 1));
        if (i == last && !loop) return Perp(Dir(last - 1, last));
        var before = i == 0 ? Dir(last - 1, last) : Dir(i - 1, i);
        var after = i == last ? Dir(0, 1) : Dir(i, i + 1);
        var n1 = Perp(before);
        var sum = n1 + Perp(after);
        if (sum.LengthSquared() < 1e-6f) return n1;
        var n = Vector2.Normalize(sum);
        miter = Math.Clamp(1f / MathF.Max(Vector2.Dot(n, n1), 1e-3f), 1f, 2.5f);
        return n;
    }

    // ------------------------------------------------------------------ text

    private void DrawText(TextRenderer text)
    {
        var cache = _textCache.GetOrCreateValue(text);
        if (!ReferenceEquals(cache.Source, text.Text))
        {
            cache.Source = text.Text;
            RichText.Parse(text.Text, cache.Pieces);
        }
        var scale = text.Transform.LossyScale;
        var px = text.FontSize * MathF.Abs(scale.Y) * _k;
        if (px < 1f) return;
        var anchor = ToScreen(text.Transform.Position2D);
        var rad = text.Transform.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var pieces = cache.Pieces;

        var outline = text.OutlineWidth > 0 && text.OutlineColor.A > 0.002f;
        if (outline)
        {
            var o = MathF.Max(1f, text.OutlineWidth * px);
            var oc = ToRaylib(text.OutlineColor with { A = text.OutlineColor.A * text.Color.A });
            for (var dir = 0; dir < 8; dir++)
            {
                var a = dir * MathF.PI / 4f;
                var shift = new Vector2(MathF.Cos(a), MathF.Sin(a)) * o;
                Layout(text, pieces, px, anchor, cos, sin, shift, oc, outlinePass: true);
            }
        }
        Layout(text, pieces, px, anchor, cos, sin, Vector2.Zero, default, outlinePass: false);
    }

    private void Layout(TextRenderer text, List<TextPiece> pieces, float px, Vector2 anchor, float cos, float sin,
        Vector2 shift, RColor outlineColor, bool outlinePass)
    {
        var lines = 1;
        for (var i = 0; i < pieces.Count; i++) if (!pieces[i].IsSprite && pieces[i].Codepoint == TextPiece.LineBreak) lines++;
        var y = -lines * px * 0.5f;
        var start = 0;
        while (start <= pieces.Count)
        {
            var end = start;
            var width = 0f;
            while (end < pieces.Count && (pieces[end].IsSprite || pieces[end].Codepoint != TextPiece.LineBreak))
            {
                width += Advance(pieces[end], text.Bold, px);
                end++;
            }
            var x = text.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width * 0.5f,
            };
            for (var i = start; i < end; i++)
            {
                var piece = pieces[i];
                if (piece.IsSprite)
                {
                    if (!outlinePass)
                    {
                        var tex = _art.Get(RichText.InlineSprites[piece.SpriteIndex]);
                        var s = px * 0.92f;
                        var top = y + (px - s) * 0.5f;
                        var tint = piece.HasColor ? piece.Color : Color.White;
                        EmitLocal(tex.TextureId, anchor, cos, sin, shift, x + px * 0.04f, top, s, s, 0, 0, 1, 1,
                            ToRaylib(tint with { A = tint.A * text.Color.A }));
                    }
                    x += Advance(piece, text.Bold, px);
                    continue;
                }
                var g = _fonts.Glyph(piece.Codepoint, text.Bold);
                if (!g.IsValid) continue;
                var k = px / g.BaseSize;
                if (piece.Codepoint != ' ')
                {
                    RColor color;
                    if (outlinePass) color = outlineColor;
                    else
                    {
                        var c = piece.HasColor ? piece.Color with { A = piece.Color.A * text.Color.A } : text.Color;
                        color = ToRaylib(c);
                    }
                    EmitGlyph(g, anchor, cos, sin, shift, x + g.OffsetX * k, y + g.OffsetY * k, g.Source.Width * k, g.Source.Height * k, color);
                }
                x += g.Advance * k;
            }
            y += px;
            start = end + 1;
        }
    }

    private float Advance(in TextPiece piece, bool bold, float px)
    {
        if (piece.IsSprite) return px * 1.0f;
        var g = _fonts.Glyph(piece.Codepoint, bold);
        return g.IsValid ? g.Advance * px / g.BaseSize : 0;
    }

    private void EmitGlyph(in GlyphRef g, Vector2 anchor, float cos, float sin, Vector2 shift, float x, float y, float w, float h, RColor color)
    {
        var size = _fonts.AtlasSize(g.TextureId);
        var u0 = g.Source.X / size.X;
        var v0 = g.Source.Y / size.Y;
        var u1 = (g.Source.X + g.Source.Width) / size.X;
        var v1 = (g.Source.Y + g.Source.Height) / size.Y;
        EmitLocal(g.TextureId, anchor, cos, sin, shift, x, y, w, h, u0, v0, u1, v1, color);
    }

    /// <summary>A quad given in the text's own pixels (x right, y down from the anchor), turned with the object.</summary>
    private static void EmitLocal(uint texture, Vector2 anchor, float cos, float sin, Vector2 shift, float x, float y, float w, float h,
        float u0, float v0, float u1, float v1, RColor color)
    {
        Vector2 P(float lx, float ly) => anchor + shift + new Vector2(lx * cos + ly * sin, -lx * sin + ly * cos);
        Quad(texture, P(x, y), P(x, y + h), P(x + w, y + h), P(x + w, y), u0, v0, u1, v1, color);
    }
}
