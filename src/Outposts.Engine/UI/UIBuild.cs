using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Small helpers for building screens in code. Each creates a child object with a <see cref="RectTransform"/>
/// (centred, 100×100 unless said otherwise) and returns its main component; place it with the fluent setters
/// of <see cref="RectTransform"/> through <see cref="Rect(Component)"/>:
/// <code>
/// var canvas = scene.CreateCanvas("Menu");
/// var view = canvas.AddView("MenuView");
/// view.AddLabel("Title", "OUTPOSTS", 110, bold: true).Rect().AnchorAt(0.5f, 0).At(0, 160).WithSize(900, 140);
/// view.AddButton("PlayButton", "PLAY", () => graph.Raise("FindOpponent")).Rect().AnchorAt(0.5f, 1).At(0, -300).WithSize(560, 160);
/// </code>
/// Works on objects in a scene and on detached templates alike.
/// </summary>
public static class UIBuild
{
    public const string PanelSprite = "panel";
    public const string ButtonSprite = "button";
    public const string BarSprite = "bar";
    public const string KnobSprite = "circle";
    public const string WhiteSprite = "white";
    /// <summary>The keyboard focus ring: a rounded outline, drawn stretched.</summary>
    public const string FocusSprite = "focus";

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static RectTransform Rect(this Component c) => c.GameObject.Rect();

    /// <summary>A root object with a canvas filling the viewport.</summary>
    public static GameObject CreateCanvas(this Scene scene, string name, int sortOrder = 0)
    {
        var template = new GameObject(name);
        template.AddComponent<RectTransform>().Stretch();
        template.AddComponent<Canvas>().SortOrder = sortOrder;
        scene.Attach(template);
        return template;
    }

    /// <summary>An empty child rectangle; <paramref name="stretch"/> makes it fill the parent.</summary>
    public static GameObject AddChild(this GameObject parent, string name, bool stretch = false)
    {
        GameObject go;
        if (parent.Scene != null)
        {
            // Configure the rectangle before the object becomes active so that layout never sees defaults.
            go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            if (stretch) rt.Stretch();
            parent.Scene.Attach(go, parent.Transform);
        }
        else
        {
            go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            if (stretch) rt.Stretch();
            go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }
        return go;
    }

    public static GameObject AddChild(this Component parent, string name, bool stretch = false) => parent.GameObject.AddChild(name, stretch);

    /// <summary>A full-size child that shows and hides as one view; starts shown.</summary>
    public static View AddView(this GameObject parent, string name, ViewAnimation animation = ViewAnimation.ScaleAndFade)
    {
        var go = parent.AddChild(name, stretch: true);
        go.AddComponent<CanvasGroup>();
        var view = go.AddComponent<View>();
        view.Animation = animation;
        return view;
    }

    public static View AddView(this Component parent, string name, ViewAnimation animation = ViewAnimation.ScaleAndFade) =>
        parent.GameObject.AddView(name, animation);

    /// <summary>Space kept free around a panel or column that had to shrink to fit its parent.</summary>
    public const float PanelMargin = 40f;

    /// <summary>
    /// A centred panel (a card, a menu page) of a designed size, drawn with <paramref name="sprite"/>: it never
    /// stretches with the window, and shrinks uniformly, with everything on it, when its parent (a landscape
    /// canvas is 1080 tall) is too small for it. Lay its content out inside it as on any rectangle.
    /// </summary>
    public static Image AddPanel(this GameObject parent, string name, float width, float height, string sprite = PanelSprite,
        Color? color = null, float margin = PanelMargin)
    {
        var image = parent.AddImage(name, sprite, color, SpriteDrawMode.Stretched);
        image.Rect().AnchorAt(0.5f, 0.5f).WithSize(width, height).FitInside(margin);
        return image;
    }

    public static Image AddPanel(this Component parent, string name, float width, float height, string sprite = PanelSprite,
        Color? color = null, float margin = PanelMargin) => parent.GameObject.AddPanel(name, width, height, sprite, color, margin);

    /// <summary>
    /// A transparent column of the portrait canvas's size (1080×1920) centred in its parent: a screen laid out for
    /// the portrait canvas keeps its look inside it, shrunk uniformly where the canvas is shorter (landscape).
    /// </summary>
    public static GameObject AddColumn(this GameObject parent, string name, float margin = 0)
    {
        var go = parent.AddChild(name);
        go.Rect().AnchorAt(0.5f, 0.5f).WithSize(UISystem.ReferenceResolution.X, UISystem.ReferenceResolution.Y).FitInside(margin);
        return go;
    }

    public static GameObject AddColumn(this Component parent, string name, float margin = 0) => parent.GameObject.AddColumn(name, margin);

    public static Image AddImage(this GameObject parent, string name, string sprite = WhiteSprite, Color? color = null,
        SpriteDrawMode mode = SpriteDrawMode.Simple)
    {
        var go = parent.AddChild(name);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.DrawMode = mode;
        return image;
    }

    public static Image AddImage(this Component parent, string name, string sprite = WhiteSprite, Color? color = null,
        SpriteDrawMode mode = SpriteDrawMode.Simple) => parent.GameObject.AddImage(name, sprite, color, mode);

    public static Label AddLabel(this GameObject parent, string name, string text, float fontSize = 44f, bool bold = false,
        Color? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        var go = parent.AddChild(name);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        go.Rect().WithSize(MathF.Max(100, fontSize * Math.Max(1, text.Length) * 0.7f), fontSize * 1.4f);
        return label;
    }

    public static Label AddLabel(this Component parent, string name, string text, float fontSize = 44f, bool bold = false,
        Color? color = null, TextAlignment alignment = TextAlignment.Center) =>
        parent.GameObject.AddLabel(name, text, fontSize, bold, color, alignment);

    /// <summary>A stretched button with a caption filling it (the caption is the child "Label").</summary>
    public static Button AddButton(this GameObject parent, string name, string caption = "", Action? onClick = null,
        string sprite = ButtonSprite, Color? color = null, float fontSize = 60f)
    {
        var go = parent.AddChild(name);
        go.Rect().WithSize(480, 150);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.DrawMode = SpriteDrawMode.Stretched;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0)
        {
            var label = go.AddLabel("Label", caption, fontSize, bold: true);
            label.Rect().Stretch(16, 8, 16, 8);
            label.AutoSize = true;
            label.Wrap = false;
            label.OutlineWidth = 3f;
        }
        if (onClick != null) button.Clicked += onClick;
        return button;
    }

    public static Button AddButton(this Component parent, string name, string caption = "", Action? onClick = null,
        string sprite = ButtonSprite, Color? color = null, float fontSize = 60f) =>
        parent.GameObject.AddButton(name, caption, onClick, sprite, color, fontSize);

    /// <summary>A switch with a background and two children "On" and "Off", of which one is shown.</summary>
    public static Toggle AddToggle(this GameObject parent, string name, bool isOn, Action<bool>? onChanged = null,
        string onSprite = ButtonSprite, string offSprite = ButtonSprite)
    {
        var go = parent.AddChild(name);
        go.Rect().WithSize(220, 110);
        var background = go.AddComponent<Image>();
        background.Sprite = WhiteSprite;
        background.Color = Color.Clear;
        var on = go.AddImage("On", onSprite, new Color(0.36f, 0.78f, 0.42f), SpriteDrawMode.Stretched).Rect().Stretch().GameObject;
        var off = go.AddImage("Off", offSprite, new Color(0.62f, 0.62f, 0.62f), SpriteDrawMode.Stretched).Rect().Stretch().GameObject;
        var toggle = go.AddComponent<Toggle>();
        toggle.OnObject = on;
        toggle.OffObject = off;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.Changed += onChanged;
        return toggle;
    }

    public static Toggle AddToggle(this Component parent, string name, bool isOn, Action<bool>? onChanged = null) =>
        parent.GameObject.AddToggle(name, isOn, onChanged);

    /// <summary>A horizontal bar with a "Fill" child stretched from the left and an optional "Handle".</summary>
    public static Slider AddSlider(this GameObject parent, string name, float min = 0, float max = 1, float value = 0,
        bool wholeNumbers = false, bool withHandle = true, Color? fillColor = null)
    {
        var go = parent.AddChild(name);
        go.Rect().WithSize(600, 40);
        var back = go.AddComponent<Image>();
        back.Sprite = BarSprite;
        back.Color = new Color(0, 0, 0, 0.25f);
        back.DrawMode = SpriteDrawMode.Stretched;
        var fill = go.AddImage("Fill", BarSprite, fillColor ?? Color.White, SpriteDrawMode.Stretched).Rect();
        fill.Anchors(Vector2.Zero, new Vector2(0, 1)).WithPivot(0, 0.5f).WithSize(0, 0);
        RectTransform? handle = null;
        if (withHandle)
        {
            handle = go.AddImage("Handle", KnobSprite).Rect();
            handle.Anchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f)).WithSize(64, 64);
        }
        var slider = go.AddComponent<Slider>();
        slider.TargetGraphic = handle?.GetComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.Interactable = withHandle;
        return slider;
    }

    public static Slider AddSlider(this Component parent, string name, float min = 0, float max = 1, float value = 0,
        bool wholeNumbers = false, bool withHandle = true, Color? fillColor = null) =>
        parent.GameObject.AddSlider(name, min, max, value, wholeNumbers, withHandle, fillColor);

    public static T AddLayout<T>(this GameObject go, float spacing = 0, Padding padding = default) where T : LayoutGroup, new()
    {
        var layout = go.AddComponent<T>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        return layout;
    }

    public static T AddLayout<T>(this Component c, float spacing = 0, Padding padding = default) where T : LayoutGroup, new() =>
        c.GameObject.AddLayout<T>(spacing, padding);

    /// <summary>Sets (adding when needed) the child's layout element.</summary>
    public static LayoutElement LayoutSize(this GameObject go, float preferredWidth = -1, float preferredHeight = -1,
        float flexibleWidth = 0, float flexibleHeight = 0)
    {
        var e = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        e.FlexibleWidth = flexibleWidth;
        e.FlexibleHeight = flexibleHeight;
        return e;
    }

    public static LayoutElement LayoutSize(this Component c, float preferredWidth = -1, float preferredHeight = -1,
        float flexibleWidth = 0, float flexibleHeight = 0) => c.GameObject.LayoutSize(preferredWidth, preferredHeight, flexibleWidth, flexibleHeight);

    /// <summary>
    /// A clipped window with a "Content" child that grows with its children: a vertical list by default,
    /// or a grid when <paramref name="gridCell"/> is given.
    /// </summary>
    public static ScrollArea AddScrollArea(this GameObject parent, string name, bool vertical = true, float spacing = 0,
        Vector2? gridCell = null)
    {
        var go = parent.AddChild(name);
        var hit = go.AddComponent<Image>();
        hit.Sprite = WhiteSprite;
        hit.Color = Color.Clear;
        var content = go.AddChild("Content").Rect();
        LayoutGroup layout;
        if (gridCell is { } cell)
        {
            var grid = content.GameObject.AddComponent<GridLayout>();
            grid.CellSize = cell;
            grid.RowSpacing = spacing;
            layout = grid;
        }
        else if (vertical) layout = content.GameObject.AddComponent<VerticalLayout>();
        else layout = content.GameObject.AddComponent<HorizontalLayout>();
        layout.Spacing = spacing;
        layout.FitContent = true;
        if (vertical) content.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(0, 0);
        else content.Anchors(Vector2.Zero, new Vector2(0, 1)).WithPivot(0, 0.5f).WithSize(0, 0);
        var scroll = go.AddComponent<ScrollArea>();
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }

    public static ScrollArea AddScrollArea(this Component parent, string name, bool vertical = true, float spacing = 0,
        Vector2? gridCell = null) => parent.GameObject.AddScrollArea(name, vertical, spacing, gridCell);
}
