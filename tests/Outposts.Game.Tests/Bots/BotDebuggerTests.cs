/*
 * Drives a BotV3Debugger on a small live stage and reads back the object tree it builds: a root,
 * one child per candidate command, and below a move its two marks and its drawn steps. One test
 * makes the debugger's calls by hand, one repeats a few of them with it disabled, and one lets
 * real calculations fill the tree. The drawing and score calls carry no candidate index and land
 * on the candidate opened last by SetNewState. The order is therefore Clear, then each candidate's
 * own calls, then SetActive with the index of the chosen one.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;
using Tamsel.Bot.V3;

namespace Outposts.Game.Tests.Bots;

/// <summary>The debugger's tree of one calculation, and what switching it on does to its bot.</summary>
public sealed class BotDebuggerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's buildings. Buildings
    /// go in before Prepare.
    /// </summary>
    private readonly FighterWorld _world = new();

    /// <summary>
    /// Builds a bot object with the calculation logic and a debugger, configured with small
    /// template objects for the marks, the group bars and the building labels. The tests tell bars
    /// and labels apart by VisualSegment and BuildingDebug, so those components must stay on the
    /// templates.
    /// </summary>
    private BotV3Debugger AddDebugger(string name, out BotCalculationLogicV3 logic)
    {
        var go = new GameObject(name);
        logic = go.AddComponent<BotCalculationLogicV3>();
        var target = new GameObject("TargetMark");
        target.AddComponent<SpriteRenderer>().Sprite = "ring";
        var source = new GameObject("SourceMark");
        var segment = new GameObject("Segment");
        segment.AddComponent<SpriteRenderer>();
        var visual = segment.AddComponent<VisualSegment>();
        var labelObject = new GameObject("Label");
        var label = labelObject.AddComponent<BuildingDebug>();
        var text = new GameObject("Text");
        text.AddComponent<TextRenderer>();
        // The text hangs below the label object, which is why the test searches a label's children
        // for it.
        text.Transform.SetParent(labelObject.Transform, false);
        go.AddComponent<BotV3Debugger>().Configure(target, source, visual, label);
        go = _world.Scene.Instantiate(go);
        // Both components are fetched from the object Instantiate returned, so that the caller
        // works with the ones on the stage.
        logic = go.GetComponent<BotCalculationLogicV3>()!;
        return go.GetComponent<BotV3Debugger>()!;
    }

    /// <summary>
    /// Names come in child order, so comparing the array checks the order of the tree as well as
    /// its content.
    /// </summary>
    private static string[] Names(Transform t)
    {
        var names = new string[t.ChildCount];
        for (var i = 0; i < names.Length; i++) names[i] = t.GetChild(i).GameObject.Name;
        return names;
    }

    /// <summary>
    /// Scripts two candidates, a move with two steps and a wait with one, then checks names,
    /// visibility, figures and browsing.
    /// </summary>
    [Fact]
    public void One_scripted_calculation_builds_the_tree_its_names_and_figures()
    {
        var a = _world.AddBuilding("A", Vector2.Zero, PlayerType.Second, 20);
        var b = _world.AddBuilding("B", new Vector2(6, 0), PlayerType.Neutral, 4);
        _world.Prepare();
        var debugger = AddDebugger("BotSecond", out var logic);
        logic.SetPreset(new BotPresetV3("seg", fightersInSegment: 10));
        debugger.Initialize(true);
        debugger.Clear();

        var fixture = new BotModelFixture();
        // The steps are drawn from model buildings, while SetTarget and SetSource take the live
        // ones. Both sets stand at x = 0 and x = 6.
        var ma = fixture.Add(PlayerType.Second, 20, x: 0);
        var mb = fixture.Add(PlayerType.Neutral, 4, x: 6, rate: 0.5f, limit: 4);
        var group = BotModelFixture.Group(PlayerType.Second, 23, head: 7);
        debugger.SetNewState(new Command { Type = BotV3.DecisionType.Move, Subject = mb, Objects = [ma] });
        debugger.SetTarget(b);
        debugger.SetSource(a);
        debugger.DrawStep(0.5f, [group], [ma, mb]);
        // The time passed here becomes the step's name, "0.5" and "1" below. This step has no
        // groups, only buildings.
        debugger.DrawStep(1f, [], [ma, mb]);
        debugger.SetReachTime(1.5f, 0.75f, 0.375f);
        debugger.SetScores(0.2f, 0.4f, 1f, 2f, 0f, 0f);
        debugger.SetFullScore(1.234567f);
        debugger.SetNewState(new Command { Type = BotV3.DecisionType.Wait });
        debugger.DrawStep(0.5f, [], [ma, mb]);
        debugger.SetFullScore(-0.5f);
        // Capturing starts after the drawing calls, so the message checked below cannot have come
        // from them.
        using var log = Log.Capture();
        debugger.SetActive(0);

        var root = debugger.Container!;
        Assert.Equal(BotV3Debugger.CONTAINER_NAME, root.GameObject.Name);
        Assert.Same(debugger.Transform, root.Parent);
        // The name joins index, type and full score to four decimals, 1.234567 giving 1.2346; only
        // the index passed to SetActive gets the suffix.
        Assert.Equal(["0 Move 1.2346 ACTIVE", "1 Wait -0.5000"], Names(root));
        Assert.Equal([true, false], new[] { root.GetChild(0), root.GetChild(1) }.Select(t => t.GameObject.ActiveSelf));
        var move = root.GetChild(0);
        Assert.Equal(["Target", "Source", "0.5", "1"], Names(move));
        // The marks are children 0 and 1, so step n of this move is child n + 2.
        Assert.Equal(b.Transform.Position, move.GetChild(0).Position);
        Assert.Equal(a.Transform.Position, move.GetChild(1).Position);
        // Choosing a candidate shows it but leaves its steps hidden until ShowStep, hence
        // includeInactive in the searches below.
        Assert.False(move.GetChild(2).GameObject.ActiveSelf);
        Assert.False(move.GetChild(3).GameObject.ActiveSelf);
        Assert.Contains("[BotV3Debugger] Calculation Done", log.Texts);

        // A step: one label per building, one bar per rectangle of a group (23 cut by 10: three).
        var step = move.GetChild(2);
        Assert.Equal(2, step.GameObject.GetComponentsInChildren<BuildingDebug>(includeInactive: true).Count);
        Assert.Equal(3, step.GameObject.GetComponentsInChildren<VisualSegment>(includeInactive: true).Count);
        // Child 1 is the label of mb, the second building given to DrawStep. Its amount equals its
        // limit of 4, and its current rate reads 0 beside a rate of 0.5.
        var label = step.GetChild(1).GameObject.GetComponentInChildren<TextRenderer>(includeInactive: true)!;
        Assert.Equal("Owner: Neutral\nAmount: 4\nLimit: 4\nRate: 0.5\nCurrentRate: 0", label.Text);
        Assert.Equal(new Vector3(6, 0, 0), step.GetChild(1).Position);

        var info = debugger.States[0];
        // Sum adds the figures with their factors, 0.4 + 2 + 0 = 2.4, and is kept apart from the
        // full score, which is set by its own call.
        Assert.Equal((1.234567f, 0.2f, 0.4f, 1f, 2f, 2.4f), (info.Score, info.DeltaForce, info.DeltaForceWithFactor, info.DeltaBuildings, info.DeltaBuildingsWithFactor, info.Sum));
        Assert.Equal((1.5f, 0.75f, 0.375f, 0f, 0f), (info.TargetReachTime, info.Boost, info.BoostSum, info.DeltaSpawn, info.DeltaSpawnWithFactor));

        // Browsing: another candidate, one of its steps.
        debugger.Select(1);
        Assert.Equal([false, true], new[] { root.GetChild(0), root.GetChild(1) }.Select(t => t.GameObject.ActiveSelf));
        Assert.Equal(2, debugger.StepCount(0));
        // ShowStep takes candidate and step and returns the step's model time; step 1 of the move
        // was drawn at 1.
        Assert.Equal(1f, debugger.ShowStep(0, 1));
        Assert.Equal([false, true], new[] { move.GetChild(2), move.GetChild(3) }.Select(t => t.GameObject.ActiveSelf));

        // A new calculation starts from an empty tree.
        debugger.Clear();
        // The variable root still holds the old tree. It is checked after a frame, when
        // destruction put off until then is done, while Container already gives a new root.
        _world.Host.Step();
        Assert.True(root.GameObject.IsDestroyed);
        Assert.Empty(debugger.States);
        Assert.Equal(0, debugger.Container!.ChildCount);
    }

    /// <summary>
    /// With Initialize(false) the same calls must pass without an exception and leave no child,
    /// even SetActive(0) with no candidate recorded.
    /// </summary>
    [Fact]
    public void A_disabled_debugger_builds_nothing()
    {
        _world.AddBuilding("A", Vector2.Zero, PlayerType.Second, 20);
        _world.Prepare();
        var debugger = AddDebugger("BotSecond", out _);
        debugger.Initialize(false);
        debugger.Clear();
        debugger.SetNewState(new Command { Type = BotV3.DecisionType.Wait });
        debugger.SetFullScore(1);
        debugger.SetActive(0);
        Assert.Null(debugger.Container);
        Assert.Equal(0, debugger.Transform.ChildCount);
    }

    /// <summary>
    /// Two bots share the stage and only one is debugged, so the test shows that the switch belongs
    /// to a single logic.
    /// </summary>
    [Fact]
    public void Switched_on_a_bot_calculates_on_the_main_thread_into_its_tree_and_the_other_bots_stay_on_workers()
    {
        // The step count of 5 expected below rests on these two durations; changing either one
        // changes it.
        var preset = new BotPresetV3("quick", traceDuration: 2f, stepDuration: 0.5f);
        var mine = _world.AddBuilding("Mine", Vector2.Zero, PlayerType.Second, 30, rate: 1);
        _world.AddBuilding("Other", new Vector2(0, 8), PlayerType.Third, 30, rate: 1);
        _world.AddBuilding("N1", new Vector2(5, 0), PlayerType.Neutral, 5);
        _world.AddBuilding("N2", new Vector2(-5, 4), PlayerType.Neutral, 5);
        _world.Prepare();
        var watched = AddDebugger("BotSecond", out var logic);
        var other = AddDebugger("BotThird", out var otherLogic);
        logic.SetPreset(preset);
        otherLogic.SetPreset(preset);
        logic.Initialize(PlayerType.Second, [.. _world.Buildings]);
        otherLogic.Initialize(PlayerType.Third, [.. _world.Buildings]);

        logic.SetDebugEnabled(true);
        var result = logic.Calculate();
        // No frame has run since Calculate, so a finished result means the work was done inside
        // the call.
        Assert.True(result.IsCompletedSuccessfully);
        Assert.Equal(0, logic.PendingCount);
        var names = Names(watched.Container!);
        Assert.True(names.Length > 1, "one candidate at least besides waiting");
        // Each name must begin with its own child position. The doubled braces are an escape in
        // the interpolated string and reach the pattern as {4}.
        Assert.All(names.Select((n, i) => (n, i)), p => Assert.Matches(new Regex($"^{p.i} (Move|Wait|Upgrade|MakeTower|MakeBuilding) -?\\d+\\.\\d{{4}}( ACTIVE)?$"), p.n));
        Assert.Single(names, n => n.EndsWith(" ACTIVE", StringComparison.Ordinal));
        Assert.EndsWith(" ACTIVE", names[watched.ChosenIndex]);
        // Every candidate ran the whole trace: steps at 0.5, 1, 1.5, 2 and 2.5 of model time.
        Assert.All(Enumerable.Range(0, names.Length), i => Assert.Equal(5, watched.StepCount(i)));
        var decision = result.Result;
        var chosen = watched.States[watched.ChosenIndex].Container;
        // Second owns only Mine, so any move has to start there. Another kind of decision skips
        // this check.
        if (decision.Type == BotV3.DecisionType.Move)
        {
            Assert.Equal(decision.Subject!.Transform.Position, chosen.Find("Target")!.Position);
            Assert.Equal(mine.Transform.Position, chosen.Find("Source")!.Position);
        }

        var elsewhere = otherLogic.Calculate();
        // The undebugged bot still has its result pending after the call and takes it up only once
        // ResultDelayTicks have been stepped.
        Assert.Equal(1, otherLogic.PendingCount);
        Assert.Null(other.Container);
        _world.Host.Step(otherLogic.ResultDelayTicks);
        Assert.True(elsewhere.IsCompletedSuccessfully);

        // Off again: back to the worker, and the tree is gone.
        logic.SetDebugEnabled(false);
        _world.Host.Step();
        Assert.Null(watched.Container);
        // The returned task is not needed: a pending count going from 1 to 0 shows that the
        // delayed path is in use again.
        logic.Calculate();
        Assert.Equal(1, logic.PendingCount);
        _world.Host.Step(logic.ResultDelayTicks);
        Assert.Equal(0, logic.PendingCount);
    }
}
