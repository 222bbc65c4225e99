using System.Numerics;

namespace Outposts.Engine;

/// <summary>Base of everything the desktop draws in the world. Lower sort orders are drawn first.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    /// <summary>
    /// The picture turns with the view (a landscape view is a quarter turn): for things that point along the
    /// world (fighters, arrows, a gun). Left false, the picture stays upright on the screen at its turned place,
    /// as buildings, numbers and text do.
    /// </summary>
    public bool TurnsWithView;
    internal int RegistrySlot = -1;

    /// <summary>Bookkeeping of whoever draws the scene (its place in the drawer's order); not configuration.</summary>
    public object? DrawGroup { get; set; }
    public int DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Scene.Renderers.Add(this);
    protected internal override void OnDisable() => Scene.Renderers.Remove(this);
}

public enum SpriteDrawMode
{
    /// <summary>The sprite's picture scaled to <see cref="SpriteRenderer.Size"/>.</summary>
    Simple,
    /// <summary>Corners kept, edges and centre stretched to <see cref="SpriteRenderer.Size"/>.</summary>
    Stretched,
}

/// <summary>A sprite by id, centred on the object, turned and scaled with it.</summary>
public sealed class SpriteRenderer : Renderer
{
    [ContentId(ContentIdAttribute.Sprite)]
    public string Sprite = "";
    public Color Color = Color.White;
    /// <summary>Size in local units before the object's scale.</summary>
    public Vector2 Size = Vector2.One;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;
    public bool FlipX;
    public bool FlipY;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

/// <summary>A polyline with a width from start to end and a colour gradient from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions = [];
    /// <summary>When false, positions are local to the object.</summary>
    public bool UseWorldSpace = true;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool Loop;
    /// <summary>Optional sprite drawn along the line (e.g. a dashed arrow body); empty draws a flat band.</summary>
    [ContentId(ContentIdAttribute.Sprite)]
    public string Sprite = "";

    public int PositionCount => Positions.Count;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        Positions.Clear();
        foreach (var p in points) Positions.Add(p);
    }

    public void SetPosition(int index, Vector3 p) => Positions[index] = p;
    public Vector3 GetPosition(int index) => Positions[index];

    public Vector3 WorldPosition(int index) =>
        UseWorldSpace ? Positions[index] : new Vector3(Transform.TransformPoint(new Vector2(Positions[index].X, Positions[index].Y)), 0);
}

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// World-space text. Rich text: "&lt;sprite=0&gt;" draws the currency icon, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;"
/// colours a run.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public string Text = "";
    /// <summary>Height of a line in local units before the object's scale.</summary>
    public float FontSize = 0.5f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Bold = true;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    public float OutlineWidth = 0.06f;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

/// <summary>A burst of short-lived particles, simulated on game time; the desktop draws them as sprites.</summary>
public sealed class ParticleEffect : Renderer
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    [ContentId(ContentIdAttribute.Sprite)]
    public string Sprite = "particle";
    public Color Color = Color.White;
    public int BurstCount = 8;
    public float Lifetime = 0.4f;
    public float Speed = 2f;
    public float StartSize = 0.15f;
    public float Drag = 2f;
    public bool PlayOnEnable;

    private Particle[] _particles = new Particle[16];
    private int _alive;

    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public bool IsPlaying => _alive > 0;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    /// <summary>Emits a burst from the object's position in evenly spread directions with some jitter.</summary>
    public void Play()
    {
        var origin = Transform.Position2D;
        var scale = MathF.Max(MathF.Abs(Transform.LossyScale.X), 1e-4f);
        if (_alive + BurstCount > _particles.Length) Array.Resize(ref _particles, Math.Max(_particles.Length * 2, _alive + BurstCount));
        var rng = Scene.Random;
        for (var i = 0; i < BurstCount; i++)
        {
            var angle = (i + rng.NextFloat() * 0.6f) / BurstCount * MathF.Tau;
            var speed = Speed * scale * (0.6f + 0.8f * rng.NextFloat());
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Lifetime * (0.7f + 0.6f * rng.NextFloat()),
                Size = StartSize * scale,
                Color = Color,
            };
        }
    }

    public void Clear() => _alive = 0;

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        var damping = MathF.Max(0, 1 - Drag * dt);
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_alive];
                continue;
            }
            p.Position += p.Velocity * dt;
            p.Velocity *= damping;
        }
    }
}
