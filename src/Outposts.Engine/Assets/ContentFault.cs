using System.Globalization;
using System.Text.RegularExpressions;

namespace Outposts.Engine;

/// <summary>
/// One fault in the game's content: the file, the line and column where it is (0 when the fault has no place, such
/// as a missing file) and what is wrong. Written "file (line:column): message", as the loader's log lines are.
/// </summary>
public sealed partial record ContentFault(string File, int Line, int Column, string Message)
{
    public bool HasPosition => Line > 0;

    public override string ToString() =>
        HasPosition ? $"{File} ({Line}:{Column}): {Message}" : File.Length > 0 ? $"{File}: {Message}" : Message;

    /// <summary>Reads a fault back from its written form; text in no known form becomes a fault without a file.</summary>
    public static ContentFault Parse(string text)
    {
        var m = Positioned().Match(text);
        if (m.Success)
            return new ContentFault(m.Groups["file"].Value, Number(m.Groups["line"].Value), Number(m.Groups["column"].Value), m.Groups["message"].Value);
        m = FileOnly().Match(text);
        if (m.Success) return new ContentFault(m.Groups["file"].Value, 0, 0, m.Groups["message"].Value);
        return new ContentFault("", 0, 0, text);
    }

    private static int Number(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^(?<file>.+?\.json) \((?<line>\d{1,9}):(?<column>\d{1,9})\): (?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex Positioned();

    [GeneratedRegex(@"^(?<file>.+?\.json): (?<message>.*)$", RegexOptions.Singleline)]
    private static partial Regex FileOnly();
}
