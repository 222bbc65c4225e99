/*
 * Covers how a bot gets from a state to one command: listing the candidates, ranking their scores
 * and drawing one from a band of ranks. The listing tests build model stages with Stage and
 * compare CommandsGenerator with hand-counted figures and with the flat CandidateList. The ranking
 * tests need no stage and pass plain score arrays to Rank and ChooseIndex. Candidate order matters
 * throughout, because equal scores are settled by it.
 */
using Outposts.Engine;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

public sealed class BotDecisionTests
{
    /// <summary>
    /// Buildings get their indices in the order mine, players, neutrals, others, and the command
    /// texts below refer to those indices. The bot under test is Second.
    /// </summary>
    private static BotModelFixture Stage(int mine, int players, int neutrals, int others = 0)
    {
        var f = new BotModelFixture();
        for (var i = 0; i < mine; i++) f.Add(PlayerType.Second, 10, x: i);
        for (var i = 0; i < players; i++) f.Add(PlayerType.First, 10, x: 10 + i);
        for (var i = 0; i < neutrals; i++) f.Add(PlayerType.Neutral, 10, x: 20 + i);
        for (var i = 0; i < others; i++) f.Add(PlayerType.Third, 10, x: 30 + i);
        return f;
    }

    /// <summary>
    /// Attacks are the combinations of 1 to maxMove own buildings times the targets: in the first
    /// row (4 + 6 + 4) × (3 + 4 + 1) = 112. A reinforcement leaves its target out of the sources,
    /// so each of the 4 has 3 + 3 + 1 = 7, giving 28. A limit of -1 leaves every target open.
    /// </summary>
    [Theory]
    // mine, players, neutrals, other bots, limit, max move → attacks, defences
    [InlineData(4, 3, 4, 1, -1, 3, 112, 28)] // 14 combinations × 8 targets; 4 × 7 reinforcements
    [InlineData(2, 1, 1, 0, -1, 3, 6, 2)]    // {A}, {B}, {A, B} per target; A←B and B←A
    [InlineData(1, 2, 2, 0, -1, 3, 4, 0)]    // one building cannot reinforce itself
    [InlineData(0, 2, 2, 0, -1, 3, 0, 0)]
    [InlineData(4, 3, 4, 1, -1, 1, 32, 12)]
    [InlineData(2, 1, 3, 1, 1, 3, 9, 2)]     // the player at the limit: neutral targets only
    [InlineData(2, 0, 3, 1, 1, 3, 0, 2)]     // the player below the limit: no attack at all
    [InlineData(2, 2, 3, 1, 1, 3, 18, 2)]    // above the limit: every building not the bot's
    [InlineData(5, 2, 2, 1, -1, 4, 150, 75)] // 30 combinations × 5 targets; 5 × 15 reinforcements
    [InlineData(3, 1, 1, 0, -1, 0, 0, 0)]    // no building may move
    public void Candidates_are_every_combination_on_every_eligible_target_then_reinforcements_then_the_wait(
        int mine, int players, int neutrals, int others, int limit, int maxMove, int attacks, int defences)
    {
        var f = Stage(mine, players, neutrals, others);
        var preset = new BotPresetV3("count", maxBuildingsMove: maxMove, alivePlayerBuildingsLimit: limit);
        var state = f.Start();
        Assert.Equal(attacks, CommandsGenerator.GenerateAttackCommands(state, PlayerType.Second, preset).Count);
        Assert.Equal(defences, CommandsGenerator.GenerateDefenceCommands(state, PlayerType.Second, preset).Count);

        var all = CommandsGenerator.GeneratePossibleCommands(state, PlayerType.Second, null, preset);
        Assert.Equal(attacks + defences + 1, all.Count);
        Assert.Equal(BotV3.DecisionType.Wait, all[^1].Type);
        Assert.Null(all[^1].Objects);

        // The calculation lists into reused flat arrays: the same candidates in the same order, refilled each time.
        var listed = new CandidateList();
        // The second round would list everything twice if Generate kept the earlier entries.
        for (var round = 0; round < 2; round++)
        {
            listed.Generate(state, PlayerType.Second, preset);
            // Texts are compared, so sources, targets and order must agree, though the command
            // objects need not be the same.
            Assert.Equal(all.Select(c => c.ToString()), Enumerable.Range(0, listed.Count).Select(i => listed.ToCommand(i, state).ToString()));
        }
    }

    /// <summary>
    /// Buildings 0 and 1 are the bot's, 2 is the player's and 3 is neutral. Both single senders go
    /// to 2 before any goes to 3, and the pair comes after all singles.
    /// </summary>
    [Fact]
    public void Commands_come_by_size_then_target_then_combination()
    {
        var f = Stage(2, 1, 1);
        var all = CommandsGenerator.GeneratePossibleCommands(f.Start(), PlayerType.Second, null, new BotPresetV3("order"));
        Assert.Equal(
            ["Move [0] -> 2", "Move [1] -> 2", "Move [0] -> 3", "Move [1] -> 3", "Move [0,1] -> 2", "Move [0,1] -> 3",
             "Move [1] -> 0", "Move [0] -> 1", "Wait"],
            all.Select(c => c.ToString()));
    }

    [Fact]
    public void Ranking_is_stable_so_the_first_generated_of_equal_scores_wins()
    {
        float[] scores = [0.5f, 2f, 1f, 2f, -1f, 2f];
        // Indices 1, 3 and 5 tie at 2 and keep their order. The bands 0 to 0 and 0 to 1 both leave
        // only rank 0, so the seed has no influence.
        Assert.Equal([1, 3, 5, 2, 0, 4], BotCalculationLogicV3.Rank(scores));
        Assert.Equal(1, BotCalculationLogicV3.ChooseIndex(scores, new Int2(0, 0), new GameRandom(1)));
        Assert.Equal(1, BotCalculationLogicV3.ChooseIndex(scores, new Int2(0, 1), new GameRandom(1)));
    }

    /// <summary>
    /// Uses the full ranking as the reference for ChooseIndex over random arrays of at least one
    /// score.
    /// </summary>
    [Fact]
    public void The_draw_finds_the_same_rank_as_a_full_ranking_with_ties_and_not_a_number()
    {
        var values = new GameRandom(11);
        (int X, int Y)[] bands = [(0, 0), (0, 1), (0, 3), (1, 6), (5, 8), (2, 40), (-1, 2)];
        for (var round = 0; round < 400; round++)
        {
            var scores = new float[1 + values.Range(0, 60)];
            // Small whole numbers and repeated zeros make ties frequent, and about one score in
            // ten is not a number.
            for (var i = 0; i < scores.Length; i++)
                scores[i] = values.Range(0, 10) switch { 0 => float.NaN, 1 => 0f, < 5 => values.Range(-3, 3), _ => values.Range(-2f, 2f) };
            var ranked = BotCalculationLogicV3.Rank(scores);
            foreach (var (x, y) in bands)
            {
                var seed = round * 31 + x;
                var n = scores.Length;
                var lo = Math.Min(x, n - 1);
                var hi = Math.Min(y, n);
                var draw = new GameRandom(seed);
                // Repeats the expected draw with a generator of the same seed. The band -1 to 2
                // can draw -1, which the clamp turns into rank 0.
                var r = Math.Clamp(hi == lo ? lo : draw.Range(lo, hi), 0, n - 1);
                Assert.Equal(ranked[r], BotCalculationLogicV3.ChooseIndex(scores, new Int2(x, y), new GameRandom(seed)));
            }
        }
    }

    [Theory]
    [InlineData(0, 3, 5, new[] { 0, 1, 2 })]  // the three best, about a third each
    [InlineData(5, 8, 3, new[] { 2 })]        // past the end: always the worst
    [InlineData(1, 1, 5, new[] { 0 })]        // empty band: rank x
    [InlineData(2, 10, 4, new[] { 2, 3 })]    // band cut at the number of candidates
    public void The_chosen_command_is_drawn_uniformly_from_the_band_of_ranks(int x, int y, int n, int[] expected)
    {
        // Index 1 scores best, then 0 and 2 (equal, so in that order), then 3 and 4: ranks 1, 0, 2, 3, 4.
        var scores = new float[n];
        for (var i = 0; i < n; i++) scores[i] = -MathF.Abs(i - 1);
        var ranked = BotCalculationLogicV3.Rank(scores);
        // One seeded generator serves all draws: they differ from each other, yet each run of the
        // test repeats them.
        var random = new GameRandom(3);
        var counts = new Dictionary<int, int>();
        const int draws = 3000;
        for (var i = 0; i < draws; i++)
        {
            var chosen = BotCalculationLogicV3.ChooseIndex(scores, new Int2(x, y), random);
            counts[chosen] = counts.GetValueOrDefault(chosen) + 1;
        }
        var lo = Math.Min(x, n - 1);
        // An empty band still holds one rank: for 1 to 1 of 5, lo is 1 and hi becomes 2, so index
        // 0 is expected.
        var hi = Math.Max(Math.Min(y, n), lo + 1);
        var band = ranked[lo..hi];
        // Equal key sets mean that every rank of the band was drawn at least once and none outside
        // it.
        Assert.Equal(band.Order(), counts.Keys.Order());
        Assert.Equal(expected.Order(), band.Order());
        // A band of three expects 1000 draws each and accepts 900 to 1100.
        foreach (var c in counts.Values) Assert.InRange(c, draws / band.Length * 0.9, draws / band.Length * 1.1);
    }
}
