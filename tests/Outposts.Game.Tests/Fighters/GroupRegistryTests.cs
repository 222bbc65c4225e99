using System.Numerics;

namespace Outposts.Game.Tests.Fighters;

/// <summary>The registry is one static table: these cases run alone so that no other test takes slots meanwhile.</summary>
[CollectionDefinition(nameof(GroupRegistry), DisableParallelization = true)]
public sealed class GroupRegistry;

[Collection(nameof(GroupRegistry))]
public class GroupRegistryTests
{
    private static readonly Vector3[] Lane = [Vector3.Zero, new(3, 0, 0)];

    [Fact]
    public void Slots_wrap_around_after_a_hundred_groups_and_clear_keeps_the_counter()
    {
        var first = FighterGroupsSystem.CreateNewGroup(Lane, 3f, PlayerType.First, null, null);
        var slots = new List<int> { first };
        for (var i = 0; i < 100; i++) slots.Add(FighterGroupsSystem.CreateNewGroup(Lane, 3f, PlayerType.First, null, null));

        Assert.Equal(first, slots[100]);
        for (var i = 1; i < slots.Count; i++) Assert.Equal((slots[i - 1] + 1) % 100, slots[i]);

        FighterGroupsSystem.Clear();
        Assert.Empty(FighterGroupsSystem.GetActiveGroups());
        Assert.Equal((first + 1) % 100, FighterGroupsSystem.CreateNewGroup(Lane, 3f, PlayerType.First, null, null));
    }

    [Fact]
    public void A_finished_group_stays_until_its_lane_time_has_passed_and_another_group_is_made()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 1);
        var b = world.AddBuilding("B", new Vector2(30, 0), PlayerType.Second, 0);
        world.Prepare();
        FighterGroupsSystem.Clear();

        a.SendTo(b);
        var group = FighterGroupsSystem.GetActiveGroups()[0];
        Assert.Equal(1, group.Amount);
        Assert.Equal(30f, group.GetPathLen(), 3);
        world.Scene.FindComponent<Fighter>()!.Die(true);
        Assert.Equal(0, group.Amount);

        // Lane time: 30 units at the template's speed of 5 is 6 s since the fighter left.
        world.Seconds(5f);
        FighterGroupsSystem.CreateNewGroup(Lane, 1000f, PlayerType.Second, null, null);
        Assert.Contains(group, FighterGroupsSystem.GetActiveGroups());

        world.Seconds(1.1f);
        FighterGroupsSystem.CreateNewGroup(Lane, 1000f, PlayerType.Second, null, null);
        Assert.DoesNotContain(group, FighterGroupsSystem.GetActiveGroups());
    }

    [Fact]
    public void A_recycled_fighter_reports_its_death_only_to_its_later_group()
    {
        var world = new FighterWorld();
        var a = world.AddBuilding("A", new Vector2(0, 0), PlayerType.First, 0);
        var b = world.AddBuilding("B", new Vector2(30, 0), PlayerType.Second, 0);
        world.Prepare();
        var fighter = world.Scene.Instantiate(world.FighterTemplate, world.Level.Transform).GetComponent<Fighter>()!;
        var early = FighterGroupsSystem.GetGroup(FighterGroupsSystem.CreateNewGroup(Lane, 3f, PlayerType.First, b, a))!;
        var later = FighterGroupsSystem.GetGroup(FighterGroupsSystem.CreateNewGroup(Lane, 3f, PlayerType.First, b, a))!;

        fighter.Init(PlayerType.First, b, 0.5f, a.GetPath(b), 1, 3f);
        early.AddFighter(fighter);
        fighter.GameObject.SetActive(false); // taken back by the pool without dying
        fighter.GameObject.SetActive(true);
        fighter.Init(PlayerType.First, b, 0.5f, a.GetPath(b), 1, 3f);
        later.AddFighter(fighter);
        fighter.Die(true);

        Assert.Equal(1, early.Amount);
        Assert.Equal(0, later.Amount);
    }
}
