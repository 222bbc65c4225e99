/*
 * Checks which UI element receives a press, a click, a scroll or a key. The tests lay out buttons,
 * images and scroll areas at known canvas positions, feed finger input through the fixture's host
 * and compare the names collected in a click list. Input set on the host takes effect in the
 * following Host.Step, so a press and its release are separated by a step wherever a test looks at
 * the state between them. The toggle tests at the end use the same fixture for a control that
 * keeps an on/off state.
 */
using System.Numerics;

namespace Outposts.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_topmost_element_under_the_finger_gets_the_press()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button(f.Canvas, "Below", 0, 0, 400, 400, clicks);
        f.Button(f.Canvas, "Above", 200, 200, 400, 400, clicks);

        // Below covers 0 to 400 and Above 200 to 600 on both axes, so only the square from 200 to
        // 400 belongs to both.
        f.Tap(new Vector2(300, 300)); // both overlap here; the later sibling is on top
        f.Tap(new Vector2(100, 100)); // only the lower one
        f.Tap(new Vector2(500, 500));
        f.Tap(new Vector2(900, 900)); // nothing
        Assert.Equal(["Above", "Below", "Above"], clicks);
    }

    /// <summary>
    /// Follows one press through a stack of two scenes. The cover ends at y = 960, so "Covered" at
    /// the top lies under it while "Clear", from y = 1400, stays reachable. "Covered" is also the
    /// menu's primary button, which is how Enter would click it, so a single list shows both
    /// blocked ways.
    /// </summary>
    [Fact]
    public void What_a_scene_drawn_above_covers_takes_no_press_and_no_key_below_it()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var menu = f.Canvas.AddView("Menu", ViewAnimation.None);
        menu.Rect().Stretch();
        menu.PrimaryButton = f.Button(menu.GameObject, "Covered", 0, 0, 400, 400, clicks);
        f.Button(menu.GameObject, "Clear", 0, 1400, 400, 400, clicks);
        // A scene of its own over the upper half (a loading screen), stepped after the one below as a host does.
        var over = f.Host.CreateScene("Over");
        var cover = over.CreateCanvas("Cover").AddImage("Cover", UIBuild.WhiteSprite, Color.White);
        cover.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(0, 0).WithSize(1080, 960);
        // The list runs from bottom to top: the last scene lies over the ones before it.
        Scene.Stack([f.Scene, over]);
        f.Host.Step();

        f.Tap(new Vector2(100, 100));
        f.Tap(new Vector2(100, 1500));
        f.Host.PressKey(Key.Enter);
        Assert.Equal(["Clear"], clicks);

        // A finger that went down on the cover stays the cover's when the cover goes before it is let go.
        f.Host.Input.Press(new Vector2(100, 100));
        f.Host.Step();
        // The cover disappears while the finger is still down. The release then happens over
        // "Covered", but a click needs the press there as well, so the list must not grow.
        cover.GameObject.SetActive(false);
        f.Host.Step();
        f.Host.Input.Release(new Vector2(100, 100));
        f.Host.Step();
        Assert.Equal(["Clear"], clicks);

        // Without the cover the scene below hears the next press and key.
        f.Tap(new Vector2(100, 100));
        f.Host.PressKey(Key.Enter);
        // "Covered" appears twice, once for the tap and once for Enter.
        Assert.Equal(["Clear", "Covered", "Covered"], clicks);
    }

    [Fact]
    public void A_higher_canvas_is_on_top_whatever_the_creation_order()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var popup = f.Scene.CreateCanvas("Popup", sortOrder: 10);
        f.Button(popup, "OnPopup", 0, 0, 400, 400, clicks);
        // The base button is created last, so it would win if creation order decided; the sort
        // order of 10 has to outrank that.
        f.Button(f.Canvas, "OnBase", 0, 0, 400, 400, clicks);
        f.Tap(new Vector2(100, 100));
        Assert.Equal(["OnPopup"], clicks);
    }

    [Fact]
    public void A_disabled_button_on_top_swallows_the_press_and_clicks_nothing()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button(f.Canvas, "Below", 0, 0, 400, 400, clicks);
        var above = f.Button(f.Canvas, "Above", 0, 0, 400, 400, clicks);
        // A disabled button still catches the finger. The press must not fall through to the
        // button below it, which would let a tap on a greyed-out control start something hidden
        // behind it.
        above.Interactable = false;
        f.Tap(new Vector2(100, 100));
        Assert.Empty(clicks);

        above.Interactable = true;
        f.Tap(new Vector2(100, 100));
        Assert.Equal(["Above"], clicks);
    }

    /// <summary>
    /// The two switches of a group are independent. Interactable turned off disables the buttons
    /// inside but they still catch the finger, so "Below" hears nothing; only BlocksPointer turned
    /// off lets the press through.
    /// </summary>
    [Fact]
    public void A_group_that_is_not_interactable_disables_its_buttons_and_one_that_does_not_block_lets_the_finger_through()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        f.Button(f.Canvas, "Below", 0, 0, 400, 400, clicks);
        var panel = f.Canvas.AddChild("Panel", stretch: true);
        var group = panel.AddComponent<CanvasGroup>();
        var above = f.Button(panel, "Above", 0, 0, 400, 400, clicks);

        group.Interactable = false;
        f.Tap(new Vector2(100, 100));
        Assert.Empty(clicks);
        Assert.False(above.IsInteractableInTree);
        // The button itself was not disabled, yet it has to take the disabled look from the group
        // above it.
        Assert.Equal(above.DisabledTint, ((Graphic)above.TargetGraphic!).StateTint);

        group.BlocksPointer = false;
        f.Tap(new Vector2(100, 100));
        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void Press_and_release_must_be_on_the_same_element_to_click()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var a = f.Button(f.Canvas, "A", 0, 0, 400, 400, clicks);
        f.Button(f.Canvas, "B", 500, 0, 400, 400, clicks);

        f.Host.Input.Press(new Vector2(100, 100));
        f.Host.Step();
        Assert.True(a.IsPressed);
        Assert.Equal(a.PressedTint, a.TargetGraphic!.StateTint);
        // Letting go over B, which spans 500 to 900, ends the press on A and restores its normal
        // tint, but neither button is clicked.
        f.Host.Input.Release(new Vector2(600, 100));
        f.Host.Step();
        Assert.False(a.IsPressed);
        Assert.Equal(a.NormalTint, a.TargetGraphic!.StateTint);

        f.Tap(new Vector2(700, 100), new Vector2(100, 100)); // down on B, up on A
        // The finger travels 250 across and 290 down and still clicks, since no scroll area is
        // there to turn the movement into a drag.
        f.Tap(new Vector2(100, 100), new Vector2(350, 390)); // moving inside the button is still a click
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_caption_on_a_button_presses_the_button_and_a_click_plays_its_sound()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var b = f.Button(f.Canvas, "Play", 0, 0, 400, 200, clicks);
        b.ClickSound = "state_ui_click";
        var caption = b.GetComponentInChildren<Label>()!;
        // With the caption as the topmost hit, the press has to climb from the label to the button
        // that holds it.
        caption.RaycastTarget = true; // even a caption that catches the pointer belongs to the button
        f.Tap(new Vector2(200, 100));
        Assert.Equal(["Play"], clicks);
        Assert.Equal(["state_ui_click"], f.Host.Audio.PlayedSounds);
    }

    [Fact]
    public void A_button_hidden_while_pressed_does_not_click_on_release()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var b = f.Button(f.Canvas, "B", 0, 0, 400, 400, clicks);
        f.Host.Input.Press(new Vector2(100, 100));
        f.Host.Step();
        // The step while the button is inactive is what drops the press. By the release the button
        // is back under the finger, so only the forgotten press prevents a click.
        b.GameObject.SetActive(false);
        f.Host.Step();
        b.GameObject.SetActive(true);
        f.Host.Input.Release(new Vector2(100, 100));
        f.Host.Step();
        Assert.Empty(clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Over_UI_is_true_exactly_over_elements_that_block()
    {
        var f = new UIFixture(540, 960); // viewport at half the reference size
        f.Canvas.AddImage("Panel").Rect().AnchorAt(0, 0).WithSize(400, 400);
        var label = f.Canvas.AddLabel("Caption", "HELLO");
        label.Rect().AnchorAt(0, 0).At(600, 0).WithSize(400, 400);
        var hidden = f.Canvas.AddImage("Hidden");
        hidden.Rect().AnchorAt(0, 0).At(0, 1000).WithSize(400, 400);
        hidden.GameObject.SetActive(false);
        var invisible = f.Canvas.AddImage("ClickCatcher", color: Color.Clear);
        invisible.Rect().AnchorAt(0, 0).At(600, 1000).WithSize(400, 400);
        f.Host.Step(); // lay out once

        // Probes one canvas point: converts it to screen pixels, presses, and looks the finger up
        // while it is still held. The release and the extra step at the end leave no finger down
        // for the next probe.
        bool OverAt(Vector2 canvas)
        {
            f.Host.Input.Press(f.Ui.CanvasToScreen(canvas));
            f.Host.Step();
            f.Scene.Input.TryGetFinger(0, out var finger);
            f.Host.Input.Release();
            f.Host.Step();
            return finger.OverUI;
        }

        Assert.True(OverAt(new Vector2(200, 200)));   // image (screen 100,100)
        Assert.False(OverAt(new Vector2(800, 200)));  // label without raycast target
        Assert.False(OverAt(new Vector2(200, 1200))); // inactive image
        Assert.True(OverAt(new Vector2(800, 1200)));  // transparent image still catches
        Assert.False(OverAt(new Vector2(1000, 1800))); // nothing
        // The same label at the same point now blocks, so the flag alone makes the difference, not
        // the kind of element.
        label.RaycastTarget = true;
        f.Host.Step();
        Assert.True(OverAt(new Vector2(800, 200)));
    }

    [Fact]
    public void Dragging_in_a_scroll_area_scrolls_and_takes_the_press_from_the_button_under_the_finger()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var scroll = f.Canvas.AddScrollArea("Scroll");
        scroll.Rect().AnchorAt(0, 0).WithSize(600, 400);
        for (var i = 0; i < 4; i++)
        {
            // Four rows of 200 in a window of 400 leave 400 to scroll.
            var row = scroll.Content!.GameObject.AddButton($"Row{i}", $"ROW {i}");
            row.Rect().WithSize(0, 200);
            var name = row.Name;
            row.Clicked += () => clicks.Add(name);
        }
        var dragsEnded = 0;
        scroll.DragEnded += () => dragsEnded++;
        f.Host.Step();
        f.Tap(new Vector2(300, 100));
        Assert.Equal(["Row0"], clicks);
        Assert.Equal(0, dragsEnded); // a tap is no drag

        // The press lands on Row1, which covers y 200 to 400. After the drag the content has moved
        // up by 200, so Row1 lies under the finger again at the release; no click may follow,
        // because the scroll area has taken the press over.
        f.Host.Input.Press(new Vector2(300, 300));
        f.Host.Step();
        f.Host.Input.Move(new Vector2(300, 250));
        f.Host.Step();
        f.Host.Input.Move(new Vector2(300, 100));
        f.Host.Step();
        f.Host.Input.Release(new Vector2(300, 100));
        f.Host.Step();
        Assert.Equal(["Row0"], clicks); // no click after a drag
        // The result counts the whole path from 300 to 100, including the first short move of 50.
        Assert.Equal(200f / 400f, scroll.VerticalPosition, 3); // moved 200 of 400 overflow
        Assert.Equal(1, dragsEnded);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_area_under_the_pointer()
    {
        var f = new UIFixture(540, 960);
        var scroll = f.Canvas.AddScrollArea("Scroll");
        scroll.Rect().AnchorAt(0, 0).WithSize(600, 400);
        scroll.Content!.GameObject.AddImage("Tall").Rect().WithSize(0, 1200);
        f.Host.Step();
        Assert.False(f.Ui.ScrollAt(new Vector2(400, 400), new Vector2(0, -200))); // screen (400,400) is canvas (800,800): outside
        // The point is in screen pixels, here canvas (200, 200), while the amount is in canvas
        // units: 200 of an overflow of 1200 - 400 = 800 gives 0.25. A negative y scrolls towards
        // the end, and the return value tells whether an area took the wheel.
        Assert.True(f.Ui.ScrollAt(new Vector2(100, 100), new Vector2(0, -200)));
        Assert.Equal(0.25f, scroll.VerticalPosition, 4);
    }

    [Fact]
    public void Elements_outside_the_scroll_window_do_not_catch_the_finger()
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var scroll = f.Canvas.AddScrollArea("Scroll");
        scroll.Rect().AnchorAt(0, 0).WithSize(600, 400);
        var row = scroll.Content!.GameObject.AddButton("Far", "FAR");
        row.Rect().WithSize(0, 900);
        row.Clicked += () => clicks.Add("Far");
        f.Host.Step();
        // The row is 900 tall, so its rectangle contains this point; only the window's height of
        // 400 keeps it from being hit.
        f.Tap(new Vector2(300, 600)); // below the window, where the row would be without clipping
        Assert.Empty(clicks);
        f.Tap(new Vector2(300, 300));
        Assert.Equal(["Far"], clicks);
    }
}

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_shows_the_matching_graphic_and_reports_the_new_state()
    {
        var f = new UIFixture();
        var states = new List<bool>();
        var toggle = f.Canvas.AddToggle("Sound", isOn: true, states.Add);
        toggle.Rect().AnchorAt(0, 0).WithSize(200, 100);
        Assert.True(toggle.OnObject!.ActiveSelf);
        Assert.False(toggle.OffObject!.ActiveSelf);

        f.Tap(new Vector2(100, 50));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.OnObject.ActiveSelf);
        Assert.True(toggle.OffObject.ActiveSelf);

        // Sets the state and the pictures without a report. The next tap therefore turns the
        // toggle off again, which is why the list holds false twice and no true between them.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.OnObject.ActiveSelf);
        f.Tap(new Vector2(100, 50)); // the "On" picture under the finger belongs to the toggle
        Assert.Equal([false, false], states);
    }
}
