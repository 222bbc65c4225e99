/*
 * Checks what a building shows: its selection and aim markers, its skin, its movement when hit,
 * and the sound and vibration of a strike. The look tests get a building from `Dressed`, which
 * plugs two bare sprites and a recording `SkinProbe` into it before start-up, then step the world
 * and read colours, scale and recorded calls. The strike tests build their own worlds, because
 * they need an attacker and real fighters under way. Timings are checked against the scene clock,
 * so each test steps a little past the end of an animation before comparing exact values.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Fighters;

namespace Outposts.Game.Tests.Buildings;

public class BuildingLookTests
{
    /// <summary>Records every skin request with its game time.</summary>
    private sealed class SkinProbe : Component, IBuildingSkinSetter
    {
        /// <summary>
        /// Holds one entry per request, in call order; the time is -1 when the probe is not in a
        /// scene.
        /// </summary>
        public readonly List<(float time, PlayerType owner, bool inactive)> Calls = [];

        public void SelectSkin(PlayerType currentPlayer, bool isInactive) =>
            Calls.Add((SceneOrNull?.Time.Time ?? -1f, currentPlayer, isInactive));
    }

    private static (FighterWorld world, Building building, SkinProbe skin, SpriteRenderer ring, SpriteRenderer aim) Dressed(PlayerType owner)
    {
        var world = new FighterWorld();
        var b = world.AddBuilding("B", Vector2.Zero, owner, 0);
        var skin = b.GameObject.AddComponent<SkinProbe>();
        var ring = world.Scene.CreateObject("Selection", b.Transform).AddComponent<SpriteRenderer>();
        var aim = world.Scene.CreateObject("Aim", b.Transform).AddComponent<SpriteRenderer>();
        // The fields are set by name, so renaming one in `Building` is not caught by the compiler.
        // They must be filled before `Prepare`, since start-up already hides the markers and
        // requests a skin.
        FighterWorld.Set(b, "_selectionSprite", ring);
        FighterWorld.Set(b, "_aimSprite", aim);
        FighterWorld.Set(b, "_skinSetter", skin);
        world.Prepare();
        return (world, b, skin, ring, aim);
    }

    [Fact]
    public void Start_up_hides_the_markers_at_once_and_applies_the_skin_without_effect()
    {
        var (_, b, skin, ring, aim) = Dressed(PlayerType.Second);

        Assert.Equal(0f, ring.Alpha);
        Assert.Equal(0f, aim.Alpha);
        Assert.Contains(skin.Calls, c => c.owner == PlayerType.Second && !c.inactive);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void Selection_fades_in_over_three_tenths_of_a_second_and_out_again()
    {
        var (world, b, _, ring, _) = Dressed(PlayerType.First);
        var allied = FighterWorld.Get<Color>(b, "_aimAlliedColor");

        b.SelectAsSource();
        world.Seconds(0.15f);
        // Halfway through the 0.3 s fade the alpha must be clearly between its ends; the 0.05
        // margins rule out a marker that jumps straight to either one.
        Assert.InRange(ring.Alpha, 0.05f, allied.A - 0.05f);
        // 0.15 + 0.2 = 0.35 s, just past the fade, so the colour can be compared exactly.
        world.Seconds(0.2f);
        Assert.Equal(allied, ring.Color);

        b.Deselect();
        world.Seconds(0.35f);
        Assert.Equal(0f, ring.Alpha);
        Assert.False(b.IsSelected);
    }

    [Theory]
    [InlineData(PlayerType.First, "_aimAlliedColor")]
    [InlineData(PlayerType.Third, "_aimEnemyColor")]
    public void The_aim_marker_takes_the_allied_colour_only_on_the_players_building(PlayerType owner, string field)
    {
        var (world, b, _, ring, aim) = Dressed(owner);

        b.SelectAsTarget();
        world.Seconds(0.35f);

        Assert.Equal(FighterWorld.Get<Color>(b, field), aim.Color);
        Assert.Equal(0f, ring.Alpha);
        Assert.False(b.IsSelected);
    }

    [Fact]
    public void A_change_of_owner_pulses_and_shows_the_new_skin_at_the_top_of_the_pulse()
    {
        var (world, b, skin, _, _) = Dressed(PlayerType.Neutral);
        // Drops the start-up requests, so that the single call expected below can only come from
        // the change of owner.
        skin.Calls.Clear();
        var start = world.Scene.Time.Time;

        b.SetStartOwner(PlayerType.Fourth);
        var peak = 0f;
        // The scale is sampled after every frame because the peak is brief; 24 frames of 1/60 s
        // make 0.4 s, enough for the pulse to settle back to exactly one.
        for (var i = 0; i < 24; i++)
        {
            world.Host.Step();
            peak = MathF.Max(peak, b.Transform.LocalScale.X);
        }

        Assert.Equal(1.3f, peak, 2);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        var call = Assert.Single(skin.Calls);
        Assert.Equal(PlayerType.Fourth, call.owner);
        // 0.15 s is nine frames in; the skin changes there and not when the owner is set.
        Assert.Equal(0.15f, call.time - start, 2);
    }

    [Fact]
    public void A_hostile_hit_shakes_the_building_back_into_place_and_a_capture_plays_the_pop()
    {
        var world = new FighterWorld();
        // Two fighters against one unit: the first empties the building, the second captures it,
        // so one send yields both the shake and the pop.
        var attacker = world.AddBuilding("Attacker", new Vector2(-6, 0), PlayerType.First, 2);
        var b = world.AddBuilding("B", new Vector2(0, 0), PlayerType.Second, 1);
        world.Prepare();

        attacker.SendTo(b);
        var moved = false;
        for (var i = 0; i < 240 && world.Movement.Count > 0; i++)
        {
            world.Host.Step();
            moved |= b.Transform.LocalPosition != Vector3.Zero;
        }
        // The loop stops with the last fighter, when a shake may still be running; this lets it
        // finish before the exact position check.
        world.Seconds(0.5f);

        Assert.True(moved);
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
        Assert.Equal(PlayerType.First, b.Owner);
        Assert.Contains("FighterPop", world.Host.Audio.PlayedSounds);
    }

    [Fact]
    public void Freezing_applies_the_faded_skin_at_once()
    {
        var (_, b, skin, _, _) = Dressed(PlayerType.Second);
        skin.Calls.Clear();

        b.SetInactive();

        // No frame is stepped after `SetInactive`, so the one request must be made inside that
        // call.
        Assert.Equal([PlayerType.Second], skin.Calls.ConvertAll(c => c.owner));
        Assert.True(skin.Calls[0].inactive);
    }

    private sealed class Motor : IVibrator
    {
        public int Pulses;
        public bool HasVibrator => true;
        public void Vibrate(long milliseconds) => Pulses++;
    }

    /// <summary>
    /// Three fighters leave for a building of ten, so the owner cannot change midway (10 - 3 = 7).
    /// Their hits fall within the one-second cooldown and give a single pulse; strikes by another
    /// owner and reinforcements give none.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.First, PlayerType.Second, 1)]
    [InlineData(PlayerType.Second, PlayerType.First, 0)]
    [InlineData(PlayerType.First, PlayerType.First, 0)]
    public void Only_the_players_strikes_on_other_buildings_vibrate_once_per_cooldown(PlayerType attacker, PlayerType defender, int pulses)
    {
        var world = new FighterWorld();
        var motor = new Motor();
        world.Scene.Services.Register<IVibrator>(motor);
        var template = new GameObject("Vibration").AddComponent<VibrationManager>();
        template.Configure(motor, peekCooldown: 1f);
        world.Scene.Services.Register(world.Scene.Instantiate(template));
        var from = world.AddBuilding("From", new Vector2(-6, 0), attacker, 3);
        var to = world.AddBuilding("To", Vector2.Zero, defender, 10);
        world.Prepare();

        from.SendTo(to);
        // Asserting the wait matters for the rows that expect zero, which would otherwise also
        // pass if no fighter had arrived.
        Assert.True(world.Host.StepUntil(() => world.Movement.Count == 0, 300));

        Assert.Equal(pulses, motor.Pulses);
    }
}
