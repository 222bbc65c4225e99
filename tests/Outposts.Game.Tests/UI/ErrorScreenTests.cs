/*
 * Opens the error screen in windows of several shapes and checks its layout by geometry alone.
 * After one frame of layout the rectangles of the named parts are collected, each is tested
 * against the canvas, and then each pair is tested for overlap.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.UI;

/// <summary>The error screen in windows of every shape: each of its parts inside the window, none over another.</summary>
public sealed class ErrorScreenTests
{
    /// <summary>
    /// These are the names of objects in the screen's hierarchy. Each must occur exactly once,
    /// since Single below throws on none or on two.
    /// </summary>
    private static readonly string[] Parts = ["Icon", "Title", "Headline", "Details", "Hint", "QuitButton"];

    /// <summary>
    /// Five faults with long paths and messages give the details plenty of text to fit.
    /// </summary>
    private static ContentFault[] Faults() =>
        Enumerable.Range(1, 5).Select(i => new ContentFault($"/somewhere/content/levels/objects/Level{i:00}.json", 10 * i, 3,
            "unknown key \"componets\" in an object (allowed: name, active, layer, tag, transform, components, children)")).ToArray();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Its_parts_lie_inside_the_window_and_none_over_another(int width, int height)
    {
        var host = new HeadlessHost(screen: new ScreenInfo(width, height));
        var screen = ErrorScreen.Show(host.Scene, "Some of its files are missing or broken.", Faults(), "/somewhere/content");
        host.Step();

        var ui = UISystem.Find(host.Scene)!;
        var window = new UIRect(0, 0, ui.CanvasSize.X, ui.CanvasSize.Y);
        var rects = Parts.Select(name => (name, rect: screen.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .Single(r => r.Name == name).WorldRect)).ToArray();
        // A rectangle equals its intersection with the window only if it lies wholly inside. The
        // width is checked as well, so that a collapsed part does not pass.
        foreach (var (name, rect) in rects)
            Assert.True(rect.Width > 0 && UIRect.Intersect(window, rect) == rect, $"{name} {rect} is not inside the window {window}");
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
            {
                var both = UIRect.Intersect(rects[i].rect, rects[j].rect);
                // An overlap of less than one square unit is let through, so parts may touch or
                // differ by a rounding error. The six parts make 15 pairs.
                Assert.True(both.Width * both.Height < 1, $"{rects[i].name} {rects[i].rect} lies over {rects[j].name} {rects[j].rect}");
            }
    }
}
