using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A small line chart of every owner's forces over the match just ended, in the owners' colours, with the time
/// along the bottom (from 0:00 to the match's length): drawn into a result screen's chart area each time the
/// screen shows.
/// </summary>
public sealed class UIMatchGraph : Component
{
    /// <summary>Points of one line at most: longer matches are thinned to this.</summary>
    public const int MAX_POINTS = 90;
    public const float LINE = 7f;
    private const float LABELS = 46f;

    [Inject(Optional = true)] private ForcesHistory? _history = null;
    [Inject(Optional = true)] private SkinManager? _skins = null;
    private GameObject? _plot;
    private Label? _start;
    private Label? _end;

    /// <summary>Lines drawn the last time, by owner.</summary>
    public IReadOnlyList<(PlayerType Owner, Vector2[] Points)> Lines => _lines;
    private readonly List<(PlayerType Owner, Vector2[] Points)> _lines = [];

    /// <summary>The chart in <paramref name="area"/> (a result screen's reserved region).</summary>
    public static UIMatchGraph Build(RectTransform area)
    {
        var start = area.AddLabel("Start", "0:00", UIStyle.Body - 8, color: UIStyle.InkSoft, alignment: TextAlignment.Left);
        start.Rect().AnchorAt(0, 1).WithPivot(0, 1).WithSize(200, LABELS);
        var end = area.AddLabel("Length", "0:00", UIStyle.Body - 8, color: UIStyle.InkSoft, alignment: TextAlignment.Right);
        end.Rect().AnchorAt(1, 1).WithPivot(1, 1).WithSize(200, LABELS);
        var chart = area.GameObject.AddComponent<UIMatchGraph>();
        chart._start = start;
        chart._end = end;
        return chart;
    }

    private Vector2 _drawnSize;
    private bool _stale;

    // A view hides by going inactive: every show enables the chart again with the latest match. It is drawn once
    // the layout has given the area its size, and again whenever that size changes (the window turned).
    protected override void OnEnable() => _stale = true;

    protected override void LateUpdate()
    {
        var area = GetComponent<RectTransform>();
        if (area == null || area.Size.X <= 0f || area.Size.Y <= LABELS) return;
        if (!_stale && area.Size == _drawnSize) return;
        _stale = false;
        _drawnSize = area.Size;
        Draw();
    }

    public void Draw()
    {
        var area = GetComponent<RectTransform>();
        if (area == null) return;
        if (_plot != null) _plot.Destroy();
        _lines.Clear();
        _plot = GameObject.AddChild("Plot");
        _plot.Rect().Stretch(0, 0, 0, LABELS);
        var history = _history;
        if (_end != null) _end.Text = ReplayScreens.Clock((long)MathF.Round((history?.Length ?? 0f) * 60f));
        if (history == null || history.Count < 2) return;

        var size = area.Size - new Vector2(0, LABELS);
        var length = MathF.Max(history.Length, 1f);
        var peak = MathF.Max(history.Peak(), 1f);
        var step = Math.Max(1, (history.Count + MAX_POINTS - 1) / MAX_POINTS);
        var baseline = _plot.AddImage("Baseline", UIBuild.WhiteSprite, UIStyle.InkSoft with { A = 0.35f });
        baseline.Rect().AnchorAt(0, 1).WithPivot(0, 1).WithSize(size.X, 3);
        baseline.RaycastTarget = false;

        for (var o = 0; o < ForcesHistory.OWNERS; o++)
        {
            var owner = (PlayerType)o;
            if (!history.HadForces(owner)) continue;
            var points = new List<Vector2>();
            for (var i = 0; i < history.Count; i += step) points.Add(Point(history, i, owner, size, length, peak));
            if ((history.Count - 1) % step != 0) points.Add(Point(history, history.Count - 1, owner, size, length, peak));
            var colour = Colour(owner);
            for (var i = 1; i < points.Count; i++) Segment(points[i - 1], points[i], colour, $"{owner}{i}");
            _lines.Add((owner, [.. points]));
        }
    }

    // Canvas space inside the plot: x along the match, y down from the top (the most forces) to the baseline.
    private static Vector2 Point(ForcesHistory history, int i, PlayerType owner, Vector2 size, float length, float peak) =>
        new(history.TimeOf(i) / length * size.X, size.Y - history.Sample(i, owner) / peak * (size.Y - LINE));

    private void Segment(Vector2 a, Vector2 b, Color colour, string name)
    {
        var d = b - a;
        var line = _plot!.AddImage(name, UIBuild.WhiteSprite, colour);
        var mid = (a + b) / 2f;
        line.Rect().AnchorAt(0, 0).WithPivot(0.5f, 0.5f).At(mid.X, mid.Y).WithSize(d.Length() + LINE * 0.6f, LINE);
        // Counter-clockwise on screen, whose y runs down.
        line.Transform.LocalRotation = -MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        line.RaycastTarget = false;
    }

    private Color Colour(PlayerType owner) =>
        _skins?.GetSkinByPlayer(owner).Color is { } skin ? skin.Palette.SpawnerLevel0.Color : Color.FromHex("#A3A6AB");
}
