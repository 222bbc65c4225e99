/*
 * Drives small UI widgets frame by frame on a headless host and checks the text, colour, size,
 * position and rotation they show. Each test builds a detached object, configures its widget and
 * passes it to Place, which injects services and attaches it to the shared canvas; Counter and
 * SoftCounter do this for the two number counters. Time moves only when the host is stepped, and a
 * frame is a sixtieth of a second, so the frame counts in the tests are durations. Services that a
 * widget needs must be registered before it is placed.
 */
using System.Numerics;
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game.Tests.UI;

/// <summary>The small animated widgets the reward screens are made of, each on a bare canvas.</summary>
public sealed class AnimationWidgetTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so host, canvas and registered
    /// services are not shared between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;

    public AnimationWidgetTests() => _canvas = _host.Scene.CreateCanvas("UI");

    /// <summary>
    /// Injection comes before attaching, so that the widget already has its services when it joins
    /// the live scene. The widget is handed back so that callers can build and place it in one
    /// expression.
    /// </summary>
    private T Place<T>(GameObject detached, T widget) where T : Component
    {
        _host.Scene.Services.InjectTree(detached);
        _host.Scene.Attach(detached, _canvas.Transform);
        return widget;
    }

    private (TMPDigitUIElementAnimation count, Label label) Counter(float delay = 0f)
    {
        var go = new GameObject("Count");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        var count = go.AddComponent<TMPDigitUIElementAnimation>();
        count.Configure(label, delay: delay);
        return (Place(go, count), label);
    }

    [Fact]
    public void A_count_from_0_to_7_shows_whole_numbers_cut_toward_zero_and_ends_on_exactly_7()
    {
        var (count, label) = Counter();
        count.From = 0;
        count.To = 7;
        count.Run();
        // No frame has been stepped yet, so Run itself must write the starting number, with its
        // plus sign and sprite tag.
        Assert.Equal("+0<sprite=0>", label.Text);

        var shown = new List<int>();
        for (var frame = 0; frame < 40; frame++) { _host.Step(); shown.Add(count.Shown); }

        Assert.Equal(7, shown[^1]);
        Assert.Equal("+7<sprite=0>", label.Text);
        // Half a second at 60 frames: 7 only once the count is complete, never rounded up early.
        Assert.Equal(30, shown.IndexOf(7) + 1);
        // Comparing the list with its sorted self proves that the number never steps back.
        Assert.Equal(shown.OrderBy(v => v), shown);
        // Values from 6 up to just under 7 are cut to 6, so 6 has to be seen before the count
        // completes.
        Assert.Contains(6, shown);
    }

    [Fact]
    public void A_count_waits_its_delay_and_a_changed_delay_holds_until_reset()
    {
        var (count, _) = Counter(delay: 0.25f);
        count.From = 10;
        count.To = 20;
        count.Run();
        // Fifteen frames are exactly the 0.25 s delay, so the count still stands at its start.
        _host.Step(15);
        Assert.Equal(10, count.Shown);
        // The count itself takes 30 frames; the 31st is one to spare.
        _host.Step(31);
        Assert.Equal(20, count.Shown);

        count.SetDelay(0f);
        count.Run();
        _host.Step(5);
        // With the configured delay still in force, five frames would leave the number at 10.
        // Moving past it shows that SetDelay replaced the delay for this run.
        Assert.True(count.Shown > 10);
        count.Reset();
        Assert.Equal(0.25f, count.CurrentDelay);
    }

    /// <summary>
    /// Builds a currency that starts at 0 and a label that follows it. The manager is registered
    /// before the updater is placed, because Place injects the services. The returned currency is
    /// the one handed to the manager, so a test changes the balance through it and watches the
    /// label.
    /// </summary>
    private (UICurrencyUpdater updater, Label label, Currency soft) SoftCounter()
    {
        var soft = new Currency("Soft", 0f);
        var root = new GameObject("Currencies");
        root.AddComponent<CurrencyManager>().Configure([soft]);
        _host.Scene.Services.Register(root.GetComponent<CurrencyManager>()!);
        _host.Scene.Attach(root);

        var go = new GameObject("Soft");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        label.Color = Color.Black;
        var updater = go.AddComponent<UICurrencyUpdater>();
        updater.Configure(label, "Soft", "<sprite=0> {0}", increaseColor: Color.Green, decreaseColor: Color.Red);
        Place(go, updater);
        // One frame lets the widget wake and show its starting amount, so the tests begin from a
        // settled label.
        _host.Step();
        return (updater, label, soft);
    }

    [Fact]
    public void The_currency_counter_counts_a_change_up_from_the_number_it_shows_and_a_quick_second_change_goes_on_from_there()
    {
        var (updater, label, soft) = SoftCounter();
        Assert.Equal("<sprite=0> 0", label.Text);

        soft.Earn(100);
        // Twelve frames, 0.2 s, stop the first count part of the way, which gives the second
        // change a number between 0 and 100 to go on from.
        _host.Step(12);
        var midway = updater.Shown;
        Assert.InRange(midway, 1f, 99f);
        Assert.True(label.Transform.LocalScale.X > 1.2f, "the text did not grow while counting");

        soft.Earn(100);
        _host.Step(3);
        // Still growing again: the count has not moved from where the first stood.
        Assert.Equal(midway, updater.Shown);
        // The target is now the full balance of 200, reached from the midway number and not by a
        // restart from 0 or from 100.
        _host.Step(60);
        Assert.Equal(200f, updater.Shown);
        Assert.Equal("<sprite=0> 200", label.Text);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_currency_counter_flashes_green_for_a_gain_and_red_for_a_loss_then_returns_to_its_colour(bool gain)
    {
        var (_, label, soft) = SoftCounter();
        soft.Earn(50);
        // A second and a half lets the flash of this first gain die away, so the colour checked
        // below comes from the second change alone. The 50 also leaves enough to spend 20.
        _host.Step(90);
        if (!gain) soft.Spend(20); else soft.Earn(20);
        _host.Step(30);

        // The margins of 0.9 and 0.1 accept a colour that is nearly but not exactly the configured
        // one.
        Assert.True(gain ? label.Color.G > 0.9f && label.Color.R < 0.1f : label.Color.R > 0.9f && label.Color.G < 0.1f, $"{label.Color}");
        _host.Step(40);
        Assert.Equal(Color.Black, label.Color);
    }

    [Fact]
    public void A_shake_during_a_shake_starts_again_from_the_rest_position_and_ends_there()
    {
        var (updater, _, _) = SoftCounter();
        var rect = updater.GameObject.Rect();
        // SoftCounter has already stepped a frame, so the widget woke with its rectangle at zero.
        // This later move therefore does not become the rest position.
        rect.AnchoredPosition = new Vector2(10, 20);
        var rest = rect.AnchoredPosition;
        // The rest position is taken when the widget wakes.
        updater.Shake();
        _host.Step(10);
        // The second shake starts while the element is displaced by the first. If it took that
        // displaced spot as its rest, the element would end away from zero.
        updater.Shake();
        Assert.True(updater.IsShaking);
        _host.Step(60);
        Assert.False(updater.IsShaking);
        // Both shakes return to the position held at waking, which is zero, and not to the (10,
        // 20) set afterwards.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.NotEqual(rest, rect.AnchoredPosition);
    }

    /// <summary>
    /// On an element 100 wide the width runs from 15 to 100 as 15 + 85 × value, so 0.01 gives
    /// 15.85. Even that small value is fully visible, while exactly 0 keeps the width of 15 but
    /// turns the image transparent.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f, 0f)]
    [InlineData(0.01f, 15.85f, 1f)]
    [InlineData(1f, 100f, 1f)]
    public void The_filler_keeps_its_minimum_width_when_empty_and_hides_only_at_exactly_zero(float value, float width, float alpha)
    {
        var go = new GameObject("Fill");
        go.AddComponent<RectTransform>().WithSize(100, 20);
        var image = go.AddComponent<Image>();
        var filler = go.AddComponent<UIImageFiller>();
        filler.Configure(image);
        Place(go, filler);

        filler.OnValueChanged(value);

        Assert.Equal(width, go.Rect().SizeDelta.X, 3);
        // Filling changes the width only; the height keeps its 20.
        Assert.Equal(20f, go.Rect().SizeDelta.Y);
        Assert.Equal(alpha, image.Alpha);
    }

    [Fact]
    public void The_sliding_bar_stands_its_own_width_to_the_left_when_empty_and_in_place_when_full()
    {
        var go = new GameObject("Bar");
        go.AddComponent<RectTransform>().WithSize(200, 20);
        var image = go.AddComponent<Image>();
        var bar = go.AddComponent<UIImageBar>();
        bar.Configure(image);
        Place(go, bar);

        // The offset is the missing share of the width: at 0 the bar stands 200 to the left, at
        // 0.25 it is -200 × 0.75 = -150, and at 1 it is 0. As with the filler, an empty bar is
        // also transparent.
        bar.OnValueChanged(0f);
        Assert.Equal((-200f, 0f), (go.Rect().AnchoredPosition.X, image.Alpha));
        bar.OnValueChanged(0.25f);
        Assert.Equal((-150f, 1f), (go.Rect().AnchoredPosition.X, image.Alpha));
        bar.OnValueChanged(1f);
        Assert.Equal(0f, go.Rect().AnchoredPosition.X);
    }

    [Fact]
    public void Stopping_the_pendulum_in_the_middle_of_a_swing_leaves_the_element_unrotated()
    {
        var go = new GameObject("Notifier");
        go.AddComponent<RectTransform>();
        var pendulum = go.AddComponent<SimpleNotifierPendulum>();
        pendulum.Configure(new Vector3(0, 0, 15), duration: 1f, autoStart: false);
        Place(go, pendulum);

        pendulum.StartFx(delay: 3f, beats: 3);
        // After 35 frames, about 0.58 s, the element must already be turned although the delay is
        // 3 s, so the delay does not hold back the first swing.
        _host.Step(35);
        Assert.True(pendulum.IsSwinging);
        Assert.NotEqual(0f, go.Transform.LocalRotation);

        pendulum.StopFx();
        // The extra frames show that no leftover tween turns the element again after the stop.
        _host.Step(10);
        Assert.False(pendulum.IsSwinging);
        Assert.Equal(0f, go.Transform.LocalRotation);
    }

    [Fact]
    public void A_button_leaf_grows_while_selected_and_shrinks_back()
    {
        var go = new GameObject("Leaf");
        go.AddComponent<RectTransform>();
        var leaf = go.AddComponent<UIButtonLeaf>();
        Place(go, leaf);

        leaf.Select();
        // Half a second of growth and one frame to spare; the way back below is given the same
        // time.
        _host.Step(31);
        Assert.True(leaf.IsSelected);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        leaf.Deselect();
        _host.Step(31);
        Assert.False(leaf.IsSelected);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void An_element_that_fades_in_takes_no_press_until_it_shows()
    {
        var go = new GameObject("NoThanks");
        go.AddComponent<RectTransform>().WithSize(400, 200);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var fade = go.AddComponent<DotweenUIElementAnimation>();
        fade.Configure(UITweenAnimation.FadeIn(delay: 1f));
        Place(go, fade);
        // One frame has to run before the centre is read, so that the widget is awake and the
        // canvas laid out.
        _host.Step();
        var ui = UISystem.Of(_host.Scene);
        var center = ui.CanvasToScreen(go.Rect().WorldRect.Center);
        // A click needs frames between its parts: the press is held for two, and the release gets
        // one of its own so that the button can notice it.
        void Click()
        {
            _host.Input.Press(center);
            _host.Step(2);
            _host.Input.Release(center);
            _host.Step();
        }

        fade.Run();
        // This click takes three frames in all and so falls well inside the 1 s delay, while the
        // element is not yet visible.
        Click();
        Assert.Equal(0, clicks);
        // With the three frames of the first click this makes 93, or 1.55 s, which is past the
        // delay. The total of one click then also shows that the early press was dropped and not
        // kept for later.
        _host.Step(90);
        Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_on_a_link_in_a_text_opens_its_address_and_a_click_beside_it_opens_nothing()
    {
        var go = new GameObject("Terms");
        go.AddComponent<RectTransform>().WithSize(800, 100);
        var label = go.AddComponent<Label>();
        label.Text = "Read the <link=https://example.org/terms>terms</link> first";
        label.Alignment = TextAlignment.Left;
        var links = go.AddComponent<OpenHyperlinks>();
        Place(go, links);
        _host.Step();
        var ui = UISystem.Of(_host.Scene);
        void ClickAt(float x)
        {
            // The x is counted from the left edge of the label, and 50 is half of its height of
            // 100.
            var p = ui.CanvasToScreen(go.Rect().WorldRect.Min + new Vector2(x, 50));
            _host.Input.Press(p);
            _host.Step(2);
            _host.Input.Release(p);
            _host.Step();
        }

        // The text is short and set to the left, so 760 of 800 lies to the right of its end,
        // inside the label but on no link.
        ClickAt(760);
        Assert.Empty(_host.Platform.OpenedUrls);
        // The place of the link is read from the laid-out runs and not written as a number, so the
        // test does not depend on the widths of the glyphs.
        var link = label.Layout!.Runs.First(r => r.Link != null);
        ClickAt(link.X + link.Width / 2);
        Assert.Equal(["https://example.org/terms"], _host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_star_grows_in_a_second_fades_in_half_a_second_and_starts_again_turned_within_thirty_degrees()
    {
        var go = new GameObject("Star");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        var star = go.AddComponent<UIStarsAnimation>();
        Place(go, star);
        // This has to stay the first number the test draws from the host, since it is compared at
        // the end with the first number of a fresh host. The two agree only if nothing drew before
        // it.
        var random = _host.Random.NextDouble();
        var angles = new List<float>();
        // One cycle is 31 + 30 + 29 = 90 frames: 60 of growth and 30 of fading. The checks fall
        // halfway through the growth, just after full size, and at the end of the fade, when the
        // image is almost gone.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            _host.Step(31);
            angles.Add(go.Transform.LocalRotation);
            Assert.InRange(go.Transform.LocalScale.X, 0.3f, 0.95f);
            _host.Step(30);
            Assert.Equal(1f, go.Transform.LocalScale.X, 3);
            Assert.True(image.Alpha > 0.9f);
            _host.Step(29);
            Assert.True(image.Alpha < 0.1f);
        }
        Assert.All(angles, a => Assert.InRange(a, -30f, 30f));
        // Three different angles show that the star is turned anew in each cycle and does not keep
        // its first angle.
        Assert.Equal(3, angles.Distinct().Count());
        // A decoration takes no draw from the game's generator.
        var host = new HeadlessHost();
        Assert.Equal(host.Random.NextDouble(), random);
    }

    [Fact]
    public void The_rating_cost_label_shows_what_breaking_off_costs()
    {
        var root = new GameObject("Economy");
        var currencies = root.AddComponent<CurrencyManager>();
        currencies.Configure([new Currency("Soft", 0f)]);
        // Currency manager and economy are both registered before the label's object is placed,
        // because Place is where the setter is injected.
        _host.Scene.Services.Register(currencies);
        var economy = root.AddComponent<Economy>();
        economy.Configure(ratingLoseAmount: 7);
        _host.Scene.Services.Register(economy);
        _host.Scene.Services.InjectTree(root);
        _host.Scene.Attach(root);
        var go = new GameObject("Cost");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        Place(go, go.AddComponent<UIRaitingAmountSetter>());
        _host.Step();
        // The configured 7 is shown as a loss, with a minus sign before it and the sprite tag
        // after it.
        Assert.Equal("-7<sprite=0>", label.Text);
    }
}
