/*
 * Follows the countdown before a match frame by frame, from the empty text through "GO!" to the
 * hidden view and the "Started" event. Scene builds a match with a countdown widget inside a view
 * of its own; the tests start the countdown and step the host. The first test pins the frames on
 * which things happen, and the second covers a countdown that is interrupted by hiding and showing
 * the view and then started again.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

public class CountdownTests
{
    private sealed record Timeline(long Go, long HideStarted, long Started, long Last);

    /// <summary>
    /// A null countdown leaves out the argument, so the widget keeps its default length. The label
    /// begins with "3" so that a test can see the widget clear it.
    /// </summary>
    private static (HudScene hud, UICountdown countdown, View view, Label text, RectTransform graphic) Scene(float? countdown)
    {
        var hud = new HudScene(MatchScene.BuildLevel("L", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        var viewObject = HudScene.Detached("CountdownView");
        viewObject.AddComponent<CanvasGroup>();
        var view = viewObject.AddComponent<View>();
        var graphic = viewObject.AddImage("Timer").Rect();
        var text = graphic.GameObject.AddLabel("Text", "3");
        var widget = viewObject.AddComponent<UICountdown>();
        if (countdown is { } c) widget.Configure(graphic, text, c);
        else widget.Configure(graphic, text);
        hud.Place(widget);
        hud.Host.Step();
        return (hud, widget, view, text, graphic);
    }

    /// <summary>
    /// The end comes at the length plus 0.2 s and "GO!" at half of that. For 1 s this is 1.2 s and
    /// 0.6 s, or frames 72 and 36.
    /// </summary>
    [Theory]
    [InlineData(null, 96, 192)]   // the default 3 s: "GO!" at 1.6 s, the end at 3.2 s
    [InlineData(1f, 36, 72)]
    public void The_countdown_pops_says_GO_then_hides_its_view_and_starts_the_match(float? countdown, int goFrame, int endFrame)
    {
        var (hud, widget, view, text, graphic) = Scene(countdown);
        using var _ = hud;
        var frames = new List<(string text, float scale, bool shown, int started)>();

        widget.StartCountdown();
        Assert.Equal("", text.Text);
        // Two frames beyond the end show that "Started" is raised once and not again on the frames
        // that follow.
        for (var i = 0; i < endFrame + 2; i++)
        {
            hud.Host.Step();
            frames.Add((text.Text, graphic.Transform.LocalScale.X, view.IsShown, hud.Match.Graph.Count("Started")));
        }

        // frames[k] is the state after frame k + 1 since the start.
        Assert.Equal("", frames[goFrame - 2].text);
        Assert.Equal("GO!", frames[goFrame - 1].text);
        Assert.Equal(1.1f, frames[goFrame - 1].scale, 4);
        // The swelling is under way three frames before "GO!", peaks at 1.1 on that very frame,
        // and is over six frames later.
        Assert.InRange(frames[goFrame - 4].scale, 1.0001f, 1.0999f);
        Assert.Equal(1f, frames[goFrame + 5].scale, 4);
        Assert.True(frames[endFrame - 2].shown);
        Assert.Equal(0, frames[endFrame - 2].started);
        // Hiding the view and raising "Started" fall on the same frame; one frame earlier neither
        // has happened.
        Assert.False(frames[endFrame - 1].shown);
        Assert.Equal(1, frames[endFrame - 1].started);
        Assert.Equal(1, frames[^1].started);
        Assert.Equal(new Vector3(1f), graphic.Transform.LocalScale);

        // Hidden with its animation, not at once: still active until the hide has played.
        Assert.True(view.GameObject.ActiveSelf);
        Assert.True(view.IsAnimating);
        hud.Host.StepSeconds(view.HideDuration + 0.05f);
        Assert.False(view.GameObject.ActiveSelf);

        // "Started" starts the match after its own delay.
        Assert.True(hud.Host.StepUntil(() => hud.Match.Gameplay.IsGameStarted, 60));
    }

    [Fact]
    public void Showing_the_view_again_clears_the_text_and_a_second_start_replaces_the_running_countdown()
    {
        var (hud, widget, view, text, _) = Scene(1f);
        using var _h = hud;
        widget.StartCountdown();
        // Frame 50 lies between "GO!" at 36 and the end at 72, so the countdown is interrupted
        // while its text is showing and before it raises "Started".
        hud.Host.Step(50);
        Assert.Equal("GO!", text.Text);
        view.Hide(animated: false);
        view.Show(animated: false);
        Assert.Equal("", text.Text);

        widget.StartCountdown();
        // The first countdown had 22 frames left and the second needs 72, so 200 frames would let
        // both finish. A count of 1 shows that the first was dropped.
        hud.Host.Step(200);

        Assert.Equal(1, hud.Match.Graph.Count("Started"));
    }
}
