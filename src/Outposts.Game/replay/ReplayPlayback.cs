using Outposts.Engine;
using Tamsel.Bot;

namespace Outposts.Game;

/// <summary>
/// Composes a game scene that plays a replay instead of a match: the replay's level and stage, the player's
/// upgrade levels as recorded, no thinking bots, no touches that send, nothing recorded, and preferences of its
/// own in memory, so that a playback never writes the player's progress.
/// </summary>
public static class ReplayPlayback
{
    /// <summary>The engine services of <paramref name="host"/> with preferences and a generator of the playback's own.</summary>
    public static EngineServices ServicesFor(EngineServices host, Replay replay)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameplayController.CURRENT_STAGE_KEY, replay.Stage);
        prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, replay.AbsoluteLevel);
        prefs.SetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, Math.Max(replay.Level.Number - 1, 0));
        prefs.SetInt(MetaController.START_POPULATION_KEY, replay.Upgrades.Start);
        prefs.SetInt(MetaController.SPAWN_LEVEL_KEY, replay.Upgrades.Spawn);
        prefs.SetInt(MetaController.OFFLINE_LEVEL_KEY, replay.Upgrades.Offline);
        return host with { Prefs = prefs, Random = new GameRandom(replay.Seed) };
    }

    /// <summary>
    /// Composes <paramref name="scene"/> (fresh, made with <see cref="ServicesFor"/>) to play <paramref name="replay"/>
    /// (read with <see cref="Replay.Read"/>, so its level is known); the scene's clock starts so that the level is
    /// set up in its first frame at the tick it had.
    /// </summary>
    public static (GameContext Game, ReplayPlayer Player) Install(Scene scene, AssetLoader assets, Replay replay, GameOptions? options = null)
    {
        var template = assets.LoadObject(replay.Level.Object).Value
            ?? throw new InvalidOperationException($"The level '{replay.Level.Object}' does not load");
        var level = new Level(replay.Level.Id, new AssetReference(replay.Level.Object));
        var game = GameInstaller.Install(scene, assets, (options ?? new GameOptions()) with { Levels = [level], Playback = true });
        // The level comes from the replay's own template, set up in the first frame.
        game.LevelController.Configure(useOnlyDebugLevel: true, debugLevel: template);
        // The owners wear what they wore: every part that shows an owner's colour sees it from the level's set-up on.
        game.SkinManager.DressAs([.. replay.Owners.Select(o => (o.Owner, o.Building, o.Fighter, o.Color))]);
        scene.Time.StartAt(replay.Ticks.Level - 1);

        var go = new GameObject("ReplayPlayer");
        var player = go.AddComponent<ReplayPlayer>();
        player.Configure(replay);
        scene.Services.Register(player);
        scene.Services.InjectTree(go);
        scene.Attach(go);
        return (game, player);
    }

    /// <summary>
    /// Plays <paramref name="replay"/> to its end (or to where it parts from the recording) in a scene of
    /// <paramref name="host"/>, as fast as the machine goes, without drawing; the scene is gone afterwards.
    /// </summary>
    public static ReplayPlayer PlayToEnd(HeadlessHost host, AssetLoader assets, Replay replay, GameOptions? options = null)
    {
        var scene = host.CreateScene("Replay", ServicesFor(host.Services, replay));
        try
        {
            var (_, player) = Install(scene, assets, replay, options);
            // Set-up, the recorded time before the match, the match, and a little slack for a late start.
            var limit = replay.Ticks.Start - replay.Ticks.Level + replay.Ticks.End + 600;
            for (var i = 0; i < limit && player.State is ReplayPlayer.PlaybackState.Starting or ReplayPlayer.PlaybackState.Playing; i++)
                scene.Step();
            return player;
        }
        finally
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
            host.Scenes.Remove(scene);
        }
    }
}
