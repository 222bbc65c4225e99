using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

/// <summary>Agents on a small live stage; they read the static group registry, so they run with its other users.</summary>
public sealed class BotAgentTests
{
    private readonly FighterWorld _world = new();

    private BotV3 AddAgent(PlayerType owner, BotPresetV3? preset = null)
    {
        var go = new GameObject($"Bot{owner}");
        go.AddComponent<BotCalculationLogicV3>();
        go.AddComponent<BotV3>().Configure(owner);
        var agent = _world.Scene.Instantiate(go).GetComponent<BotV3>()!;
        agent.SetBuildings([.. _world.Buildings]);
        if (preset != null) agent.SetPreset(preset);
        return agent;
    }

    /// <summary>Steps frame by frame; each result is taken up at its own tick however fast the frames go.</summary>
    private void Run(float seconds, Func<bool>? until = null)
    {
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames && until?.Invoke() != true; i++) _world.Host.Step();
    }

    [Fact]
    public void Before_any_match_the_preset_is_unknown_and_a_wrong_kind_of_preset_is_refused()
    {
        _world.AddBuilding("A", Vector2.Zero, PlayerType.Second, 10);
        _world.Prepare();
        var agent = AddAgent(PlayerType.Second);
        Assert.Equal("Unknown", agent.PresetName);
        using var log = Log.Capture();
        agent.SetPreset(new OtherPreset());
        Assert.Equal("Unknown", agent.PresetName);
        Assert.Contains(log.Texts, t => t.Contains("[BotV3]") && t.Contains(nameof(OtherPreset)));
        agent.SetPreset(new BotPresetV3("named"));
        Assert.Equal("named", agent.PresetName);
    }

    private sealed class OtherPreset : Tamsel.Bot.BasePreset;

    [Fact]
    public void An_agent_without_buildings_only_ever_waits()
    {
        _world.AddBuilding("P", Vector2.Zero, PlayerType.First, 10, rate: 1);
        _world.AddBuilding("N", new Vector2(5, 0), PlayerType.Neutral, 2);
        _world.Prepare();
        var agent = AddAgent(PlayerType.Third, new BotPresetV3("quick", waitTimeBetweenDecisions: 0.2f));
        var decisions = new List<BotV3.DecisionType>();
        agent.DecisionMade += (_, d) => decisions.Add(d.Type);
        agent.Initialize();
        Run(12f);
        Assert.True(decisions.Count >= 3, $"only {decisions.Count} decisions in 12 s");
        Assert.All(decisions, d => Assert.Equal(BotV3.DecisionType.Wait, d));
        Assert.DoesNotContain(FighterGroupRegistry.Of(_world.Scene).GetActiveGroups(), g => g.Owner == PlayerType.Third);
    }

    [Fact]
    public void A_move_sends_source_after_source_with_pauses_and_skips_a_captured_source_without_one()
    {
        var s1 = _world.AddBuilding("S1", new Vector2(0, 0), PlayerType.Second, 10);
        var s2 = _world.AddBuilding("S2", new Vector2(0, 4), PlayerType.Second, 10);
        var s3 = _world.AddBuilding("S3", new Vector2(0, 8), PlayerType.Second, 10);
        var s4 = _world.AddBuilding("S4", new Vector2(0, 12), PlayerType.Second, 10);
        var target = _world.AddBuilding("T", new Vector2(20, 4), PlayerType.First, 10);
        _world.Prepare();
        var agent = AddAgent(PlayerType.Second, new BotPresetV3("p"));

        agent.Move([s1, s2, s3, s4], target);
        Assert.True(s1.CurrentPopulation < 10, "the first source sends at once");
        Assert.Equal(10, s2.CurrentPopulation);
        s3.SetStartOwner(PlayerType.First); // captured before its turn

        var frames = 0;
        while (s2.CurrentPopulation == 10 && frames < 60) { _world.Host.Step(); frames++; }
        Assert.InRange(frames, 6, 31); // 0.1 to 0.5 s at 60 frames a second
        Assert.Equal(10, s3.CurrentPopulation);

        var next = 0;
        while (s4.CurrentPopulation == 10 && next < 60) { _world.Host.Step(); next++; }
        Assert.InRange(next, 6, 31); // one pause: the captured source took none
        Assert.Equal(10, s3.CurrentPopulation);
    }

    [Fact]
    public void Stopping_in_the_middle_of_a_move_leaves_the_remaining_sources_unsent()
    {
        var s1 = _world.AddBuilding("S1", new Vector2(0, 0), PlayerType.Second, 10);
        var s2 = _world.AddBuilding("S2", new Vector2(0, 4), PlayerType.Second, 10);
        var target = _world.AddBuilding("T", new Vector2(20, 4), PlayerType.First, 10);
        _world.Prepare();
        var agent = AddAgent(PlayerType.Second, new BotPresetV3("p"));
        agent.Move([s1, s2], target);
        agent.Stop();
        _world.Seconds(1f);
        Assert.Equal(10, s2.CurrentPopulation);
    }

    [Fact]
    public void The_first_decision_comes_one_to_four_seconds_after_the_start_and_captures_are_read_on_the_main_thread()
    {
        var mine = _world.AddBuilding("M", new Vector2(0, 0), PlayerType.Second, 30, rate: 1);
        _world.AddBuilding("N1", new Vector2(4, 0), PlayerType.Neutral, 2);
        _world.AddBuilding("N2", new Vector2(0, 5), PlayerType.Neutral, 4);
        _world.AddBuilding("P", new Vector2(6, 6), PlayerType.First, 8, rate: 1);
        _world.Prepare();
        var preset = new BotPresetV3("p", isConsiderGroupToGroupIntersection: true, targetReachedTimeBoost: 0.5f);
        var agent = AddAgent(PlayerType.Second, preset);
        var times = new List<float>();
        agent.DecisionMade += (_, _) => times.Add(_world.Scene.Time.Time);
        var started = _world.Scene.Time.Time;
        agent.Initialize();
        Run(5f, () => times.Count > 0);
        // The calculation starts 1 to 4 s in; its result is carried out a fixed number of ticks later.
        var delay = agent.Logic!.ResultDelayTicks * GameTime.TickSeconds;
        Assert.InRange(times[0] - started, 1f + delay, 4.1f + delay);

        // The start state carries each building's values for every owner on the stage; scoring with them gives
        // the same scores, and so the same decision, as asking the live buildings during the trace.
        var logic = agent.Logic!;
        var start = logic.GenerateStartState();
        Assert.NotNull(start.CaptureInfo);
        var (commands, table) = logic.CreateSimulation(start).ScoreAll(start);
        logic.UseLiveCaptureLookup = true;
        var (_, live) = logic.CreateSimulation(start).ScoreAll(start);
        logic.UseLiveCaptureLookup = false;
        Assert.Equal(live, table);
        Assert.True(commands.Count >= 4); // three targets from one building, and the wait
        Assert.Equal(mine.AttackedStateInfo(PlayerType.Second), start.CaptureInfo![0 * BotSimulation.OWNERS + (int)PlayerType.Second]);
    }
    [Fact]
    public void A_calculation_still_scoring_when_the_next_one_starts_keeps_its_own_start_and_candidates()
    {
        _world.AddBuilding("M", new Vector2(0, 0), PlayerType.Second, 30, rate: 1);
        var near = _world.AddBuilding("N1", new Vector2(4, 0), PlayerType.Neutral, 2);
        var far = _world.AddBuilding("N2", new Vector2(0, 5), PlayerType.Neutral, 40);
        _world.Prepare();
        using var release = new ManualResetEventSlim();
        var scorings = 0;
        // The first scoring waits on its worker until the second calculation has read its own start and scored.
        _world.Scene.Services.Register(new BotWorkers
        {
            BeforeScoring = _ =>
            {
                if (Interlocked.Increment(ref scorings) == 1) release.Wait(TimeSpan.FromSeconds(10));
            },
        });
        var logic = AddAgent(PlayerType.Second, new BotPresetV3("best")).Logic!;

        var first = logic.Calculate();
        near.Population!.CurrentPopulation = 40;
        far.Population!.CurrentPopulation = 2;
        var second = logic.Calculate();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref scorings) == 2, TimeSpan.FromSeconds(10)), "the second scoring never began");
        release.Set();
        Run(1f, () => first.IsCompleted && second.IsCompleted);

        // The best move goes to whichever neutral was weak when each calculation began.
        Assert.Same(near, first.Result.Subject);
        Assert.Same(far, second.Result.Subject);
        // Both are taken up; the next calculation scores in buffers they leave behind.
        Assert.Equal(0, logic.PendingCount);
        var third = logic.Calculate();
        Run(1f, () => third.IsCompleted);
        Assert.Same(far, third.Result.Subject);
    }
}
