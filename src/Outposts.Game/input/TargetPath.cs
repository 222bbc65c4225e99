using System.Collections;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// A preview of the lane between two buildings: a line that grows from source to target over a set time,
/// through point markers that a smooth curve joins. The game's own flow does not start it.
/// </summary>
public sealed class TargetPath : Component
{
    public const string POINT_NAME = "LinePoint";

    [Configured] private LineRenderer? _lineRenderer = null;
    [Configured] private float _pathDrawingDurationSec = 1f;
    [Configured] private int _pointsOnPath = 4;

    private AsyncFunc<PathNode[]>? _createPathRoutine;
    private CurvedLineRenderer? _curvedLineRenderer;

    public LineRenderer? Line => _lineRenderer;
    public bool IsDrawing => _createPathRoutine?.IsProcessing ?? false;

    public void Configure(LineRenderer lineRenderer, float pathDrawingDurationSec = 1f, int pointsOnPath = 4)
    {
        _lineRenderer = lineRenderer;
        _pathDrawingDurationSec = pathDrawingDurationSec;
        _pointsOnPath = pointsOnPath;
    }

    protected override void Awake()
    {
        if (_pointsOnPath < 1)
        {
            Log.Error(nameof(TargetPath), $"'{Name}': points on path must be at least 1 (was {_pointsOnPath}); using 1");
            _pointsOnPath = 1;
        }
        _curvedLineRenderer = GetComponentInChildren<CurvedLineRenderer>(includeInactive: true);
        if (_lineRenderer == null) Log.Error(nameof(TargetPath), $"'{Name}' has no line renderer to draw with");
        _createPathRoutine = new AsyncFunc<PathNode[]>(this, CreatePath);
    }

    public void Visualize(Building lastSelectedSourceBuilding, Building lastSelectedTargetBuilding)
    {
        if (_createPathRoutine == null || _lineRenderer == null) return;
        var path = lastSelectedSourceBuilding.GetPath(lastSelectedTargetBuilding);
        if (path.Length == 0) return;
        _createPathRoutine.Start(path);
    }

    public void Hide()
    {
        _createPathRoutine?.Stop();
        if (_lineRenderer == null) return;
        _lineRenderer.Positions.Clear();
        _lineRenderer.Enabled = false;
    }

    private IEnumerator CreatePath(PathNode[] path)
    {
        var line = _lineRenderer!;
        line.Transform.DestroyAllChildren();
        line.Positions.Clear();
        line.Enabled = true;
        var k = path.Length;
        var step = _pathDrawingDurationSec / k;
        var start = Time.Time;
        var next = 0;
        while (next < k)
        {
            var elapsed = Time.Time - start;
            // Cross-section i is due once i + 1 steps have passed; every due one is revealed this frame.
            while (next < k && elapsed + 1e-6f >= step * (next + 1))
            {
                Reveal(path, next, k);
                next++;
            }
            if (next < k) yield return Wait.Frame;
        }
    }

    private void Reveal(PathNode[] path, int i, int count)
    {
        if (i % _pointsOnPath != 0 && i != count - 1) return;
        var marker = new GameObject(POINT_NAME);
        marker.AddComponent<CurvedLinePoint>();
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Sprite = "marker";
        sprite.Size = new System.Numerics.Vector2(0.35f, 0.35f);
        sprite.SortingOrder = 15;
        Scene.Attach(marker, _lineRenderer!.Transform);
        marker.Transform.Position = path[i].GetPointByStep(0.5f);
        if (_curvedLineRenderer != null) _curvedLineRenderer.Rebuild();
        else _lineRenderer.Positions.Add(marker.Transform.Position);
    }
}

/// <summary>A point of a curved line; the curve passes through every marker below its line, in order.</summary>
public sealed class CurvedLinePoint : Component
{
}

/// <summary>
/// Rebuilds a line renderer as a smooth curve through the <see cref="CurvedLinePoint"/> markers below it,
/// in child order: a centripetal Catmull-Rom spline, which passes through every marker and never loops between them.
/// </summary>
public sealed class CurvedLineRenderer : Component
{
    [Configured] private LineRenderer? _line = null;
    [Configured] private int _segmentsPerSpan = 8;

    private readonly List<System.Numerics.Vector3> _points = [];

    public void Rebuild()
    {
        _line ??= GetComponent<LineRenderer>();
        if (_line == null) return;
        _points.Clear();
        var t = _line.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.IsMarkedForDestroy || child.GetComponent<CurvedLinePoint>() == null) continue;
            _points.Add(child.Transform.Position);
        }
        _line.Positions.Clear();
        if (_points.Count < 3)
        {
            _line.Positions.AddRange(_points);
            return;
        }
        for (var i = 0; i < _points.Count - 1; i++)
        {
            var p0 = _points[Math.Max(i - 1, 0)];
            var p1 = _points[i];
            var p2 = _points[i + 1];
            var p3 = _points[Math.Min(i + 2, _points.Count - 1)];
            for (var s = 0; s < _segmentsPerSpan; s++)
                _line.Positions.Add(CatmullRom(p0, p1, p2, p3, s / (float)_segmentsPerSpan));
        }
        _line.Positions.Add(_points[^1]);
    }

    /// <summary>The centripetal (alpha 0.5) Catmull-Rom point between p1 (u = 0) and p2 (u = 1).</summary>
    public static System.Numerics.Vector3 CatmullRom(System.Numerics.Vector3 p0, System.Numerics.Vector3 p1,
        System.Numerics.Vector3 p2, System.Numerics.Vector3 p3, float u)
    {
        static float Knot(float t, System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
            t + MathF.Max(MathF.Sqrt(System.Numerics.Vector3.Distance(a, b)), 1e-4f);
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
