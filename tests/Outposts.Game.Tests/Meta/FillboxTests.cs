/*
 * Checks how the Fillbox turns won matches into a stored progress between 0 and 1. Some tests play
 * whole matches in a MatchScene, where a new level instance sets the fill target to its stage
 * count and a win adds one fill. Others use LoneBox and call UpdateProgress directly, so the
 * arithmetic can be tested without a match. In both cases the preferences entry under
 * FILLBOX_PREFS holds the progress, and tests seed or read it there, behind the box's back.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;
using static Outposts.Game.GameplayController;

namespace Outposts.Game.Tests.Meta;

public sealed class FillboxTests
{
    // Won as soon as it runs (no bot), lost at once (no player), or still running (both).
    private static readonly Spot[] Winnable = [Spot.Player(-2, 0), Spot.Neutral(2, 0)];
    private static readonly Spot[] Losable = [Spot.Bot(-2, 0), Spot.Neutral(2, 0)];
    private static readonly Spot[] Contested = [Spot.Player(-2, 0), Spot.Bot(2, 0)];

    private static Fillbox BoxOf(MatchScene match) => match.Host.Scene.Services.Resolve<Fillbox>()!;

    /// <summary>A box alone in a scene that is never stepped: no match, only the store.</summary>
    private static (Fillbox box, MemoryPreferences prefs) LoneBox()
    {
        // The host and the caller share this one store, so a test can plant a value under the
        // box's key or see exactly what the box wrote.
        var prefs = new MemoryPreferences();
        var host = new HeadlessHost(prefs: prefs);
        var go = new GameObject("Box");
        var box = go.AddComponent<Fillbox>();
        host.Scene.Attach(go);
        return (box, prefs);
    }

    [Fact]
    public void Each_win_of_a_three_stage_level_adds_a_third_and_the_third_win_fills_the_box_exactly()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Three", Winnable, Winnable, Winnable));
        var box = BoxOf(match);
        Assert.Equal(3, box.FillTimesToComplete);
        var progress = new List<float>();
        var full = new List<bool>();
        var pretty = new List<int>();

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(StopType.Win, match.Play());
            progress.Add(box.Progress);
            full.Add(box.IsFull);
            pretty.Add(box.ProgressPretty);
            // Raising "ToMenu" and stepping one frame leaves the finished match before the next
            // pass calls Play for the following stage.
            match.Dispatcher.Raise("ToMenu");
            match.Host.Step();
        }

        // The second value is written as a sum so that it carries the same float rounding as two
        // successive additions. The third must be exactly 1, because a sum just short of it would
        // leave the box not full.
        Assert.Equal([1f / 3, 1f / 3 + 1f / 3, 1f], progress);
        Assert.Equal([false, false, true], full);
        Assert.Equal([33, 67, 100], pretty);
        Assert.Equal(1f, match.Host.Prefs.GetFloat(Fillbox.FILLBOX_PREFS));
    }

    [Fact]
    public void Every_new_level_instance_sets_the_target_to_its_stage_count()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Two", Winnable, Winnable));
        var box = BoxOf(match);
        var changes = 0;
        // The handler is attached after the first level has already set the target to 2. It
        // therefore counts two changes: the override to 7, and the return to 2 when the next level
        // instance appears.
        box.TargetProgressChanged += () => changes++;
        Assert.Equal(2, box.FillTimesToComplete);

        box.OverrideFillTimesTarget(7);
        match.Dispatcher.Raise("ToMenu");
        match.Host.Step();

        Assert.Equal(2, box.FillTimesToComplete);
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData(StopType.Lose)]
    [InlineData(StopType.Break)]
    public void A_lost_or_abandoned_match_leaves_the_progress(StopType stop)
    {
        var prefs = new MemoryPreferences();
        prefs.SetFloat(Fillbox.FILLBOX_PREFS, 0.25f);
        // A level without a player is lost as soon as it runs, while one with both sides keeps
        // running long enough for "Break" to be raised by hand.
        using var match = new MatchScene(MatchScene.BuildLevel("L", stop == StopType.Lose ? Losable : Contested), prefs: prefs);
        var box = BoxOf(match);
        var updates = 0;
        box.ProgressUpdated += () => updates++;

        if (stop == StopType.Lose) match.Play();
        else
        {
            match.Start();
            match.Dispatcher.Raise("Break");
        }

        // Confirms the match really ended in the tested way; otherwise unchanged progress would
        // prove nothing.
        Assert.Equal([stop], match.Stops);
        Assert.Equal(0.25f, box.Progress);
        Assert.Equal(0, updates);
    }

    /// <summary>
    /// The second argument of Range is a count, so this gives 1 to 11.
    /// </summary>
    public static TheoryData<int> UpToElevenFills => new(Enumerable.Range(1, 11));

    [Theory]
    [MemberData(nameof(UpToElevenFills))]
    public void With_up_to_eleven_fills_the_last_fill_makes_the_box_exactly_full(int fills)
    {
        var (box, _) = LoneBox();
        box.OverrideFillTimesTarget(fills);

        // Starting at 1 makes one fill fewer than the target. With a target of 1 the loop does not
        // run, and the box is checked while still empty.
        for (var i = 1; i < fills; i++) box.UpdateProgress();
        Assert.False(box.IsFull);
        box.UpdateProgress();

        Assert.True(box.IsFull);
        Assert.Equal(1f, box.Progress);
    }

    [Fact]
    public void Twelve_fills_of_a_twelfth_stay_below_one_and_the_thirteenth_fills_the_box()
    {
        var (box, _) = LoneBox();
        box.OverrideFillTimesTarget(12);

        // Adding the float nearest to 1/12 twelve times rounds to a sum slightly under 1. The
        // percentage already shows 100 while IsFull is false, so the displayed number cannot stand
        // in for IsFull. One more fill passes 1 and is clamped.
        for (var i = 0; i < 12; i++) box.UpdateProgress();
        Assert.False(box.IsFull);
        Assert.True(box.Progress < 1f);
        Assert.Equal(100, box.ProgressPretty);

        box.UpdateProgress();
        Assert.True(box.IsFull);
    }

    [Theory]
    [InlineData(0.5f, 1.4f, 1f, 1)]        // clamped above
    [InlineData(0.5f, -0.5f, 0f, 1)]       // clamped below
    [InlineData(0.5f, 0.75f, 0.75f, 1)]
    [InlineData(0.5f, 0.5f, 0.5f, 0)]      // the stored value
    [InlineData(0.5f, 0.50000012f, 0.5f, 0)] // within the tolerance: nothing is written
    [InlineData(0.5f, 0.5001f, 0.5001f, 1)]  // just outside it
    public void A_write_stores_the_clamped_value_unless_it_approximately_equals_the_stored_one(
        float stored, float written, float expected, int events)
    {
        var (box, prefs) = LoneBox();
        // Writing to the store directly bypasses the setter, and the box still compares against
        // this value. The handler is attached afterwards, so it counts the write under test alone.
        prefs.SetFloat(Fillbox.FILLBOX_PREFS, stored);
        var updates = 0;
        box.ProgressUpdated += () => updates++;

        box.Progress = written;

        Assert.Equal(expected, prefs.GetFloat(Fillbox.FILLBOX_PREFS));
        Assert.Equal(events, updates);
    }

    [Fact]
    public void An_absent_progress_reads_as_an_empty_box_without_being_written()
    {
        var (box, prefs) = LoneBox();

        // Reading has to be free of side effects: a missing key counts as 0, and none of the three
        // getters may create it.
        Assert.Equal(0f, box.Progress);
        Assert.Equal(0, box.ProgressPretty);
        Assert.False(box.IsFull);
        Assert.False(prefs.HasKey(Fillbox.FILLBOX_PREFS));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true halves: 12.5 goes to 12 and 37.5 to
    /// 38. 0.994 gives 99.4 and shows as 99.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)] // halves go to the even neighbour
    [InlineData(0.375f, 38)]
    [InlineData(0.994f, 99)]
    public void The_percent_is_the_progress_rounded_half_to_even(float progress, int percent)
    {
        var (box, prefs) = LoneBox();
        prefs.SetFloat(Fillbox.FILLBOX_PREFS, progress);

        Assert.Equal(percent, box.ProgressPretty);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_target_below_one_is_refused_so_a_win_cannot_fill_or_empty_the_box_at_once(int times)
    {
        var (box, _) = LoneBox();
        // A valid target comes first so that there is something to keep. After the refusal a fill
        // still adds 1/4, which is the 0.25 expected below.
        box.OverrideFillTimesTarget(4);
        var changes = 0;
        box.TargetProgressChanged += () => changes++;
        using var log = Log.Capture();

        box.OverrideFillTimesTarget(times);
        box.UpdateProgress();

        Assert.Equal(4, box.FillTimesToComplete);
        Assert.Equal(0, changes);
        Assert.Equal(0.25f, box.Progress);
        Assert.Contains(log.Texts, t => t.StartsWith("[Fillbox]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_nan_write_is_refused_so_the_box_keeps_filling()
    {
        // The first of two fills leaves 0.5. Had NaN been stored, adding to it would give NaN
        // again and the box could never become full; since it is refused, the second fill reaches
        // 1.
        var (box, _) = LoneBox();
        box.OverrideFillTimesTarget(2);
        box.UpdateProgress();
        using var log = Log.Capture();

        box.Progress = float.NaN;
        box.UpdateProgress();

        Assert.True(box.IsFull);
        Assert.Contains(log.Texts, t => t.StartsWith("[Fillbox]", StringComparison.Ordinal));
    }
}
