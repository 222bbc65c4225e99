/*
 * Checks the counter inside a building: timed growth, blocking, the cap, removal and the label.
 * `Growing` supplies a lone building with a chosen start, cap and rate, and `Ticks` records when
 * its value changes while the world runs. Growth follows a clock that keeps running, so what
 * matters is whether a tick falls while the building is neither full nor blocked; missed ticks are
 * lost.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class PopulationTests
{
    private static (FighterWorld world, Building building) Growing(int start, int cap, float rate)
    {
        var world = new FighterWorld();
        var b = world.AddBuilding("B", Vector2.Zero, PlayerType.First, cap, rate: rate);
        world.Prepare();
        // The building starts with its population at the cap, so the wanted start value can only
        // be set after `Prepare`.
        b.Population!.SetStartAmount(start);
        return (world, b);
    }

    /// <summary>Game times (from now) at which the value changed, over <paramref name="seconds"/>.</summary>
    private static List<float> Ticks(FighterWorld world, Building b, float seconds)
    {
        var start = world.Scene.Time.Time;
        var times = new List<float>();
        // Times are stored relative to the call. The handler is not removed, so it goes on
        // recording if the world is stepped further.
        b.Population!.PopulationUpdated += () => times.Add(world.Scene.Time.Time - start);
        world.Seconds(seconds);
        return times;
    }

    [Fact]
    public void Growth_adds_one_unit_per_interval_on_the_running_clock()
    {
        var (world, b) = Growing(10, 60, 1.5f);

        var times = Ticks(world, b, 2.1f);

        // At 1.5 units per second, ticks fall after 2/3, 4/3 and 2 s, so 2.1 s gives 10 + 3 = 13.
        Assert.Equal(13f, b.CurrentPopulation);
        // The clock started in the first frame; ticks fall on its multiples of 1/1.5 s, give or take one frame.
        var clockStart = 1f / 60f;
        var expected = new[] { 2f / 3f, 4f / 3f, 2f };
        // A tick is only noticed in the first frame after it falls due, hence a window one frame
        // wide with a little slack for rounding.
        for (var i = 0; i < 3; i++) Assert.InRange(times[i] + clockStart, expected[i] - 0.001f, expected[i] + 1f / 60f + 0.001f);
    }

    [Fact]
    public void Arrivals_every_four_tenths_of_a_second_keep_a_building_from_growing()
    {
        var (world, b) = Growing(10, 60, 1.5f);
        for (var i = 0; i < 10; i++)
        {
            // Each block outlasts the 0.4 s until the next one. Over these four seconds free
            // growth would have added about six units.
            b.Population!.Block();
            world.Seconds(0.4f);
        }
        Assert.Equal(10f, b.CurrentPopulation);
    }

    [Fact]
    public void A_full_building_does_not_grow_and_its_spent_ticks_are_not_made_up()
    {
        var (world, b) = Growing(60, 60, 3f);
        world.Seconds(1f);
        Assert.Equal(60f, b.CurrentPopulation);

        b.Population!.Add(2);
        // `Add` ignores the cap, and a value above it still counts as full.
        Assert.Equal(62f, b.CurrentPopulation);
        Assert.True(b.Population.IsFull);

        b.Population.SetStartAmount(59);
        // 0.4 s is longer than one interval of 1/3 s, so a tick is certain to fall and fill the
        // one free place.
        world.Seconds(0.4f);
        Assert.Equal(60f, b.CurrentPopulation);
    }

    /// <summary>
    /// The result is what was really taken: asking for 5 with 3 present returns 3 and leaves 0,
    /// while 9 less 4 returns 4 and leaves 5.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, 0)]
    [InlineData(0, 5, 0, 0)]
    [InlineData(9, 4, 4, 5)]
    public void Remove_takes_what_is_there_and_never_goes_below_zero(int value, int amount, int removed, int left)
    {
        var (_, b) = Growing(value, 60, 0f);
        Assert.Equal(removed, b.Population!.Remove(amount));
        Assert.Equal(left, b.Population.CurrentPopulation);
    }

    [Fact]
    public void Growth_is_one_unit_per_frame_at_most()
    {
        var (world, b) = Growing(0, 60, 30f);
        world.Host.Scene.Tick(0.5f); // one long frame spans fifteen intervals

        Assert.Equal(1f, b.CurrentPopulation);
    }

    [Fact]
    public void A_send_blocks_growth_when_it_takes_units()
    {
        var world = new FighterWorld();
        var b = world.AddBuilding("B", Vector2.Zero, PlayerType.First, 60, rate: 30f);
        var far = world.AddBuilding("Far", new Vector2(50, 0), PlayerType.Neutral, 0);
        world.Prepare();
        b.Population!.SetStartAmount(3);

        b.SendTo(far);

        // Compared before any frame runs, so the block must be set by `SendTo` itself.
        Assert.Equal(world.Scene.Time.Time, b.LastBlockTimestamp);
        world.Seconds(0.4f);
        // At 30 units per second, an unblocked building would have grown by about twelve in this
        // time.
        Assert.Equal(0f, b.CurrentPopulation);
    }

    [Fact]
    public void The_label_shows_the_value_and_hides_when_frozen()
    {
        var (world, b) = Growing(0, 60, 0f);
        var label = world.Scene.CreateObject("Label", b.Transform).AddComponent<TextRenderer>();
        FighterWorld.Set(b.Population!, "_populationText", label);

        b.Population!.Add(17);
        Assert.Equal("17", label.Text);

        b.SetInactive();
        Assert.False(label.GameObject.ActiveSelf);
    }
}
