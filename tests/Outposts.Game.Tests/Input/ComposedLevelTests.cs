using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game.Tests.Input;

/// <summary>A composed game on a headless host whose tests play level 1 through the player's input.</summary>
public abstract class ComposedLevelTests(int seed) : IDisposable
{
    protected readonly HeadlessHost Host = new(seed: seed);
    protected GameContext Context = null!;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        foreach (var root in Host.Scene.Roots.ToArray()) Host.Scene.Destroy(root);
        Host.Scene.FlushDestroyed();
    }

    protected LevelInfo Level => Context.LevelController.CurrentLevel!;
    protected Building Start => Level.GetPlayerStartBuilding()!;

    /// <summary>The stage's neutral buildings, nearest to the player's start building first.</summary>
    protected IEnumerable<Building> Neutrals => Level.Buildings.Where(b => b.Owner == PlayerType.Neutral)
        .OrderBy(b => Vector3.Distance(b.Transform.Position, Start.Transform.Position));
}
