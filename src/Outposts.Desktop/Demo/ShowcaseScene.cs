/*
 * Builds a demonstration scene and the small components that keep it moving. Build lays buildings
 * out on a jittered grid, links them to near neighbours by lanes, puts fighters on the lanes, then
 * adds an arrow, a turning gun, a selection ring, the HUD and music. After that the components run
 * by themselves: a DemoFighter advances along its lane and calls Arrive on the target
 * DemoBuilding, which changes its Population and refreshes its label in LateUpdate. DemoSelector
 * shares the building list that Build made and moves the ring on a press.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop;

/// <summary>A lively scene of buildings, lanes of fighters, arrows, particles and rich text.</summary>
public static class ShowcaseScene
{
    private static readonly Color Ink = Color.FromHex("#3A4150");
    private static readonly Color Slate = Color.FromHex("#5D6A80");

    /// <summary>Top bar (settings, level, coins), opponents left, a toast and a pause button, in reference pixels.</summary>
    private static void BuildHud(Scene scene)
    {
        // The HUD's texts are fixed samples; nothing in the scene updates the level, coins or
        // enemy count.
        var canvas = scene.CreateCanvas("Hud");
        var bar = canvas.AddImage("TopBar", UIBuild.PanelSprite, Color.White with { A = 0.88f }, SpriteDrawMode.Stretched).Rect();
        // The anchors span the canvas width, so the width of -64 is relative: the bar is 64
        // narrower than the canvas, 32 on each side.
        bar.Anchors(new Vector2(0, 0), new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(-64, 132).At(0, 32);
        bar.AddImage("Gear", "icon.gear", Slate).Rect().AnchorAt(0, 0.5f).WithSize(84, 84).At(28, 0);
        var level = bar.AddLabel("Level", "LEVEL 12", 56, bold: true, color: Ink);
        level.Rect().Stretch(140, 0, 140, 0);
        var coins = bar.AddLabel("Coins", "<sprite=0> 420", 52, bold: true, color: Ink, alignment: TextAlignment.Right);
        coins.Rect().AnchorAt(1, 0.5f).WithSize(320, 100).At(-32, 0);

        var enemies = canvas.AddLabel("Enemies", "<color=#FF5A5F>2</color> ENEMY LEFT", 50, bold: true);
        enemies.OutlineWidth = 4;
        enemies.OutlineColor = new Color(0.1f, 0.12f, 0.18f, 0.7f);
        // Offsets from an anchor at 1 are negative and those from 0 positive, which moves the
        // element inwards from its edge.
        enemies.Rect().AnchorAt(0.5f, 1).WithSize(700, 80).At(0, -110);
        var toast = canvas.AddLabel("Toast", "暂无广告！", 40, color: Ink);
        toast.Rect().AnchorAt(0.5f, 1).WithSize(600, 60).At(0, -40);

        var pause = canvas.AddButton("Pause", "", () => scene.Audio.PlaySound(SoundIds.UiClick), color: Color.White with { A = 0.9f });
        pause.Rect().AnchorAt(1, 1).WithSize(120, 120).At(-36, -36);
        pause.AddImage("Icon", "icon.pause", Slate).Rect().Stretch(30, 30, 30, 30);
    }

    public static void Build(Scene scene, int buildingCount, int fighterCount)
    {
        DemoEntry.Camera(scene, 8);
        // Building jitter and fighter progress draw from this one generator in turn, so an extra
        // draw early on shifts every later value.
        var rng = scene.Random;
        var buildings = new List<DemoBuilding>();

        // Picks a grid for a 9:16 portrait area. For 16 buildings, sqrt(16 * 9 / 16) = 3 columns
        // and (16 + 2) / 3 = 6 rows, so cells are 2.67 by 2 and scale is 2 * 0.55 = 1.1.
        var columns = Math.Max(2, (int)MathF.Ceiling(MathF.Sqrt(buildingCount * 9f / 16f)));
        var rows = (buildingCount + columns - 1) / columns;
        var cellW = 8f / columns;
        var cellH = 12f / rows;
        var scale = Math.Clamp(MathF.Min(cellW, cellH) * 0.55f, 0.3f, 1.3f);
        for (var i = 0; i < buildingCount; i++)
        {
            var col = i % columns;
            var row = i / columns;
            // Columns fill x from -4 to 4 and rows go down from 5.6. Jitter is at most 15% of a
            // cell either way, so neighbouring centres stay at least 0.7 of a cell apart.
            var pos = new Vector2(-4 + cellW * (col + 0.5f) + rng.Range(-0.15f, 0.15f) * cellW,
                5.6f - cellH * (row + 0.5f) + rng.Range(-0.15f, 0.15f) * cellH);
            var owner = (col + row * 2) % DemoEntry.OwnerColors.Length;
            buildings.Add(DemoBuilding.Create(scene, i, pos, scale, owner, SpriteIds.Buildings[i % SpriteIds.Buildings.Count]));
        }

        // Lanes to the nearest neighbours, fighters spread along them.
        var lanes = new List<(DemoBuilding from, DemoBuilding to)>();
        foreach (var b in buildings)
        {
            // Finds the two nearest in one pass. With distances 9, 4, 6: 9 becomes best, 4 takes
            // over and pushes 9 to second, then 6 replaces 9.
            DemoBuilding? best = null, second = null;
            var bd = float.MaxValue;
            var sd = float.MaxValue;
            foreach (var o in buildings)
            {
                if (o == b) continue;
                var d = Vector2.DistanceSquared(o.Transform.Position2D, b.Transform.Position2D);
                // The old best must move to second before it is overwritten, or the runner-up
                // would be lost.
                if (d < bd) { second = best; sd = bd; best = o; bd = d; }
                else if (d < sd) { second = o; sd = d; }
            }
            // Lanes are directed, so two buildings that are nearest to each other give two
            // opposite lanes. A lone building gives none.
            if (best != null) lanes.Add((b, best));
            if (second != null) lanes.Add((b, second));
        }
        // Fighters are dealt to the lanes in turn; the count check also keeps the modulo below
        // from dividing by zero when there are no lanes.
        for (var i = 0; i < fighterCount && lanes.Count > 0; i++)
        {
            var (from, to) = lanes[i % lanes.Count];
            DemoFighter.Create(scene, from, to, rng.NextFloat(), from.Owner, scale);
        }

        // A drag arrow from the first building to a far one, as the player would draw it.
        if (buildings.Count >= 2)
        {
            var a = buildings[0].Transform.Position2D;
            var b = buildings[^1].Transform.Position2D;
            var go = scene.CreateObject("DragArrow");
            var line = go.AddComponent<LineRenderer>();
            var dir = Vector2.Normalize(b - a);
            // The shaft stops short of the target's centre, and the head is placed on this same
            // point so the two join.
            var end = b - dir * 0.6f * scale;
            line.SetPositions([new Vector3(a + dir * 0.5f * scale, 0), new Vector3(end, 0)]);
            line.StartWidth = 0.12f * scale;
            line.EndWidth = 0.3f * scale;
            line.StartColor = Color.White with { A = 0.25f };
            line.EndColor = Color.White with { A = 0.85f };
            line.SortingOrder = 6;
            var head = DemoEntry.Sprite(scene, "ArrowHead", "arrow", end, new Vector2(0.7f, 0.7f) * scale, Color.White with { A = 0.85f }, 6);
            // Atan2 gives radians while LocalRotation is in degrees.
            head.Transform.LocalRotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            head.TurnsWithView = true;
        }

        // A tower: reach circle and a turning gun on the second building.
        if (buildings.Count >= 2)
        {
            var t = buildings[1];
            // Sizes here are not multiplied by scale, because the parent building's transform
            // already carries it.
            DemoEntry.Sprite(scene, "Reach", "reach", Vector2.Zero, new Vector2(4.2f, 4.2f), DemoEntry.OwnerColors[t.Owner] with { A = 0.6f }, -1, t.Transform);
            var gun = DemoEntry.Sprite(scene, "Gun", "gun", new Vector2(0, 0.1f), new Vector2(0.75f, 0.75f), DemoEntry.OwnerColors[t.Owner], 4, t.Transform);
            gun.GameObject.AddComponent<DemoSpin>().DegreesPerSecond = 40;
            gun.TurnsWithView = true;
        }

        // Parked far outside the grid until the first press moves it onto a building.
        var ring = DemoEntry.Sprite(scene, "Selection", "ring", new Vector2(-100, -100), new Vector2(1.9f, 1.9f) * scale, Color.White with { A = 0.9f }, 2);
        var selector = ring.GameObject.AddComponent<DemoSelector>();
        selector.Buildings = buildings;
        selector.Radius = 0.9f * scale;

        BuildHud(scene);
        scene.Audio.PlayMusic(SoundBank.Playlist);
    }
}

/// <summary>The HUD of the showcase, built with the engine's UI.</summary>

/// <summary>A demo building: backing disc, picture, population number and a particle burst for arrivals.</summary>
public sealed class DemoBuilding : Component
{
    public int Owner;
    public int Population;
    public TextRenderer? Label;
    public ParticleEffect? Burst;
    /// <summary>
    /// Starts at -1, which Population never reaches, so the first LateUpdate fills the empty label.
    /// </summary>
    private int _shown = -1;

    public static DemoBuilding Create(Scene scene, int index, Vector2 position, float scale, int owner, string sprite)
    {
        var go = scene.CreateObject($"Building{index}");
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var b = go.AddComponent<DemoBuilding>();
        b.Owner = owner;
        // The product is taken before the remainder, giving 10 to 49: index 6 yields 42 % 40 + 10
        // = 12.
        b.Population = 10 + index * 7 % 40;
        var color = DemoEntry.OwnerColors[owner];
        // Drawing order over the whole scene: reach -1, disc 0, picture 1, fighters and ring 2,
        // burst 3, gun 4, number 5, drag arrow 6.
        DemoEntry.Sprite(scene, "Disc", "disc", Vector2.Zero, new Vector2(1.5f, 1.5f), color, 0, go.Transform);
        var picture = owner == 0 ? Color.White : Color.Lerp(color, Color.White, 0.55f);
        DemoEntry.Sprite(scene, "Picture", sprite, new Vector2(0, 0.05f), new Vector2(1.05f, 1.05f), picture, 1, go.Transform);
        b.Label = DemoEntry.Text(scene, "Population", "", new Vector2(0, 0.78f), 0.5f, Color.White, 5, go.Transform);
        b.Label.OutlineColor = new Color(0.08f, 0.1f, 0.16f, 0.75f);
        b.Label.OutlineWidth = 0.08f;
        var fx = scene.CreateObject("Burst", go.Transform).AddComponent<ParticleEffect>();
        fx.Color = color;
        fx.BurstCount = 6;
        fx.StartSize = 0.22f;
        fx.SortingOrder = 3;
        b.Burst = fx;
        return b;
    }

    public void Arrive(int owner)
    {
        // A fighter of the same owner adds one, any other removes one down to zero. Owner itself
        // does not change, even at zero.
        Population = owner == Owner ? Population + 1 : Math.Max(0, Population - 1);
        // Skipped while 12 or more particles live, so a stream of arrivals does not pile up
        // bursts.
        if (Burst != null && Burst.AliveCount < 12) Burst.Play();
    }

    protected override void LateUpdate()
    {
        // Text is rebuilt only when the number differs, so several arrivals between two calls cost
        // one string.
        if (Label == null || _shown == Population) return;
        _shown = Population;
        Label.Text = Population.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A demo fighter walking a lane between two buildings, turned along it.</summary>
public sealed class DemoFighter : Component
{
    public DemoBuilding? From;
    public DemoBuilding? To;
    /// <summary>
    /// Share of the lane covered, from 0 at From to 1 at To.
    /// </summary>
    public float Progress;
    public float Speed = 1.1f;
    public int Owner;

    public static void Create(Scene scene, DemoBuilding from, DemoBuilding to, float progress, int owner, float scale)
    {
        var go = scene.CreateObject("Fighter");
        var f = go.AddComponent<DemoFighter>();
        f.From = from;
        f.To = to;
        f.Progress = progress;
        f.Owner = owner;
        var s = go.AddComponent<SpriteRenderer>();
        s.Sprite = SpriteIds.Fighters[owner % SpriteIds.Fighters.Count];
        s.Color = DemoEntry.OwnerColors[owner];
        s.Size = new Vector2(0.2f, 0.2f) * MathF.Max(scale, 0.7f);
        s.SortingOrder = 2;
        s.TurnsWithView = true;
        // Without this the fighter would sit unplaced until its first Update; From, To and
        // Progress must be set before it.
        f.Place();
    }

    protected override void Update()
    {
        if (From == null || To == null) return;
        // The floor of 0.1 keeps the division below finite. A lane 2.2 long at speed 1.1 adds 0.5
        // per second, so a crossing takes two seconds.
        var length = MathF.Max(0.1f, Vector2.Distance(From.Transform.Position2D, To.Transform.Position2D));
        Progress += Speed * Time.DeltaTime / length;
        if (Progress >= 1)
        {
            // Subtracting keeps the overshoot: 1.03 restarts at 0.03 from From, so the same
            // fighter walks the lane again and again.
            Progress -= 1;
            To.Arrive(Owner);
        }
        Place();
    }

    private void Place()
    {
        var a = From!.Transform.Position2D;
        var b = To!.Transform.Position2D;
        var d = b - a;
        // Fighters walk a little to the side of the lane's centre line, so two-way lanes do not overlap.
        var side = new Vector2(-d.Y, d.X) * (0.06f / MathF.Max(d.Length(), 1e-3f));
        Transform.LocalPosition = new Vector3(a + d * Progress + side, 0);
        Transform.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }
}

/// <summary>
/// Turns its object at a rate scaled by tick time; at the gun's 40 degrees per second a full turn
/// takes nine seconds.
/// </summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 90;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>Puts the selection ring on the building finger 0 presses.</summary>
public sealed class DemoSelector : Component
{
    public List<DemoBuilding> Buildings = [];
    public float Radius = 1;

    protected override void Update()
    {
        // Reacts only to the moment of pressing, so holding or dragging does not move the ring.
        if (!Scene.Input.TryGetFinger(0, out var f) || !f.WentDown) return;
        var camera = Scene.Renderers.MainCamera;
        if (camera == null) return;
        var world = camera.ScreenToWorld(f.ScreenPosition);
        // The first building in list order within Radius wins, not the nearest. A press that hits
        // none leaves the ring where it was.
        foreach (var b in Buildings)
        {
            if (Vector2.Distance(b.Transform.Position2D, world) > Radius) continue;
            Transform.Position2D = b.Transform.Position2D;
            Scene.Audio.PlaySound(SoundIds.UiClick);
            return;
        }
    }
}
