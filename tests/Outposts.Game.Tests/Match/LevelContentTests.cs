/*
 * Guards the shipped level data against mistakes that only show in play. The list is loaded
 * through the shared asset loader, and each level's object tree is then loaded from its reference
 * and searched for stages, spawn markers and buildings. Most checks read these trees directly,
 * without a scene; the last test runs the whole list through a real MatchScene and its level
 * controller. The helpers at the end assert as they go, so a missing reference, LevelInfo or
 * holder fails the test there.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

/// <summary>Checks the level list and every level shipped in content/levels.</summary>
public class LevelContentTests
{
    /// <summary>
    /// Width divided by height of the portrait screen; Inside uses it to get the visible width from
    /// the camera size.
    /// </summary>
    private const float Aspect = 9f / 16f;

    /// <summary>
    /// A failed load puts the loader's own messages into the test result, so a broken file can be
    /// found from there.
    /// </summary>
    private static IReadOnlyList<Level> LevelList()
    {
        var result = MatchServices.Assets.LoadObject(ContentKeys.LEVEL_LIST);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result.Value!.GetComponent<LevelSystem>()!.Levels;
    }

    /// <summary>
    /// Yields ids rather than levels, so a failing row is named by its level; the test looks the
    /// level up again by that id.
    /// </summary>
    public static TheoryData<string> LevelIds()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelList()) data.Add(level.Id);
        return data;
    }

    [Fact]
    public void The_list_holds_at_least_30_distinct_levels_that_grow_from_one_bot_to_seven()
    {
        var levels = LevelList();
        Assert.True(levels.Count >= 30);
        Assert.Equal(levels.Count, levels.Select(l => l.Id).Distinct().Count());

        var first = Tree(levels[0]);
        var firstStages = Stages(first);
        Assert.Single(firstStages);
        Assert.Single(Markers(firstStages[0], SpawnPoint.SpawnType.Bot));
        Assert.InRange(Buildings(firstStages[0]).Count, 3, 6);

        // The late levels reach seven bots (the most a stage holds); the very last need not be the one.
        var bots = levels.Select(l => Stages(Tree(l)).Max(s => Markers(s, SpawnPoint.SpawnType.Bot).Count)).ToList();
        Assert.Equal(7, bots.TakeLast(5).Max());
        Assert.True(bots.Take(5).Max() <= 2);
        // Towers are summed over the stages of a level, unlike the bots, where the largest stage
        // counts.
        var towers = levels.Select(l => Stages(Tree(l)).Sum(s => Buildings(s).Count(b => b.GameObject.Tag == "tower"))).ToList();
        Assert.Equal(0, towers.Take(5).Sum());
        Assert.True(towers[^1] >= 5);
    }

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void Every_level_has_sound_stages_that_fit_their_portrait_framing(string id)
    {
        var level = LevelList().First(l => l.Id == id);
        var tree = Tree(level);
        var info = tree.GetComponent<LevelInfo>()!;
        var stages = Stages(tree);
        Assert.InRange(stages.Count, 1, 3);

        foreach (var stage in stages)
        {
            Assert.Single(Markers(stage, SpawnPoint.SpawnType.Player));
            Assert.InRange(Markers(stage, SpawnPoint.SpawnType.Bot).Count, 1, 7);
            // A marker without a building below it would leave its player or bot with nothing to
            // own.
            foreach (var marker in stage.GetComponentsInChildren<SpawnPoint>())
                Assert.NotNull(marker.GameObject.GetComponentInChildren<Building>());

            var discs = Buildings(stage).Select(Disc).ToList();
            for (var i = 0; i < discs.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a building with itself.
                // Discs that merely touch fail too: two radii of 1 need a distance above 2.
                for (var j = i + 1; j < discs.Count; j++)
                    Assert.True(Vector2.Distance(discs[i].centre, discs[j].centre) > discs[i].radius + discs[j].radius,
                        $"{id} {stage.Name}: buildings {i + 1} and {j + 1} overlap");
                // Both framings are checked because the level and its stage each carry their own
                // camera settings, and a building may fit one but not the other.
                Assert.True(Inside(discs[i], stage.CurrentCameraSettings), $"{id} {stage.Name}: building {i + 1} is outside the stage's framing");
                Assert.True(Inside(discs[i], info.CurrentCameraSettings), $"{id} {stage.Name}: building {i + 1} is outside the level's framing");
            }
            foreach (var building in Buildings(stage))
            {
                var tower = building.GetComponentInChildren<Tower>();
                // Works both ways: a building tagged "tower" without the component fails, and so
                // does a Tower under a building with another tag.
                Assert.Equal(building.GameObject.Tag == "tower", tower != null);
                if (tower == null) continue;
                Assert.InRange(tower.Radius, 1f, 6f);
                Assert.InRange(tower.FireRate, 0.5f, 5f);
            }
        }
    }

    [Fact]
    public void Every_level_of_the_list_loads_and_sets_up_through_the_level_controller()
    {
        var levels = LevelList().Select(l => l.Copy()).ToArray();
        using var log = Log.Capture();
        using var match = new MatchScene(null, levels: levels, assets: MatchServices.Assets);

        for (var i = 0; i < levels.Length; i++)
        {
            // The scene loads the first level by itself, so only the later ones are asked for.
            // Level i is in once i + 1 changes were announced.
            if (i > 0) match.LevelSystem.Load(i);
            Assert.True(StepUntil(match, () => match.LevelsChanged.Count > i), $"level {levels[i].Id} did not load");
            var level = match.Level;
            Assert.Equal(PlayerType.First, level.GetPlayerStartBuilding()!.Owner);
            Assert.Contains(level.Buildings, b => b.Owner == PlayerType.Second);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Waits on the real clock with a generous limit, so a slow disk does not fail the test, yet a
    /// load that never ends does.
    /// </summary>
    private static bool StepUntil(MatchScene match, Func<bool> condition) =>
        match.Host.StepUntilReal(condition, TimeSpan.FromMinutes(2));

    private static GameObject Tree(Level level)
    {
        Assert.NotNull(level.LevelObjectReference);
        var result = MatchServices.Assets.LoadObject(level.LevelObjectReference!);
        Assert.True(result.Ok, $"{level.Id}: {string.Join("\n", result.Errors)}");
        Assert.NotNull(result.Value!.GetComponent<LevelInfo>());
        return result.Value;
    }

    /// <summary>
    /// Searches only below the holder found by name, so a Stage placed elsewhere in the tree is not
    /// counted here.
    /// </summary>
    private static List<Stage> Stages(GameObject tree)
    {
        var holder = tree.Transform.Find(LevelInfo.LEVEL_HOLDER_NAME);
        Assert.NotNull(holder);
        return holder!.GameObject.GetComponentsInChildren<Stage>();
    }

    private static List<SpawnPoint> Markers(Stage stage, SpawnPoint.SpawnType type) =>
        stage.GetComponentsInChildren<SpawnPoint>().FindAll(s => s.Type == type);

    private static List<Building> Buildings(Stage stage) => stage.GetComponentsInChildren<Building>();

    // The backing disc is the widest part of a building's picture.
    private static (Vector2 centre, float radius) Disc(Building building)
    {
        var back = building.Transform.Find("Back")!.GameObject.GetComponent<SpriteRenderer>()!;
        return (building.Transform.Position2D, back.Size.X * 0.5f * building.Transform.LossyScale.X);
    }

    /// <summary>
    /// The camera size is half the visible height. With a size of 9 the view reaches 9 up and down
    /// and 9 * 9 / 16 = 5.0625 to each side, so a disc of radius 1 may sit at most 4.0625 from the
    /// middle sideways. Touching the edge still counts as inside.
    /// </summary>
    private static bool Inside((Vector2 centre, float radius) disc, CameraSettings framing)
    {
        var halfHeight = framing.Size;
        var halfWidth = framing.Size * Aspect;
        var c = new Vector2(framing.Position.X, framing.Position.Y);
        return disc.centre.X - disc.radius >= c.X - halfWidth && disc.centre.X + disc.radius <= c.X + halfWidth &&
               disc.centre.Y - disc.radius >= c.Y - halfHeight && disc.centre.Y + disc.radius <= c.Y + halfHeight;
    }
}
