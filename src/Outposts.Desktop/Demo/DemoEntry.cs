using System.Numerics;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>
/// Scenes that exercise the window without the game: "showcase" (buildings, lanes of moving fighters, arrows,
/// particles, rich text) and "probe" (fixed shapes at known places, for the screenshot tests).
/// </summary>
public sealed class DemoEntry : IGameEntry
{
    private readonly List<Scene> _scenes = [];
    private readonly DesktopOptions _options;

    private DemoEntry(string name, DesktopOptions options)
    {
        Name = name;
        _options = options;
    }

    public string Name { get; }
    public IReadOnlyList<Scene> Scenes => _scenes;

    public static DemoEntry? Create(DesktopOptions options) =>
        options.Demo is "showcase" or "probe" ? new DemoEntry(options.Demo, options) : null;

    public void Start(EngineServices services, DesktopContext context)
    {
        var scene = new Scene(Name, services);
        if (Name == "probe") ProbeScene.Build(scene);
        else ShowcaseScene.Build(scene, _options.DemoBuildings, _options.DemoFighters);
        _scenes.Add(scene);
    }

    public static readonly Color[] OwnerColors =
    [
        Color.FromHex("#B9BDC7"), // neutral
        Color.FromHex("#3D8BFF"),
        Color.FromHex("#FF5A5F"),
        Color.FromHex("#34C27A"),
        Color.FromHex("#FFB020"),
    ];

    internal static GameObject Camera(Scene scene, float size)
    {
        var go = scene.CreateObject("Camera");
        go.AddComponent<Camera>().OrthographicSize = size;
        return go;
    }

    internal static SpriteRenderer Sprite(Scene scene, string name, string sprite, Vector2 position, Vector2 size, Color color, int order = 0, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var s = go.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    internal static TextRenderer Text(Scene scene, string name, string text, Vector2 position, float size, Color color, int order = 10, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var t = go.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.SortingOrder = order;
        return t;
    }
}

/// <summary>Known shapes at known places; the screenshot tests read their colours back.</summary>
public static class ProbeScene
{
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 0.8f, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 1, 0);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Orange = new(1, 0.5f, 0);
    public static readonly Color Purple = new(0.5f, 0, 0.5f);
    public static readonly Color Background = new(0.9f, 0.9f, 0.9f);

    public static void Build(Scene scene)
    {
        // 16 world units tall: 60 px per unit in a 540×960 viewport, the origin at its centre.
        var cam = DemoEntry.Camera(scene, 8);
        cam.GetComponent<Camera>()!.Background = Background;

        DemoEntry.Sprite(scene, "red", "white", new(-2.5f, 5), new(2, 2), Red);
        var bar = DemoEntry.Sprite(scene, "rotated", "white", new(2, 5), new(4, 0.5f), Green);
        bar.Transform.LocalRotation = 45;

        // Drawn over each other: sort order decides, not the order they were made in.
        DemoEntry.Sprite(scene, "over", "white", new(-2.5f, 2), new(1.5f, 1.5f), Blue, order: 5);
        DemoEntry.Sprite(scene, "under", "white", new(-2.5f, 2), new(2, 2), Yellow, order: 1);
        var half = DemoEntry.Sprite(scene, "half", "white", new(2.5f, 2), new(2, 2), Color.Black, order: 2);
        half.Alpha = 0.5f;

        var scaled = DemoEntry.Sprite(scene, "scaled", "circle", new(0, 2), new(1, 1), Blue);
        scaled.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);

        DemoEntry.Text(scene, "text", "88", new(0, -1), 2f, Color.Black).OutlineWidth = 0;
        DemoEntry.Text(scene, "coin", "<sprite=0>", new(-3, -6.5f), 1.5f, Color.White).OutlineWidth = 0;
        DemoEntry.Text(scene, "coloured", "<color=#FF0000>II</color>", new(0, -6.5f), 1.5f, Color.Black).OutlineWidth = 0;
        DemoEntry.Sprite(scene, "unknown", "no.such.sprite", new(3, -6.5f), new(1, 1), Color.White);

        var lineGo = scene.CreateObject("line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, -4, 0), new Vector3(3, -4, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 1f;
        line.StartColor = Red;
        line.EndColor = Blue;

        // UI over the world: an orange square at reference (20, 20)–(180, 180), half that in viewport pixels.
        var canvas = scene.CreateCanvas("ProbeUI");
        canvas.AddImage("UISquare", "white", Orange).Rect().AnchorAt(0, 0).WithSize(160, 160).At(20, 20);
        // A 200×24 bar turned 45° about its centre at reference (860, 1000), viewport (430, 500).
        var uiBar = canvas.AddImage("UIBar", "white", Orange);
        uiBar.Rect().AnchorAt(0, 0).WithPivot(0.5f, 0.5f).WithSize(200, 24).At(860, 1000);
        uiBar.Transform.LocalRotation = 45;

        // A stretched panel, 3×1.5 units (180×90 px) about (3, -1.9) → (450, 594): its corners keep their size.
        DemoEntry.Sprite(scene, "panel", "panel", new(3, -1.9f), new(3, 1.5f), Purple).DrawMode = SpriteDrawMode.Stretched;

        // A burst of long-lived green particles about (-2.8, -5.2) → (102, 792).
        var burstGo = new GameObject("burst");
        burstGo.Transform.LocalPosition = new Vector3(-2.8f, -5.2f, 0);
        var burst = burstGo.AddComponent<ParticleEffect>();
        burst.Color = new Color(0, 0.9f, 0);
        burst.BurstCount = 12;
        burst.Lifetime = 10;
        burst.Speed = 0.5f;
        burst.StartSize = 0.5f;
        burst.PlayOnEnable = true;
        scene.Attach(burstGo);

        // A Chinese text with characters loaded only when it first shows.
        DemoEntry.Text(scene, "chinese", "胜利", new(-3, -2.5f), 0.8f, Color.Black).OutlineWidth = 0;

        var cursor = DemoEntry.Sprite(scene, "cursor", "white", new(-100, -100), new(0.5f, 0.5f), Cyan, order: 20);
        cursor.GameObject.AddComponent<FollowFinger>();
    }
}

/// <summary>Moves its object to finger 0 while it touches (shows where a press lands in the world).</summary>
public sealed class FollowFinger : Component
{
    protected override void Update()
    {
        if (!Scene.Input.TryGetFinger(0, out var f) || !f.Touching) return;
        var camera = Scene.Renderers.MainCamera;
        if (camera == null) return;
        Transform.Position2D = camera.ScreenToWorld(f.ScreenPosition);
    }
}
