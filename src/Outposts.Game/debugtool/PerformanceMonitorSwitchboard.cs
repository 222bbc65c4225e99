/*
 * Links the monitor's settings controls to a PerformanceMonitor found among its children, and
 * keeps that monitor's state in the scene's prefs. Start fills the menus, restores or seeds the
 * stored values, copies the monitor's state into the controls and only then listens to them. From
 * then on a change of any control runs Apply, which pushes the controls' values into the monitor
 * and writes its state back. The monitor holds the settings in force; controls and prefs are
 * copies of them.
 */
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// The monitor's settings in the full view: on/off, background, the state of each module and the two corners.
/// They are stored under eight keys and restored on the next start; every change is applied and stored at once.
/// </summary>
public sealed class PerformanceMonitorSwitchboard : DebugToolBehaviour
{
    /// <summary>
    /// Load also takes the presence of this key as the sign that settings were stored before, so
    /// Store must go on writing it together with the other seven.
    /// </summary>
    public const string BACK_PREFS = "DT_back_prefs";
    public const string ENABLE_PREFS = "DT_enable_prefs";
    public const string FPS_PREFS = "DT_fps_prefs";
    public const string RAM_PREFS = "DT_ram_prefs";
    public const string AUDIO_PREFS = "DT_audio_prefs";
    public const string ADVANCE_PREFS = "DT_advance_prefs";
    public const string MODULE_POS_PREFS = "DT_module_pos_prefs";
    public const string ADVANCE_POS_PREFS = "DT_advance_pos_prefs";

    [Configured] private OptionMenu? _fpsMenu;
    [Configured] private OptionMenu? _ramMenu;
    [Configured] private OptionMenu? _audioMenu;
    [Configured] private OptionMenu? _advanceMenu;
    [Configured] private OptionMenu? _modulePosMenu;
    [Configured] private OptionMenu? _advancePosMenu;
    [Configured] private Toggle? _enableToggle;
    [Configured] private Toggle? _backToggle;
    [Configured] private GameObject? _icon;
    private PerformanceMonitor? _monitor;
    /// <summary>
    /// Set once Start has got past its checks, so a second run cannot subscribe Apply to the
    /// controls twice.
    /// </summary>
    private bool _started;

    public PerformanceMonitor? Monitor => _monitor;

    public void Configure(OptionMenu fps, OptionMenu ram, OptionMenu audio, OptionMenu advance, OptionMenu modulePos,
        OptionMenu advancePos, Toggle enable, Toggle back, GameObject? icon)
    {
        _fpsMenu = fps;
        _ramMenu = ram;
        _audioMenu = audio;
        _advanceMenu = advance;
        _modulePosMenu = modulePos;
        _advancePosMenu = advancePos;
        _enableToggle = enable;
        _backToggle = back;
        _icon = icon;
    }

    /// <summary>What shows that the monitor is there (the tab of its panel).</summary>
    public void SetIcon(GameObject icon) => _icon = icon;

    protected override void Awake() => _monitor = GetComponentInChildren<PerformanceMonitor>(includeInactive: true);

    protected override void Start()
    {
        // A monitor not enabled for the build leaves the menus empty, the prefs untouched and the
        // controls without handlers.
        if (_started || _monitor == null || !_monitor.IsOnForBuild) return;
        _started = true;
        _icon?.SetActive(true);
        // A menu's value is an index into these names and is cast straight to the enum, so the
        // names must keep the enum's order: index 2 is "Full" and ModuleState.Full.
        foreach (var menu in new[] { _fpsMenu, _ramMenu, _audioMenu, _advanceMenu }) menu?.SetOptions(PerformanceMonitor.StateNames);
        foreach (var menu in new[] { _modulePosMenu, _advancePosMenu }) menu?.SetOptions(PerformanceMonitor.CornerNames);
        Load();
        ShowSettings();
        // Subscribed after Load and ShowSettings, so that filling the controls cannot run Apply
        // while some of them still hold old values.
        foreach (var menu in new[] { _fpsMenu, _ramMenu, _audioMenu, _advanceMenu, _modulePosMenu, _advancePosMenu })
            if (menu != null) menu.Changed += _ => Apply();
        if (_enableToggle != null) _enableToggle.Changed += _ => Apply();
        if (_backToggle != null) _backToggle.Changed += _ => Apply();
    }

    private void Load()
    {
        var prefs = Scene.Prefs;
        var m = _monitor!;
        // With nothing stored yet, the monitor's present state becomes the first stored one; SetOn
        // with its own value then brings the canvas in line with IsOn.
        if (!prefs.HasKey(BACK_PREFS))
        {
            Store();
            m.SetOn(m.IsOn);
            return;
        }
        m.SetBackground(prefs.GetInt(BACK_PREFS) > 0);
        m.SetFps(State(prefs.GetInt(FPS_PREFS)));
        m.SetRam(State(prefs.GetInt(RAM_PREFS)));
        m.SetAudio(State(prefs.GetInt(AUDIO_PREFS)));
        m.SetAdvanced(State(prefs.GetInt(ADVANCE_PREFS)));
        m.SetModulePosition(Position(prefs.GetInt(MODULE_POS_PREFS)));
        m.SetAdvancedPosition(Position(prefs.GetInt(ADVANCE_POS_PREFS)));
        // Switched on last: while the monitor is off, the setters above return from Refresh before
        // writing text, so it first draws with every setting restored.
        m.SetOn(prefs.GetInt(ENABLE_PREFS) > 0);
    }

    // A stored number this build does not know falls back to the nearest it does.
    private static PerformanceMonitor.ModuleState State(int v) => (PerformanceMonitor.ModuleState)Math.Clamp(v, 0, 2);
    /// <summary>
    /// A stored 7 becomes 3, BottomRight; a stored -1 becomes 0, TopLeft.
    /// </summary>
    private static PerformanceMonitor.Corner Position(int v) => (PerformanceMonitor.Corner)Math.Clamp(v, 0, 3);

    private void ShowSettings()
    {
        var m = _monitor!;
        _fpsMenu?.SetValueWithoutNotify((int)m.FpsState);
        _ramMenu?.SetValueWithoutNotify((int)m.RamState);
        _audioMenu?.SetValueWithoutNotify((int)m.AudioState);
        _advanceMenu?.SetValueWithoutNotify((int)m.AdvancedState);
        _modulePosMenu?.SetValueWithoutNotify((int)m.ModulePosition);
        _advancePosMenu?.SetValueWithoutNotify((int)m.AdvancedPosition);
        _enableToggle?.SetIsOnWithoutNotify(m.IsOn);
        _backToggle?.SetIsOnWithoutNotify(m.Background);
    }

    /// <summary>Takes every control's value into the monitor and stores all eight keys.</summary>
    public void Apply()
    {
        // All controls are read whichever one changed, and a missing control leaves its setting as
        // it is. A menu without options reads 0, which would be stored as Off or TopLeft, so the
        // menus must be filled first.
        var m = _monitor;
        if (m == null) return;
        if (_fpsMenu != null) m.SetFps(State(_fpsMenu.Value));
        if (_ramMenu != null) m.SetRam(State(_ramMenu.Value));
        if (_audioMenu != null) m.SetAudio(State(_audioMenu.Value));
        if (_advanceMenu != null) m.SetAdvanced(State(_advanceMenu.Value));
        if (_modulePosMenu != null) m.SetModulePosition(Position(_modulePosMenu.Value));
        if (_advancePosMenu != null) m.SetAdvancedPosition(Position(_advancePosMenu.Value));
        if (_backToggle != null) m.SetBackground(_backToggle.IsOn);
        if (_enableToggle != null) m.SetOn(_enableToggle.IsOn);
        Store();
    }

    private void Store()
    {
        var prefs = Scene.Prefs;
        var m = _monitor!;
        // Values come from the monitor, not the controls, so what is stored is what it accepted.
        // Switches are kept as 1 or 0 and read back as on when above 0.
        prefs.SetInt(BACK_PREFS, m.Background ? 1 : 0);
        prefs.SetInt(ENABLE_PREFS, m.IsOn ? 1 : 0);
        prefs.SetInt(FPS_PREFS, (int)m.FpsState);
        prefs.SetInt(RAM_PREFS, (int)m.RamState);
        prefs.SetInt(AUDIO_PREFS, (int)m.AudioState);
        prefs.SetInt(ADVANCE_PREFS, (int)m.AdvancedState);
        prefs.SetInt(MODULE_POS_PREFS, (int)m.ModulePosition);
        prefs.SetInt(ADVANCE_POS_PREFS, (int)m.AdvancedPosition);
    }
}
