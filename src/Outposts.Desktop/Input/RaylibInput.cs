using System.Numerics;
using Outposts.Engine;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>The left mouse button as finger 0, in viewport pixels.</summary>
public sealed class MouseTouchSource : ITouchSource
{
    public Viewport Viewport { get; set; }

    public void Sample(List<FingerSample> into)
    {
        var p = Viewport.WindowToViewport(Raylib.GetMousePosition());
        into.Add(new FingerSample(0, p, Raylib.IsMouseButtonDown(MouseButton.Left)));
    }
}

/// <summary>The keyboard; Escape is the back key.</summary>
public sealed class RaylibKeyboard : IKeyboardSource
{
    public bool IsDown(Key key)
    {
        // Either Enter and either Shift count; Map names the main one.
        if (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter)) return true;
        if (key == Key.Shift && Raylib.IsKeyDown(KeyboardKey.RightShift)) return true;
        if (key == Key.MouseRight) return Raylib.IsMouseButtonDown(MouseButton.Right);
        var k = Map(key);
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public static KeyboardKey Map(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Space => KeyboardKey.Space,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Plus => KeyboardKey.Equal,
        Key.Minus => KeyboardKey.Minus,
        Key.Shift => KeyboardKey.LeftShift,
        _ => KeyboardKey.Null,
    };
}

/// <summary>The mouse and keyboard, or a pointer driven by code in their place (--script, --autoplay), whichever the run uses.</summary>
public sealed class DesktopInput : ITouchSource, IKeyboardSource, IWheelSource
{
    private readonly MouseTouchSource _mouse = new();
    private readonly RaylibKeyboard _keyboard = new();
    private readonly ScriptedInput? _scripted;
    private readonly InputScript? _script;

    public DesktopInput(InputScript? script, bool driven = false)
    {
        _script = script;
        if (script != null || driven) _scripted = new ScriptedInput();
    }

    /// <summary>The pointer and keys the script and the autoplay hand drive (none when the mouse is read).</summary>
    public ScriptedInput? Driven => _scripted;

    public Viewport Viewport
    {
        get => _mouse.Viewport;
        set => _mouse.Viewport = value;
    }

    /// <summary>Applies the script's steps for the frame about to run, and reads the wheel's turn for it.</summary>
    public void BeginFrame(int frame)
    {
        if (_scripted != null)
        {
            _script?.Apply(frame, _scripted);
            Wheel = _scripted.WheelFrame != _scriptedWheelFrame ? _scripted.Wheel : 0f;
            _scriptedWheelFrame = _scripted.WheelFrame;
        }
        else Wheel = Raylib.GetMouseWheelMove();
        WheelFrame = frame;
    }

    private long _scriptedWheelFrame;

    public float Wheel { get; private set; }
    public long WheelFrame { get; private set; }

    public void Sample(List<FingerSample> into)
    {
        if (_scripted != null) _scripted.Sample(into);
        else _mouse.Sample(into);
    }

    /// <summary>A key is down when the keyboard or the script holds it.</summary>
    public bool IsDown(Key key) => (_scripted?.IsDown(key) ?? false) || _keyboard.IsDown(key);

}
