using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A setting shown as an on/off switch: whether this host has it, its current state, and how to set it. The
/// functions get the scene, so a setting keeps no state of its own.
/// </summary>
public sealed record SettingSwitch(Func<Scene, bool> IsAvailable, Func<Scene, bool> Get, Action<Scene, bool> Set);

/// <summary>
/// A setting shown as a choice among named values, stepped with the two arrows: whether this host has it, the
/// values' names, which one holds now (−1: none of them), how to choose one, and the text shown while none holds.
/// </summary>
public sealed record SettingChoice(Func<Scene, bool> IsAvailable, Func<Scene, IReadOnlyList<string>> Options,
    Func<Scene, int> Current, Action<Scene, int> Choose, Func<Scene, string>? Other = null);

/// <summary>
/// A row of the settings screen beyond its three switches, bound to a <see cref="SettingSwitch"/> or a
/// <see cref="SettingChoice"/>. A row whose setting this host lacks leaves the screen (the card closes up); a
/// shown row follows its setting every frame, so a change made elsewhere (F11) shows at once.
/// </summary>
public sealed class UISettingRow : Component
{
    private SettingSwitch? _switch;
    private SettingChoice? _choice;
    private UISettingToggle? _toggle;
    private Label? _value;
    private int _shownIndex = int.MinValue;
    private int _shownCount = -1;

    public SettingSwitch? Switch => _switch;
    public SettingChoice? Choice => _choice;
    /// <summary>The chosen value's text as shown.</summary>
    public string ShownValue => _value?.Text ?? "";

    internal void Bind(SettingSwitch setting, Button button, UISettingToggle toggle)
    {
        _switch = setting;
        _toggle = toggle;
        button.Clicked += Flip;
    }

    internal void Bind(SettingChoice setting, Button previous, Button next, Label value)
    {
        _choice = setting;
        _value = value;
        previous.Clicked += () => Step(-1);
        next.Clicked += () => Step(1);
    }

    protected override void Awake()
    {
        var available = _switch?.IsAvailable(Scene) ?? _choice?.IsAvailable(Scene) ?? false;
        if (!available) GameObject.SetActive(false);
    }

    protected override void OnEnable() => Show(force: true);

    protected override void Update() => Show(force: false);

    private void Flip()
    {
        if (_switch == null) return;
        _switch.Set(Scene, !_switch.Get(Scene));
        Show(force: true);
    }

    /// <summary>Chooses the next (+1) or previous (−1) value, round the list; from none, the first or the last.</summary>
    public void Step(int direction)
    {
        if (_choice == null) return;
        var count = _choice.Options(Scene).Count;
        if (count == 0) return;
        var current = _choice.Current(Scene);
        var next = current < 0 ? (direction > 0 ? 0 : count - 1) : ((current + direction) % count + count) % count;
        _choice.Choose(Scene, next);
        Show(force: true);
    }

    private void Show(bool force)
    {
        if (SceneOrNull == null) return;
        if (_switch != null) _toggle?.SetToggle(_switch.Get(Scene));
        if (_choice == null || _value == null) return;
        var options = _choice.Options(Scene);
        var index = _choice.Current(Scene);
        // Texts are made only when something changed: the row runs every frame while the screen shows.
        if (!force && index == _shownIndex && options.Count == _shownCount) return;
        _shownIndex = index;
        _shownCount = options.Count;
        _value.Text = index >= 0 && index < options.Count ? options[index] : _choice.Other?.Invoke(Scene) ?? "";
    }
}

/// <summary>
/// Builds the rows of the settings screen inside a vertical list (the card): each row is the setting's icon and
/// title on the left and its control on the right. A new setting is one more line in
/// <see cref="SettingsScreen"/>'s row list: <c>SettingRows.Toggle(rows, "MyRow", "MY SETTING", "icon.x", mySwitch)</c>
/// or <c>SettingRows.Choice(...)</c>.
/// </summary>
public static class SettingRows
{
    public const float Width = 800f, Height = 112f;
    private static readonly Color SwitchOn = UIStyle.Play, SwitchOff = Color.FromHex("#B8BCC6");

    /// <summary>A row with a switch bound to <paramref name="setting"/>.</summary>
    public static UISettingRow Toggle(GameObject rows, string name, string title, string? icon, SettingSwitch setting)
    {
        var (row, button, toggle) = SwitchRow(rows, name, title, icon);
        var bound = row.AddComponent<UISettingRow>();
        bound.Bind(setting, button, toggle);
        return bound;
    }

    /// <summary>A row with ◀ value ▶ bound to <paramref name="setting"/>.</summary>
    public static UISettingRow Choice(GameObject rows, string name, string title, string? icon, SettingChoice setting)
    {
        var row = Row(rows, name, title, icon);
        var previous = Arrow(row, "PreviousButton", left: true);
        previous.Rect().AnchorAt(1, 0.5f).At(-330, 0);
        var value = row.AddLabel("ValueText", "", UIStyle.Body - 4, bold: true, color: UIStyle.Ink);
        value.Rect().AnchorAt(1, 0.5f).At(-96, 0).WithSize(234, 80);
        value.AutoSize = true;
        value.Wrap = false;
        var next = Arrow(row, "NextButton", left: false);
        next.Rect().AnchorAt(1, 0.5f);
        var bound = row.AddComponent<UISettingRow>();
        bound.Bind(setting, previous, next, value);
        return bound;
    }

    /// <summary>A row with a switch whose clicks the caller binds (the three switches of <see cref="UISettings"/>).</summary>
    public static (GameObject row, Button button, UISettingToggle toggle) SwitchRow(GameObject rows, string name, string title, string? icon)
    {
        var row = Row(rows, name, title, icon);
        var button = row.AddButton("Switch", color: Color.Clear);
        button.Rect().AnchorAt(1, 0.5f).WithSize(190, 92);
        var on = SwitchFace(button, "On", SwitchOn, "ON", knobRight: true);
        var off = SwitchFace(button, "Off", SwitchOff, "OFF", knobRight: false);
        var toggle = button.GameObject.AddComponent<UISettingToggle>();
        toggle.Configure(on, off);
        return (row, button, toggle);
    }

    /// <summary>A row holding one button across it (PRIVACY, KEYS).</summary>
    public static Button ButtonRow(GameObject rows, string name, string caption, Color color)
    {
        var row = rows.AddChild(name);
        row.Rect().WithSize(Width, Height);
        var button = row.AddButton("Button", caption, color: color, fontSize: UIStyle.Body + 4);
        button.Rect().AnchorAt(0.5f, 0.5f).WithSize(560, Height - 12);
        return button;
    }

    private static GameObject Row(GameObject rows, string name, string title, string? icon)
    {
        var row = rows.AddChild(name);
        row.Rect().WithSize(Width, Height);
        var left = 0f;
        if (icon != null)
        {
            var image = row.AddImage("Icon", icon, UIStyle.InkSoft);
            image.Rect().AnchorAt(0, 0.5f).WithSize(72, 72);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            left = 96f;
        }
        var label = row.AddLabel("Title", title, UIStyle.Body + 4, bold: true, color: UIStyle.Ink, alignment: TextAlignment.Left);
        label.Rect().AnchorAt(0, 0.5f).At(left, 0).WithSize(420 - left, 90);
        label.AutoSize = true;
        label.Wrap = false;
        return row;
    }

    /// <summary>One look of a switch: a pill in its colour with the knob at one end and its word at the other.</summary>
    private static GameObject SwitchFace(Button button, string name, Color color, string word, bool knobRight)
    {
        var face = button.AddImage(name, UIBuild.BarSprite, color, SpriteDrawMode.Stretched);
        face.Rect().Stretch();
        face.RaycastTarget = false;
        var knob = face.AddImage("Knob", UIBuild.KnobSprite, Color.White);
        knob.Rect().AnchorAt(knobRight ? 1 : 0, 0.5f).At(knobRight ? -8 : 8, 0).WithSize(76, 76);
        knob.RaycastTarget = false;
        var text = face.AddLabel("Word", word, 34, bold: true, color: Color.White);
        text.Rect().AnchorAt(knobRight ? 0 : 1, 0.5f).At(knobRight ? 18 : -18, 0).WithSize(90, 60);
        text.OutlineWidth = 2f;
        return face.GameObject;
    }

    private static Button Arrow(GameObject row, string name, bool left)
    {
        var button = row.AddButton(name, color: UIStyle.Accent);
        button.Rect().WithSize(92, 92);
        var icon = button.AddImage("Icon", "arrow", Color.White);
        icon.Rect().AnchorAt(0.5f, 0.5f).WithSize(52, 52);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        if (left) icon.Transform.LocalRotation = 180f;
        return button;
    }
}
