using Outposts.Engine;
using Outposts.Game.Tests.Match;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

/// <summary>
/// Bots on every side of a few large stages, their digests folded over every tick: a change to how the bots
/// think that is meant to be invisible (speed, memory) must leave these figures as they were. A change of the
/// bots' choices or of the content changes them on purpose; then record the new figures.
/// </summary>
public sealed class BotDecisionDigestTests
{
    internal static (ulong Folded, int Decisions) PlayFolded(int levelNumber, int stage, int botLevel, string seatPreset, int seed, int ticks)
    {
        var host = new HeadlessHost(seed);
        host.Prefs.SetInt(GameplayController.CURRENT_STAGE_KEY, stage);
        host.Prefs.SetInt(Tamsel.Bot.BotInitializator.BOT_LEVEL_KEY, botLevel);
        var level = MatchServices.Assets.LoadConfig<Level>(ContentKeys.LevelAsset(levelNumber)).Value!;
        var seat = MatchServices.Assets.LoadConfig<BotPresetV3>(ContentKeys.BotPreset(seatPreset)).Value!;
        try
        {
            var game = GameInstaller.Install(host.Scene, MatchServices.Assets,
                new GameOptions { Levels = [level], BotInPlayerSeat = true, PlayerSeatPreset = seat, BotWorkers = new BotWorkers() });
            Assert.True(host.StepUntil(() => game.LevelController.CurrentLevel != null, 600), "no level");
            var decisions = 0;
            foreach (var agent in game.Bots!.Bots)
                if (agent is BotV3 v3) v3.DecisionMade += (_, _) => decisions++;
            game.Dispatcher.Raise("Started");
            Assert.True(host.StepUntil(() => game.Gameplay.IsGameStarted, 120), "no start");
            var folded = 14695981039346656037UL;
            for (var i = 0; i < ticks && game.Gameplay.IsGameStarted; i++)
            {
                host.Step();
                folded = (folded ^ StateHash.Compute(host.Scene)) * 1099511628211UL;
            }
            return (folded, decisions);
        }
        finally
        {
            foreach (var root in host.Scene.Roots.ToArray()) host.Scene.Destroy(root);
            host.Scene.FlushDestroyed();
        }
    }

    // Every preset of the content plays in one of these: the first stage's, the table's from easy to expert (the
    // higher levels model fights between groups) and the player's seat.
    [Theory]
    [InlineData(12, 0, 0, "expert", 5, 0xB317266CC550B360UL)]
    [InlineData(28, 0, 0, "normal", 7, 0x4B2D820E42F02D23UL)]
    [InlineData(25, 2, 5, "hard", 6, 0x3B7CDEC61D847CD4UL)]
    [InlineData(30, 1, 3, "easy", 8, 0x8EA753722B7101A8UL)]
    [InlineData(21, 2, 4, "expert", 9, 0x63CD4EEB670945FBUL)]
    public void Fixed_matches_keep_their_digests(int level, int stage, int botLevel, string seatPreset, int seed, ulong expected)
    {
        var (folded, decisions) = PlayFolded(level, stage, botLevel, seatPreset, seed, 45 * 60);
        Assert.True(decisions > 30, $"only {decisions} decisions");
        Assert.True(expected == folded, $"level {level} seed {seed}: 0x{folded:X16}UL after {decisions} decisions");
    }
}
