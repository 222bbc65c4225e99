using Outposts.Lint;

// Checks the game's content as a whole: every fault with its file, line and column, then "files: N, faults: F".
return LintCommand.Run(args, Console.Out, Console.Error);
