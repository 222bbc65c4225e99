/*
 * Turns command-line arguments into one run of the content checks and an exit code. Faults and a
 * closing count go to the output writer, while bad arguments and a missing folder go to the error
 * writer. Both writers are passed in, so a caller can capture the text.
 */
using Outposts.Engine;

namespace Outposts.Lint;

/// <summary>The command line of the lint: <c>[--content DIR]</c>; exit 0 when clean, 1 with faults, 2 when it cannot run.</summary>
public static class LintCommand
{
    public const string USAGE = "usage: Outposts.Lint [--content DIR]   (default: the content folder above the program or the current folder)";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? root = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // With no value after it, "--content" fails this guard and is reported as an
                // unknown option.
                case "--content" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--help" or "-h":
                    output.WriteLine(USAGE);
                    return 0;
                default:
                    error.WriteLine($"Unknown option '{args[i]}'");
                    error.WriteLine(USAGE);
                    return 2;
            }
        }
        // An explicit folder wins; otherwise the search from the current folder comes before the
        // loader's default one.
        root ??= AssetLoader.FindContentRoot(Environment.CurrentDirectory) ?? AssetLoader.FindContentRoot();
        if (root == null || !Directory.Exists(root))
        {
            error.WriteLine(root == null ? "No content folder found above the program or the current folder" : $"No content folder at {root}");
            return 2;
        }
        var report = ContentLint.Run(root);
        foreach (var fault in report.Faults) output.WriteLine(fault);
        output.WriteLine($"files: {report.Files}, faults: {report.Faults.Count}");
        return report.Faults.Count == 0 ? 0 : 1;
    }
}
