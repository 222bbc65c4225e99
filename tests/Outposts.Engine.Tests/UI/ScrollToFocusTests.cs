/*
 * Checks that the arrow keys can reach rows outside a scroll window when ScrollToFocus is on the
 * scroll area, and stop at the last visible row when it is not. List builds the scene and lays it
 * out, Press feeds it keys, and the one test runs both cases.
 */
namespace Outposts.Engine.Tests.UI;

public class ScrollToFocusTests
{
    /// <summary>A window of 600 over a list of eight rows of 200, the first row the view's primary button.</summary>
    private static (UIFixture f, ScrollArea scroll, List<Button> rows) List(bool follow)
    {
        var f = new UIFixture();
        var view = f.Canvas.AddView("List", ViewAnimation.None);
        view.Rect().Stretch();
        var scroll = view.AddScrollArea("Scroll");
        scroll.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(100, 100).WithSize(600, 600);
        if (follow) scroll.GameObject.AddComponent<ScrollToFocus>();
        var rows = new List<Button>();
        for (var i = 0; i < 8; i++)
        {
            var row = scroll.Content!.AddButton("Row" + i, "Row " + i);
            row.GameObject.LayoutSize(preferredHeight: 200);
            rows.Add(row);
        }
        view.PrimaryButton = rows[0];
        f.Host.Step();
        return (f, scroll, rows);
    }

    /// <summary>
    /// Down and up get a frame each, so repeated calls with the same key count as separate presses.
    /// </summary>
    private static void Press(UIFixture f, Key key)
    {
        f.Host.Input.KeyDown(key);
        f.Host.Step();
        f.Host.Input.KeyUp(key);
        f.Host.Step();
    }

    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 2)]
    public void The_arrow_keys_walk_the_whole_list_when_the_window_follows_the_ring(bool follow, int reached)
    {
        var (f, scroll, rows) = List(follow);
        Press(f, Key.Tab);
        // Row 7 is seven moves from row 0, so the three extra presses check that focus stops
        // there; wrapping round would end on row 2.
        for (var i = 0; i < 10; i++) Press(f, Key.Down);

        Assert.Same(rows[reached], f.Ui.Focused);
        var window = scroll.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(window.Contains(rows[reached].Rect().WorldCenter));
        if (!follow) return;
        Assert.Equal(1f, scroll.VerticalPosition);

        // Up again to the middle: that row stands in the middle of the window.
        for (var i = 0; i < 3; i++) Press(f, Key.Up);
        Assert.Same(rows[4], f.Ui.Focused);
        // Counting row heights alone, row 4's centre is 900 down the list and half the window is
        // 300, so the list has scrolled by 600.
        Assert.Equal(window.Center.Y, rows[4].Rect().WorldCenter.Y, 1);
    }
}
