using System.Globalization;
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>
/// Scripted input for the --script option. One step per line: "frame x y state", where frame is the drawn frame
/// (from 1) at which the step applies, x and y are viewport pixels and state is down or up (1 or 0); or
/// "frame key NAME state" for a key (names of <see cref="Key"/>: Escape, F11, Space, A, MouseRight…), or
/// "frame wheel TURN" for a turn of the mouse wheel (up positive). The finger and keys stay as the last step left
/// them. Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(int Frame, Vector2 Position, bool Down, Key Key = Key.None, float Wheel = 0f);

    private readonly List<Step> _steps;
    private int _next;

    private InputScript(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>Parses a script; a malformed line is reported with its number and the script is refused.</summary>
    public static InputScript? Parse(string text, string source = "script")
    {
        var steps = new List<Step>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 && parts[1].Equals("key", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var keyFrame) || keyFrame < 1 ||
                    !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key == Key.None || int.TryParse(parts[2], out _) ||
                    !TryState(parts[3], out var pressed))
                {
                    Log.Error(nameof(InputScript), $"{source}:{lineNo}: expected 'frame key NAME down|up', got '{line}'");
                    return null;
                }
                if (!InOrder(steps, keyFrame, source, lineNo)) return null;
                steps.Add(new Step(keyFrame, default, pressed, key));
                continue;
            }
            if (parts.Length == 3 && parts[1].Equals("wheel", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var wheelFrame) || wheelFrame < 1 ||
                    !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var turn) || turn == 0f)
                {
                    Log.Error(nameof(InputScript), $"{source}:{lineNo}: expected 'frame wheel TURN' (up positive), got '{line}'");
                    return null;
                }
                if (!InOrder(steps, wheelFrame, source, lineNo)) return null;
                steps.Add(new Step(wheelFrame, default, false, Wheel: turn));
                continue;
            }
            if (parts.Length != 4 ||
                !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1 ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                !TryState(parts[3], out var down))
            {
                Log.Error(nameof(InputScript), $"{source}:{lineNo}: expected 'frame x y down|up', got '{line}'");
                return null;
            }
            if (!InOrder(steps, frame, source, lineNo)) return null;
            steps.Add(new Step(frame, new Vector2(x, y), down));
        }
        return new InputScript(steps);
    }

    private static bool InOrder(List<Step> steps, int frame, string source, int lineNo)
    {
        if (steps.Count == 0 || frame >= steps[^1].Frame) return true;
        Log.Error(nameof(InputScript), $"{source}:{lineNo}: frame {frame} comes before frame {steps[^1].Frame}");
        return false;
    }

    private static bool TryState(string s, out bool down)
    {
        switch (s.ToLowerInvariant())
        {
            case "down" or "1" or "press": down = true; return true;
            case "up" or "0" or "release": down = false; return true;
            default: down = false; return false;
        }
    }

    /// <summary>Applies every step due at <paramref name="frame"/> to <paramref name="input"/> (finger 0).</summary>
    public void Apply(int frame, ScriptedInput input)
    {
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            var s = _steps[_next++];
            if (s.Wheel != 0f) input.Scroll(s.Wheel);
            else if (s.Key != Key.None)
            {
                if (s.Down) input.KeyDown(s.Key);
                else input.KeyUp(s.Key);
            }
            else if (s.Down) input.Press(s.Position);
            else input.Release(s.Position);
        }
    }

    public bool Finished => _next >= _steps.Count;
}
