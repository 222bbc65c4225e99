/*
 * Plays the first level through simulated mouse and keys to check the controls around sending
 * units. Play installs the game, waits for the level, hands over extra buildings, starts the match
 * and lets the camera settle. A test must call it before the other helpers, since they and the
 * level properties read the context it sets. Down, DragTo, Key and Up each change the input and
 * then step the host, so that the game sees every change in a frame of its own.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

/// <summary>The player's comforts in the composed game: pause and speed, the send share, select-all and cancel.</summary>
public sealed class ComfortTests() : ComposedLevelTests(3)
{

    /// <summary>Level 1 running, the player owning <paramref name="extra"/> of the neutral buildings too.</summary>
    private void Play(int extra = 0, Action<HeadlessHost>? before = null)
    {
        // Runs before the install so that stored settings are already there when the game is
        // composed.
        before?.Invoke(Host);
        Context = GameInstaller.Install(Host.Scene, MatchServices.Assets, new GameOptions());
        Assert.True(Host.StepUntil(() => Context.LevelController.CurrentLevel != null, 600));
        // Sorting reads the whole list before the first building comes out, so changing owners
        // inside the loop does not disturb the order.
        foreach (var b in Neutrals.Take(extra)) b.SetStartOwner(PlayerType.First);
        Context.Dispatcher.Raise("Started");
        Assert.True(Host.StepUntil(() => Context.Gameplay.IsGameStarted, 60));
        Host.StepSeconds(1.2f); // the camera frames the stage
    }

    private void Down(Building b)
    {
        Host.PressAt(b.Transform.Position2D);
        Host.Step();
    }

    private void DragTo(Building b)
    {
        Host.MoveTo(b.Transform.Position2D);
        Host.Step();
    }

    private void Key(Key key)
    {
        Host.Input.KeyDown(key);
        Host.Step();
        // The key is down for exactly one step; its release is seen in the next one.
        Host.Input.KeyUp(key);
    }

    private void Up()
    {
        Host.Release();
        Host.Step();
    }

    public static TheoryData<int, int, int, int> Shares => new()
    {
        // population, whole, half, quarter
        { 0, 0, 0, 0 },
        { 1, 1, 1, 1 },
        { 2, 2, 1, 1 },
        { 3, 3, 1, 1 },
        { 12, 12, 6, 3 },
        { 100, 100, 50, 25 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_share_sends_the_floor_of_its_part_and_at_least_one_unit(int population, int whole, int half, int quarter)
    {
        Assert.Equal(whole, SendShares.Amount(population, SendShare.Whole));
        Assert.Equal(half, SendShares.Amount(population, SendShare.Half));
        // A quarter of 3 is 0.75, which floors to 0 and is raised to 1. A population of 0 stays 0,
        // as there is nothing to send.
        Assert.Equal(quarter, SendShares.Amount(population, SendShare.Quarter));
    }

    [Fact]
    public void The_setting_gives_a_drag_its_share_and_the_keys_and_the_wheel_change_it_as_it_goes()
    {
        Play(before: host => host.Prefs.SetInt(PlayerSettings.SEND_SHARE_KEY, (int)SendShare.Half));
        var input = Context.Input!;
        var label = input.GetComponent<SendShareLabel>()!.Label!;
        var target = Neutrals.First();

        Down(Start);
        DragTo(target);
        Assert.Equal(SendShare.Half, input.Share);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("1/2", label.Text);
        // The Engine prefix is needed because the helper method named Key hides the enum in
        // expressions.
        Key(Engine.Key.D1);
        Assert.Equal(SendShare.Quarter, input.Share);
        // One notch up moves one share on, from a quarter to a half.
        Host.Input.Scroll(1f);
        Host.Step();
        Assert.Equal(SendShare.Half, input.Share);
        Host.Input.Scroll(1f);
        Host.Step();
        // The second notch already reached the whole, so this one must change nothing.
        Host.Input.Scroll(1f);
        Host.Step();
        Assert.Equal(SendShare.Whole, input.Share); // the wheel stops at the ends
        Key(Engine.Key.D2);
        Assert.Equal("1/2", label.Text);

        var sent = 0;
        // Listening starts before the release, so that the first wave is counted too.
        using var subscription = Listen.FighterCreated(Host.Scene, f => { if (f.Owner == PlayerType.First) sent++; });
        // Read before the release, since sending lowers it. The cast drops the fraction, and the
        // integer division below floors as the share does.
        var population = (int)Start.CurrentPopulation;
        Up();
        Assert.False(label.GameObject.ActiveSelf);
        // Units leave in waves, so the count is complete only after some time.
        Host.StepSeconds(3f);
        Assert.Equal(population / 2, sent);
        Assert.Equal(SendShare.Half, Context.Recorder!.Current!.Orders.Single(o => o.Owner == PlayerType.First).Share);
    }

    [Fact]
    public void A_selects_every_own_building_and_the_release_sends_from_all_of_them()
    {
        Play(extra: 2);
        var input = Context.Input!;
        var mine = Level.Buildings.Where(b => b.IsFirstPlayer).ToArray();
        // The start building and the two extra ones.
        Assert.Equal(3, mine.Length);
        var target = Level.Buildings.First(b => b.Owner == PlayerType.Second);

        Down(Start);
        DragTo(target);
        Assert.Single(input.ActiveSources);
        Key(Engine.Key.A);
        // Compared as sets, because the order in which the key adds the buildings does not matter.
        Assert.Equal(mine.ToHashSet(), input.ActiveSources.ToHashSet());
        Assert.Equal(3, input.GetComponent<TargetArrow>()!.Arrows.Count);
        Up();
        Assert.All(mine, b => Assert.Same(target, b.Spawner!.TargetBuilding));
    }

    [Fact]
    public void A_right_click_calls_the_drag_off_and_the_release_sends_nothing()
    {
        Play();
        var input = Context.Input!;
        var target = Neutrals.First();
        var population = Start.CurrentPopulation;

        Down(Start);
        DragTo(target);
        Key(Engine.Key.MouseRight);
        Assert.Empty(input.ActiveSources);
        Assert.False(input.IsDragging);
        // The button is still held here; passing over another building must not bring the
        // cancelled drag back.
        DragTo(Neutrals.Skip(1).First());
        Up();
        Assert.Null(Start.Spawner!.TargetBuilding);
        Assert.Empty(FighterGroupRegistry.Of(Host.Scene).GetActiveGroups().Where(g => g.Owner == PlayerType.First));
        // The population may have grown during the steps, so it is only required not to have
        // dropped.
        Assert.True(Start.CurrentPopulation >= population);
    }

    [Fact]
    public void Space_stops_the_game_clock_and_the_waves_a_drag_is_dropped_and_space_again_goes_on()
    {
        Play();
        var pause = Host.Scene.FindComponent<MatchPause>()!;
        var target = Neutrals.Skip(1).First();
        // A send of several waves under way.
        Start.Population!.SetStartAmount(30);
        Down(Start);
        DragTo(target);
        Up();
        Host.Step(20);
        var movement = Host.Scene.FindComponent<FighterMovementSystem>()!;

        Key(Engine.Key.Space);
        Assert.True(pause.IsPaused);
        // Snapshot of clock, fighters and population to compare after the pause. Empty entries in
        // the movement list are skipped, and the positions are copied so that later movement
        // cannot alter them.
        var (time, fighters, population, positions) = (Host.Scene.Time.Time, movement.Count, Start.CurrentPopulation,
            movement.Listed.ToArray().Where(f => f != null).Select(f => f!.Transform.Position).ToArray());
        // A drag while paused takes no order.
        Down(Start);
        DragTo(Neutrals.First());
        Assert.False(Context.Input!.IsDragging);
        Up();
        // The host runs 120 frames, yet neither the clock nor any of the values noted above may
        // move.
        Host.Step(120);
        Assert.Equal(time, Host.Scene.Time.Time);
        Assert.Equal(fighters, movement.Count);
        Assert.Equal(population, Start.CurrentPopulation);
        Assert.Equal(positions, movement.Listed.ToArray().Where(f => f != null).Select(f => f!.Transform.Position).ToArray());
        // The send under way keeps its target through the pause and the refused drag, so it can go
        // on afterwards.
        Assert.Same(target, Start.Spawner!.TargetBuilding);

        Key(Engine.Key.Space);
        Assert.False(pause.IsPaused);
        Host.Step(20);
        Assert.True(Host.Scene.Time.Time > time);
        // Either sign will do: more fighters on the way or fewer units at home.
        Assert.True(movement.Count > fighters || Start.CurrentPopulation < population);
    }

    [Fact]
    public void F_runs_two_ticks_a_frame_and_the_match_ends_with_the_speed_back_at_one()
    {
        Play();
        var pause = Host.Scene.FindComponent<MatchPause>()!;
        var ticks = Host.Scene.Time.Ticks;
        Key(Engine.Key.F);
        Assert.Equal(2, pause.Speed);
        Host.Step(10);
        // The key press itself takes one frame with one tick, then 10 frames of two ticks add 20.
        Assert.Equal(ticks + 1 + 20, Host.Scene.Time.Ticks);
        // Pausing on top of the double speed shows that the end of the match undoes both at once,
        // without a further step.
        Key(Engine.Key.Space);
        Context.Dispatcher.Raise("Break");
        Assert.False(pause.IsPaused);
        Assert.Equal(1, Host.Scene.Time.Speed);
        Assert.Equal(1f, Host.Scene.Time.TimeScale);
    }
}
