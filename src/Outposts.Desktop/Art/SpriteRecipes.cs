/*
 * Turns each sprite id into a size and a drawing delegate, so the art comes from code instead of
 * image files. Build fills the list once, when the class is initialised, and paints nothing;
 * pixels appear when SpritePixels.DrawAll hands a recipe's Draw a canvas. Drawing methods combine
 * distance functions from Shapes and paint back to front, since later fills cover earlier ones.
 * DrawAll runs recipes in parallel, so the delegates may share only values that do not change,
 * such as the static shapes and colours here. Fighter, Pattern and Building give their families a
 * common rim and layering.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game;
using static Outposts.Desktop.Shapes;

namespace Outposts.Desktop;

/// <summary>
/// How one sprite id is drawn. <see cref="Border"/> is the corner size in texels kept unstretched by stretched
/// drawing; a sprite's natural size is one world unit across its shorter side.
/// </summary>
public sealed record SpriteRecipe(string Id, int Width, int Height, int Border, Action<SpriteCanvas> Draw);

/// <summary>
/// The recipes of every sprite id the game uses (<see cref="SpriteIds"/>; a test holds the two lists together). Shapes the game tints are white with grey details (so the tint
/// shades them); coins, gifts, locks and the hand keep their own colours.
/// </summary>
public static class SpriteRecipes
{
    private static readonly Color W = Color.White;
    private static Color Grey(float v, float a = 1f) => new(v, v, v, a);
    /// <summary>
    /// Canvas y points up, so this moves shadows slightly right and down.
    /// </summary>
    private static readonly Vector2 ShadowOffset = new(0.02f, -0.06f);

    /// <summary>
    /// Static initialisers run in textual order, so Build runs before Arrow, Band, Shade and Detail
    /// further down are set. The recipes may read those only inside their drawing delegates, which
    /// run later; passing Arrow as an argument within Build would store null.
    /// </summary>
    public static IReadOnlyList<SpriteRecipe> All { get; } = Build();

    /// <summary>
    /// Scans the list in order with a case-sensitive comparison and returns null for an unknown id.
    /// </summary>
    public static SpriteRecipe? Find(string id)
    {
        foreach (var r in All) if (r.Id == id) return r;
        return null;
    }

    private static List<SpriteRecipe> Build()
    {
        // SpriteArt looks up "white" by name, and DrawAll gives that id no mipmaps; its box is
        // larger than the canvas, so every texel is solid. Borders must contain the rounded
        // corners: "panel" has 64 texels per unit, so its corner ends 0.01 + 0.55 units in, about
        // 36 texels, within the border of 40. "bar" is twice as wide as high, so its x runs from
        // -2 to 2, and its border of 31 stays just under half its height of 64.
        var list = new List<SpriteRecipe>
        {
            new("white", 8, 8, 0, c => c.Fill(Box(0, 0, 2, 2), W)),
            new("circle", 128, 128, 0, c => c.Fill(Circle(0, 0, 0.97f), W)),
            new("disc", 256, 256, 0, Disc),
            new("ring", 256, 256, 0, c => c.Fill(Outline(Circle(0, 0, 0.9f), 0.07f), W)),
            new("marker", 128, 128, 0, Marker),
            new("arrow", 128, 128, 0, c => c.Fill(Arrow, W)),
            new("arrow.drag", 128, 128, 0, DragArrow),
            new("hand", 128, 128, 0, Hand),
            new("coin", 128, 128, 0, Coin),
            new("gift", 128, 128, 0, Gift),
            new("lock", 128, 128, 0, Lock),
            new("gun", 128, 128, 0, Gun),
            new("reach", 512, 512, 0, c => c.Fill(Outline(Circle(0, 0, 0.985f), 0.008f), W)),
            new("particle", 32, 32, 0, Particle),
            new("panel", 128, 128, 40, c => c.Fill(Box(0, 0, 0.99f, 0.99f, 0.55f), W)),
            new("button", 128, 128, 44, Button),
            new("focus", 128, 128, 48, c => c.Fill(Outline(Box(0, 0, 0.9f, 0.9f, 0.62f), 0.075f), W)),
            new("bar", 128, 64, 31, c => c.Fill(Box(0, 0, 1.98f, 0.98f, 0.98f), W)),
            new("icon.gear", 128, 128, 0, Gear),
            new("icon.brush", 128, 128, 0, Brush),
            new("icon.play", 128, 128, 0, c => c.Fill(Polygon([new(-0.42f, 0.62f), new(0.68f, 0), new(-0.42f, -0.62f)], 0.12f), W)),
            new("icon.pause", 128, 128, 0, c => c.Fill(Union(Box(-0.3f, 0, 0.16f, 0.68f, 0.1f), Box(0.3f, 0, 0.16f, 0.68f, 0.1f)), W)),
            new("icon.check", 128, 128, 0, c => c.Fill(Union(Segment(-0.62f, 0.02f, -0.18f, -0.44f, 0.14f), Segment(-0.18f, -0.44f, 0.66f, 0.48f, 0.14f)), W)),
            new("icon.close", 128, 128, 0, c => c.Fill(Union(Segment(-0.55f, -0.55f, 0.55f, 0.55f, 0.14f), Segment(-0.55f, 0.55f, 0.55f, -0.55f, 0.14f)), W)),
            new("icon.video", 128, 128, 0, c => c.Fill(Union(Box(-0.2f, 0, 0.58f, 0.42f, 0.14f), Polygon([new(0.3f, 0), new(0.86f, 0.38f), new(0.86f, -0.38f)], 0.06f)), W)),
            new("icon.sound", 128, 128, 0, Speaker),
            new("icon.music", 128, 128, 0, Music),
            new("icon.vibration", 128, 128, 0, Vibration),
        };
        list.Add(new("building.castle", 256, 256, 0, Castle));
        list.Add(new("building.tower", 256, 256, 0, Tower));
        list.Add(new("building.dome", 256, 256, 0, Dome));
        list.Add(new("building.tent", 256, 256, 0, Tent));
        list.Add(new("building.crystal", 256, 256, 0, Crystal));
        list.Add(new("building.barn", 256, 256, 0, Barn));
        list.Add(new("building.lighthouse", 256, 256, 0, Lighthouse));
        list.Add(new("building.pyramid", 256, 256, 0, Pyramid));
        list.Add(new("building.windmill", 256, 256, 0, Windmill));
        list.Add(new("building.factory", 256, 256, 0, Factory));
        // Fighter shapes face +x, the direction of angle zero. Their tips stop near 0.9 because
        // Fighter adds a rim of 0.1 around them.
        list.Add(Fighter("fighter.dot", Circle(0, 0, 0.72f)));
        list.Add(Fighter("fighter.triangle", Polygon([new(0.82f, 0), new(-0.6f, 0.7f), new(-0.6f, -0.7f)], 0.08f)));
        list.Add(Fighter("fighter.diamond", Polygon([new(0.85f, 0), new(0, 0.6f), new(-0.85f, 0), new(0, -0.6f)], 0.05f)));
        list.Add(Fighter("fighter.star", Star(Vector2.Zero, 5, 0.86f, 0.38f, 0, 0.04f)));
        // Built with its point down at y = -0.85; a quarter turn counter-clockwise brings the
        // point to +x, like the other fighters. The heart is turned for the same reason.
        list.Add(Fighter("fighter.shield", Rotate(Union(Box(0, 0.22f, 0.62f, 0.5f, 0.18f), Polygon([new(-0.62f, 0.1f), new(0.62f, 0.1f), new(0, -0.85f)], 0.02f)), 90)));
        list.Add(Fighter("fighter.square", Box(0, 0, 0.62f, 0.62f, 0.16f)));
        list.Add(Fighter("fighter.arrow", Polygon([new(0.85f, 0), new(-0.55f, 0.72f), new(-0.2f, 0), new(-0.55f, -0.72f)], 0.06f)));
        list.Add(Fighter("fighter.heart", Rotate(Heart(0.82f), 90)));
        // Marks belong between radius 0.6 and 0.86, as Pattern cuts off the rest. These two rings
        // cover 0.625 to 0.695 and 0.765 to 0.835, so they stay whole.
        list.Add(Pattern("pattern.ring", Union(Outline(Circle(0, 0, 0.66f), 0.035f), Outline(Circle(0, 0, 0.8f), 0.035f))));
        // The stripes run without end across the canvas and rely on Pattern's clipping to leave
        // the middle free.
        list.Add(Pattern("pattern.stripes", Stripes(0.16f, 0.035f, 45)));
        list.Add(Pattern("pattern.dots", Around(10, 0f, Circle(0.73f, 0, 0.085f))));
        list.Add(Pattern("pattern.chevrons", Around(8, 0f, Union(Segment(0.64f, 0.11f, 0.8f, 0f, 0.035f), Segment(0.8f, 0f, 0.64f, -0.11f, 0.035f)))));
        // Starting at 22.5 degrees, half of the 45 degree step between eight marks, puts gaps
        // instead of marks on the axes.
        list.Add(Pattern("pattern.crosses", Around(8, 22.5f, Union(Box(0.73f, 0, 0.11f, 0.035f), Box(0.73f, 0, 0.035f, 0.11f)))));
        list.Add(Pattern("pattern.squares", Around(8, 0f, Box(0.73f, 0, 0.075f, 0.075f, 0.01f))));
        list.Add(Pattern("pattern.triangles", Around(8, 22.5f, Polygon([new(0.63f, 0.11f), new(0.63f, -0.11f), new(0.85f, 0f)], 0.01f))));
        list.Add(Pattern("pattern.zigzag", Zigzag(0.74f, 0.07f, 16, 0.03f)));
        return list;
    }

    // ------------------------------------------------------------------ general

    private static void Disc(SpriteCanvas c)
    {
        var disc = Circle(0, 0, 0.88f);
        c.Shadow(disc, new Vector2(0, -0.07f), 0.14f, 0.28f);
        // Lighter towards the top-left so the tinted disc reads as a soft, round plate.
        c.Fill(disc, p => Grey(0.86f + 0.14f * Math.Clamp(0.5f + 0.5f * (p.Y - p.X * 0.3f), 0f, 1f)));
        // A faint lighter ring just inside the rim; at 0.55 alpha the gradient below still shows
        // through.
        c.Fill(Outline(Circle(0, 0, 0.8f), 0.012f), Grey(1, 0.55f));
    }

    private static void Marker(SpriteCanvas c)
    {
        c.Fill(Outline(Circle(0, 0, 0.62f), 0.08f), W);
        c.Fill(Circle(0, 0, 0.14f), W);
        // The round caps reach inward to 0.74 - 0.06 = 0.68, inside the ring's outer edge at 0.62
        // + 0.08 = 0.70, so the four ticks join the ring without a gap.
        for (var i = 0; i < 4; i++)
            c.Fill(Rotate(Segment(0.74f, 0, 0.96f, 0, 0.06f), i * 90), W);
    }

    private static void Hand(SpriteCanvas c)
    {
        var shape = Union(
            Segment(-0.05f, 0.05f, -0.05f, 0.82f, 0.15f),                 // pointing finger
            Box(0.14f, -0.38f, 0.42f, 0.4f, 0.24f),                        // palm
            Segment(0.2f, 0.0f, 0.2f, 0.12f, 0.13f),
            Segment(0.42f, -0.04f, 0.42f, 0.06f, 0.12f),
            Segment(-0.28f, -0.3f, -0.52f, -0.05f, 0.13f));                 // thumb
        c.Shadow(shape, ShadowOffset, 0.1f, 0.3f);
        // The grown shape goes down first and the white one covers its middle, leaving a dark rim
        // 0.06 wide. Growing the whole union keeps rim lines from appearing between the fingers
        // and the palm.
        c.Fill(Grow(shape, 0.06f), Grey(0.18f));
        c.Fill(shape, W);
        c.Fill(Box(0.14f, -0.78f, 0.3f, 0.06f, 0.04f), Grey(0.18f));
    }

    private static void Coin(SpriteCanvas c)
    {
        var gold = Color.FromHex("#F6C343");
        var dark = Color.FromHex("#D99A20");
        c.Shadow(Circle(0, 0, 0.88f), ShadowOffset, 0.1f, 0.25f);
        c.Fill(Circle(0, 0, 0.9f), dark);
        // The face sits 0.04 higher than the dark disc, so the rim is 0.02 thick at the top and
        // 0.10 at the bottom, which reads as the coin's thickness.
        c.Fill(Circle(0, 0.04f, 0.84f), gold);
        c.Fill(Outline(Circle(0, 0.04f, 0.62f), 0.05f), dark);
        c.Fill(Star(new Vector2(0, 0.04f), 5, 0.4f, 0.18f, 90, 0.02f), dark);
        // The highlight covers radius 0.695 to 0.785 at the upper left, between the dark ring's
        // outer edge at 0.67 and the edge of the face at 0.84.
        c.Fill(Arc(new Vector2(0, 0.04f), 0.74f, 0.045f, 100, 160), Color.FromHex("#FFE79A"));
    }

    private static void Gift(SpriteCanvas c)
    {
        var red = Color.FromHex("#EF5B5B");
        var redDark = Color.FromHex("#C94444");
        var ribbon = Color.FromHex("#FFD45C");
        c.Shadow(Box(0, -0.25f, 0.7f, 0.55f, 0.08f), ShadowOffset);
        c.Fill(Box(0, -0.3f, 0.66f, 0.5f, 0.08f), red);
        c.Fill(Box(0, 0.22f, 0.78f, 0.16f, 0.06f), redDark);
        // Painted after the box and the lid so that the ribbon runs over both.
        c.Fill(Box(0, -0.12f, 0.12f, 0.52f, 0.02f), ribbon);
        c.Fill(Outline(Circle(-0.22f, 0.55f, 0.17f), 0.06f), ribbon);
        c.Fill(Outline(Circle(0.22f, 0.55f, 0.17f), 0.06f), ribbon);
        c.Fill(Circle(0, 0.42f, 0.1f), ribbon);
    }

    private static void Lock(SpriteCanvas c)
    {
        var body = Color.FromHex("#5D6A80");
        var shackle = Color.FromHex("#A7B1C2");
        c.Shadow(Box(0, -0.28f, 0.62f, 0.48f, 0.14f), ShadowOffset);
        // The box keeps only the part of the ring above y = 0. The two straight legs below take
        // over near the ring's centre height, where its sides are vertical.
        c.Fill(Intersect(Outline(Circle(0, 0.22f, 0.38f), 0.1f), Box(0, 0.5f, 1, 0.5f)), shackle);
        c.Fill(Box(-0.38f, 0.1f, 0.1f, 0.14f), shackle);
        c.Fill(Box(0.38f, 0.1f, 0.1f, 0.14f), shackle);
        // Comes after the shackle so that the body, whose top is at y = 0.16, hides the lower ends
        // of the legs and the ring.
        c.Fill(Box(0, -0.3f, 0.62f, 0.46f, 0.14f), body);
        c.Fill(Union(Circle(0, -0.22f, 0.11f), Box(0, -0.4f, 0.05f, 0.14f, 0.03f)), Color.FromHex("#2E3646"));
    }

    private static void Gun(SpriteCanvas c)
    {
        // The barrel runs along +x from the canvas centre, where the round body sits, so turning
        // the sprite about its centre swings the muzzle around the body.
        var barrel = Box(0.46f, 0, 0.48f, 0.15f, 0.06f);
        var body = Circle(0, 0, 0.42f);
        c.Shadow(Union(barrel, body), ShadowOffset, 0.08f, 0.25f);
        c.Fill(Grow(Union(barrel, body), 0.05f), Grey(0.55f));
        c.Fill(barrel, W);
        c.Fill(Box(0.86f, 0, 0.07f, 0.19f, 0.03f), Grey(0.8f));
        c.Fill(body, W);
        c.Fill(Circle(0, 0, 0.2f), Grey(0.78f));
    }

    private static void Particle(SpriteCanvas c)
    {
        c.Fill(Circle(0, 0, 1f), p =>
        {
            // Alpha follows a smooth curve from 1 at the centre to 0 at the rim: at radius 0.5 it
            // is 0.5, at radius 0.75 about 0.16. With no slope at either end, neither a peak nor
            // an outline shows.
            var t = Math.Clamp(1 - p.Length(), 0f, 1f);
            return new Color(1, 1, 1, t * t * (3 - 2 * t));
        });
    }

    private static void Button(SpriteCanvas c)
    {
        // The grey box ends at y = -0.98 and the white one at -0.88, so a lip 0.10 high, about 6
        // texels, stays visible along the bottom.
        c.Fill(Box(0, -0.03f, 0.98f, 0.95f, 0.6f), Grey(0.72f));
        c.Fill(Box(0, 0.05f, 0.98f, 0.93f, 0.6f), W);
    }

    // ------------------------------------------------------------------ icons

    private static void Gear(SpriteCanvas c)
    {
        // Eight teeth plus the wheel in the last slot. The teeth start at radius 0.52, inside the
        // wheel's 0.62, so they merge with it; the hole is subtracted from the union and stays
        // transparent.
        var teeth = new Sdf[9];
        for (var i = 0; i < 8; i++) teeth[i] = Rotate(Box(0, 0.72f, 0.14f, 0.2f, 0.04f), i * 45);
        teeth[8] = Circle(0, 0, 0.62f);
        c.Fill(Subtract(Union(teeth), Circle(0, 0, 0.26f)), W);
    }

    private static void Brush(SpriteCanvas c)
    {
        // Handle and bristles are turned by the same angle about the canvas centre, so they stay
        // in line. They meet at y = -0.46 before the turn: the bristles start at -0.5 and their
        // rounding adds 0.04. Change both angles together.
        c.Fill(Rotate(Union(Box(0, 0.28f, 0.11f, 0.56f, 0.1f), Box(0, -0.36f, 0.2f, 0.1f, 0.03f)), -40), W);
        c.Fill(Rotate(Polygon([new(-0.22f, -0.5f), new(0.22f, -0.5f), new(0.14f, -0.9f), new(-0.22f, -0.98f)], 0.04f), -40), W);
    }

    private static void Speaker(SpriteCanvas c)
    {
        c.Fill(Union(Box(-0.55f, 0, 0.16f, 0.22f, 0.04f), Polygon([new(-0.5f, 0.22f), new(-0.05f, 0.6f), new(-0.05f, -0.6f), new(-0.5f, -0.22f)], 0.04f)), W);
        c.Fill(Arc(new Vector2(-0.05f, 0), 0.38f, 0.07f, -45, 45), W);
        c.Fill(Arc(new Vector2(-0.05f, 0), 0.7f, 0.07f, -48, 48), W);
    }

    private static void Music(SpriteCanvas c)
    {
        // Each note head turns about its own centre; with the default pivot it would swing around
        // the canvas centre and leave its stem. The beam runs from -0.31 to 0.69, the outer edges
        // of the two stems.
        c.Fill(Union(
            Rotate(Box(-0.42f, -0.52f, 0.22f, 0.16f, 0.15f), 20, new Vector2(-0.42f, -0.52f)),
            Rotate(Box(0.46f, -0.36f, 0.22f, 0.16f, 0.15f), 20, new Vector2(0.46f, -0.36f)),
            Box(-0.25f, 0.08f, 0.06f, 0.6f),
            Box(0.63f, 0.24f, 0.06f, 0.6f),
            Polygon(-0.31f, 0.72f, 0.69f, 0.88f, 0.69f, 0.64f, -0.31f, 0.48f)), W);
    }

    private static void Vibration(SpriteCanvas c)
    {
        c.Fill(Subtract(Box(0, 0, 0.3f, 0.58f, 0.1f), Box(0, 0.02f, 0.2f, 0.44f, 0.03f)), W);
        for (var side = -1; side <= 1; side += 2)
        {
            // With side at -1 and then 1, both the start and the 0.12 bulge change sign, so the
            // two zigzags mirror each other and bend away from the phone.
            var x = side * 0.55f;
            c.Fill(Union(Segment(x, 0.42f, x + side * 0.12f, 0.21f, 0.05f), Segment(x + side * 0.12f, 0.21f, x, 0f, 0.05f),
                Segment(x, 0f, x + side * 0.12f, -0.21f, 0.05f), Segment(x + side * 0.12f, -0.21f, x, -0.42f, 0.05f)), W);
        }
    }

    // ------------------------------------------------------------------ fighters

    private static readonly Sdf Arrow = Union(Box(-0.3f, 0, 0.62f, 0.17f, 0.08f), Polygon(0.05f, 0.6f, 0.97f, 0f, 0.05f, -0.6f));

    /// <summary>The width of the drag arrow's edge, across the arrow.</summary>
    public const float DragArrowEdge = 0.11f;

    /// <summary>
    /// The arrow a drag draws: white over a thin dark edge, so that the semi-transparent arrow still shows on the
    /// light ground. It is stretched along its length to reach the finger, so the edge grows across it only and
    /// stays as thin on a long arrow as on a short one.
    /// </summary>
    private static void DragArrow(SpriteCanvas c)
    {
        // The edge must be painted before the arrow that covers its middle. It widens the shaft's
        // half height from 0.17 to 0.28 but leaves the tip at x = 0.97.
        c.Fill(Across(Arrow, DragArrowEdge), Grey(0.2f, 0.9f));
        c.Fill(Arrow, W);
    }

    /// <summary>The shape swept up and down by <paramref name="by"/>: thicker across, no longer.</summary>
    private static Sdf Across(Sdf s, float by) => p =>
    {
        var d = float.MaxValue;
        // Takes the nearest of nine copies shifted from -by to +by. For 0.11 the copies lie 0.0275
        // units apart, under 2 texels at this size, so they merge into one shape. A minimum of
        // distances still changes by no more than the distance moved, which SpriteCanvas needs to
        // skip whole blocks.
        for (var k = -4; k <= 4; k++) d = MathF.Min(d, s(p + new Vector2(0, by * k / 4)));
        return d;
    };

    /// <summary>
    /// The shape is built once and captured by the delegate. The grey copy, 0.1 larger, must go
    /// first so that only its rim remains visible.
    /// </summary>
    private static SpriteRecipe Fighter(string id, Sdf shape) => new(id, 64, 64, 0, c =>
    {
        c.Fill(Grow(shape, 0.1f), Grey(0.68f));
        c.Fill(shape, W);
    });

    private static Sdf Heart(float size)
    {
        var s = size;
        // The two circles overlap by 0.04 × size at the middle, and the polygon fills the space
        // below them down to the point. The rounding of 0.02 does not scale with size.
        return Union(
            Circle(-0.42f * s, 0.28f * s, 0.46f * s),
            Circle(0.42f * s, 0.28f * s, 0.46f * s),
            Polygon([new(-0.86f * s, 0.12f * s), new(0.86f * s, 0.12f * s), new(0, -0.92f * s)], 0.02f));
    }

    // ------------------------------------------------------------------ owner patterns

    // Over the building's disc (the same size as "disc"): marks in the band the building picture leaves free,
    // white with a dark rim so they read on the lightest and the darkest owner colour alike.
    private static readonly Sdf Band = Subtract(Circle(0, 0, 0.86f), Circle(0, 0, 0.6f));

    private static SpriteRecipe Pattern(string id, Sdf marks) => new(id, 256, 256, 0, c =>
    {
        // Clipping comes before growing, so the dark rim also follows the edges where the band
        // cuts a mark. The rim therefore reaches 0.025 beyond the band.
        var shape = Intersect(marks, Band);
        c.Fill(Grow(shape, 0.025f), Grey(0.12f, 0.75f));
        c.Fill(shape, W);
    });

    /// <summary>
    /// Copies a mark, given at its place near +x, evenly around the canvas centre. With a count of
    /// 8 the copies are 45 degrees apart.
    /// </summary>
    private static Sdf Around(int count, float startDegrees, Sdf mark)
    {
        var parts = new Sdf[count];
        for (var i = 0; i < count; i++) parts[i] = Rotate(mark, startDegrees + i * 360f / count);
        return Union(parts);
    }

    private static Sdf Stripes(float spacing, float halfWidth, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return p =>
        {
            // Measures along the normal in stripe spacings, so whole numbers are stripe centres.
            // With spacing 0.16, a point 0.2 along gives 1.25, which is 0.25 × 0.16 = 0.04 from
            // the nearest centre and 0.005 outside a half width of 0.035. Multiplying by the
            // spacing returns to canvas units; without it, edge width and block skipping would be
            // wrong.
            var d = Vector2.Dot(p, n) / spacing;
            return MathF.Abs(d - MathF.Round(d)) * spacing - halfWidth;
        };
    }

    private static Sdf Zigzag(float radius, float amplitude, int teeth, float halfWidth)
    {
        var points = new Sdf[teeth * 2];
        for (var i = 0; i < teeth * 2; i++)
        {
            float Angle(int k) => k * MathF.PI / teeth;
            // Even corners lie outside the radius and odd ones inside: 0.81 and 0.67 for the
            // pattern in use. There are teeth × 2 segments, so the last one ends at an even corner
            // after a full turn, exactly where the first began.
            Vector2 At(int k) => new Vector2(MathF.Cos(Angle(k)), MathF.Sin(Angle(k))) * (radius + (k % 2 == 0 ? amplitude : -amplitude));
            points[i] = Segment(At(i), At(i + 1), halfWidth);
        }
        return Union(points);
    }

    // ------------------------------------------------------------------ buildings

    private static readonly Color Shade = Grey(0.8f);
    private static readonly Color Detail = Grey(0.55f);

    /// <summary>
    /// Paints shadow, rim and white body in that order, then lets the caller add details on top.
    /// Details are not clipped to the silhouette, so callers intersect them with a part where they
    /// might spill over its edge. What is missing from the silhouette gets neither shadow nor rim.
    /// </summary>
    private static void Building(SpriteCanvas c, Sdf silhouette, Action<SpriteCanvas> details)
    {
        c.Shadow(silhouette, ShadowOffset, 0.09f, 0.3f);
        c.Fill(Grow(silhouette, 0.035f), Grey(0.5f));
        c.Fill(silhouette, W);
        details(c);
    }

    private static Sdf Crenels(float cx, float top, float halfWidth, int count, float size)
    {
        var parts = new Sdf[count];
        // The half width runs to the centres of the outer blocks, not their edges. The castle
        // keep's 0.42 with 4 blocks gives a step of 0.28 and, with size 0.08, an outer edge at
        // 0.5, flush with the wall. Count must be at least 2, since one block would divide by
        // zero.
        var step = 2 * halfWidth / (count - 1);
        for (var i = 0; i < count; i++) parts[i] = Box(cx - halfWidth + i * step, top, size, size, 0.02f);
        return Union(parts);
    }

    private static void Castle(SpriteCanvas c)
    {
        var keep = Union(Box(0, -0.25f, 0.5f, 0.45f, 0.03f), Crenels(0, 0.24f, 0.42f, 4, 0.08f));
        var left = Union(Box(-0.6f, -0.1f, 0.2f, 0.6f, 0.03f), Crenels(-0.6f, 0.52f, 0.14f, 2, 0.07f));
        var right = Union(Box(0.6f, -0.1f, 0.2f, 0.6f, 0.03f), Crenels(0.6f, 0.52f, 0.14f, 2, 0.07f));
        Building(c, Union(keep, left, right), c =>
        {
            // Only the right tower is darkened, as though light came from the left. Its window has
            // to be painted after this or the shade would cover it.
            c.Fill(Box(0.6f, -0.1f, 0.2f, 0.6f, 0.03f), Shade);
            // The circle is centred on the door's top edge and has the door's half width as
            // radius, which makes a round arch.
            c.Fill(Union(Box(0, -0.52f, 0.17f, 0.18f), Circle(0, -0.34f, 0.17f)), Detail);
            c.Fill(Box(-0.6f, 0.18f, 0.05f, 0.1f, 0.04f), Detail);
            c.Fill(Box(0.6f, 0.18f, 0.05f, 0.1f, 0.04f), Detail);
            c.Fill(Box(0, 0, 0.06f, 0.1f, 0.05f), Detail);
        });
    }

    private static void Tower(SpriteCanvas c)
    {
        var body = Polygon(-0.3f, -0.72f, 0.3f, -0.72f, 0.24f, 0.42f, -0.24f, 0.42f);
        var top = Union(Box(0, 0.5f, 0.36f, 0.1f, 0.02f), Crenels(0, 0.66f, 0.28f, 3, 0.08f));
        Building(c, Union(body, top), c =>
        {
            // The box covers x from 0 to 0.4, the right half; intersecting with the body makes the
            // shade follow the sloping wall.
            c.Fill(Intersect(body, Box(0.2f, 0, 0.2f, 1)), Shade);
            c.Fill(Union(Box(0, 0.16f, 0.07f, 0.12f, 0.06f), Box(0, -0.55f, 0.1f, 0.17f, 0.08f)), Detail);
        });
    }

    private static void Dome(SpriteCanvas c)
    {
        // The box starts at y = -0.2, the circle's centre, and so keeps the upper half.
        var dome = Intersect(Circle(0, -0.2f, 0.62f), Box(0, 0.5f, 1, 0.7f));
        var body = Box(0, -0.46f, 0.72f, 0.26f, 0.04f);
        var spire = Union(Box(0, 0.5f, 0.04f, 0.12f), Circle(0, 0.66f, 0.07f));
        Building(c, Union(dome, body, spire), c =>
        {
            c.Fill(Intersect(dome, Circle(0.25f, -0.35f, 0.55f)), Shade);
            c.Fill(Box(0, -0.24f, 0.76f, 0.04f), Detail);
            for (var i = -2; i <= 2; i++) c.Fill(Box(i * 0.27f, -0.5f, 0.06f, 0.12f, 0.05f), Detail);
        });
    }

    private static void Tent(SpriteCanvas c)
    {
        var tent = Polygon([new(0, 0.62f), new(0.78f, -0.62f), new(-0.78f, -0.62f)], 0.04f);
        var pole = Union(Segment(0, 0.6f, 0, 0.82f, 0.03f), Polygon(0.02f, 0.82f, 0.28f, 0.74f, 0.02f, 0.66f));
        Building(c, Union(tent, pole), c =>
        {
            // The shading polygon overshoots the tent above and below, so the intersection ends
            // exactly at the tent's edge. Only its left side, from the peak to the base, shows as
            // a fold.
            c.Fill(Intersect(tent, Polygon(0, 0.7f, 1, -0.7f, 0.12f, -0.7f)), Shade);
            c.Fill(Polygon(0, 0.05f, 0.24f, -0.64f, -0.24f, -0.64f), Detail);
        });
    }

    private static void Crystal(SpriteCanvas c)
    {
        var big = Polygon(0, 0.8f, 0.26f, 0.3f, 0.2f, -0.66f, -0.2f, -0.66f, -0.26f, 0.3f);
        var leftC = Polygon(-0.5f, 0.38f, -0.3f, 0.06f, -0.32f, -0.66f, -0.62f, -0.66f, -0.66f, 0.02f);
        var rightC = Polygon(0.52f, 0.22f, 0.66f, -0.08f, 0.6f, -0.66f, 0.32f, -0.66f, 0.34f, -0.06f);
        Building(c, Union(big, leftC, rightC), c =>
        {
            // This facet and the two after it repeat corners of the crystals' outlines, with a
            // straight line from tip to base as the ridge. Moving an outline's corner means moving
            // it here too.
            c.Fill(Polygon(0, 0.8f, 0.26f, 0.3f, 0.2f, -0.66f, 0, -0.66f), Shade);
            c.Fill(Polygon(-0.5f, 0.38f, -0.3f, 0.06f, -0.32f, -0.66f, -0.47f, -0.66f), Shade);
            c.Fill(Polygon(0.52f, 0.22f, 0.66f, -0.08f, 0.6f, -0.66f, 0.47f, -0.66f), Shade);
            c.Fill(Box(0, -0.68f, 0.72f, 0.05f, 0.03f), Detail);
        });
    }

    private static void Barn(SpriteCanvas c)
    {
        var body = Box(0, -0.3f, 0.62f, 0.42f, 0.03f);
        var roof = Polygon([new(-0.78f, 0.1f), new(-0.42f, 0.62f), new(0.42f, 0.62f), new(0.78f, 0.1f)], 0.03f);
        Building(c, Union(body, roof), c =>
        {
            c.Fill(Intersect(roof, Box(0, 0.52f, 1, 0.1f)), Shade);
            c.Fill(Box(0, -0.44f, 0.24f, 0.28f, 0.03f), Detail);
            // The white cross braces need the dark door beneath them, so they come after it.
            c.Fill(Union(Segment(-0.2f, -0.68f, 0.2f, -0.2f, 0.035f), Segment(-0.2f, -0.2f, 0.2f, -0.68f, 0.035f)), W);
            c.Fill(Box(0, 0.24f, 0.12f, 0.1f, 0.04f), Detail);
        });
    }

    private static void Lighthouse(SpriteCanvas c)
    {
        var body = Polygon(-0.3f, -0.74f, 0.3f, -0.74f, 0.17f, 0.3f, -0.17f, 0.3f);
        var lamp = Union(Box(0, 0.38f, 0.26f, 0.06f, 0.02f), Box(0, 0.52f, 0.15f, 0.1f, 0.02f), Polygon(-0.2f, 0.62f, 0.2f, 0.62f, 0, 0.82f));
        Building(c, Union(body, lamp), c =>
        {
            c.Fill(Intersect(body, Union(Box(0, -0.42f, 1, 0.09f), Box(0, -0.02f, 1, 0.09f))), Detail);
            c.Fill(Box(0, 0.52f, 0.1f, 0.06f, 0.03f), Grey(0.95f));
            // Half transparent, so the bands stay visible on the shaded side: white becomes about
            // 0.93 and the 0.55 bands become 0.70.
            c.Fill(Intersect(body, Box(0.2f, 0, 0.16f, 1)), Grey(0.85f, 0.5f));
        });
    }

    private static void Pyramid(SpriteCanvas c)
    {
        var pyramid = Polygon([new(0, 0.66f), new(0.86f, -0.62f), new(-0.86f, -0.62f)], 0.02f);
        Building(c, pyramid, c =>
        {
            c.Fill(Polygon(0, 0.66f, 0.86f, -0.62f, 0.12f, -0.62f), Shade);
            for (var i = 1; i <= 3; i++)
            {
                // Puts the courses at y = 0.34, 0.02 and -0.30; the intersection trims each line
                // to the width of the pyramid there.
                var y = 0.66f - i * 0.32f;
                c.Fill(Intersect(pyramid, Box(0, y, 1, 0.012f)), Grey(0.6f, 0.6f));
            }
            c.Fill(Box(-0.16f, -0.5f, 0.1f, 0.12f, 0.06f), Detail);
        });
    }

    private static void Windmill(SpriteCanvas c)
    {
        var body = Polygon(-0.34f, -0.74f, 0.34f, -0.74f, 0.2f, 0.2f, -0.2f, 0.2f);
        var cap = Circle(0, 0.24f, 0.22f);
        var blades = new Sdf[4];
        var hub = new Vector2(0, 0.24f);
        // Each blade is built upright above the hub, covering 0.12 to 0.72 from it, then turned
        // about the hub. The 35 degree start keeps the blades off the vertical and horizontal.
        for (var i = 0; i < 4; i++) blades[i] = Rotate(Box(hub.X, hub.Y + 0.42f, 0.11f, 0.3f, 0.04f), 35 + i * 90, hub);
        Building(c, Union(Union(blades), body, cap), c =>
        {
            c.Fill(Intersect(body, Box(0.2f, 0, 0.15f, 1)), Shade);
            c.Fill(Box(0, -0.6f, 0.1f, 0.14f, 0.08f), Detail);
            c.Fill(Circle(hub, 0.07f), Detail);
            // A thin ring at radius 0.55 around the hub, cut to each blade, leaves one crossbar at
            // the same distance on all four.
            foreach (var b in blades) c.Fill(Intersect(b, Outline(Circle(hub, 0.55f), 0.015f)), Detail);
        });
    }

    private static void Factory(SpriteCanvas c)
    {
        var body = Box(0, -0.38f, 0.78f, 0.34f, 0.03f);
        // Three saw teeth, each 0.48 wide, with a vertical left side. Their feet at y = -0.06 lie
        // below the body's top at -0.04, so the two parts join without a gap.
        var roof = Polygon(-0.78f, -0.06f, -0.78f, 0.22f, -0.3f, -0.06f, -0.3f, 0.22f, 0.18f, -0.06f, 0.18f, 0.22f, 0.66f, -0.06f);
        var chimney = Box(0.55f, 0.2f, 0.1f, 0.5f, 0.02f);
        var smoke = Union(Circle(0.6f, 0.8f, 0.09f), Circle(0.74f, 0.86f, 0.07f));
        Building(c, Union(body, roof, chimney), c =>
        {
            c.Fill(Box(0.55f, 0.55f, 0.1f, 0.04f), Detail);
            for (var i = 0; i < 3; i++) c.Fill(Box(-0.5f + i * 0.45f, -0.36f, 0.12f, 0.1f, 0.03f), Detail);
            // The smoke is left out of the silhouette on purpose of its look: painted here, it has
            // no rim or shadow and stays slightly see-through.
            c.Fill(smoke, Grey(0.9f, 0.8f));
        });
    }
}
