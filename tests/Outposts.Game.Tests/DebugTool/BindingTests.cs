/*
 * Checks how the debug tool turns marked members and binder components into buttons, sliders and
 * switches. Start places a Probe in the scene before the tool, whose start binds the probe's
 * members; the tests then work the widgets through the tool's list of wrappers and read the effect
 * back from the probe. Others cover the static Create methods, which look for the tool of the
 * current scene, and the binders, which are configured with lists of handlers. Log capture has to
 * begin before the tool starts, as faults in binding show up only as log lines.
 */
using Outposts.Engine;
using Tamsel.DebugTool;

namespace Outposts.Game.Tests.DebugTool;

public sealed class BindingTests
{
    /// <summary>
    /// The log is opened first so that it catches what binding reports, and the probe exists before
    /// the tool scene is made so that the tool finds it. The caller disposes of the scene and the
    /// log.
    /// </summary>
    private static (ToolScene scene, Probe probe, LogCapture log) Start()
    {
        var log = Log.Capture();
        var go = new GameObject("Probe");
        var probe = go.AddComponent<Probe>();
        return (new ToolScene(before: go), probe, log);
    }

    [Fact]
    public void Marked_members_become_widgets_per_component_buttons_then_sliders_then_switches()
    {
        var (s, probe, log) = Start();
        using (s)
        using (log)
        {
            Assert.Equal(["Fire", "Base button", "Speed", "Zoom", "Volume", "Lights", "Flag"], s.WrapperDescriptions());
            // Goes by position with the descriptions above: "Base button" and "Lights" are kept
            // off the main bar, which is why the bar's list lacks these two.
            Assert.Equal([true, false, true, true, true, false, true], s.Full.Wrappers.Select(w => w.IsOnMain));
            Assert.Equal(["Fire", "Speed", "Zoom", "Volume", "Flag"], s.BarDescriptions());

            // Each widget reaches its member on that component.
            ((ButtonWidget)s.Full.Wrappers[0].Widget!).Click();
            ((ButtonWidget)s.Full.Wrappers[1].Widget!).Click();
            // One click on each button: the counts would differ if a widget were tied to the wrong
            // method.
            Assert.Equal((1, 1), (probe.Clicks, probe.BaseClicks));
            ((RangeWidget)s.Full.Wrappers[4].Widget!).Slider!.Value = 0.75f;
            Assert.Equal(0.75f, probe.Volume);
            ((ToggleWidget)s.Full.Wrappers[6].Widget!).Toggle!.IsOn = false;
            Assert.False(probe.Flag);
        }
    }

    [Fact]
    public void Switches_start_their_targets_in_the_default_and_sliders_call_them_only_when_the_default_moves_the_slider()
    {
        var (s, probe, log) = Start();
        using (s)
        using (log)
        {
            Assert.True(probe.Flag);                 // default true, set as the tool started
            Assert.Equal([false], probe.Lights);     // a method switch is called once with its default
            Assert.Equal([1.5f], probe.Speeds);      // 1.5 moved the slider from its minimum 0.5
            Assert.Equal(3f, probe.Zoom);            // default 0 is where the slider already was: not written
            Assert.Equal(0.25f, probe.Volume);

            // Index 2 is "Speed", the first slider after the two buttons.
            var speed = (RangeWidget)s.Full.Wrappers[2].Widget!;
            Assert.Equal(("0.50", "3.00", "1.50"), (speed.MinText, speed.MaxText, speed.ValueText));
            speed.Slider!.Value = 2.345f;
            // The label rounds to two decimals while the target gets the unrounded 2.345, as the
            // next check shows.
            Assert.Equal("2.35", speed.ValueText);
            Assert.Equal([1.5f, 2.345f], probe.Speeds);
        }
    }

    [Fact]
    public void Members_of_the_wrong_shape_are_reported_and_get_no_widget()
    {
        var (s, _, log) = Start();
        using (s)
        using (log)
        {
            // The three members differ in what is wrong: a method that needs an argument, a field
            // and a property that has no setter. One bad member does not stop the rest from being
            // bound.
            Assert.DoesNotContain("Bad button", s.WrapperDescriptions());
            Assert.DoesNotContain("Bad field", s.WrapperDescriptions());
            Assert.DoesNotContain("Bad property", s.WrapperDescriptions());
            // Just the start of the line is compared, which leaves the rest of the message open.
            Assert.Contains(log.Texts, t => t.StartsWith("[DebugToolAttributesLoader] Exception in method: 'NeedsArgument' of 'Probe. ", StringComparison.Ordinal));
            Assert.Contains(log.Texts, t => t.StartsWith("[DebugToolAttributesLoader] Exception in field: 'Name' of 'Probe'. ", StringComparison.Ordinal));
            Assert.Contains(log.Texts, t => t.StartsWith("[DebugToolAttributesLoader] Exception in property: 'ReadOnly' of 'Probe'. ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Components_that_are_not_active_are_left_alone()
    {
        using var log = Log.Capture();
        var off = new GameObject("Off");
        off.AddComponent<Probe>();
        // Two separate ways of being inactive: here the whole object is switched off, below a
        // single component on an active object.
        off.SetActive(false);
        var disabled = new GameObject("Disabled");
        disabled.AddComponent<Probe>().Enabled = false;
        using var s = new ToolScene(before: [off, disabled]);
        // An empty list also shows that the tool scene adds no widgets of its own, which the tests
        // that pick wrappers by index depend on.
        Assert.Empty(s.Full.Wrappers);
    }

    [Fact]
    public void Creating_before_a_tool_exists_is_skipped_with_a_warning_and_a_second_tool_removes_itself()
    {
        using var log = Log.Capture();
        // Without a tool the call returns null and logs instead of throwing, so game code can
        // create widgets whether or not there is a tool.
        Assert.Null(Tamsel.DebugTool.DebugTool.CreateButton(() => { }, "early", true));
        Assert.Null(Tamsel.DebugTool.DebugTool.CreateRange(_ => { }, "early", 0, 0, 1, true));
        Assert.Equal(2, log.Texts.Count(t => t == "[DebugTool] Not initialized"));

        using var s = new ToolScene();
        // Instance is looked up in the current scene, so the scene has to be made current around
        // the call.
        using (s.Scene.MakeCurrent()) Assert.NotNull(Tamsel.DebugTool.DebugTool.Instance);
        var second = DebugToolBuilder.Build();
        s.Scene.Attach(second.GameObject);
        // The second tool notices the first once it is in the same scene and stepped; the first
        // one stays in charge.
        s.Host.Step();
        Assert.Contains("[DebugTool] Debug tool already exist! This one will be destroyed", log.Texts);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(s.Tool, Tamsel.DebugTool.DebugTool.InstanceIn(s.Scene));

        // The static forms reach the tool of the scene at work.
        using (s.Scene.MakeCurrent())
            Assert.NotNull(Tamsel.DebugTool.DebugTool.CreateButton(() => { }, "late", false));
        // Widgets created later go to the end of the list.
        Assert.Equal("late", s.WrapperDescriptions()[^1]);
        using (new HeadlessHost().Scene.MakeCurrent())
            Assert.Null(Tamsel.DebugTool.DebugTool.CreateToggle(_ => { }, "elsewhere", true, true));
        // The two early calls and the one made in a scene without a tool make three; "late" added
        // none.
        Assert.Equal(3, log.Texts.Count(t => t == "[DebugTool] Not initialized"));
    }

    [Fact]
    public void Event_lists_of_the_binders_replace_the_widgets_own_and_a_switch_list_hears_its_default()
    {
        var heard = new List<string>();
        var binderObject = new GameObject("Binder");
        // Configured while the object is still outside the scene, so the handlers are in place
        // when the binder starts.
        binderObject.AddComponent<ToggleBinder>().Configure(new ToggleBinderInfo
        {
            Events = [v => heard.Add($"a{v}"), v => heard.Add($"b{v}")],
            Info = new ToggleInfo("Both", true),
            IsOnMain = false,
        });
        // Kept in a variable because the test adds to this same list after the widget has been
        // made.
        var press = new ButtonBinderInfo { Events = [() => heard.Add("click")], Info = new ButtonInfo("Press") };
        binderObject.AddComponent<ButtonBinder>().Configure(press);
        var s = new ToolScene();
        using (s)
        {
            // Attached after the tool scene is built, since widgets asked for without a tool are
            // skipped.
            s.Scene.Attach(binderObject);
            s.Host.Step();
            // The switch passes its default to both handlers in list order. The button is not
            // heard, as it has no value to start from.
            Assert.Equal(["aTrue", "bTrue"], heard);
            Assert.Equal(["Both", "Press"], s.WrapperDescriptions());
            Assert.Equal([false, true], s.Full.Wrappers.Select(w => w.IsOnMain));

            // The widget runs the configured list itself, so what is added to it later runs too.
            press.Events.Add(() => heard.Add("later"));
            ((ButtonWidget)s.Full.Wrappers[1].Widget!).Click();
            // A copy of the list taken at binding would have given "click" alone.
            Assert.Equal(["click", "later"], heard[^2..]);
        }
        // The tool's own entries bind when it starts.
        using var t = new ToolScene();
        var common = t.Tool.GetComponent<CommonBinder>()!;
        // The range has default 2, minimum 0 and maximum 5. As 2 differs from the minimum, setting
        // the default moves the slider and the handler hears "r2"; a default of 0 would have
        // stayed silent.
        common.Configure([], [], [new RangeBinderInfo { Events = [v => heard.Add($"r{v}")], Info = new RangeInfo("Level", 2, 0, 5) }]);
        // Has to follow Configure, as this is where the configured entries become widgets.
        common.Initialize();
        Assert.Equal("r2", heard[^1]);
        Assert.Equal("Level", t.WrapperDescriptions()[^1]);
    }
}
