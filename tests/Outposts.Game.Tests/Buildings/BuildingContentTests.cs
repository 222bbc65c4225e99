/*
 * Checks the shipped level files themselves instead of a built-up scene. `LevelKeys` turns each
 * JSON file in the level objects folder into one theory case, so a newly added level is covered
 * without a change here. The theory loads that tree and walks its buildings, inactive ones
 * included.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Buildings;

/// <summary>Every building of every shipped level carries its look, and the tower buildings their tower.</summary>
public sealed class BuildingContentTests
{
    public static TheoryData<string> LevelKeys()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(MatchServices.Assets.ContentRoot, "levels", "objects");
        // Sorted because `GetFiles` promises no order, which keeps the case order stable between
        // machines.
        foreach (var file in Directory.GetFiles(root, "*.json").Order())
            data.Add("levels/objects/" + Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelKeys))]
    public void Every_building_shows_its_state_and_every_tower_building_shoots(string key)
    {
        var tree = MatchServices.Assets.LoadObject(key);
        Assert.True(tree.Ok, string.Join("\n", tree.Errors));
        foreach (var b in tree.Value!.GetComponentsInChildren<Building>(includeInactive: true))
        {
            Assert.NotNull(b.GetComponent<BuildingSkinSetter>());
            Assert.NotNull(b.GetComponentInChildren<GrowthInformer>(includeInactive: true));
            Assert.NotNull(b.GetComponentInChildren<OwnerIndicator>(includeInactive: true));
            var tower = b.GetComponentInChildren<Tower>(includeInactive: true);
            // Compares both ways: a "tower" tag without a `Tower` fails, and so does a `Tower`
            // under an untagged building.
            Assert.Equal(b.GameObject.Tag == "tower", tower != null);
            if (tower == null) continue;
            Assert.InRange(tower.Radius, 3f, 4f);
            Assert.InRange(tower.FireRate, 1.5f, 2.5f);
            Assert.Equal(System.Numerics.Vector3.Zero, tower.Transform.LocalPosition);
        }
    }
}
