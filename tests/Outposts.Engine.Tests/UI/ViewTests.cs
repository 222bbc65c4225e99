/*
 * Checks how a view shows and hides: the order of its events, its active state, and the alpha and
 * scale it animates. Most tests start from Make, which returns a view with an empty event log,
 * then call Show or Hide and step the host through the animation. The timings rely on the default
 * animation being unfinished after 0.1 seconds and over by 0.3. The last two tests cover views
 * switched by a NavigationGraph and the tween shortcuts for UI properties.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class ViewTests
{
    private sealed class Watched
    {
        public required UIFixture F;
        public required View View;
        public readonly List<string> Events = [];
        public CanvasGroup Group => View.GetComponent<CanvasGroup>()!;
    }

    /// <summary>
    /// A view from AddView starts out shown, so a hidden start needs a Hide. The handlers are
    /// already attached by then, and Clear drops the events of that Hide so that tests see only
    /// their own.
    /// </summary>
    private static Watched Make(bool startShown = true)
    {
        var f = new UIFixture();
        var view = f.Canvas.AddView("Panel");
        var w = new Watched { F = f, View = view };
        view.ShowStarted += () => w.Events.Add("show started");
        view.ShowCompleted += () => w.Events.Add("show completed");
        view.HideStarted += () => w.Events.Add("hide started");
        view.HideCompleted += () => w.Events.Add("hide completed");
        if (!startShown) view.Hide(animated: false);
        w.Events.Clear();
        return w;
    }

    [Fact]
    public void At_once_a_view_shows_and_hides_within_the_call()
    {
        var w = Make(startShown: false);
        Assert.False(w.View.GameObject.ActiveSelf);
        w.View.Show(animated: false);
        Assert.True(w.View.GameObject.ActiveSelf);
        w.View.Show(animated: false); // already shown: nothing
        w.View.Hide(animated: false);
        Assert.False(w.View.GameObject.ActiveSelf);
        Assert.Equal(["show started", "show completed", "hide started", "hide completed"], w.Events);
    }

    [Fact]
    public void An_animated_show_scales_and_fades_in_over_its_duration()
    {
        var w = Make(startShown: false);
        w.View.Show();
        Assert.True(w.View.GameObject.ActiveSelf);
        Assert.Equal(["show started"], w.Events);
        // Show activates the object and sets the hidden pose within the call, before any frame
        // runs, so the view does not appear at full size first.
        Assert.Equal(0f, w.Group.Alpha);
        Assert.Equal(w.View.HiddenScale, w.View.Transform.LocalScale.X);

        w.F.Host.StepSeconds(0.1f);
        Assert.InRange(w.Group.Alpha, 0.05f, 0.95f);
        Assert.True(w.View.IsAnimating);
        w.F.Host.StepSeconds(0.2f);
        Assert.Equal(["show started", "show completed"], w.Events);
        Assert.Equal(1f, w.Group.Alpha);
        Assert.Equal(Vector3.One, w.View.Transform.LocalScale);
    }

    [Fact]
    public void An_animated_hide_takes_no_presses_and_deactivates_the_view_at_its_end()
    {
        var w = Make();
        var clicks = new List<string>();
        w.F.Button(w.View.GameObject, "Ok", 0, 0, 400, 400, clicks);
        w.View.Hide();
        Assert.True(w.View.GameObject.ActiveSelf);
        // IsShown turns false as soon as Hide is called, while the object stays active until the
        // animation ends.
        Assert.False(w.View.IsShown);
        // The button covers this point and is still active, so only the running hide can keep the
        // click from arriving.
        w.F.Tap(new Vector2(200, 200));
        Assert.Empty(clicks);
        w.F.Host.StepSeconds(0.25f);
        Assert.False(w.View.GameObject.ActiveSelf);
        Assert.Equal(["hide started", "hide completed"], w.Events);
    }

    [Fact]
    public void Reversing_a_running_animation_ends_in_the_last_state_asked_for()
    {
        var w = Make(startShown: false);
        using var log = Log.Capture();
        w.View.Show();
        w.F.Host.StepSeconds(0.1f);
        w.View.Hide();
        w.F.Host.StepSeconds(0.05f);
        w.View.Show();
        w.F.Host.StepSeconds(0.5f);
        Assert.True(w.View.GameObject.ActiveSelf);
        Assert.Equal(1f, w.Group.Alpha);
        Assert.True(w.Group.Interactable);
        // An animation that is cut short never reports completion: the first show and the hide
        // leave only their start events, and the last show alone completes.
        Assert.Equal(["show started", "hide started", "show started", "show completed"], w.Events);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void Views_animate_while_the_game_is_paused()
    {
        var w = Make(startShown: false);
        // Scaled time now stands still, so the view can only complete if its animation runs on
        // unscaled time.
        w.F.Scene.Time.TimeScale = 0;
        w.View.Show();
        w.F.Host.StepSeconds(0.3f);
        Assert.Equal(["show started", "show completed"], w.Events);
    }

    [Fact]
    public void The_graph_animates_the_views_it_switches()
    {
        var f = new UIFixture();
        var menu = f.Canvas.AddView("MenuView");
        var store = f.Canvas.AddView("StoreView");
        var graph = f.Scene.CreateObject("Graph").AddComponent<NavigationGraph>();
        graph.Node("Menu", "MenuView").On("OpenStore", "Store");
        graph.Node("Store", "StoreView").On("Close", "Menu");
        f.Host.Step();
        Assert.False(store.GameObject.ActiveSelf);

        // Raise switches the views within the call: both are already on their way before the next
        // frame, so the old and the new view overlap for a while.
        graph.Raise("OpenStore");
        Assert.True(menu.GameObject.ActiveSelf && menu.IsAnimating); // still fading out
        Assert.True(store.IsShown);
        f.Host.StepSeconds(0.3f);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.True(store.GameObject.ActiveSelf && !store.IsAnimating);
    }

    [Fact]
    public void UI_tween_shortcuts_drive_the_properties_they_name()
    {
        var f = new UIFixture();
        var group = f.Canvas.AddChild("Group", stretch: true).AddComponent<CanvasGroup>();
        var image = group.AddImage("Bar");
        var label = group.AddLabel("Count", "0");
        var rect = image.Rect().AnchorAt(0, 0).WithSize(100, 40);
        rect.TweenAnchorPos(new Vector2(300, 200), 0.2f);
        rect.TweenSize(new Vector2(500, 60), 0.2f);
        image.TweenColor(Color.Red, 0.2f);
        image.TweenFillAmount(0.5f, 0.2f);
        label.TweenFade(0.25f, 0.2f);
        group.TweenFade(0.5f, 0.2f);
        // Every tween lasts 0.2 seconds, so 0.25 carries them all past their end. The exact
        // comparisons below need each one to land on its target, not merely near it.
        f.Host.StepSeconds(0.25f);
        Assert.Equal(new UIRect(300, 200, 500, 60), rect.WorldRect);
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(0.5f, image.FillAmount);
        // Alpha here is the label's own value; the group's 0.5 is not multiplied in.
        Assert.Equal(0.25f, label.Alpha);
        Assert.Equal(0.5f, group.Alpha);

        // After 0.1 seconds the shake is still running and the position is off; after 0.4 it has
        // ended and must be back exactly where it began, or repeated shakes would make the element
        // drift.
        rect.TweenShakeAnchorPos(0.3f, strength: 20);
        f.Host.StepSeconds(0.1f);
        Assert.NotEqual(new Vector2(300, 200), rect.AnchoredPosition);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(new Vector2(300, 200), rect.AnchoredPosition);
    }
}
