using System.Numerics;

namespace Outposts.Engine;

/// <summary>The state of one finger in the current frame. Positions are in screen pixels, y down.</summary>
public readonly record struct Finger(int Index, Vector2 ScreenPosition, bool WentDown, bool Touching, bool WentUp, bool OverUI);

/// <summary>Raw finger state as a device reports it, read once per frame.</summary>
public readonly record struct FingerSample(int Index, Vector2 ScreenPosition, bool Pressed);

/// <summary>Where fingers come from: the mouse on the desktop, a script in tests.</summary>
public interface ITouchSource
{
    /// <summary>Adds the fingers currently reported (pressed or not) to <paramref name="into"/>.</summary>
    void Sample(List<FingerSample> into);
}

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, F1, F2, F3, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Left, Right, Up, Down, Plus, Minus, Shift,
    /// <summary>The mouse's right button (no finger of its own: the left one is finger 0).</summary>
    MouseRight,
}

/// <summary>A scroll wheel: how far it turned in the host's frame numbered <see cref="WheelFrame"/> (up is positive).</summary>
public interface IWheelSource
{
    float Wheel { get; }
    long WheelFrame { get; }
}

public interface IKeyboardSource
{
    bool IsDown(Key key);
}

/// <summary>
/// The touch facility: fingers with went-down, touching, went-up and over-UI flags, plus keyboard edges.
/// A finger that went up is listed in the frame it went up and then disappears.
/// </summary>
public sealed class TouchInput
{
    private readonly ITouchSource _source;
    private readonly IKeyboardSource _keyboard;
    private readonly List<FingerSample> _samples = [];
    private readonly List<Finger> _fingers = [];
    private readonly Dictionary<int, Vector2> _touching = [];
    private readonly HashSet<int> _muted = [];
    private readonly bool[] _keysNow = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysBefore = new bool[Enum.GetValues<Key>().Length];
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public TouchInput(ITouchSource source, IKeyboardSource keyboard)
    {
        _source = source;
        _keyboard = keyboard;
        _wheel = source as IWheelSource ?? keyboard as IWheelSource;
    }

    private readonly IWheelSource? _wheel;
    private long _wheelFrame = -1;

    /// <summary>
    /// The wheel's turn in this tick (up positive): a host frame's turn is heard by the first tick of that frame
    /// only, however many ticks a faster game runs in it.
    /// </summary>
    public float Wheel { get; private set; }

    /// <summary>Answers whether a screen point is over a UI element that blocks (set by the UI layer).</summary>
    public Func<Vector2, bool>? OverUITest { get; set; }

    /// <summary>
    /// Answers whether a screen point is covered by a blocking element of a scene drawn above this one (set by the
    /// scene): a finger that goes down there belongs to that scene and is not heard here until it has gone up.
    /// </summary>
    public Func<Vector2, bool>? CoverTest { get; set; }

    public IReadOnlyList<Finger> Fingers => _fingers;
    public int FingerCount => _fingers.Count;

    public bool TryGetFinger(int index, out Finger finger)
    {
        foreach (var f in _fingers)
            if (f.Index == index) { finger = f; return true; }
        finger = default;
        return false;
    }

    public bool IsKeyDown(Key key) => !Suspended && _keysNow[(int)key];
    public bool KeyWentDown(Key key) => _keysNow[(int)key] && !_keysBefore[(int)key];

    /// <summary>
    /// While set the scene hears no finger and no key (a screen of another scene covers it, e.g. a full-screen
    /// ad). Keys held across the pause give no went-down edge when it ends, and fingers down during it are not
    /// heard until they have gone up, so the press or key that closed the cover does not reach this scene too.
    /// </summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (_suspended && !value) _resuming = true;
            _suspended = value;
        }
    }

    private bool _suspended;
    // The first poll after a pause: whatever is held then (the key that closed the cover, in whichever order the
    // scenes tick) carries no edge.
    private bool _resuming;

    /// <summary>
    /// The scene comes back after frames in which it was not stepped (another scene stood in its place): as after
    /// <see cref="Suspended"/>, whatever is held at its next poll carries no edge and fingers down then are not heard
    /// until they have gone up, so the key that sent the other scene away is not heard here as new.
    /// </summary>
    public void Resume() => _resuming = true;

    /// <summary>The platform's back key (Escape on the desktop).</summary>
    public bool BackPressed => KeyWentDown(Key.Escape);

    /// <summary>
    /// Takes a key press for one handler: for the rest of this frame the key no longer reads as gone down, so an
    /// overlay that answered it (closing itself on Escape) keeps the screens below from answering it too.
    /// </summary>
    public void ConsumeKey(Key key) => _keysBefore[(int)key] = _keysNow[(int)key];

    internal void Poll()
    {
        Wheel = 0f;
        if (_wheel != null && _wheel.WheelFrame != _wheelFrame)
        {
            _wheelFrame = _wheel.WheelFrame;
            if (!Suspended) Wheel = _wheel.Wheel;
        }
        _samples.Clear();
        _source.Sample(_samples);
        _fingers.Clear();
        if (Suspended || _resuming)
        {
            _resuming = false;
            // Fingers down now are heard again only after they have gone up.
            foreach (var s in _samples) if (s.Pressed) _muted.Add(s.Index);
            _touching.Clear();
            PollKeys();
            Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
            return;
        }
        if (_muted.Count > 0) Unmute();
        foreach (var s in _samples)
        {
            if (_muted.Contains(s.Index)) continue;
            var was = _touching.ContainsKey(s.Index);
            if (s.Pressed && !was && CoverTest?.Invoke(s.ScreenPosition) == true)
            {
                _muted.Add(s.Index);
                continue;
            }
            if (s.Pressed)
            {
                _touching[s.Index] = s.ScreenPosition;
                _fingers.Add(new Finger(s.Index, s.ScreenPosition, !was, true, false, IsOverUI(s.ScreenPosition)));
            }
            else if (was)
            {
                _touching.Remove(s.Index);
                _fingers.Add(new Finger(s.Index, s.ScreenPosition, false, false, true, IsOverUI(s.ScreenPosition)));
            }
        }
        // A finger the source stopped reporting has gone up where it was last seen.
        if (_touching.Count > _fingers.Count)
        {
            foreach (var (index, pos) in _touching.ToArray())
            {
                var listed = false;
                foreach (var f in _fingers) if (f.Index == index) { listed = true; break; }
                if (listed) continue;
                _touching.Remove(index);
                _fingers.Add(new Finger(index, pos, false, false, true, IsOverUI(pos)));
            }
        }

        PollKeys();
    }

    private void PollKeys()
    {
        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        foreach (var k in AllKeys) _keysNow[(int)k] = k != Key.None && _keyboard.IsDown(k);
    }

    private void Unmute()
    {
        foreach (var index in _muted.ToArray())
        {
            var pressed = false;
            foreach (var s in _samples) if (s.Index == index && s.Pressed) { pressed = true; break; }
            if (!pressed) _muted.Remove(index);
        }
    }

    private bool IsOverUI(Vector2 p) => OverUITest?.Invoke(p) ?? false;
}

/// <summary>Fingers and keys driven by code (tests, the desktop's --script option).</summary>
public sealed class ScriptedInput : ITouchSource, IKeyboardSource, IWheelSource
{
    private readonly Dictionary<int, (Vector2 pos, bool pressed)> _fingers = [];
    private readonly HashSet<Key> _keys = [];

    public float Wheel { get; private set; }
    public long WheelFrame { get; private set; }

    /// <summary>Turns the wheel by <paramref name="delta"/> (up positive), heard by the next tick that polls.</summary>
    public void Scroll(float delta)
    {
        Wheel = delta;
        WheelFrame++;
    }

    public void Press(Vector2 screenPosition, int index = 0) => _fingers[index] = (screenPosition, true);
    public void Move(Vector2 screenPosition, int index = 0) => _fingers[index] = (screenPosition, _fingers.TryGetValue(index, out var f) && f.pressed);
    public void Release(int index = 0)
    {
        if (_fingers.TryGetValue(index, out var f)) _fingers[index] = (f.pos, false);
    }

    public void Release(Vector2 screenPosition, int index = 0) => _fingers[index] = (screenPosition, false);

    public void KeyDown(Key key) => _keys.Add(key);
    public void KeyUp(Key key) => _keys.Remove(key);

    public void Sample(List<FingerSample> into)
    {
        foreach (var (i, (pos, pressed)) in _fingers) into.Add(new FingerSample(i, pos, pressed));
    }

    public bool IsDown(Key key) => _keys.Contains(key);
}
