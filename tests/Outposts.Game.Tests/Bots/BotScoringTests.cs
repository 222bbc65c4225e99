/*
 * Pins down how the simulation turns a command into a score. The command is executed on a copy of
 * the start state, the state is traced in fixed steps, and the relative change in forces and
 * buildings is weighted; reaching the target early adds a bonus, and a move against a neutral
 * building doubles the result. The first tests check single parts of the formula with numbers
 * worked by hand. The last one rebuilds the whole chain step by step and demands the same values
 * from CalculateCommandScore and from ScoreAll, which scores all candidates together.
 */
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

public sealed class BotScoringTests
{
    [Fact]
    public void A_wait_counts_as_reached_at_once_and_gets_the_full_bonus_on_the_natural_change()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 10, rate: 1, limit: 100);
        f.Add(PlayerType.Second, 10, x: 5, rate: 1, limit: 100);
        var start = f.Start();
        var sim = f.Simulation(PlayerType.Second, new BotPresetV3("boost", targetReachedTimeBoost: 0.5f));
        // 13 steps of 0.5 s at rate 1 in two buildings: forces 20 → 33.
        var natural = 13f / 20f;
        Assert.Equal(natural + natural * 0.5f, sim.CalculateCommandScore(start, new Command { Type = BotV3.DecisionType.Wait }, 6f, 0.5f), 4);
        Assert.Equal(natural, f.Simulation(PlayerType.Second).CalculateCommandScore(start, new Command { Type = BotV3.DecisionType.Wait }, 6f, 0.5f), 4);
    }

    /// <summary>
    /// The first wave is the population minus 5, held between 0 and 5, and the rest is owed: of 12,
    /// the 7 is cut to 5 and 7 stay owed; of 5, nothing leaves yet and all 5 are owed.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 5f)]
    [InlineData(7f, 2f, 5f)]
    [InlineData(12f, 5f, 7f)]
    public void A_send_starts_with_the_population_minus_5_clamped_and_owes_the_rest(float population, float first, float owed)
    {
        var f = new BotModelFixture();
        var source = f.Add(PlayerType.Second, population);
        var target = f.Add(PlayerType.First, 1, x: 10);
        var s = f.Simulation(PlayerType.Second).ExecuteCommand(f.Start(), new Command { Subject = target, Type = BotV3.DecisionType.Move, Objects = [source] });
        Assert.Equal(first, s.Groups[0].Amount);
        Assert.Equal(owed, s.Groups[0].TargetAmount);
        // Owed fighters still stand in the building; only the first wave has been taken out of it.
        Assert.Equal(population - first, s.Buildings[0].CurrentPopulation);
        Assert.Equal(0f, s.Groups[0].CreationTimestamp);
        Assert.Equal(10f, s.Groups[0].MaxLen, 4);
    }

    /// <summary>
    /// The share of the bonus is 1 minus the reach time over the end time: 3.25 of 6.5 leaves half.
    /// </summary>
    [Theory]
    [InlineData(0f, 6.5f, 1f)]
    [InlineData(3.25f, 6.5f, 0.5f)]
    public void The_bonus_falls_linearly_with_the_reach_time(float reach, float end, float boost)
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 10);
        var start = f.Start();
        // The change is made on a copy, because start must keep its 10 to be the base of the
        // comparison.
        var buildings = start.CopyBuildings();
        var b = buildings[0];
        b.CurrentPopulation = 15;
        buildings[0] = b;
        var endState = new State(buildings, [], end);
        var sim = f.Simulation(PlayerType.Second, new BotPresetV3("boost", targetReachedTimeBoost: 2f));
        // Forces go from 10 to 15, a change of 0.5. With boost 2, a target reached at once gives
        // 0.5 + 1 = 1.5, and one reached halfway gives 0.5 + 0.5 = 1. A target never reached
        // leaves the plain 0.5.
        Assert.Equal(0.5f + boost * 0.5f * 2f, sim.CalculateStateScore(start, endState, reach), 5);
        Assert.Equal(0.5f, sim.CalculateStateScore(start, endState, State.NOT_DEFINED), 5);
    }

    [Fact]
    public void With_nothing_at_the_start_the_deltas_are_the_end_values_themselves()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.First, 10);
        var start = f.Start();
        var buildings = start.CopyBuildings();
        var b = buildings[0];
        b.Owner = PlayerType.Second;
        b.CurrentPopulation = 4;
        buildings[0] = b;
        var sim = f.Simulation(PlayerType.Second, new BotPresetV3("weights", forcesBalanceFactor: 2, buildingsBalanceFactor: 3));
        // Second owns nothing at the start, so there is no base to divide by. The 4 units and 1
        // building count as they are: 4 × 2 + 1 × 3 = 11.
        Assert.Equal(4f * 2 + 1f * 3, sim.CalculateStateScore(start, new State(buildings, [], 6.5f), State.NOT_DEFINED));
    }

    [Fact]
    public void An_attack_on_a_neutral_doubles_its_score_and_a_target_out_of_reach_gets_no_bonus()
    {
        var f = new BotModelFixture();
        var mine = f.Add(PlayerType.Second, 20);
        var neutral = f.Add(PlayerType.Neutral, 3, x: 1.5f);
        var far = f.Add(PlayerType.First, 40, x: 300);
        var start = f.Start();
        var preset = new BotPresetV3("boost", targetReachedTimeBoost: 1f);
        var sim = f.Simulation(PlayerType.Second, preset);

        // The first wave of 5 covers the 1.5 to the neutral in the first step and takes it.
        var take = new Command { Subject = neutral, Type = BotV3.DecisionType.Move, Objects = [mine] };
        var s = sim.ExecuteCommand(start, take);
        var reach = State.NOT_DEFINED;
        var t = 0f;
        // Repeats the 13 steps of a 6 second trace by hand. The time is advanced only after the
        // check, so a target taken during the first step has reach time 0.
        for (var i = 0; i < 13; i++, t += 0.5f)
        {
            s = sim.TraceState(s, 0.5f);
            if (reach == State.NOT_DEFINED && sim.IsTargetReached(s, take)) reach = t;
        }
        var expected = 2f * sim.CalculateStateScore(start, s, reach);
        Assert.Equal(0f, reach);
        Assert.Equal(PlayerType.Second, s.Buildings[1].Owner);
        Assert.True(expected > 0f);
        Assert.Equal(expected, sim.CalculateCommandScore(start, take, 6f, 0.5f), 5);

        // A negative score doubles too: twice as bad.
        var weak = new BotModelFixture();
        // With 4 units nothing leaves at first and all 4 are owed; they follow later and die
        // against the 30. Forces fall from 4 to 0, a change of -1.
        var w = weak.Add(PlayerType.Second, 4);
        var strong = weak.Add(PlayerType.Neutral, 30, x: 3);
        var ws = weak.Simulation(PlayerType.Second);
        var lost = ws.CalculateCommandScore(weak.Start(), new Command { Subject = strong, Type = BotV3.DecisionType.Move, Objects = [w] }, 6f, 0.5f);
        Assert.Equal(2f * -1f, lost, 4);

        // At speed 3 the group covers 19.5 of the 300 in 6.5 seconds, so the target stays
        // unreached and the score must equal that of a simulation without any boost. The owner is
        // First, so nothing is doubled either.
        var toFar = new Command { Subject = far, Type = BotV3.DecisionType.Move, Objects = [mine] };
        var noBonus = sim.CalculateCommandScore(start, toFar, 6f, 0.5f);
        Assert.Equal(f.Simulation(PlayerType.Second).CalculateCommandScore(start, toFar, 6f, 0.5f), noBonus);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_candidate_scores_as_a_chain_of_copied_states_would_score_it(bool groupFights)
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 22, 0, 0, rate: 1, limit: 40);
        f.Add(PlayerType.Second, 7, 0, 4, rate: 1, limit: 40);
        f.Add(PlayerType.Second, 13, 3, 8, rate: 1, limit: 40);
        f.Add(PlayerType.First, 15, 8, 0, rate: 1.5f, limit: 40);
        f.Add(PlayerType.First, 4, 9, 6, rate: 1.5f, limit: 40);
        f.Add(PlayerType.Neutral, 3, 4, 2);
        f.Add(PlayerType.Neutral, 9, 5, 5);
        var tower = f.Add(PlayerType.Third, 6, 6, 3, rate: 1, limit: 40);
        tower.AttackRate = 1.5f;
        tower.AttackRadius = 2f;
        // The edited model is written back into its slot, since Start reads the list.
        f.Buildings[^1] = tower;
        var start = f.Start(
            BotModelFixture.Group(PlayerType.First, 9, 3, source: 3, target: 0, speed: 3),
            BotModelFixture.Group(PlayerType.Third, 6, 1, source: 7, target: 5, speed: 3));
        // The trace duration of 5 is what ScoreAll works with, as it takes no times of its own;
        // the loop and the single-command call below pass the same 5.
        var preset = new BotPresetV3("p", isConsiderGroupToGroupIntersection: groupFights, targetReachedTimeBoost: 0.5f, traceDuration: 5f);
        var sim = f.Simulation(PlayerType.Second, preset, start);
        var commands = CommandsGenerator.GeneratePossibleCommands(start, PlayerType.Second, null, preset);
        // A calculation lists and scores everything at once, in buffers it keeps from one calculation to the next.
        var candidates = new CandidateList();
        float[] scores = [];
        sim.ScoreAll(start, candidates, ref scores);
        // The second run meets buffers already filled by the first, so anything left over from it
        // would show up in the count or the scores.
        sim.ScoreAll(start, candidates, ref scores);
        Assert.Equal(commands.Count, candidates.Count);

        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var s = sim.ExecuteCommand(start, command);
            var reach = State.NOT_DEFINED;
            // Eleven steps, from 0 up to and including 5.
            for (var t = 0f; t <= 5f; t += 0.5f)
            {
                s = sim.TraceState(s, 0.5f);
                if (reach == State.NOT_DEFINED && sim.IsTargetReached(s, command)) reach = t;
            }
            var expected = sim.CalculateStateScore(start, s, reach);
            if (command.Type == BotV3.DecisionType.Move && command.Subject.Owner == PlayerType.Neutral) expected *= 2f;
            // Compared without a tolerance, so even a different order of the floating-point
            // operations can break this. The index also ties ScoreAll to the order in which
            // CommandsGenerator lists the commands.
            Assert.Equal(expected, sim.CalculateCommandScore(start, command, 5f, 0.5f));
            Assert.Equal(expected, scores[i]);
        }
        Assert.Equal(22f, start.Buildings[0].CurrentPopulation); // the start state is never changed
        Assert.Equal(2, start.Groups.Count);
    }
}
