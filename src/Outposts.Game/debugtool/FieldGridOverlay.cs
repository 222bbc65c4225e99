/*
 * Draws a debugging grid of free and blocked cells over the stage, plus a path between two
 * buildings. Start registers a toggle with the debug tool, which calls SetShown; that either
 * builds the overlay or drops it. Build sizes the grid from the stage's framing, probes it, draws
 * a sprite per cell and then asks A* for the way between the buildings Ends picks. Everything
 * drawn hangs under one root object, so a rebuild starts by destroying that root.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Field;
using Tamsel.Pathfinding;
using Path = Tamsel.Pathfinding.Path;
using Color = Outposts.Engine.Color;
using FieldGrid = Tamsel.Field.Field;

namespace Tamsel.DebugTool;

/// <summary>
/// A switch of the tool that lays a square grid over the current stage's framing, probes the buildings into it
/// and draws its cells (blocked ones red), with the way A* finds from the player's first building to the
/// nearest other owner's through the free cells. Rebuilt when the level changes while shown.
/// </summary>
public sealed class FieldGridOverlay : DebugToolBehaviour
{
    public const float CELL = 0.5f;
    private const int BUILDING_LAYER = 3;
    private static readonly Color Free = new(1f, 1f, 1f, 0.10f);
    private static readonly Color Blocked = new(0.9f, 0.2f, 0.15f, 0.45f);
    private static readonly Color Way = new(0.15f, 0.75f, 0.7f, 0.9f);

    private LevelController? _levels;
    private GameObject? _grid;
    private bool _shown;

    public SquaredGrid? Grid => _grid?.GetComponent<SquaredGrid>();
    public Path LastPath { get; private set; } = Path.Empty;

    protected override void Start()
    {
        _levels = Scene.Services.Resolve<LevelController>();
        if (_levels != null) _levels.LevelChanged += OnLevelChanged;
        var tool = GetComponent<DebugTool>() ?? DebugTool.InstanceIn(Scene);
        if (tool != null) tool.AddToggle(SetShown, "Field grid", false, isOnMain: false);
        else Log.Warning(nameof(DebugTool), "Not initialized");
    }

    protected override void OnDestroy()
    {
        // The controller's event would otherwise keep this component reachable and go on calling
        // it after its destruction.
        if (_levels != null) _levels.LevelChanged -= OnLevelChanged;
    }

    private void OnLevelChanged(LevelInfo level)
    {
        if (_shown) Build();
    }

    public void SetShown(bool shown)
    {
        _shown = shown;
        if (shown) Build();
        else Drop();
    }

    private void Drop()
    {
        // The cells and the path line are children of this object, so they go with it.
        if (_grid != null) Scene.Destroy(_grid);
        _grid = null;
        LastPath = Path.Empty;
    }

    private void Build()
    {
        // Clearing first keeps a rebuild from stacking a second grid, and leaves LastPath empty if
        // a return below comes before a path is found.
        Drop();
        var camera = Scene.Renderers.MainCamera;
        var framing = _levels?.CurrentLevel?.CurrentStage?.CurrentCameraSettings;
        // The stage's framing wins, then the main camera, then the origin with a half height of 5.
        var center = framing?.Position ?? camera?.Transform.Position ?? Vector3.Zero;
        var halfHeight = framing?.Size ?? camera?.OrthographicSize ?? 5f;
        var aspect = framing != null ? CameraSettings.FrameAspect : camera?.FrameAspect ?? CameraSettings.FrameAspect;
        // Rounding up makes the grid cover at least the whole frame: a half height of 5 gives 10 /
        // 0.5 = 20 rows, and an aspect of 2 would give 40 columns.
        var count = new Int3((int)MathF.Ceiling(2 * halfHeight * aspect / CELL), (int)MathF.Ceiling(2 * halfHeight / CELL), 1);

        _grid = new GameObject("FieldGrid");
        _grid.Transform.LocalPosition = new Vector3(center.X, center.Y, 0);
        var field = _grid.AddComponent<FieldGrid>();
        field.Configure(count, new Vector3(CELL, CELL, 1));
        var grid = _grid.AddComponent<SquaredGrid>();
        // Positions go to the cell whose centre is nearest, and those off the grid to its edge.
        grid.Configure(1 << BUILDING_LAYER, FieldGrid.ReturningOption.Rounded | FieldGrid.ReturningOption.Clamped);
        Scene.Attach(_grid);

        var (from, to) = Ends();
        // The two end buildings are left out of the probe, as their own colliders would otherwise
        // block the cells where the path starts and ends.
        var ignore = new List<Collider>();
        if (from?.GetComponent<Collider>() is { } a) ignore.Add(a);
        if (to?.GetComponent<Collider>() is { } b) ignore.Add(b);
        grid.GenerateField([.. ignore]);

        foreach (var node in grid.Model)
        {
            var cell = Scene.CreateObject("Cell", _grid.Transform);
            cell.Transform.Position = grid.GetWorld(node);
            var sprite = cell.AddComponent<SpriteRenderer>();
            sprite.Sprite = "white";
            sprite.Size = new Vector2(CELL * 0.9f, CELL * 0.9f);
            sprite.Color = node.Walkable ? Free : Blocked;
            sprite.SortingOrder = 26;
        }

        // The cells stay drawn even when there is no pair of buildings to join or no way between
        // them.
        if (from == null || to == null) return;
        LastPath = new AStarPathfinder(grid).FindPath(from.Transform.Position, to.Transform.Position);
        if (LastPath.IsEmpty) return;
        var line = Scene.CreateObject("Path", _grid.Transform).AddComponent<LineRenderer>();
        line.SetPositions(LastPath.World);
        line.StartWidth = line.EndWidth = CELL * 0.35f;
        line.StartColor = line.EndColor = Way;
        // One above the cells' 26, so the line is drawn over them.
        line.SortingOrder = 27;
    }

    // The player's first building and the nearest one of another owner.
    private (Building? from, Building? to) Ends()
    {
        var buildings = _levels?.CurrentLevel?.Buildings ?? [];
        Building? from = null;
        foreach (var b in buildings)
            if (b.Owner == PlayerType.First) { from = b; break; }
        if (from == null) return (null, null);
        Building? to = null;
        // Starting at the maximum lets the first candidate win, and the strict comparison below
        // keeps the earlier building on a tie.
        var best = float.MaxValue;
        foreach (var b in buildings)
        {
            if (b.Owner == PlayerType.First) continue;
            var d = Vector2.Distance(b.Transform.Position2D, from.Transform.Position2D);
            if (d < best) { best = d; to = b; }
        }
        return (from, to);
    }
}
