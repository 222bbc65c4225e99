/*
 * Constructs the whole debug tool in code, without a scene or asset to load it from. Build creates
 * the root with its components, then the full view, the four bars and the monitor overlay, and
 * last the detached widget templates that DebugTool copies for each new widget. The private
 * methods each build one part and pass its references on through Configure; the row and template
 * helpers are shared with BotDebuggerPanelBuilder. Positions are fixed sums of neighbouring sizes,
 * measured from the top left, so a changed size often has to be changed in a second place too.
 */
using System.Numerics;
using Outposts.Engine;
using Color = Outposts.Engine.Color;
using S = Tamsel.DebugTool.DebugToolStyle;

namespace Tamsel.DebugTool;

/// <summary>
/// Builds the tool as one detached tree on its own canvas (above the game's screens): the four edge bars, the
/// full view with its panels, the monitor's overlay and the widget templates. Place it with
/// <see cref="Scene.Attach"/> after injection; it starts in the next frame.
/// </summary>
public static class DebugToolBuilder
{
    /// <summary>
    /// The monitor's overlay uses this plus one, so it draws over the bars and the full view.
    /// </summary>
    public const int SORT_ORDER = 1000;
    /// <summary>
    /// Each of these names is given both to a panel object and to the SwitchPanelButton of its tab.
    /// </summary>
    public const string WIDGETS_PANEL = "Widgets";
    public const string MONITOR_PANEL = "Monitor";
    public const string BOTS_PANEL = "Bots";
    public const string SETTINGS_PANEL = "Settings";
    /// <summary>
    /// Two rows of widgets, the gap of 12 between them, and the scroll area's inset of 12 at top
    /// and bottom. The row spacing and the inset in BuildBar must agree with this sum.
    /// </summary>
    private const float BarHeight = 2 * S.WidgetHeight + 12 + 24;
    /// <summary>
    /// One column of widgets plus the inset of 12 on the left and right.
    /// </summary>
    private const float BarWidth = S.WidgetWidth + 24;

    public static DebugTool Build()
    {
        // DebugTool.Awake looks up the window, the attributes loader and the binder with
        // GetComponent, so they must sit on this same object. The binder gets no entries here; its
        // arrays stay empty unless Configure is called on it.
        var root = new GameObject("DebugTool");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var tool = root.AddComponent<DebugTool>();
        var window = root.AddComponent<Window>();
        root.AddComponent<DebugToolAttributesLoader>();
        root.AddComponent<CommonBinder>();
        var switchboard = root.AddComponent<PerformanceMonitorSwitchboard>();

        // Built before the bars because each bar takes a reference to it. That also makes it the
        // first child, which is why it is moved to the end below.
        var full = BuildFullView(root, switchboard);
        // The meaning of reversed depends on the direction: a horizontal bar is at the top when
        // false and at the bottom when true, a vertical one at the right when false and at the
        // left when true.
        var up = BuildBar(root, "UpBar", MainView.OrientationMode.Hor, reversed: false, full);
        var down = BuildBar(root, "DownBar", MainView.OrientationMode.Hor, reversed: true, full);
        var left = BuildBar(root, "LeftBar", MainView.OrientationMode.Vert, reversed: true, full);
        var right = BuildBar(root, "RightBar", MainView.OrientationMode.Vert, reversed: false, full);
        window.Configure(up, down, left, right, full);
        // The full view above the bars.
        full.Transform.SetAsLastSibling();
        BuildMonitor(root);

        // Without these templates DebugTool.Add only logs an error and returns null, so Configure
        // has to run before the first widget is asked for.
        tool.Configure(ButtonTemplate(), ToggleTemplate(), RangeTemplate(), full);
        // The order matters: the first call takes every control of the tree out of the ring, the
        // second puts those of the full view back. Swapped, the full view would be out of reach
        // too.
        OffTheKeyboard(root);
        OnTheKeyboard(full.GameObject);
        return tool;
    }

    /// <summary>
    /// Keeps controls of the bars and the strip out of the keyboard's ring, so the game's screens are walked with
    /// Tab and pressed with Enter exactly as they are without the tool.
    /// </summary>
    public static void OffTheKeyboard(GameObject tree) => SetKeyboardReach(tree, false);

    /// <summary>
    /// Puts the full view's controls, sliders included, in the keyboard's ring: while it is open it covers the game's
    /// screens, so Tab, the arrows and Enter work the tool (F1 opens and closes it, Escape closes it).
    /// </summary>
    public static void OnTheKeyboard(GameObject tree) => SetKeyboardReach(tree, true);

    private static void SetKeyboardReach(GameObject tree, bool reached)
    {
        // Inactive objects are included because the full view's panel and the monitor's tab are
        // already switched off when Build calls this. Controls added to the tree later are not
        // covered and need a call of their own.
        foreach (var s in tree.GetComponentsInChildren<Selectable>(includeInactive: true)) s.Navigable = reached;
    }

    // ---------------------------------------------------------------- bars

    private static MainView BuildBar(GameObject root, string name, MainView.OrientationMode orientation, bool reversed, FullView full)
    {
        var go = root.AddChild(name, stretch: true);
        var view = go.AddComponent<MainView>();
        var horizontal = orientation == MainView.OrientationMode.Hor;
        // The panel hugs its edge: top (Up), bottom (Down, reversed), right (Right), left (Left, reversed).
        var panel = go.AddImage("Panel", UIBuild.PanelSprite, S.Panel, SpriteDrawMode.Stretched).Rect();
        if (horizontal)
        {
            var y = reversed ? 1f : 0f;
            // The pivot lies on the same edge as the anchors, so the height extends inwards from
            // the screen edge. The width of 0 is relative to the anchors and means the full width.
            panel.Anchors(new Vector2(0, y), new Vector2(1, y)).WithPivot(0.5f, y).WithSize(0, BarHeight);
        }
        else
        {
            var x = reversed ? 0f : 1f;
            panel.Anchors(new Vector2(x, 0), new Vector2(x, 1)).WithPivot(x, 0.5f).WithSize(BarWidth, 0);
        }
        panel.GameObject.AddComponent<DragHandler>();

        var scroll = panel.AddChild("Scroll");
        scroll.Rect().Stretch(12, 12, 12, 12);
        // A clear image over the whole scroll area gives the pointer something to hit in the gaps
        // between widgets.
        var hit = scroll.AddComponent<Image>();
        hit.Sprite = UIBuild.WhiteSprite;
        hit.Color = Color.Clear;
        var content = scroll.AddChild("Content").Rect();
        var area = scroll.AddComponent<ScrollArea>();
        area.Content = content;
        area.Horizontal = horizontal;
        area.Vertical = !horizontal;
        // Stays null for a vertical bar, which uses a plain list, and is passed on to the view
        // like that.
        GridLayout? grid = null;
        if (horizontal)
        {
            // The content keeps the full height of the scroll area, BarHeight less 24, which is
            // exactly two cells and the gap between them. Its width starts at 0 and, unlike the
            // vertical list, nothing here fits it to the widgets.
            content.Anchors(Vector2.Zero, new Vector2(0, 1)).WithPivot(0, 0.5f).WithSize(0, 0);
            grid = content.GameObject.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(S.WidgetWidth, S.WidgetHeight);
            grid.Spacing = 12;
            grid.RowSpacing = 12;
        }
        else
        {
            content.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(0, 0);
            var list = content.GameObject.AddComponent<VerticalLayout>();
            list.Spacing = 12;
            list.FitContent = true;
        }
        scroll.AddComponent<ScrollRectSnapping>();

        // The handle hangs off the panel's inner side, so it still shows when the panel has slid away.
        var handle = panel.AddImage("Handle", UIBuild.ButtonSprite, S.Accent, SpriteDrawMode.Stretched).Rect();
        if (horizontal)
        {
            var y = reversed ? 0f : 1f;
            // Anchor and pivot are opposite, so the handle lies outside the panel. For the top bar
            // the anchor is the panel's lower edge (1) and the pivot the handle's upper edge (0),
            // so it hangs below; for the bottom bar both flip and it stands above.
            handle.AnchorAt(0.5f, y).WithPivot(0.5f, reversed ? 1 : 0).WithSize(220, 70);
        }
        else
        {
            var x = reversed ? 1f : 0f;
            handle.AnchorAt(x, 0.5f).WithPivot(reversed ? 0 : 1, 0.5f).WithSize(70, 220);
        }
        handle.GameObject.AddComponent<SwitchScreenModeButton>().TargetGraphic = handle.GetComponent<Image>();
        var icon = handle.AddImage("Icon", "icon.gear", S.Text);
        icon.Rect().AnchorAt(0.5f, 0.5f).WithSize(52, 52);
        // The icon lets the pointer through, so a press on it reaches the handle underneath.
        icon.RaycastTarget = false;

        view.Configure(orientation, reversed, full, go.Rect(), panel, area, content, grid);
        return view;
    }

    // ---------------------------------------------------------------- full view

    private static FullView BuildFullView(GameObject root, PerformanceMonitorSwitchboard switchboard)
    {
        var go = root.AddChild("FullView", stretch: true);
        var view = go.AddComponent<FullView>();
        var panel = go.AddImage("Panel", UIBuild.PanelSprite, S.Panel, SpriteDrawMode.Stretched).Rect();
        panel.Stretch(24, 48, 24, 24);

        var header = panel.AddChild("Header").Rect();
        // With the shift of -70 and the width of -188 the header starts 24 from the left and ends
        // 164 from the right. The close button begins 128 from the right, which leaves a gap of
        // 36.
        header.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(-70, 24).WithSize(-188, 104);
        var tabs = header.GameObject.AddLayout<HorizontalLayout>(spacing: 12);
        tabs.StretchChildren = true;
        var close = panel.AddButton("CloseButton", color: S.Danger);
        close.Rect().AnchorAt(1, 0).WithPivot(1, 0).At(-24, 24).WithSize(104, 104);
        var closeIcon = close.AddImage("Icon", "icon.close", S.Text);
        closeIcon.Rect().AnchorAt(0.5f, 0.5f).WithSize(60, 60);
        closeIcon.RaycastTarget = false;
        close.GameObject.AddComponent<CloseFullScreenButton>();

        var body = panel.AddChild("Body").Rect();
        // The top inset is the header's offset of 24, its height of 104 and another 24 of space.
        body.Stretch(24, 152, 24, 24);

        var panels = new List<SubView>();
        // Adds a tab button and its panel as a pair. The order of the calls is the order of the
        // tabs in the header and of the array given to FullView, and the equal flexible widths
        // share the header evenly.
        SubView Tab(string name, string caption)
        {
            var button = header.GameObject.AddButton(name + "Tab", caption, color: S.Tab, fontSize: S.Caption);
            button.GameObject.LayoutSize(flexibleWidth: 1);
            button.GameObject.AddComponent<SwitchPanelButton>().Configure(name);
            var content = body.AddChild(name, stretch: true);
            var sub = new SubView { Panel = content, Button = button };
            panels.Add(sub);
            return sub;
        }

        var widgets = Tab(WIDGETS_PANEL, "WIDGETS");
        var list = widgets.Panel!.AddScrollArea("List", vertical: true, spacing: 12);
        list.Rect().Stretch();
        list.GameObject.AddComponent<ScrollRectLoader>();
        list.GameObject.AddComponent<ScrollToFocus>();

        var monitor = Tab(MONITOR_PANEL, "MONITOR");
        BuildMonitorPanel(monitor.Panel!, switchboard);
        // The monitor's tab shows once the monitor is there for this build.
        monitor.Button!.GameObject.SetActive(false);

        var bots = Tab(BOTS_PANEL, "BOTS");
        BotDebuggerPanelBuilder.Build(bots.Panel!);

        var settings = Tab(SETTINGS_PANEL, "SETTINGS");
        BuildSettingsPanel(settings.Panel!);

        // The wrapper template is passed in detached, and the list's content is the parent given
        // for the wrapped widgets.
        view.Configure(WrapperTemplate(), list.Content!.Transform, [.. panels], panel.GameObject, go.Rect());
        // Closed until asked for: opening scales it up from nothing.
        panel.Transform.LocalScale = new Vector3(0, 0, 1);
        // Only the panel is switched off; the object that carries FullView stays active.
        panel.GameObject.SetActive(false);
        // The switchboard gets the tab button hidden above, since nothing in this builder shows it
        // again.
        switchboard.SetIcon(monitor.Button.GameObject);
        return view;
    }

    private static void BuildMonitorPanel(GameObject panel, PerformanceMonitorSwitchboard switchboard)
    {
        var rows = panel.AddChild("Rows").Rect();
        rows.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(0, 0);
        var layout = rows.GameObject.AddLayout<VerticalLayout>(spacing: 10);
        layout.FitContent = true;
        var enable = ToggleRow(rows.GameObject, "MonitorOn", "Monitor on screen");
        var back = ToggleRow(rows.GameObject, "Background", "Dark background");
        var fps = MenuRow(rows.GameObject, "FrameRate", "Frame rate");
        var ram = MenuRow(rows.GameObject, "Memory", "Memory");
        var audio = MenuRow(rows.GameObject, "Audio", "Audio");
        var device = MenuRow(rows.GameObject, "Device", "Device");
        var modulePos = MenuRow(rows.GameObject, "ModulesAt", "Modules at");
        var devicePos = MenuRow(rows.GameObject, "DeviceAt", "Device at");
        switchboard.Configure(fps, ram, audio, device, modulePos, devicePos, enable, back, null);

        var readout = panel.AddImage("Readout", UIBuild.PanelSprite, S.Row, SpriteDrawMode.Stretched).Rect();
        // Starts below the eight rows built above, each 0.8 of a widget's height plus a gap of 10,
        // with 16 more to spare. A ninth row needs the factor raised, or the readout would cover
        // it.
        readout.Stretch(0, 8 * (S.WidgetHeight * 0.8f + 10) + 16, 0, 0);
        var text = readout.AddLabel("Text", "", S.Small + 4, color: S.Text, alignment: TextAlignment.Left);
        text.Rect().Stretch(24, 16, 24, 16);
        text.VerticalAlignment = VerticalAlignment.Top;
        readout.GameObject.AddComponent<MonitorReadout>().Configure(text);
    }

    private static void BuildSettingsPanel(GameObject panel)
    {
        var caption = panel.AddLabel("BarAt", "Bar at the", S.Caption, color: S.TextSoft, alignment: TextAlignment.Left);
        caption.Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(0, 0).WithSize(0, 60);
        var edges = panel.AddChild("Edges").Rect();
        edges.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(0, 70).WithSize(0, 110);
        edges.GameObject.AddLayout<HorizontalLayout>(spacing: 12);
        // One switch for each value of the enum, named and captioned after it, so a new value
        // appears here by itself. A bar for it would still have to be built and given to the
        // window.
        foreach (var placing in Enum.GetValues<Window.ScreenPlacing>())
        {
            var toggle = edges.GameObject.AddToggle(placing + "Edge", false);
            toggle.GameObject.LayoutSize(flexibleWidth: 1);
            var label = toggle.AddLabel("Label", placing.ToString().ToUpperInvariant(), S.Caption, bold: true, color: S.Text);
            label.Rect().Stretch();
            toggle.GameObject.AddComponent<PlacingSwitcherToggle>().Configure(placing);
        }

        var wipe = panel.AddButton("WipeButton", "WIPE ALL DATA AND QUIT", color: S.Danger, fontSize: S.Caption);
        // Placed by hand: the edges end at 70 + 110 = 180, this button covers 230 to 340 and the
        // note starts at 350.
        wipe.Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(0, 230).WithSize(0, 110);
        var wipeTool = wipe.GameObject.AddComponent<WipeAllDataAndQuit>();
        // Configure reads the label's present text as the caption to return to, so the button must
        // already have its final caption. The wipe is handed over as the action and runs only on
        // the confirming click, not through a handler added to the button here.
        wipe.GameObject.AddComponent<ConfirmingButton>().Configure(wipe.GetComponentInChildren<Label>()!, "CLICK AGAIN TO WIPE", wipeTool.OnButtonClick);
        var note = panel.AddLabel("WipeNote", "Deletes every stored setting and all progress, then quits.", S.Small, color: S.TextSoft);
        note.Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(0, 350).WithSize(0, 50);
    }

    // ---------------------------------------------------------------- monitor overlay

    private static void BuildMonitor(GameObject root)
    {
        var go = root.AddChild("PerformanceMonitor", stretch: true);
        // The monitor sits on the parent of the overlay, so it stays active while the overlay is
        // switched off.
        var monitor = go.AddComponent<PerformanceMonitor>();
        var overlay = go.AddChild("Overlay", stretch: true);
        overlay.AddComponent<Canvas>().SortOrder = SORT_ORDER + 1;
        var group = overlay.AddComponent<CanvasGroup>();
        // The overlay covers the screen above everything else in the tool, so it must let the
        // pointer through or it would block the controls below.
        group.BlocksPointer = false;
        var (moduleBack, moduleText) = Block(overlay, "Modules");
        var (advancedBack, advancedText) = Block(overlay, "Device");
        overlay.SetActive(false);
        monitor.Configure(overlay, moduleBack, moduleText, advancedBack, advancedText);

        // Makes a dark block with its text. Only the text's inset is set here; the block itself is
        // given no place or size.
        static (Image, Label) Block(GameObject parent, string name)
        {
            var back = parent.AddImage(name, UIBuild.PanelSprite, new Color(0.05f, 0.06f, 0.09f, 0.7f), SpriteDrawMode.Stretched);
            back.RaycastTarget = false;
            var text = back.AddLabel("Text", "", S.Small + 4, bold: true, color: S.Text, alignment: TextAlignment.Left);
            text.Rect().Stretch(18, 12, 18, 12);
            text.OutlineWidth = 2;
            return (back, text);
        }
    }

    // ---------------------------------------------------------------- rows of the panels

    /// <summary>A caption on the left and a switch on the right.</summary>
    public static Toggle ToggleRow(GameObject parent, string name, string caption)
    {
        var row = Row(parent, name, caption);
        var toggle = row.AddToggle("Toggle", false);
        toggle.Rect().AnchorAt(1, 0.5f).At(-16, 0).WithSize(150, 62);
        return toggle;
    }

    /// <summary>A caption on the left and a choice of options on the right.</summary>
    public static OptionMenu MenuRow(GameObject parent, string name, string caption)
    {
        var row = Row(parent, name, caption);
        var holder = row.AddChild("Menu").Rect();
        // The menu's width of 520 is tied to the caption's right inset in Row.
        holder.AnchorAt(1, 0.5f).At(-16, 0).WithSize(520, 64);
        var previous = holder.GameObject.AddButton("Previous", "<", color: S.Tab, fontSize: S.Caption);
        previous.Rect().AnchorAt(0, 0.5f).WithSize(80, 64);
        var value = holder.GameObject.AddLabel("Value", "", S.Caption, bold: true, color: S.Text);
        // The inset of 88 on each side is a button's width of 80 and a gap of 8.
        value.Rect().Stretch(88, 0, 88, 0);
        value.AutoSize = true;
        value.Wrap = false;
        var next = holder.GameObject.AddButton("Next", ">", color: S.Tab, fontSize: S.Caption);
        next.Rect().AnchorAt(1, 0.5f).WithSize(80, 64);
        var menu = holder.GameObject.AddComponent<OptionMenu>();
        menu.Configure(value, previous, next);
        return menu;
    }

    private static GameObject Row(GameObject parent, string name, string caption)
    {
        var row = parent.AddImage(name, UIBuild.PanelSprite, S.Row, SpriteDrawMode.Stretched).GameObject;
        // The height is set on the rectangle and as the preferred height for the layout. The
        // monitor readout and the bots' candidate list repeat this formula to find where the rows
        // end, so change all of them together.
        row.Rect().WithSize(0, S.WidgetHeight * 0.8f);
        row.LayoutSize(preferredHeight: S.WidgetHeight * 0.8f);
        var label = row.AddLabel("Caption", caption, S.Caption, color: S.Text, alignment: TextAlignment.Left);
        // The right inset of 560 is the menu's 520, its margin of 16 and a gap of 24. Toggle rows
        // share it although their switch is narrower.
        label.Rect().Stretch(24, 0, 560, 0);
        label.AutoSize = true;
        label.Wrap = false;
        return row;
    }

    // ---------------------------------------------------------------- templates

    private static GameObject WidgetRoot(string name)
    {
        // Common base of the toggle and range templates; the button template builds its own root
        // because its image is also the button's target graphic.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().WithSize(S.WidgetWidth, S.WidgetHeight);
        go.LayoutSize(preferredHeight: S.WidgetHeight);
        var back = go.AddComponent<Image>();
        back.Sprite = UIBuild.PanelSprite;
        back.Color = S.Row;
        back.DrawMode = SpriteDrawMode.Stretched;
        return go;
    }

    /// <summary>A detached template of a pressable row: a stretched image, a button and a one-line caption.</summary>
    public static Button TemplateButton(string name, float height, string sprite, Color color, TextAlignment alignment, out Label caption)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().WithSize(S.WidgetWidth, height);
        go.LayoutSize(preferredHeight: height);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.DrawMode = SpriteDrawMode.Stretched;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        // The alignment also selects the label's name and left inset: centred gives "Description"
        // and 14, anything else "Label" and 20. The text stays empty until a user of the template
        // sets it, as ButtonWidget.Setup does.
        caption = go.AddLabel(alignment == TextAlignment.Center ? "Description" : "Label", "", S.Caption, bold: true, color: S.Text, alignment: alignment);
        caption.Rect().Stretch(alignment == TextAlignment.Center ? 14 : 20, 6, 14, 6);
        caption.AutoSize = true;
        caption.Wrap = false;
        return button;
    }

    private static ButtonWidget ButtonTemplate()
    {
        var button = TemplateButton("ButtonWidget", S.WidgetHeight, UIBuild.ButtonSprite, S.Accent, TextAlignment.Center, out var label);
        var go = button.GameObject;
        label.OutlineWidth = 2;
        var widget = go.AddComponent<ButtonWidget>();
        widget.Configure(label, button);
        // Templates are not under the tool's root, so the walk in Build misses them and each one
        // sets its own keyboard flag.
        OffTheKeyboard(go);
        return widget;
    }

    private static ToggleWidget ToggleTemplate()
    {
        var go = WidgetRoot("ToggleWidget");
        var label = go.AddLabel("Description", "", S.Caption, color: S.Text, alignment: TextAlignment.Left);
        // The right inset of 170 holds the switch's 140, its margin of 14 and a gap of 16.
        label.Rect().Stretch(18, 6, 170, 6);
        label.AutoSize = true;
        label.Wrap = false;
        var toggle = go.AddToggle("Toggle", false);
        toggle.Rect().AnchorAt(1, 0.5f).At(-14, 0).WithSize(140, 62);
        var widget = go.AddComponent<ToggleWidget>();
        widget.Configure(label, toggle);
        OffTheKeyboard(go);
        return widget;
    }

    private static RangeWidget RangeTemplate()
    {
        var go = WidgetRoot("RangeWidget");
        var description = go.AddLabel("Description", "", S.Small + 2, color: S.Text, alignment: TextAlignment.Left);
        // The shift and width put the left edge at 18 and the right edge 138 from the right, just
        // clear of the value, which takes 14 + 120 = 134.
        description.Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(-60, 4).WithSize(-156, 42);
        description.AutoSize = true;
        description.Wrap = false;
        var value = go.AddLabel("Value", "", S.Small + 2, bold: true, color: S.Text, alignment: TextAlignment.Right);
        value.Rect().AnchorAt(1, 0).WithPivot(1, 0).At(-14, 4).WithSize(120, 42);
        var min = go.AddLabel("Min", "", S.Small - 4, color: S.TextSoft, alignment: TextAlignment.Left);
        min.Rect().AnchorAt(0, 1).WithPivot(0, 1).At(12, -8).WithSize(80, 36);
        var max = go.AddLabel("Max", "", S.Small - 4, color: S.TextSoft, alignment: TextAlignment.Right);
        max.Rect().AnchorAt(1, 1).WithPivot(1, 1).At(-12, -8).WithSize(80, 36);
        var slider = go.AddSlider("Slider", fillColor: S.Accent);
        // A width of -200 leaves 100 on each side, where the min and max labels take 12 + 80 = 92.
        slider.Rect().Anchors(new Vector2(0, 1), new Vector2(1, 1)).WithPivot(0.5f, 1).At(0, -14).WithSize(-200, 24);
        slider.HandleRect?.WithSize(40, 40);
        var widget = go.AddComponent<RangeWidget>();
        widget.Configure(description, value, min, max, slider);
        OffTheKeyboard(go);
        return widget;
    }

    private static WidgetWrapper WrapperTemplate()
    {
        var go = new GameObject("WidgetWrapper");
        // The extra 8 is used up by the slot's insets of 4 above and below, so the slot is exactly
        // one widget high.
        go.AddComponent<RectTransform>().WithSize(0, S.WidgetHeight + 8);
        go.LayoutSize(preferredHeight: S.WidgetHeight + 8);
        var slot = go.AddChild("Slot").Rect();
        // The right inset of 200 leaves room for the switch's 180 and a gap of 20.
        slot.Stretch(0, 4, 200, 4);
        var toggle = go.AddToggle("OnBar", false);
        toggle.Rect().AnchorAt(1, 0.5f).WithSize(180, 72);
        var label = toggle.AddLabel("Label", "BAR", S.Small, bold: true, color: S.Text);
        label.Rect().Stretch();
        var wrapper = go.AddComponent<WidgetWrapper>();
        wrapper.Configure(slot.Transform, toggle);
        OnTheKeyboard(go);
        return wrapper;
    }
}
