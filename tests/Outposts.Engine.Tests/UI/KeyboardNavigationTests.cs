/*
 * Checks how keys move the focus and press buttons. Each test builds a Screens helper, which puts
 * views and buttons on one canvas, collects the names of clicked buttons and sends keys through
 * the host's input. Press plays a key over two frames, after which the test reads the clicks, the
 * focused name or the drawn ring. The host is stepped before the first key, because a button
 * doesn't answer a key until it has been on screen once.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class KeyboardNavigationTests
{
    private sealed class Screens
    {
        public readonly UIFixture F = new();
        public readonly List<string> Clicks = [];

        public View View(string name, bool shown = true)
        {
            var v = F.Canvas.AddView(name, ViewAnimation.None);
            v.Rect().Stretch();
            if (!shown) v.Hide(animated: false);
            return v;
        }

        public Button Button(View view, string name, float x, float y) => F.Button(view.GameObject, name, x, y, 200, 120, Clicks);

        /// <summary>One frame with the key down, one with it up.</summary>
        public void Press(Key key, bool shift = false)
        {
            // Shift goes down before the key, so the frame that sees the key go down also sees
            // Shift held.
            if (shift) F.Host.Input.KeyDown(Key.Shift);
            F.Host.Input.KeyDown(key);
            F.Host.Step();
            F.Host.Input.KeyUp(key);
            // Released whether or not it was pressed, so that Shift can't leak into the next
            // Press.
            F.Host.Input.KeyUp(Key.Shift);
            F.Host.Step();
        }

        /// <summary>
        /// Null means that no ring is visible, whatever the UI holds as focused; a test that wants
        /// the focus itself reads F.Ui.Focused.
        /// </summary>
        public string? Focused => F.Ui.IsFocusRingVisible ? F.Ui.Focused!.Name : null;

        /// <summary>
        /// Finds the ring among the draw commands by its sprite, so it proves what is drawn and not
        /// just the state of the UI. Null if no command uses that sprite.
        /// </summary>
        public UIDrawCommand? Ring()
        {
            foreach (var c in F.Ui.Commands) if (c.Sprite == UIBuild.FocusSprite) return c;
            return null;
        }
    }

    [Fact]
    public void Enter_presses_the_primary_button_of_the_topmost_shown_view_and_nothing_where_none_is_marked()
    {
        var s = new Screens();
        var menu = s.View("Menu");
        var play = s.Button(menu, "Play", 400, 1400);
        s.Button(menu, "Store", 100, 1400);
        menu.PrimaryButton = play;
        // Popup is added after Menu and so lies above it once shown; while hidden it must not take
        // Enter from Menu.
        var popup = s.View("Popup", shown: false);
        var ok = s.Button(popup, "Ok", 400, 800);
        popup.PrimaryButton = ok;
        var hud = s.View("Hud", shown: false);
        s.Button(hud, "Pause", 800, 100);

        s.F.Host.Step();
        s.Press(Key.Enter);
        Assert.Equal(["Play"], s.Clicks);

        popup.Show(animated: false);
        s.F.Host.Step(); // on screen once before the key
        s.Press(Key.Enter);
        Assert.Equal(["Play", "Ok"], s.Clicks);

        // A view without a primary button: Enter does nothing, even with a button on it.
        menu.Hide(animated: false);
        popup.Hide(animated: false);
        hud.Show(animated: false);
        s.Press(Key.Enter);
        Assert.Equal(["Play", "Ok"], s.Clicks);
    }

    /// <summary>Shows a view of another scene when Enter goes down in its own, as a claim that fails to load the next level does.</summary>
    private sealed class ShowOnEnter : Component
    {
        public View? Target;
        protected internal override void Update()
        {
            if (Scene.Input.KeyWentDown(Key.Enter)) Target?.Show(animated: false);
        }
    }

    [Fact]
    public void A_key_does_not_press_a_button_that_was_not_on_screen_yet()
    {
        // Two scenes stepped in order; the first answers Enter by bringing up the second's dialog in the same frame.
        var s = new Screens();
        var below = s.F.Host.CreateScene("Below");
        // Moving the scene to index 0 lets its Update see Enter before the UI scene handles the
        // same key. In the other order the dialog would appear too late for that key, and the test
        // would prove nothing.
        s.F.Host.Scenes.Remove(below);
        s.F.Host.Scenes.Insert(0, below);
        var dialog = s.View("Dialog", shown: false);
        dialog.PrimaryButton = s.Button(dialog, "Quit", 400, 800);
        below.CreateObject("Claim").AddComponent<ShowOnEnter>().Target = dialog;
        s.F.Host.Step();

        s.Press(Key.Enter);
        Assert.True(dialog.IsShown);
        Assert.Empty(s.Clicks);
        Assert.Equal("Quit", s.F.Ui.Focused?.Name); // it has the focus, for the next press

        // Press ended with a frame in which the key was up, so this is a new key-down, and the
        // dialog has been on screen since the last one.
        s.Press(Key.Enter);
        Assert.Equal(["Quit"], s.Clicks);
    }

    [Fact]
    public void Tab_shows_the_ring_on_the_primary_then_walks_the_buttons_in_drawing_order_and_shift_tab_walks_back()
    {
        var s = new Screens();
        var menu = s.View("Menu");
        s.Button(menu, "A", 100, 100);
        var b = s.Button(menu, "B", 400, 100);
        s.Button(menu, "C", 700, 100);
        menu.PrimaryButton = b;
        s.F.Host.Step();
        Assert.Null(s.Focused);
        Assert.Null(s.Ring());

        var seen = new List<string?>();
        s.Press(Key.Tab);
        seen.Add(s.Focused);
        // From B the three presses go to C, wrap round to A and reach B again; Shift+Tab then goes
        // back to A.
        for (var i = 0; i < 3; i++) { s.Press(Key.Tab); seen.Add(s.Focused); }
        s.Press(Key.Tab, shift: true);
        seen.Add(s.Focused);
        Assert.Equal(["B", "C", "A", "B", "A"], seen);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_straight_ahead_and_stop_at_the_edge()
    {
        var s = new Screens();
        var v = s.View("Grid");
        // A 2×2 grid and one button far down on the right.
        var tl = s.Button(v, "TopLeft", 100, 100);
        s.Button(v, "TopRight", 500, 100);
        s.Button(v, "BottomLeft", 100, 400);
        s.Button(v, "BottomRight", 500, 400);
        // Also lies below TopRight, but shifted to the side, so Down from there must pass it over
        // for BottomRight.
        s.Button(v, "Far", 900, 1500);
        v.PrimaryButton = tl;
        s.F.Host.Step();

        var path = new List<string?>();
        // The last two keys, Up and Left from TopLeft, have nothing ahead of them and must leave
        // the focus where it is, without wrapping as Tab does.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Up, Key.Left })
        {
            s.Press(key);
            path.Add(s.Focused);
        }
        // The first arrow only shows the ring; straight ahead beats the nearer button off to the side.
        Assert.Equal(["TopLeft", "TopRight", "BottomRight", "BottomLeft", "TopLeft", "TopLeft", "TopLeft"], path);
    }

    [Fact]
    public void Covered_disabled_and_non_navigable_buttons_are_out_of_reach()
    {
        var s = new Screens();
        var menu = s.View("Menu");
        s.Button(menu, "Covered", 100, 100);
        var off = s.Button(menu, "Disabled", 400, 100);
        off.Interactable = false;
        var own = s.Button(menu, "OwnKey", 700, 100);
        own.Navigable = false;
        var open = s.Button(menu, "Open", 100, 600);
        // A panel over the first button.
        var panel = s.F.Canvas.AddImage("Panel");
        panel.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(50, 50).WithSize(300, 250);
        s.F.Host.Step();

        Assert.Equal([open], s.F.Ui.FocusCandidates);
        // With one candidate left and no primary button marked, the first Tab still finds Open,
        // and the second has to come back to it.
        s.Press(Key.Tab);
        s.Press(Key.Tab);
        Assert.Equal("Open", s.Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_button_under_the_ring_and_a_pointer_press_hides_it()
    {
        var s = new Screens();
        var v = s.View("Menu");
        var play = s.Button(v, "Play", 400, 1400);
        var toggle = v.AddToggle("Sound", isOn: true);
        toggle.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(100, 100).WithSize(200, 120);
        s.Button(v, "Other", 400, 100);
        v.PrimaryButton = play;
        s.F.Host.Step();

        s.Press(Key.Space); // no ring yet: Space alone does nothing
        Assert.Empty(s.Clicks);
        s.Press(Key.Tab);   // Play
        s.Press(Key.Tab);   // wraps to the toggle, first in drawing order
        Assert.Equal("Sound", s.Focused);
        s.Press(Key.Enter);
        Assert.False(toggle.IsOn);
        // From the toggle at x 100 to Other at x 400 in the same row; the ring is up, so Space now
        // presses what it surrounds.
        s.Press(Key.Right);
        s.Press(Key.Space);
        Assert.Equal(["Other"], s.Clicks);

        var ring = s.Ring();
        Assert.NotNull(ring);
        var other = s.F.Ui.Focused!.GetComponent<RectTransform>()!.WorldRect;
        // The ring is wider than the button by the padding on both sides, hence twice the
        // constant.
        Assert.Equal(other.Width + 2 * UISystem.FocusRingPadding, ring.Value.Rect.Width, 1);
        Assert.True(ring.Value.Rect.Contains(other.Center));
        Assert.Same(s.F.Ui.Commands[^1].Source, ring.Value.Source); // on top of everything

        // This point lies outside the three controls, so the press hides the ring without adding a
        // click.
        s.F.Tap(new Vector2(10, 1900));
        Assert.Null(s.Focused);
        Assert.Null(s.Ring());
        s.Press(Key.Enter); // back to the primary once the ring is gone
        Assert.Equal(["Other", "Play"], s.Clicks);
    }

    [Fact]
    public void While_the_ring_is_up_it_follows_into_the_next_screen_to_its_primary_button()
    {
        var s = new Screens();
        var menu = s.View("Menu");
        var play = s.Button(menu, "Play", 400, 1400);
        menu.PrimaryButton = play;
        var result = s.View("Result", shown: false);
        var go = s.Button(result, "Continue", 400, 900);
        s.Button(result, "Video", 400, 1200);
        result.PrimaryButton = go;
        // The click swaps the views while Enter is still being handled, so the focus has to find
        // its new place without another key.
        play.Clicked += () => { menu.Hide(animated: false); result.Show(animated: false); };
        s.F.Host.Step();

        // No Tab comes first: pressing Play with Enter is enough to have the ring visible on
        // Continue. Down therefore moves on to Video at once, instead of only showing the ring.
        s.Press(Key.Enter);
        Assert.Equal("Continue", s.Focused);
        s.Press(Key.Down);
        Assert.Equal("Video", s.Focused);
    }

    [Fact]
    public void A_navigable_slider_takes_left_and_right_and_a_scene_with_the_keyboard_off_ignores_every_key()
    {
        var s = new Screens();
        var v = s.View("Settings");
        var slider = v.AddSlider("Volume", 0, 1, 0.5f);
        slider.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(100, 100).WithSize(600, 60);
        // A slider is not navigable unless asked, so without the next line the second Up would not
        // reach it.
        Assert.False(slider.Navigable);
        slider.Navigable = true;
        var back = s.Button(v, "Back", 100, 600);
        v.PrimaryButton = back;
        s.F.Host.Step();

        s.Press(Key.Up);    // the ring, on the primary
        s.Press(Key.Up);    // up to the slider
        // On a focused slider, Left and Right change the value by 0.1 and don't move the focus:
        // 0.5 goes to 0.7, then back to 0.6.
        s.Press(Key.Right);
        s.Press(Key.Right);
        Assert.Equal(0.7f, slider.Value, 4);
        s.Press(Key.Left);
        Assert.Equal(0.6f, slider.Value, 4);

        // The slider still had the focus, so Left would have changed its value had the keyboard
        // been on. The three keys must leave both the value and the clicks as they were.
        s.F.Ui.KeyboardEnabled = false;
        s.Press(Key.Left);
        s.Press(Key.Down);
        s.Press(Key.Enter);
        Assert.Equal(0.6f, slider.Value, 4);
        Assert.Empty(s.Clicks);
    }
}
