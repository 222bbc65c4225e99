using System.Diagnostics;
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
/// Two paths: batched (the default) keeps the order in <see cref="DrawBuckets"/> and writes the simple sprites of
/// a large bucket (the fighters) straight into a <see cref="QuadMesh"/>, one upload and draw call per bucket;
/// immediate (<see cref="Batched"/> false) sorts a fresh list every frame and sends every sprite through
/// <see cref="Quads"/>. Both draw the same picture; the immediate one is the fallback where the driver has no
/// vertex arrays, and the yardstick the batched one is checked against.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>A bucket with at least this many simple sprites draws them through the mesh.</summary>
    public const int MeshMinimum = 64;

    private readonly SpriteArt _art;
    private readonly FontSet _fonts;
    private readonly DrawList _list = new();
    private readonly TextPainter _painter;
    private readonly ConditionalWeakTable<TextRenderer, TextCache> _textCache = new();
    private Vector2[] _linePoints = new Vector2[16];
    private float[] _lineLengths = new float[16];

    // Camera mapping of the scene being drawn: world points to window pixels.
    private ViewTransform _view;
    private Matrix3x2 _toScreen;
    private Vector2 _windowOrigin;
    private float _k;
    private Vector2 _worldMin, _worldMax;
    private Vector2 _viewportMin, _viewportMax;

    private readonly ConditionalWeakTable<RenderRegistry, DrawBuckets> _buckets = new();
    private readonly Func<Renderer, uint> _textureOf;
    private readonly QuadMesh _mesh = new();

    public WorldRenderer(SpriteArt art, FontSet fonts, TextPainter painter)
    {
        _art = art;
        _fonts = fonts;
        _painter = painter;
        _textureOf = TextureOf;
    }

    /// <summary>Batched drawing (see the class); false draws every sprite as an immediate quad after a full sort.</summary>
    public bool Batched { get; set; } = true;

    /// <summary>Renderers the last scene drew (after culling).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Time the last scene took to bring its draw order up to date (the list built and sorted, or the buckets refreshed).</summary>
    public double LastOrderMilliseconds { get; private set; }

    /// <summary>Time the last scene spent writing the vertices of its large buckets (batched drawing).</summary>
    public double LastEmitMilliseconds { get; private set; }

    public void Dispose() => _mesh.Dispose();

    private sealed class TextCache
    {
        public string? Source;
        public readonly List<RichSpan> Spans = [];
    }

    public static RColor ToRaylib(Color c) => Quads.ToRaylib(c);

    /// <summary>The background of a viewport whose first scene has no camera (a scene of UI only).</summary>
    public static readonly Color DefaultBackground = new(0.96f, 0.94f, 0.89f);

    /// <summary>Clears the viewport with the camera's background (a soft vertical gradient of it) and draws the scene.</summary>
    public void Draw(Scene scene, Viewport viewport, bool clearBackground)
    {
        var camera = scene.Renderers.MainCamera;
        if (clearBackground)
        {
            var bg = camera?.Background ?? DefaultBackground;
            var top = Color.Lerp(bg, Color.White, 0.25f) with { A = 1 };
            var bottom = Color.Lerp(bg, new Color(0.85f, 0.78f, 0.64f), 0.25f) with { A = 1 };
            Quads.Flush();
            Raylib.DrawRectangleGradientV(viewport.X, viewport.Y, viewport.Width, viewport.Height, ToRaylib(top), ToRaylib(bottom));
        }

        if (camera == null) return;
        _view = camera.ViewFor(viewport.Width, viewport.Height);
        _windowOrigin = new Vector2(viewport.X, viewport.Y);
        _toScreen = _view.WorldToScreenMatrix * Matrix3x2.CreateTranslation(_windowOrigin);
        _k = _view.PixelsPerUnit;
        var (min, size) = _view.VisibleWorld(viewport.Width, viewport.Height);
        _worldMin = min;
        _worldMax = min + size;
        _viewportMin = _windowOrigin;
        _viewportMax = _windowOrigin + new Vector2(viewport.Width, viewport.Height);

        Rlgl.DisableBackfaceCulling();
        if (Batched && _mesh.Available)
        {
            DrawBatched(scene.Renderers);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        Build(scene.Renderers.All);
        _list.Sort();
        LastOrderMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LastItemCount = _list.Count;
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
        Quads.Flush();
    }

    // ------------------------------------------------------------------ batched path

    private uint TextureOf(Renderer r) => r switch
    {
        SpriteRenderer s => string.IsNullOrEmpty(s.Sprite) ? 0 : _art.Get(s.Sprite).TextureId,
        LineRenderer l => string.IsNullOrEmpty(l.Sprite) ? _art.White.TextureId : _art.Get(l.Sprite).TextureId,
        TextRenderer t => t.Bold ? _fonts.BoldTexture : _fonts.RegularTexture,
        ParticleEffect p => _art.Get(p.Sprite).TextureId,
        _ => 0,
    };

    private DrawBuckets BucketsOf(RenderRegistry registry)
    {
        if (_buckets.TryGetValue(registry, out var buckets) && ReferenceEquals(registry.Observer, buckets)) return buckets;
        buckets = new DrawBuckets(_textureOf);
        _buckets.AddOrUpdate(registry, buckets);
        registry.Observer = buckets;
        return buckets;
    }

    private void DrawBatched(RenderRegistry registry)
    {
        var started = Stopwatch.GetTimestamp();
        var buckets = BucketsOf(registry);
        // The large buckets are checked while their vertices are written: that pass reads every sprite anyway.
        buckets.Refresh(leaveFrom: MeshMinimum);
        // The workers below compute their own sprites' world values; the parents they read are made current here.
        buckets.UpdateParents();
        LastOrderMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var emit = 0.0;
        var drawn = 0;
        var all = buckets.Buckets;
        for (var b = 0; b < all.Count; b++)
        {
            var bucket = all[b];
            var n = bucket.Count;
            if (n == 0) continue;
            // Every sprite of a bucket has its texture, so whether stretching applies is known once for all.
            var tex = SpriteTextureOf(bucket);
            var stretchable = tex is { Border: > 0 };
            var meshed = n >= MeshMinimum;
            if (meshed)
            {
                var writing = Stopwatch.GetTimestamp();
                if (_moved.Length < n) _moved = new bool[Math.Max(n, _moved.Length * 2)];
                var job = new SpriteQuads { Renderer = this, Bucket = bucket, Stretchable = stretchable, Vertices = _mesh.Reserve(n), Moved = _moved };
                BatchJobs.Run(in job, n, 256);
                _mesh.Commit(n);
                drawn += n;
                emit += Stopwatch.GetElapsedTime(writing).TotalMilliseconds;
                Quads.Flush();
                _mesh.Submit(bucket.Texture);
                b = MoveChanged(buckets, bucket, n, b);
            }
            var items = bucket.Items;
            n = bucket.Count;
            for (var i = 0; i < n; i++)
            {
                var r = items[i];
                if (r is SpriteRenderer sprite)
                {
                    var simple = sprite.DrawMode == SpriteDrawMode.Simple || !stretchable;
                    if (meshed && simple) continue;
                    if (DrawImmediate(sprite, tex!, simple)) drawn++;
                }
                else if (DrawImmediate(r)) drawn++;
            }
        }
        Quads.Flush();
        LastItemCount = drawn;
        LastEmitMilliseconds = emit;
    }

    private bool[] _moved = new bool[256];
    private readonly List<Renderer> _movers = [];

    /// <summary>
    /// Puts the renderers the vertex pass found changed into their new buckets; one whose new bucket was drawn
    /// already is drawn now, a frame out of its layer rather than missing. Returns the current bucket's index,
    /// which moves when a new bucket is made before it.
    /// </summary>
    private int MoveChanged(DrawBuckets buckets, DrawBuckets.Bucket current, int n, int index)
    {
        _movers.Clear();
        for (var i = n - 1; i >= 0; i--)
            if (_moved[i]) _movers.Add(current.Items[i]);
        if (_movers.Count == 0) return index;
        foreach (var r in _movers)
        {
            buckets.Move(r);
            if (r.DrawGroup is DrawBuckets.Bucket to && DrawBuckets.Before(to, current))
            {
                Quads.Flush();
                if (r is SpriteRenderer s) DrawImmediate(s, _art.Get(s.Sprite), s.DrawMode == SpriteDrawMode.Simple || _art.Get(s.Sprite).Border <= 0);
                else DrawImmediate(r);
            }
        }
        return buckets.IndexOf(current);
    }

    /// <summary>
    /// The simple sprites of a bucket written into the mesh's vertices on the engine's batch workers, one slot of
    /// four vertices per renderer (an empty one for what is not drawn: off screen, invisible, not a simple sprite,
    /// or no longer of this bucket, which is marked in <see cref="Moved"/>). Each worker writes only its own slots
    /// and reads world values the main thread made current before.
    /// </summary>
    private struct SpriteQuads : IBatchJob
    {
        public WorldRenderer Renderer;
        public DrawBuckets.Bucket Bucket;
        public bool Stretchable;
        public QuadMesh.Vertex[] Vertices;
        public bool[] Moved;

        public readonly void Execute(int i)
        {
            ref var v = ref Vertices[i * 4];
            var moved = DrawBuckets.HasMoved(Bucket, i);
            Moved[i] = moved;
            if (!moved && Bucket.Items[i] is SpriteRenderer s && (s.DrawMode == SpriteDrawMode.Simple || !Stretchable) && DrawableSprite(s) &&
                Renderer.SimpleCorners(s, out var a, out var b, out var c, out var d))
            {
                var (u0, v0, u1, v1) = Uvs(s);
                QuadMesh.Write(ref v, a, b, c, d, u0, v0, u1, v1, QuadMesh.Pack(ToRaylib(s.Color)));
            }
            else QuadMesh.WriteEmpty(ref v);
        }
    }

    private SpriteTexture? SpriteTextureOf(DrawBuckets.Bucket bucket)
    {
        for (var i = 0; i < bucket.Count; i++)
            if (bucket.Items[i] is SpriteRenderer s && !string.IsNullOrEmpty(s.Sprite)) return _art.Get(s.Sprite);
        return null;
    }

    private bool DrawImmediate(SpriteRenderer s, SpriteTexture tex, bool simple)
    {
        if (!DrawableSprite(s)) return false;
        if (simple)
        {
            if (!SimpleCorners(s, out var a, out var b, out var c, out var d)) return false;
            var (u0, v0, u1, v1) = Uvs(s);
            Quads.Draw(tex.TextureId, a, b, c, d, u0, v0, u1, v1, ToRaylib(s.Color));
            return true;
        }
        if (!VisibleSprite(s)) return false;
        DrawSprite(s, tex);
        return true;
    }

    /// <summary>Draws a line, a text or particles through <see cref="Quads"/> if it shows anything; the same tests as <see cref="Build"/>.</summary>
    private bool DrawImmediate(Renderer r)
    {
        switch (r)
        {
            case LineRenderer l:
                if (l.Positions.Count < 2) return false;
                DrawLine(l, string.IsNullOrEmpty(l.Sprite) ? _art.White : _art.Get(l.Sprite));
                return true;
            case TextRenderer t:
                if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) return false;
                DrawText(t);
                return true;
            case ParticleEffect p:
                if (p.AliveCount == 0) return false;
                DrawParticles(p, _art.Get(p.Sprite));
                return true;
        }
        return false;
    }

    private static bool DrawableSprite(SpriteRenderer s) => s.Color.A > 0.002f && !string.IsNullOrEmpty(s.Sprite);

    private bool VisibleSprite(SpriteRenderer s)
    {
        var scale = s.Transform.LossyScale;
        var radius = 0.75f * MathF.Max(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Y));
        return Visible(s.Transform.Position2D, radius);
    }

    private static (float u0, float v0, float u1, float v1) Uvs(SpriteRenderer s)
    {
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        return (u0, v0, u1, v1);
    }

    /// <summary>
    /// The window corners of a simple sprite (top-left, bottom-left, bottom-right, top-right), false when it is
    /// off the viewport: one matrix for the sprite, its corners from the matrix's two axes.
    /// </summary>
    private bool SimpleCorners(SpriteRenderer s, out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d)
    {
        var m = ScreenMatrix(s, s.Transform.LocalToWorld);
        var hx = s.Size.X * 0.5f;
        var hy = s.Size.Y * 0.5f;
        var centre = new Vector2(m.M31, m.M32);
        var ax = new Vector2(m.M11 * hx, m.M12 * hx);
        var ay = new Vector2(m.M21 * hy, m.M22 * hy);
        var ex = MathF.Abs(ax.X) + MathF.Abs(ay.X);
        var ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
        if (centre.X + ex < _viewportMin.X || centre.X - ex > _viewportMax.X || centre.Y + ey < _viewportMin.Y || centre.Y - ey > _viewportMax.Y)
        {
            a = b = c = d = default;
            return false;
        }
        a = centre - ax + ay;
        b = centre - ax - ay;
        c = centre + ax - ay;
        d = centre + ax + ay;
        return true;
    }

    // ------------------------------------------------------------------ immediate path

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
    private Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, _toScreen);

    /// <summary>
    /// Local points of a renderer to window pixels: through the view, or, for a picture that stays upright, placed
    /// at its turned centre but drawn as an unturned view would draw it.
    /// </summary>
    private Matrix3x2 ScreenMatrix(Renderer r, in Matrix3x2 local)
    {
        if (!_view.Turned || r.TurnsWithView) return local * _toScreen;
        var centre = ToScreen(local.Translation);
        var upright = new Matrix3x2(_k, 0, 0, -_k, centre.X - local.Translation.X * _k, centre.Y + local.Translation.Y * _k);
        return local * upright;
    }

    private float ScreenRotation(Renderer r, float worldDegrees) => r.TurnsWithView ? _view.ScreenAngle(worldDegrees) : worldDegrees;

    // ------------------------------------------------------------------ sprites

    private void DrawSprite(SpriteRenderer s, SpriteTexture tex)
    {
        var m = ScreenMatrix(s, s.Transform.LocalToWorld);
        var color = ToRaylib(s.Color);
        var half = s.Size * 0.5f;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        if (s.DrawMode == SpriteDrawMode.Simple || tex.Border <= 0)
        {
            Quads.Draw(tex.TextureId,
                Vector2.Transform(new Vector2(-half.X, half.Y), m),
                Vector2.Transform(new Vector2(-half.X, -half.Y), m),
                Vector2.Transform(new Vector2(half.X, -half.Y), m),
                Vector2.Transform(new Vector2(half.X, half.Y), m),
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
                Quads.Draw(tex.TextureId,
                    Vector2.Transform(new Vector2(xs[col], ys[row]), m),
                    Vector2.Transform(new Vector2(xs[col], ys[row + 1]), m),
                    Vector2.Transform(new Vector2(xs[col + 1], ys[row + 1]), m),
                    Vector2.Transform(new Vector2(xs[col + 1], ys[row]), m),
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
            Quads.Draw(tex.TextureId,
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
                Quads.Draw(texture, prevLeft, prevRight, right, left, prevU, 0, t, 1, prevColor, prevColor, color, color);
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
            cache.Spans.Clear();
            RichText.Parse(text.Text, cache.Spans);
        }
        var scale = text.Transform.LossyScale;
        var px = text.FontSize * MathF.Abs(scale.Y) * _k;
        if (px < 1f) return;
        var frame = ScreenFrame.At(ToScreen(text.Transform.Position2D), ScreenRotation(text, text.Transform.Rotation));
        var spans = cache.Spans;
        if (text.OutlineWidth > 0 && text.OutlineColor.A > 0.002f)
        {
            var width = MathF.Max(1f, text.OutlineWidth * px);
            var color = ToRaylib(text.OutlineColor with { A = text.OutlineColor.A * text.Color.A });
            for (var dir = 0; dir < 8; dir++)
                DrawSpans(text, spans, px, frame, TextPainter.OutlineOffset(dir, width), color, outlinePass: true);
        }
        DrawSpans(text, spans, px, frame, Vector2.Zero, default, outlinePass: false);
    }

    /// <summary>Lays the spans out in lines centred vertically on the anchor and draws them.</summary>
    private void DrawSpans(TextRenderer text, List<RichSpan> spans, float px, in ScreenFrame frame, Vector2 shift, RColor outline, bool outlinePass)
    {
        var lines = 1;
        foreach (var span in spans)
            if (!span.IsSprite) foreach (var ch in span.Text) if (ch == '\n') lines++;
        var top = -lines * px * 0.5f + shift.Y;
        var spanIndex = 0;
        var charIndex = 0;
        for (var line = 0; line < lines; line++)
        {
            // Measure this line, then draw it.
            var width = MeasureLine(spans, spanIndex, charIndex, text.Bold, px);
            var x = shift.X + text.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width * 0.5f,
            };
            while (spanIndex < spans.Count)
            {
                var span = spans[spanIndex];
                if (span.IsSprite)
                {
                    if (!outlinePass) x = DrawInlineSprite(span, frame, x, top, px, text.Color.A);
                    else x += px;
                    spanIndex++;
                    charIndex = 0;
                    continue;
                }
                var rest = span.Text.AsSpan(charIndex);
                var br = rest.IndexOf('\n');
                var part = br < 0 ? rest : rest[..br];
                RColor color;
                if (outlinePass) color = outline;
                else color = ToRaylib(span.HasColor ? span.Color with { A = span.Color.A * text.Color.A } : text.Color);
                x = _painter.Draw(part, text.Bold, px, frame, x, top, color);
                if (br >= 0)
                {
                    charIndex += br + 1;
                    break;
                }
                spanIndex++;
                charIndex = 0;
            }
            top += px;
        }
    }

    private float MeasureLine(List<RichSpan> spans, int spanIndex, int charIndex, bool bold, float px)
    {
        var width = 0f;
        for (var i = spanIndex; i < spans.Count; i++)
        {
            var span = spans[i];
            if (span.IsSprite) { width += px; continue; }
            var rest = span.Text.AsSpan(i == spanIndex ? charIndex : 0);
            var br = rest.IndexOf('\n');
            width += _painter.Measure(br < 0 ? rest : rest[..br], px, bold);
            if (br >= 0) break;
        }
        return width;
    }

    /// <summary>An inline sprite (0 is the coin): a square of the font size, centred in the line.</summary>
    private float DrawInlineSprite(in RichSpan span, in ScreenFrame frame, float x, float top, float px, float alpha)
    {
        var id = span.SpriteIndex >= 0 && span.SpriteIndex < InlineSprites.Length ? InlineSprites[span.SpriteIndex] : "";
        var tex = _art.Get(id.Length > 0 ? id : "inline." + span.SpriteIndex);
        var size = px * 0.92f;
        var tint = span.HasColor ? span.Color : Color.White;
        frame.Quad(tex.TextureId, x + (px - size) * 0.5f, top + (px - size) * 0.5f, size, size, 0, 0, 1, 1, ToRaylib(tint with { A = tint.A * alpha }));
        return x + px;
    }

    /// <summary>Sprites the "&lt;sprite=N&gt;" tag names, by N.</summary>
    public static readonly string[] InlineSprites = ["coin"];
}
