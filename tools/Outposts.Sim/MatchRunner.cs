using System.Globalization;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Bot.V3;

namespace Outposts.Sim;

internal enum MatchOutcome { FirstWon, FirstLost, Unfinished }

/// <summary>How long a match may run, and at what pace.</summary>
/// <param name="LeaveWhenOutOfTime">Leave a match out of time as a player would (the game counts it as a loss).</param>
internal sealed record MatchLimits(float MaxSeconds, bool RealTime = false, bool LeaveWhenOutOfTime = false);

internal sealed record MatchResult(int Level, int Stage, int Seed, MatchOutcome Outcome, float Seconds, string? Error)
{
    /// <summary>Who held what when an unfinished match was given up: owner, buildings and units.</summary>
    public string Final { get; init; } = "";

    /// <summary>The state digest of the match's last tick.</summary>
    public ulong Digest { get; init; }

    /// <summary>
    /// The decisions traced at the end of a match that ran out of time (OUTPOSTS_SIM_TRACE=1) and the holdings every few
    /// seconds (OUTPOSTS_SIM_TIMELINE), printed in match order.
    /// </summary>
    public IReadOnlyList<string> Trace { get; init; } = [];

    /// <summary>How long the match took to play (wall time; not part of its result).</summary>
    public TimeSpan Took { get; init; }

    /// <summary>Bot scorings the main thread had to wait for at their tick, and the longest of those waits.</summary>
    public int LateScorings { get; init; }
    public TimeSpan LongestWait { get; init; }
    /// <summary>Scorings run, and the longest one's time on its worker.</summary>
    public int Scorings { get; init; }
    public TimeSpan LongestScoring { get; init; }
    public TimeSpan TotalScoring { get; init; }
}

/// <summary>
/// Plays one stage of one level headless at full speed in the game's own composed scene, with an agent playing
/// the player's side. The bots' results are taken up at their own ticks, so a match depends on its seed alone.
/// Each match has a scene of its own and shares only read-only content, so several may be played at once on
/// threads of their own.
/// </summary>
/// <param name="botScheduler">Where the bots score: null for the thread pool; a host that keeps every core busy with
/// matches of its own scores on each match's own thread.</param>
/// <param name="opponents">The preset every opponent plays with instead of the difficulty table's (mirror matches).</param>
internal sealed class MatchRunner(AssetLoader assets, BotPresetV3 firstPreset, int botLevel, float maxSeconds, int upgrades,
    string? recordFolder, bool realTime, TaskScheduler? botScheduler = null, BotPresetV3? opponents = null)
{
    private const int LOAD_FRAMES = 600;

    public MatchResult Play(int levelNumber, Level level, int stage, int absoluteLevel, int seed)
    {
        var host = new HeadlessHost(seed);
        host.Prefs.SetInt(GameplayController.CURRENT_STAGE_KEY, stage);
        host.Prefs.SetInt(GameplayController.ABSOLUTE_LEVEL_NUM_KEY, absoluteLevel);
        host.Prefs.SetInt(Tamsel.Bot.BotInitializator.BOT_LEVEL_KEY, botLevel);
        host.Prefs.SetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, levelNumber - 1);
        var player = upgrades >= 0 ? upgrades : EvenUpgradeLevel(absoluteLevel);
        host.Prefs.SetInt(MetaController.START_POPULATION_KEY, player);
        host.Prefs.SetInt(MetaController.SPAWN_LEVEL_KEY, player);
        var options = new GameOptions
        {
            Levels = [level], BotInPlayerSeat = true, PlayerSeatPreset = firstPreset,
            PlayerSeatReactionTicks = ReferenceEquals(firstPreset, PlayerModel.Preset) ? PlayerModel.REACTION_TICKS : null,
            ReplayFolder = recordFolder,
            ReplayFileName = _ => string.Create(CultureInfo.InvariantCulture, $"level{levelNumber:00}-stage{stage + 1}-seed{seed}.json"),
        };
        return Run(assets, host, options, new MatchLimits(maxSeconds, realTime), levelNumber, stage, seed, botScheduler,
            setUp: opponents == null ? null : game =>
            {
                for (var owner = PlayerType.Second; owner <= PlayerType.Eighth; owner++) game.Bots?.OverridePreset(owner, opponents);
            });
    }

    /// <summary>
    /// Plays the match that the host's stored progress points at in a game composed with <paramref name="options"/>
    /// (its bot workers are the runner's own), until it stops or runs out of time; <paramref name="setUp"/> sees the
    /// composed scene before its level loads, <paramref name="afterStop"/> the scene after the stop, before it is taken
    /// down. A match out of time is left as the player would leave it
    /// ("Break") when <see cref="MatchLimits.LeaveWhenOutOfTime"/>.
    /// </summary>
    public static MatchResult Run(AssetLoader assets, HeadlessHost host, GameOptions options, MatchLimits limits, int levelNumber,
        int stage, int seed, TaskScheduler? botScheduler = null, Action<GameContext, MatchOutcome>? afterStop = null,
        Action<GameContext>? setUp = null)
    {
        using var log = Log.Capture();
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        var maxSeconds = limits.MaxSeconds;
        GameplayController.StopType? stop = null;
        var timedOut = false;
        var startTime = 0f;
        var endTime = 0f;
        string? error = null;
        IReadOnlyList<ContentFault>? failed = null;
        var final = "";
        ulong digest = 0;
        var trace = new List<string>();
        var workers = botScheduler != null ? new BotWorkers { Scheduler = botScheduler } : new BotWorkers();
        ReplayRecorder? recorder = null;
        try
        {
            var game = GameInstaller.Install(host.Scene, assets, options with { BotWorkers = workers });
            setUp?.Invoke(game);
            recorder = game.Recorder;
            game.LevelController.LevelFailed += (_, faults) => failed = faults;
            if (Environment.GetEnvironmentVariable("OUTPOSTS_SIM_TRACE") == "1" && game.Bots != null)
                foreach (var agent in game.Bots.Bots)
                    if (agent is BotV3 v3) v3.DecisionMade += (bot, d) =>
                    {
                        var now = host.Scene.Time.Time - startTime;
                        if (now < maxSeconds - 30f) return;
                        var from = 0f;
                        foreach (var o in d.Objects ?? []) from += o.CurrentPopulation;
                        trace.Add(d.Subject == null
                            ? $"{now:0.0} {bot.Owner} waits"
                            : $"{now:0.0} {bot.Owner} {d.Objects?.Length} sources ({from:0}) -> {d.Subject.Name} {d.Subject.Owner} ({d.Subject.CurrentPopulation:0})");
                    };
            game.Gameplay.GameStarted += () => startTime = host.Scene.Time.Time;
            game.Gameplay.GameStopped += t =>
            {
                stop ??= t;
                endTime = host.Scene.Time.Time;
            };

            if (!host.StepUntil(() => game.LevelController.CurrentLevel != null || failed != null, LOAD_FRAMES) || failed != null)
                return new MatchResult(levelNumber, stage, seed, MatchOutcome.Unfinished, 0f,
                    "the level did not load" + (failed != null ? ": " + string.Join("; ", failed) : ""));
            game.Dispatcher.Raise("Started");
            if (!host.StepUntil(() => game.Gameplay.IsGameStarted, LOAD_FRAMES))
                return new MatchResult(levelNumber, stage, seed, MatchOutcome.Unfinished, 0f, "the match did not start");

            var frames = (int)(maxSeconds * 60f);
            // OUTPOSTS_SIM_TIMELINE=S: who holds what every S seconds of the match, printed with the trace.
            var every = int.TryParse(Environment.GetEnvironmentVariable("OUTPOSTS_SIM_TIMELINE"), CultureInfo.InvariantCulture, out var e) ? e * 60 : 0;
            var pace = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < frames && stop == null; i++)
            {
                if (every > 0 && i % every == 0) trace.Add($"{i / 60} s: {Describe(game)}");
                if (limits.RealTime)
                {
                    var due = TimeSpan.FromSeconds(i * (double)GameTime.TickSeconds);
                    if (pace.Elapsed < due) Thread.Sleep(due - pace.Elapsed);
                }
                host.Step();
            }
            if (stop == null)
            {
                timedOut = true;
                endTime = host.Scene.Time.Time;
                final = Describe(game);
                game.Recorder?.Finish("Unfinished");
                if (limits.LeaveWhenOutOfTime) game.Dispatcher.Raise("Break");
            }
            afterStop?.Invoke(game, Outcome(timedOut ? null : stop));
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            digest = StateHash.Compute(host.Scene);
            foreach (var root in host.Scene.Roots.ToArray()) host.Scene.Destroy(root);
            host.Scene.FlushDestroyed();
        }

        if (error == null)
            foreach (var line in log.Lines)
                if (line.Level == LogLevel.Error)
                {
                    error = line.ToString();
                    break;
                }

        if (error == null && options.ReplayFolder != null && recorder?.LastPath == null) error = "the replay was not written";
        return new MatchResult(levelNumber, stage, seed, Outcome(timedOut ? null : stop), endTime - startTime, error)
        {
            Final = final, Digest = digest, Took = System.Diagnostics.Stopwatch.GetElapsedTime(began), Trace = trace, LateScorings = workers.LateScorings, LongestWait = workers.LongestWait,
            Scorings = workers.Scorings, LongestScoring = workers.LongestScoring, TotalScoring = workers.TotalScoring,
        };
    }

    private static MatchOutcome Outcome(GameplayController.StopType? stop) => stop switch
    {
        GameplayController.StopType.Win => MatchOutcome.FirstWon,
        GameplayController.StopType.Lose => MatchOutcome.FirstLost,
        _ => MatchOutcome.Unfinished,
    };

    // The opponents' upgrade level of this stage without its random spread: the player keeps pace with them.
    private int EvenUpgradeLevel(int absoluteLevel)
    {
        var balance = assets.LoadConfig<MetaConfig>(ContentKeys.BALANCE);
        if (!balance.Ok || absoluteLevel <= 1) return 1;
        return (int)MathF.Ceiling(balance.Value!.BotUpgrade * absoluteLevel);
    }

    private static string Describe(GameContext game)
    {
        var parts = new SortedDictionary<PlayerType, (int Buildings, float Units)>();
        foreach (var b in game.LevelController.CurrentLevel?.Buildings ?? [])
        {
            parts.TryGetValue(b.Owner, out var p);
            parts[b.Owner] = (p.Buildings + 1, p.Units + b.CurrentPopulation);
        }
        var groups = 0;
        foreach (var g in FighterGroupRegistry.Of(game.Scene).GetActiveGroups()) groups += g.Amount;
        var text = new List<string>();
        foreach (var (owner, p) in parts) text.Add($"{owner} {p.Buildings}b/{p.Units:0}u");
        return string.Join(", ", text) + $", {groups} fighters in flight";
    }
}
