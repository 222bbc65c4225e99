using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Where the menu leaves room for the level's overview: the band between the bars at the top and the row of PLAY,
/// less any control that stands at a side of that band (the upgrade column of a landscape window), and a margin all
/// round. Worked out from the controls' own placements, for both orientations, on the reference canvas: the controls
/// are anchored to the edge they stand at, so the space they take from it is the same on any wider or taller canvas.
/// </summary>
public static class MenuOverview
{
    /// <summary>Space between the overview's buildings and the controls or the screen's edge (reference pixels).</summary>
    public const float Margin = 30f;

    /// <summary>The insets of the free region on a canvas of the given orientation.</summary>
    public static ViewInsets Region(bool landscape, RectTransform[] above, RectTransform[] below, RectTransform[] beside)
    {
        var canvas = landscape ? UISystem.LandscapeReference : UISystem.ReferenceResolution;
        var top = 0f;
        foreach (var r in above) top = MathF.Max(top, r.RectOnCanvas(canvas, landscape).YMax);
        var bottom = canvas.Y;
        foreach (var r in below) bottom = MathF.Min(bottom, r.RectOnCanvas(canvas, landscape).Y);
        float left = 0f, right = 0f;
        foreach (var r in beside)
        {
            var rect = r.RectOnCanvas(canvas, landscape);
            // Above or below the band it takes nothing from the overview (the portrait upgrade cards, under PLAY).
            if (rect.YMax <= top || rect.Y >= bottom) continue;
            if (rect.Center.X >= canvas.X * 0.5f) right = MathF.Max(right, canvas.X - rect.X);
            else left = MathF.Max(left, rect.XMax);
        }
        return new ViewInsets(left + Margin, top + Margin, right + Margin, canvas.Y - bottom + Margin);
    }

    /// <summary>Tells the scene the free region of both orientations when <paramref name="holder"/> wakes.</summary>
    public static void Keep(GameObject holder, RectTransform[] above, RectTransform[] below, RectTransform[] beside) =>
        holder.AddComponent<UIFieldArea>().Overview(Region(false, above, below, beside), Region(true, above, below, beside));
}
