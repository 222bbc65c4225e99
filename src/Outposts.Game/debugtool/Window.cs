using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// The tool's screen layout: which bar is in use, and whether it shows (Minimal), is slid away (Hided) or gives
/// way to the full view (Full). Mode and edge are stored and restored on the next start.
/// </summary>
public sealed class Window : DebugToolBehaviour
{
    public enum ScreenMode
    {
        Hided = 0,
        Minimal = 1,
        Full = 2,
    }

    public enum ScreenPlacing
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public const string LAST_SCREEN_MODE_STR = "LastScreenMode";
    public const string LAST_SCREEN_PLACE_STR = "LastScreenPlace";
    /// <summary>Opens the full view, and closes it again, from the keyboard.</summary>
    public const Key FULL_VIEW_KEY = Key.F1;

    [Configured] private MainView? _upMainView;
    [Configured] private MainView? _downMainView;
    [Configured] private MainView? _leftMainView;
    [Configured] private MainView? _rightMainView;
    [Configured] private FullView? _fullView;
    [Configured] private ScreenPlacing _placingByDefault = ScreenPlacing.Up;
    [Configured] private ScreenMode _screenModeByDefault = ScreenMode.Minimal;
    private MainView? _mainView;
    private BackKey? _backKey;

    public ScreenMode CurrentScreenMode { get; private set; }
    public ScreenPlacing CurrentScreenPlacing { get; private set; }
    public ScreenMode SavedScreenMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public MainView? CurrentMainView => _mainView;
    public FullView? FullView => _fullView;

    /// <summary>Raised after every valid mode switch.</summary>
    public event Action<ScreenMode>? ModeChanged;

    public void Configure(MainView up, MainView down, MainView left, MainView right, FullView fullView,
        ScreenPlacing placingByDefault = ScreenPlacing.Up, ScreenMode screenModeByDefault = ScreenMode.Minimal)
    {
        _upMainView = up;
        _downMainView = down;
        _leftMainView = left;
        _rightMainView = right;
        _fullView = fullView;
        _placingByDefault = placingByDefault;
        _screenModeByDefault = screenModeByDefault;
    }

    // F1 opens and closes the full view, Escape closes it. They are read before any update, and Escape is taken,
    // so the screens below do not also go back on the same press.
    protected override void Awake()
    {
        _backKey = new BackKey(this);
        Scene.AddSystem(FramePhase.Input, _backKey);
    }

    protected override void OnDestroy()
    {
        if (_backKey != null) Scene.RemoveSystem(FramePhase.Input, _backKey);
    }

    private sealed class BackKey(Window window) : ISceneSystem
    {
        public void Step(Scene scene)
        {
            var input = scene.Input;
            if (input.KeyWentDown(FULL_VIEW_KEY) && window.IsInitialized)
            {
                if (window.CurrentScreenMode == ScreenMode.Full) window.CloseFull();
                else window.SwitchMode(ScreenMode.Full);
                return;
            }
            if (window.CurrentScreenMode != ScreenMode.Full || !input.BackPressed) return;
            input.ConsumeKey(Key.Escape);
            window.CloseFull();
        }
    }

    public MainView? BarOf(ScreenPlacing placing) => placing switch
    {
        ScreenPlacing.Up => _upMainView,
        ScreenPlacing.Down => _downMainView,
        ScreenPlacing.Left => _leftMainView,
        ScreenPlacing.Right => _rightMainView,
        _ => null,
    };

    /// <summary>Hides the full view and every bar but the stored edge's, then restores the stored edge and mode.</summary>
    public void Initialize()
    {
        var prefs = Scene.Prefs;
        var mode = (ScreenMode)prefs.GetInt(LAST_SCREEN_MODE_STR, (int)_screenModeByDefault);
        var placing = (ScreenPlacing)prefs.GetInt(LAST_SCREEN_PLACE_STR, (int)_placingByDefault);
        if (!Enum.IsDefined(placing))
        {
            LogError($"{placing} not defined");
            placing = _placingByDefault;
        }
        foreach (var edge in Enum.GetValues<ScreenPlacing>())
            if (edge != placing) BarOf(edge)?.Hide();
        _fullView?.Hide();
        SavedScreenMode = mode == ScreenMode.Full ? ScreenMode.Minimal : mode;
        SwitchPlacing(placing);
        // A stored value this build does not know is reported by the switch; the default takes its place.
        if (!SwitchMode(mode)) SwitchMode(_screenModeByDefault);
        IsInitialized = true;
    }

    /// <summary>Switches the mode; an undefined one is reported and changes nothing (false).</summary>
    public bool SwitchMode(ScreenMode mode)
    {
        switch (mode)
        {
            case ScreenMode.Full:
                _mainView?.Hide();
                _fullView?.ShowFull();
                break;
            case ScreenMode.Minimal:
                SavedScreenMode = ScreenMode.Minimal;
                _mainView?.ShowFull();
                _fullView?.Hide();
                break;
            case ScreenMode.Hided:
                SavedScreenMode = ScreenMode.Hided;
                _mainView?.ShowMinimal();
                _fullView?.Hide();
                break;
            default:
                LogError($"{mode} not defined");
                return false;
        }
        CurrentScreenMode = mode;
        Scene.Prefs.SetInt(LAST_SCREEN_MODE_STR, (int)mode);
        ModeChanged?.Invoke(mode);
        return true;
    }

    /// <summary>
    /// The bar of that edge takes over: the one used so far is put away and, outside the full view, the new one
    /// shows at once in the current mode, so there is never a second bar or none.
    /// </summary>
    public void SwitchPlacing(ScreenPlacing placing)
    {
        var bar = BarOf(placing);
        if (bar == null)
        {
            LogError($"{placing} not defined");
            return;
        }
        var changed = _mainView != bar;
        if (_mainView != null && changed) _mainView.Hide();
        _mainView = bar;
        CurrentScreenPlacing = placing;
        Scene.Prefs.SetInt(LAST_SCREEN_PLACE_STR, (int)placing);
        if (changed) Refresh();
    }

    /// <summary>From Minimal to Hided only.</summary>
    public void SwitchModeUp()
    {
        if (CurrentScreenMode == ScreenMode.Minimal) SwitchMode(ScreenMode.Hided);
    }

    /// <summary>From Hided to Minimal only.</summary>
    public void SwitchModeDown()
    {
        if (CurrentScreenMode == ScreenMode.Hided) SwitchMode(ScreenMode.Minimal);
    }

    /// <summary>Back to the default mode and edge.</summary>
    public void RestoreView()
    {
        SwitchMode(_screenModeByDefault);
        SwitchPlacing(_placingByDefault);
    }

    /// <summary>Shows the current mode again, after widgets were added or moved on or off the bar.</summary>
    public void Refresh()
    {
        if (!IsInitialized) return;
        if (CurrentScreenMode == ScreenMode.Minimal) _mainView?.ShowFull();
        else if (CurrentScreenMode == ScreenMode.Hided) _mainView?.ShowMinimal();
    }

    /// <summary>Closes the full view to the mode it was opened from.</summary>
    public void CloseFull()
    {
        if (CurrentScreenMode == ScreenMode.Full) SwitchMode(SavedScreenMode);
    }
}
