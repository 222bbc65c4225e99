/*
 * Checks how a scene's registry numbers fighter groups, when it lets a finished group go, and
 * which group hears of a fighter's death. The first two tests need only bare headless scenes, each
 * with its own registry. The last two build a FighterWorld, add two buildings, call Prepare and
 * then create or send fighters, because they follow real fighters and the scene's clock.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game.Tests.Fighters;

public class GroupRegistryTests
{
    private static readonly Vector3[] Lane = [Vector3.Zero, new(3, 0, 0)];

    [Fact]
    public void Slots_wrap_around_after_a_hundred_groups_and_clear_keeps_the_counter()
    {
        var registry = FighterGroupRegistry.Of(new HeadlessHost().Scene);
        var slots = new List<int>();
        // 101 groups are one more than the 100 slots: indexes 0 to 99 take slots 0 to 99, and
        // index 100 lands on slot 0 again.
        for (var i = 0; i < 101; i++) slots.Add(registry.CreateNewGroup(Lane, 3f, PlayerType.First, null, null));

        Assert.Equal(0, slots[0]);
        Assert.Equal(0, slots[100]);
        for (var i = 1; i < slots.Count; i++) Assert.Equal((slots[i - 1] + 1) % 100, slots[i]);

        registry.Clear();
        Assert.Empty(registry.GetActiveGroups());
        // The last group took slot 0, so the next is 1. A Clear that reset the counter would give
        // 0 here.
        Assert.Equal(1, registry.CreateNewGroup(Lane, 3f, PlayerType.First, null, null));
    }

    [Fact]
    public void The_static_registry_is_the_current_scenes_and_scenes_do_not_share_slots()
    {
        var one = new HeadlessHost().Scene;
        var two = new HeadlessHost().Scene;
        FighterGroupRegistry.Of(one).CreateNewGroup(Lane, 3f, PlayerType.First, null, null);

        using (two.MakeCurrent())
        {
            // Slot 0 again, although the other scene has already used its own slot 0; a shared
            // counter would give 1.
            Assert.Equal(0, FighterGroupsSystem.CreateNewGroup(Lane, 3f, PlayerType.Second, null, null));
            Assert.Equal(PlayerType.Second, Assert.Single(FighterGroupsSystem.GetActiveGroups()).Owner);
        }
        Assert.Equal(PlayerType.First, Assert.Single(FighterGroupRegistry.Of(one).GetActiveGroups()).Owner);
        // Leaving the using block ends the scene's turn as the current one, so the static calls
        // have no registry to work on and throw.
        Assert.Throws<InvalidOperationException>(() => FighterGroupsSystem.GetActiveGroups());
    }

    [Fact]
    public void A_finished_group_stays_until_its_lane_time_has_passed_and_another_group_is_made()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 1);
        var b = world.AddBuilding("B", new Vector2(30, 0), PlayerType.Second, 0);
        world.Prepare();
        var registry = FighterGroupRegistry.Of(world.Scene);

        a.SendTo(b);
        var group = registry.GetActiveGroups()[0];
        Assert.Equal(1, group.Amount);
        Assert.Equal(30f, group.GetPathLen(), 3);
        world.Scene.FindComponent<Fighter>()!.Die(true);
        Assert.Equal(0, group.Amount);

        // Lane time: 30 units at the template's speed of 5 is 6 s since the fighter left.
        world.Seconds(5f);
        // Only 5 of the 6 seconds have passed, so creating a group must not drop the empty one
        // yet.
        registry.CreateNewGroup(Lane, 1000f, PlayerType.Second, null, null);
        Assert.Contains(group, registry.GetActiveGroups());

        // Now 6.1 seconds have passed, and the next creation removes the group.
        world.Seconds(1.1f);
        registry.CreateNewGroup(Lane, 1000f, PlayerType.Second, null, null);
        Assert.DoesNotContain(group, registry.GetActiveGroups());
    }

    [Fact]
    public void A_recycled_fighter_reports_its_death_only_to_its_later_group()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(30, 0), PlayerType.Second, 0);
        world.Prepare();
        var fighter = world.Scene.Instantiate(world.FighterTemplate, world.Level.Transform).GetComponent<Fighter>()!;
        var registry = FighterGroupRegistry.Of(world.Scene);
        var early = registry.GetGroup(registry.CreateNewGroup(Lane, 3f, PlayerType.First, b, a))!;
        var later = registry.GetGroup(registry.CreateNewGroup(Lane, 3f, PlayerType.First, b, a))!;

        fighter.Init(PlayerType.First, b, 0.5f, a.GetPath(b), 1, 3f);
        early.AddFighter(fighter);
        fighter.GameObject.SetActive(false); // taken back by the pool without dying
        fighter.GameObject.SetActive(true);
        // The second Init has to cut the link to the first group, since no death did so.
        fighter.Init(PlayerType.First, b, 0.5f, a.GetPath(b), 1, 3f);
        later.AddFighter(fighter);
        fighter.Die(true);

        // The early group still counts its fighter. Had its link survived, the single death would
        // have brought this to 0 too.
        Assert.Equal(1, early.Amount);
        Assert.Equal(0, later.Amount);
    }
}
