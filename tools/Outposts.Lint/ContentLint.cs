using System.Text.RegularExpressions;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Lint;

/// <summary>One thing wrong with the content, where it is (line and column from 1; 0 when it has no place in a file).</summary>
public sealed record LintFault(string File, int Line, int Column, string Message)
{
    public override string ToString() =>
        Line > 0 ? $"{File} ({Line}:{Column}): {Message}" : File.Length > 0 ? $"{File}: {Message}" : Message;
}

public sealed record LintReport(int Files, IReadOnlyList<LintFault> Faults);

/// <summary>
/// Checks the content as the game uses it, all of it in one run: every file the game loads by name loads, and
/// so does everything those files name (templates, assets, references; each fault with file, line and column);
/// every level in the list exists and loads, and every level file is in the list; every sprite, sound, skin,
/// skin group and currency named by content exists; every view and button of the navigation graph exists among
/// the screens (built here as the game builds them) and every node of the graph can be reached from its start.
/// A file that nothing uses is a fault too.
/// </summary>
public static partial class ContentLint
{
    public static LintReport Run(string contentRoot)
    {
        var lint = new LintRun(Path.GetFullPath(contentRoot));
        lint.All();
        return new LintReport(lint.Files.Count, lint.Faults);
    }

    [GeneratedRegex(@"^(?<file>.+?\.json) \((?<line>\d+):(?<column>\d+)\): (?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex Placed();

    [GeneratedRegex(@"^(?<file>.+?\.json): (?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex Filed();

    /// <summary>A fault as the loader words it ("path (line:column): message") taken apart.</summary>
    internal static LintFault Parse(string error)
    {
        var m = Placed().Match(error);
        if (m.Success)
            return new LintFault(m.Groups["file"].Value, int.Parse(m.Groups["line"].Value), int.Parse(m.Groups["column"].Value), m.Groups["message"].Value);
        m = Filed().Match(error);
        return m.Success ? new LintFault(m.Groups["file"].Value, 0, 0, m.Groups["message"].Value) : new LintFault("", 0, 0, error);
    }
}
