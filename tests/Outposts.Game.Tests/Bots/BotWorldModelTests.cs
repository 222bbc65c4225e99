/*
 * Checks the bot's model of the world one rule at a time: how a group is cut into rectangles along
 * its lane, and what a step of TraceState does with arrivals, captures, sending, growth, fights
 * between groups and towers. Most tests build a small stage with BotModelFixture, trace it for a
 * few steps and compare populations and amounts worked out by hand. Two others use seeded random
 * stages to hold the step's shortcuts to the results of the plain calculation. TraceState returns
 * a new state and leaves its input alone, so a start state can be checked or used again
 * afterwards.
 */
using Outposts.Engine;
using System.Numerics;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

public sealed class BotWorldModelTests
{
    [Theory]
    [InlineData(7f)]  // head mid-lane: the rectangles lie 1 apart behind it
    [InlineData(1.5f)] // head near the start: the last centre is floored at the lane's start
    public void A_group_of_23_is_cut_head_first_into_rectangles_of_10_10_and_3(float head)
    {
        // A rectangle holds at most 10 fighters, and the last takes the remainder, with its width
        // scaled down to 3 / 10. For the head at 1.5 the centres are 1.5, 0.5 and 0, because the
        // third would fall to -0.5.
        var g = BotModelFixture.Group(PlayerType.Second, 23, head, speed: 2, burstDelay: 0.25f, segmentLen: 1);
        var r = g.GenerateSegments(10);

        Assert.Equal([10f, 10f, 3f], r.Select(s => s.Amount));
        Assert.Equal([1f, 1f, 0.3f], r.Select(s => MathF.Round(s.Width, 5)));
        Assert.Equal([2f, 2f, 1.2f], r.Select(s => MathF.Round(s.Height, 5)));
        Assert.Equal([head, MathF.Max(head - 1, 0), MathF.Max(head - 2, 0)], r.Select(s => MathF.Round(s.Center.X, 5)));
        Assert.All(r, s => Assert.Equal(0f, s.Center.Y));
        Assert.All(r, s => Assert.Equal(0f, s.Angle));
    }

    [Fact]
    public void An_empty_group_has_no_rectangles_and_a_head_on_a_lane_point_faces_angle_0()
    {
        Assert.Empty(BotModelFixture.Group(PlayerType.Second, 0, 3).GenerateSegments(10));

        // The lane runs straight up, so a head between two points faces 90 degrees. Exactly on a
        // point, inner or last, the angle comes out as 0 although the lane does not turn there.
        var g = new GroupModel { Path = [new(0, 0, 0), new(0, 2, 0), new(0, 4, 0), new(0, 6, 0)] };
        g.Init(0, 0, 0.25f, 1);
        Assert.Equal((new Vector2(0, 1), 90f), Rounded(g.TracePath(1f)));
        Assert.Equal((new Vector2(0, 2), 0f), Rounded(g.TracePath(2f)));
        Assert.Equal((new Vector2(0, 6), 0f), Rounded(g.TracePath(6f)));
    }

    /// <summary>
    /// Rounds away floating-point noise so that points and angles can be compared as whole tuples.
    /// </summary>
    private static (Vector2, float) Rounded((Vector2 Point, float Angle) p) =>
        (new Vector2(MathF.Round(p.Point.X, 4), MathF.Round(p.Point.Y, 4)), MathF.Round(p.Angle, 3));

    [Fact]
    public void A_group_at_the_lane_end_unloads_one_wave_of_5_per_step()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 0);
        f.Add(PlayerType.Second, 10, x: 10);
        // The head is already at 10, the end of the lane, and the target does not grow, so each
        // gain in population is one wave: 12 fighters arrive as 5, 5 and 2.
        var state = f.Start(BotModelFixture.Group(PlayerType.Second, 12, 10));
        var sim = f.Simulation(PlayerType.Second);

        var arrived = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            var before = state.Buildings[1].CurrentPopulation;
            state = sim.TraceState(state, 0.5f);
            arrived.Add(state.Buildings[1].CurrentPopulation - before);
        }
        Assert.Equal([5f, 5f, 2f, 0f], arrived);
        Assert.Equal(0f, state.Groups[0].Amount);
        // Since a finished group keeps its place, the index of a group stays valid through a whole
        // trace.
        Assert.Single(state.Groups); // finished groups stay in the list
    }

    [Fact]
    public void A_wave_of_5_takes_a_neutral_building_of_3_with_the_attackers_rate_and_cap_and_no_growth_for_half_a_second()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 0);
        f.Add(PlayerType.Neutral, 3, x: 10, rate: 1);
        var start = f.Start(BotModelFixture.Group(PlayerType.Second, 5, 10));
        var sim = f.Simulation(PlayerType.Second);

        // Of the 5 attackers 3 fall and 2 stay as the garrison. The exact 2 also shows that the
        // neutral building's own rate of 1 added nothing in this step. The new rate and cap come
        // from the capture table, and the capture is stamped with the time at the end of the step.
        var s1 = sim.TraceState(start, 0.25f);
        var taken = s1.Buildings[1];
        Assert.Equal(PlayerType.Second, taken.Owner);
        Assert.Equal(2f, taken.CurrentPopulation);
        Assert.Equal(2f, taken.SpawnRate);   // the fixture's values for Second
        Assert.Equal(20f, taken.SpawnLimit);
        Assert.Equal(0.25f, taken.LastActionTimestamp);

        var s2 = sim.TraceState(s1, 0.25f); // 0.25 s after the capture: still paused
        Assert.Equal(2f, s2.Buildings[1].CurrentPopulation);
        var s3 = sim.TraceState(s2, 0.25f); // the pause is over at 0.75: a whole step of growth at rate 2
        Assert.Equal(2.5f, s3.Buildings[1].CurrentPopulation, 4);

        Assert.Equal(3f, start.Buildings[1].CurrentPopulation); // the start state is never changed
    }

    [Fact]
    public void A_wave_that_only_matches_the_defenders_leaves_the_building_empty_and_with_its_owner()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 0);
        f.Add(PlayerType.First, 5, x: 10);
        // Taking a building needs more attackers than defenders: 5 against 5 leaves 0 units, and
        // First keeps it.
        var s = f.Simulation(PlayerType.Second).TraceState(f.Start(BotModelFixture.Group(PlayerType.Second, 5, 10)), 0.5f);
        Assert.Equal(PlayerType.First, s.Buildings[1].Owner);
        Assert.Equal(0f, s.Buildings[1].CurrentPopulation);
    }

    [Fact]
    public void A_building_that_sends_does_not_grow_in_that_step_and_a_captured_source_stops_feeding()
    {
        var f = new BotModelFixture();
        var source = f.Add(PlayerType.Second, 20, rate: 4, limit: 100);
        var target = f.Add(PlayerType.First, 50, x: 30);
        var sim = f.Simulation(PlayerType.Second);
        var move = new Command { Subject = target, Type = BotV3.DecisionType.Move, Objects = [source] };

        var s = sim.ExecuteCommand(f.Start(), move);
        Assert.Equal(15f, s.Buildings[0].CurrentPopulation);
        Assert.Equal(5f, s.Groups[0].Amount);
        Assert.Equal(15f, s.Groups[0].TargetAmount);

        // The source drops from 15 to 10. With growth it would end at 12, as rate 4 over half a
        // second adds 2.
        s = sim.TraceState(s, 0.5f); // a wave leaves at 0.5: no growth in the step
        Assert.Equal(10f, s.Buildings[0].CurrentPopulation);
        Assert.Equal(10f, s.Groups[0].Amount);
        Assert.Equal(10f, s.Groups[0].TargetAmount);

        // Hands the source to First between two steps. The change goes into copies that form a new
        // state with the same timestamp, so the next step continues from the same moment.
        var buildings = s.CopyBuildings();
        var taken = buildings[0];
        taken.Owner = PlayerType.First;
        buildings[0] = taken;
        // The building still holds 10 units, enough for another wave, so only the change of owner
        // can be what stops the feeding.
        s = sim.TraceState(new State(buildings, s.CopyGroups(), s.Timestamp), 0.5f);
        Assert.Equal(10f, s.Groups[0].Amount);
        Assert.Equal(10f, s.Groups[0].TargetAmount); // owed but no longer fed
    }

    [Fact]
    public void Enemy_groups_that_overlap_take_each_others_whole_amount_off_each_touching_rectangle()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 0);
        f.Add(PlayerType.First, 0, x: 10);
        var preset = new BotPresetV3("fight", isConsiderGroupToGroupIntersection: true);
        // Two groups on the same line, heads 0.2 apart, moving the same way: 8 against 3 fighters.
        var mine = BotModelFixture.Group(PlayerType.Second, 8, 4);
        var theirs = BotModelFixture.Group(PlayerType.First, 3, 4.2f);
        // On a parallel lane 5 away, out of touch with the other two, so an enemy owner alone must
        // not cost it anything.
        var far = BotModelFixture.Group(PlayerType.First, 4, 2, y: 5);
        var s = f.Simulation(PlayerType.Second, preset).TraceState(f.Start(mine, theirs, far), 0.5f);

        Assert.Equal(5f, s.Groups[0].Amount); // 8 − 3, computed before either is written
        Assert.Equal(0f, s.Groups[1].Amount); // 3 − 8 floored at 0
        Assert.Equal(4f, s.Groups[2].Amount); // meets no one

        // The default preset leaves fights between groups out, and the same two groups pass
        // through each other unharmed.
        var off = f.Simulation(PlayerType.Second).TraceState(f.Start(mine, theirs), 0.5f);
        Assert.Equal(8f, off.Groups[0].Amount);
    }

    [Fact]
    public void The_step_cuts_each_group_once_and_finds_what_cutting_every_pair_anew_finds()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 0);
        f.Add(PlayerType.First, 0, x: 10);
        var preset = new BotPresetV3("fight", isConsiderGroupToGroupIntersection: true, fightersInSegment: 4);
        var sim = f.Simulation(PlayerType.Second, preset);
        var random = new GameRandom(5);
        PlayerType[] owners = [PlayerType.First, PlayerType.Second, PlayerType.Third];
        for (var round = 0; round < 200; round++)
        {
            // Crowded crossing lanes: groups of three owners, some empty, many rectangles touching.
            var groups = new List<GroupModel>();
            for (var i = random.Range(1, 12); i > 0; i--)
            {
                // The upper bound of a whole-number range is excluded, so the owner index stays
                // within the three entries and one group in four is empty on average.
                var g = BotModelFixture.Group(owners[random.Range(0, 3)], random.Range(0, 4) == 0 ? 0f : random.Range(0.5f, 30f),
                    random.Range(0f, 10f), length: 10f, y: random.Range(-1f, 1f), burstDelay: random.Range(0.1f, 0.4f));
                // Each lane point gets its own random slant, growing with x, so the lanes bend and
                // cross while all start near the origin.
                g.Path = [.. g.Path.Select(p => new System.Numerics.Vector3(p.X, p.Y + p.X * random.Range(-0.3f, 0.3f), 0f))];
                groups.Add(g);
            }
            // The expected amounts come from the untouched list, one group at a time; the step
            // then works on a copy, because it writes its results into the list it is given.
            var expected = groups.Select((_, i) => sim.CalculateGroupsIntersectionAmount(groups, i)).ToArray();
            var stepped = new List<GroupModel>(groups);
            // A step of 0 seconds moves no head, so both ways cut their rectangles at the same
            // places. The amounts must match exactly, with no tolerance.
            sim.CalculateGroupsMoving(f.Buildings, stepped, 0f);
            Assert.Equal(expected, stepped.Select(g => g.Amount));
        }
    }

    [Fact]
    public void A_tower_in_range_removes_its_rate_times_the_step_from_each_rectangle_it_covers()
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, 0);
        var tower = f.Add(PlayerType.First, 0, x: 4);
        tower.AttackRate = 2;
        tower.AttackRadius = 0.2f;
        // Stored back into the list, because the calculation reads the tower from there and not
        // from the local variable.
        f.Buildings[1] = tower;
        var group = BotModelFixture.Group(PlayerType.Second, 23, 4.2f, speed: 2);
        // Rectangles centred at 4.2, 3.2 and 2.2, 1 wide: only the head one reaches the disc of 3.8 to 4.2.
        Assert.Equal(22f, f.Simulation(PlayerType.Second).CalculateTowersIntersectionAmount(f.Buildings, group, 0.5f));
        // The tower helper returns what is removed, never more than is there: 1 out of 5, but only
        // 0.5 out of 0.5. The segment helper returns what is left, the first amount minus the
        // second, floored at 0.
        Assert.Equal(1f, BotCalculationLogicV3.GetKilledAmountFromTower(5, 0.5f, 2));
        Assert.Equal(0.5f, BotCalculationLogicV3.GetKilledAmountFromTower(0.5f, 0.5f, 2));
        Assert.Equal(2f, BotCalculationLogicV3.GetKilledAmountFromSegment(5, 3));
        Assert.Equal(0f, BotCalculationLogicV3.GetKilledAmountFromSegment(3, 5));
    }

    [Fact]
    public void A_stage_whose_tower_reaches_no_lane_steps_exactly_as_the_same_stage_without_a_tower()
    {
        // The step leaves the tower pass out when no building attacks. Here the pass runs (a tower far off the lanes)
        // or is left out (the same building without attack), over crowded fights, bursts, arrivals and captures: every
        // record must come out bit for bit the same.
        var preset = new BotPresetV3("fight", isConsiderGroupToGroupIntersection: true, fightersInSegment: 4);
        var random = new GameRandom(11);
        for (var round = 0; round < 40; round++)
        {
            var f = new BotModelFixture();
            f.Add(PlayerType.First, random.Range(0f, 20f), x: 0, rate: 1);
            f.Add(PlayerType.Second, random.Range(0f, 20f), x: 10, rate: 1);
            f.Add(PlayerType.Third, random.Range(0f, 8f), x: 5, rate: 0.5f, limit: 30);
            // Stands about 130 away from the lanes, so a radius of 2 touches none of them, and it
            // neither sends nor receives a group.
            f.Add(PlayerType.Fourth, 10, x: 100, y: 100);
            var groups = new List<GroupModel>();
            for (var i = random.Range(1, 10); i > 0; i--)
            {
                var source = random.Range(0, 3);
                // Adding 1 or 2 modulo 3 always picks one of the other two buildings, never the
                // source and never the far tower.
                var g = BotModelFixture.Group(f.Buildings[source].Owner, random.Range(0, 4) == 0 ? 0f : random.Range(0.5f, 20f),
                    random.Range(0f, 10f), source: source, target: (source + random.Range(1, 3)) % 3, y: random.Range(-1f, 1f),
                    burstDelay: random.Range(0.1f, 0.6f));
                // About half of the groups are still owed fighters, so bursts out of the sources
                // happen as well as arrivals.
                g.TargetAmount = random.Range(0, 2) == 0 ? 0f : random.Range(1f, 15f);
                groups.Add(g);
            }
            // This snapshot is taken before the tower gets its attack values; the second one,
            // after the edit, differs from it in nothing else.
            var without = f.Start([.. groups]);
            var tower = f.Buildings[3];
            tower.AttackRate = 3;
            tower.AttackRadius = 2;
            f.Buildings[3] = tower;
            var with = f.Start([.. groups]);

            var sim = f.Simulation(PlayerType.Second, preset, with);
            for (var step = 0; step < 30; step++)
            {
                with = sim.TraceState(with, 0.5f);
                without = sim.TraceState(without, 0.5f);
                // Compared after every step, so a difference shows up where it arises and not only
                // in the final state.
                Assert.Equal(with.Groups, without.Groups);
                // The fourth building is left out because its attack values differ by design; its
                // population is checked on its own.
                Assert.Equal(with.Buildings.Take(3), without.Buildings.Take(3));
                Assert.Equal(10f, with.Buildings[3].CurrentPopulation);
            }
        }
    }

    [Theory]
    [InlineData(0)] // the tower first in the stage's list
    [InlineData(2)] // the tower last
    public void A_tower_anywhere_in_the_list_takes_its_toll_in_the_step(int towerIndex)
    {
        var f = new BotModelFixture();
        // The middle building belongs to Second and is the group's target. The tower stands at 4
        // beside the lane's head, and the others lie beyond 20, where they play no part.
        for (var i = 0; i < 3; i++) f.Add(i == 1 ? PlayerType.Second : PlayerType.First, 0, x: i == towerIndex ? 4 : 20 + i);
        var tower = f.Buildings[towerIndex];
        tower.AttackRate = 2;
        tower.AttackRadius = 0.2f;
        f.Buildings[towerIndex] = tower;
        // As in the tower test above: only the head rectangle of 23 is in range, so 1 fighter goes.
        var s = f.Simulation(PlayerType.Second).TraceState(f.Start(BotModelFixture.Group(PlayerType.Second, 23, 4.2f)), 0.5f);
        Assert.Equal(22f, s.Groups[0].Amount);
    }

    /// <summary>
    /// Rate 2 over half a second adds 1: 10 becomes 11, and 19.5 would reach 20.5 but is held at
    /// 20. A plain minimum with the cap would cut 35 down to 20, so a population above the cap has
    /// to be left alone.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0.5f, 11f)]   // grows at rate 2 for the half second
    [InlineData(19.5f, 20f, 0.5f, 20f)] // up to the cap
    [InlineData(35f, 20f, 0.5f, 35f)]   // above the cap (after reinforcements): neither grows nor loses units
    public void Growth_stops_at_the_cap_and_never_takes_units_away(float population, float limit, float step, float expected)
    {
        var f = new BotModelFixture();
        f.Add(PlayerType.Second, population, rate: 2, limit: limit);
        var s = f.Simulation(PlayerType.Second).TraceState(f.Start(), step);
        Assert.Equal(expected, s.Buildings[0].CurrentPopulation, 4);
    }
}
