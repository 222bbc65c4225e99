using System.Globalization;
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>
/// Scripted mouse input for the --script option. One step per line: "frame x y state", where frame is the drawn
/// frame (from 1) at which the step applies, x and y are viewport pixels and state is down or up (1 or 0). The
/// finger stays as the last step left it. Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(int Frame, Vector2 Position, bool Down);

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
            if (parts.Length != 4 ||
                !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1 ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                !TryState(parts[3], out var down))
            {
                Log.Error(nameof(InputScript), $"{source}:{lineNo}: expected 'frame x y down|up', got '{line}'");
                return null;
            }
            if (steps.Count > 0 && frame < steps[^1].Frame)
            {
                Log.Error(nameof(InputScript), $"{source}:{lineNo}: frame {frame} comes before frame {steps[^1].Frame}");
                return null;
            }
            steps.Add(new Step(frame, new Vector2(x, y), down));
        }
        return new InputScript(steps);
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
            if (s.Down) input.Press(s.Position);
            else input.Release(s.Position);
        }
    }

    public bool Finished => _next >= _steps.Count;
}
