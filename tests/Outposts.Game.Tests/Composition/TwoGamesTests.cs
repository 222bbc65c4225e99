/*
 * Runs several composed games in one process and checks that nothing leaks between them through
 * shared state. The nested Game wraps a host, its installed context and lists filled by that
 * scene's own events. One test steps two games in turn while only one plays; the other plays two
 * matches on two threads and compares them with the same matches played one after the other.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Composition;

/// <summary>Games composed in one process keep their events, fighters and registries to themselves.</summary>
public sealed class TwoGamesTests
{
    /// <summary>One composed game and what its own scene's events told.</summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameContext Context;
        public readonly FighterMovementSystem Movement;
        public readonly List<Fighter> Created = [];
        public readonly List<Fighter> Died = [];
        public readonly List<Building> Occupied = [];
        private readonly IDisposable[] _subscriptions;

        /// <summary>
        /// The order matters: the installer has to run before the movement system can be found in
        /// the scene, and the subscriptions have to exist before the first step, or the buildings
        /// taken at the level's start would not be recorded.
        /// </summary>
        public Game(int seed)
        {
            Host = new HeadlessHost(seed);
            Context = GameInstaller.Install(Host.Scene, MatchServices.Assets, new GameOptions());
            Movement = Host.Scene.FindComponent<FighterMovementSystem>()!;
            _subscriptions =
            [
                Listen.FighterCreated(Host.Scene, Created.Add),
                Listen.FighterDied(Host.Scene, Died.Add),
                Listen.BuildingOccupied(Host.Scene, (b, _) => Occupied.Add(b)),
            ];
        }

        public Scene Scene => Host.Scene;
        public LevelInfo? Level => Context.LevelController.CurrentLevel;

        public void Dispose()
        {
            // The subscriptions end before the scene is torn down, so that nothing the teardown
            // raises reaches the lists.
            foreach (var s in _subscriptions) s.Dispose();
            foreach (var root in Scene.Roots.ToArray()) Scene.Destroy(root);
            Scene.FlushDestroyed();
        }
    }

    /// <summary>
    /// Alternates frame by frame rather than running one game after the other, so state held in
    /// common would be touched by both in turn.
    /// </summary>
    private static void StepBoth(Game a, Game b, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            a.Host.Step();
            b.Host.Step();
        }
    }

    [Fact]
    public void Two_games_stepped_alternately_count_only_their_own_fighters_and_events()
    {
        using var a = new Game(seed: 3);
        using var b = new Game(seed: 4);
        StepBoth(a, b, 5);
        Assert.True(a.Host.StepUntil(() => a.Level != null && b.Level != null, 600));

        // Only game a plays a match; game b stays in its menu.
        a.Context.Dispatcher.Raise("FindOpponent");
        a.Context.Dispatcher.Raise("Started");
        StepBoth(a, b, 5 * 60);
        Assert.True(a.Context.Gameplay.IsGameStarted);
        var player = a.Level!.Buildings.First(x => x.Owner == PlayerType.First);
        // The first building not owned by the player, be it neutral or the bot's.
        var target = a.Level.Buildings.First(x => x.Owner != PlayerType.First);
        player.SendTo(target);
        StepBoth(a, b, 60);

        Assert.Contains(a.Created, f => f.Owner == PlayerType.First);
        Assert.All(a.Created, f => Assert.Same(a.Scene, f.SceneOrNull));
        Assert.All(a.Occupied, x => Assert.Same(a.Scene, x.SceneOrNull));
        // Fighters still moving are those created less those that died: with 10 created and 4
        // dead, the system must hold 6. A fighter of the other game in either place would upset
        // the sum.
        Assert.Equal(a.Created.Count - a.Died.Count, a.Movement.Count);
        Assert.True(a.Movement.Count > 0);
        // The same number reached another way, by adding up the free fighters of each owner.
        Assert.Equal(a.Movement.Count, (int)Enum.GetValues<PlayerType>().Sum(p => a.Context.Forces.GetFreeCount(p)));
        Assert.NotEmpty(FighterGroupRegistry.Of(a.Scene).GetActiveGroups());

        Assert.False(b.Context.Gameplay.IsGameStarted);
        // Game b has been stepped as often as a since the match began, so its empty lists show
        // separation and not a game that stood still.
        Assert.Empty(b.Created);
        Assert.Empty(b.Died);
        Assert.Equal(0, b.Movement.Count);
        Assert.Empty(FighterGroupRegistry.Of(b.Scene).GetActiveGroups());
        // Game b heard the start owners of its own level only.
        Assert.NotEmpty(b.Occupied);
        Assert.All(b.Occupied, x => Assert.Same(b.Scene, x.SceneOrNull));
        Assert.NotNull(LevelSystemOf(a));
        Assert.NotSame(LevelSystemOf(a), LevelSystemOf(b));
    }

    /// <summary>Who owns what after a match of bots played for <paramref name="seconds"/> from the start.</summary>
    private static string PlayMatch(int seed, float seconds)
    {
        // Sums a match up as text: created/died/moving, then owner and population of each
        // building. Two runs can then be compared as plain strings, and a single different fighter
        // shows. A level that fails to load comes back as text too, which suits a caller on
        // another thread.
        using var game = new Game(seed);
        if (!game.Host.StepUntil(() => game.Level != null, 600)) return "no level";
        game.Context.Dispatcher.Raise("FindOpponent");
        game.Context.Dispatcher.Raise("Started");
        game.Host.StepSeconds(seconds);
        var parts = game.Level!.Buildings.Select(x => $"{x.Owner}:{x.CurrentPopulation}");
        return $"{game.Created.Count}/{game.Died.Count}/{game.Movement.Count} " + string.Join(" ", parts);
    }

    [Fact]
    public void Games_ticking_on_two_threads_at_once_play_as_each_does_alone()
    {
        // The reference results, played in sequence before any thread starts; the same seeds are
        // used again below.
        var alone = (PlayMatch(5, 20f), PlayMatch(6, 20f));

        string? first = null, second = null;
        // Each thread writes a variable of its own, and the results are read after both joins, so
        // no lock is needed.
        var threads = new[] { new Thread(() => first = Guarded(5)), new Thread(() => second = Guarded(6)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(alone, (first, second));

        // A failure on a thread of its own would end the test run; it shows in the comparison instead.
        static string Guarded(int seed)
        {
            try { return PlayMatch(seed, 20f); }
            catch (Exception e) { return e.ToString(); }
        }
    }

    /// <summary>
    /// Looks the level system up by scene, which lets the test above show that each game has its
    /// own.
    /// </summary>
    private static LevelSystem? LevelSystemOf(Game game) => LevelSystem.InstanceIn(game.Scene);
}
