namespace Outposts.Game.Tests.Match;

/// <summary>
/// The level list is one per app (a process-wide single instance), so the tests that create one run one at a
/// time and remove theirs when done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelSystemCollection
{
    public const string Name = "LevelSystem";
}
