using System.Numerics;

namespace Outposts.Engine;

/// <summary>Size of the game's viewport in pixels (y grows downwards on screen).</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}

/// <summary>
/// An orthographic camera looking down at the xy plane from its object's position. <see cref="OrthographicSize"/>
/// is half the visible height in world units; world y grows upwards, screen y downwards.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color Background = new(0.96f, 0.94f, 0.89f);
    /// <summary>The camera that draws the world and converts finger positions.</summary>
    public bool IsMain = true;

    protected internal override void OnEnable() => Scene.Renderers.AddCamera(this);
    protected internal override void OnDisable() => Scene.Renderers.RemoveCamera(this);

    private ScreenInfo Screen => Scene.Screen;

    public float Aspect => Screen.Aspect;
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, Screen.Height);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position2D;
        var k = UnitsPerPixel;
        return new Vector2(c.X + (screen.X - Screen.Width * 0.5f) * k, c.Y - (screen.Y - Screen.Height * 0.5f) * k);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = Transform.Position2D;
        var k = UnitsPerPixel;
        return new Vector2((world.X - c.X) / k + Screen.Width * 0.5f, Screen.Height * 0.5f - (world.Y - c.Y) / k);
    }

    /// <summary>The visible world rectangle: min corner and size.</summary>
    public (Vector2 min, Vector2 size) WorldBounds
    {
        get
        {
            var c = Transform.Position2D;
            var half = new Vector2(HalfWidth, OrthographicSize);
            return (c - half, half * 2);
        }
    }
}
