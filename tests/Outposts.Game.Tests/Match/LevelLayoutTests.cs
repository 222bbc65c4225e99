/*
 * Checks what a level looks like once it has been set up: who owns which building, which stage is
 * live, where lanes exist and which faults are logged. The tests write levels as rows of spots,
 * and the order of the spots is the order of the resulting Buildings array, which the expected
 * owners follow. Creating the MatchScene already performs the setup, so preferences, deliberate
 * faults and log capture must come before it. Start is needed only where the frozen state of
 * buildings is checked.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public class LevelLayoutTests
{
    private static readonly Spot[] StageWithOneBot = [Spot.Player(-2, 0), Spot.Neutral(0, 0), Spot.Bot(2, 0)];

    [Fact]
    public void A_level_started_at_its_middle_stage_shows_the_won_stage_as_the_players_and_freezes_the_others()
    {
        var prefs = new MemoryPreferences();
        // The stage is counted from zero, so 1 is the middle of three: stage 0 counts as won and
        // stage 2 is still to come.
        prefs.SetInt("current_stage", 1);
        using var match = new MatchScene(MatchScene.BuildLevel("Three", StageWithOneBot, StageWithOneBot, StageWithOneBot), prefs: prefs);
        var stages = match.Level.Stages;

        Assert.Same(stages[1], match.Level.CurrentStage);
        Assert.All(stages[0].Buildings, b => Assert.Equal(PlayerType.First, b.Owner));
        Assert.Equal([PlayerType.First, PlayerType.Neutral, PlayerType.Second], Owners(stages[1]));
        // The later stage has player and bot markers as well, but its buildings stay neutral until
        // that stage is the current one.
        Assert.All(stages[2].Buildings, b => Assert.Equal(PlayerType.Neutral, b.Owner));
        // The level exposes the current stage's own array, not buildings gathered from all three
        // stages.
        Assert.Same(stages[1].Buildings, match.Level.Buildings);

        match.Start();

        Assert.All(stages[0].Buildings, b => Assert.True(b.IsInactive));
        Assert.All(stages[1].Buildings, b => Assert.False(b.IsInactive));
        Assert.All(stages[2].Buildings, b => Assert.True(b.IsInactive));
    }

    [Fact]
    public void Bot_markers_get_the_bot_owners_in_tree_order_whatever_their_positions()
    {
        // The positions are deliberately out of order, so handing out owners by distance or by
        // coordinate would give another result than the order of the spots.
        using var match = new MatchScene(MatchScene.BuildLevel("Bots",
            [Spot.Bot(5, 5), Spot.Neutral(0, 0), Spot.Player(0, -5), Spot.Bot(-5, 5), Spot.Bot(0, 8)]));
        var level = match.Level;

        Assert.Equal([PlayerType.Second, PlayerType.Neutral, PlayerType.First, PlayerType.Third, PlayerType.Fourth], Owners(level.CurrentStage!));
        // Spawns leaves out the neutral spot, so its indices differ from those of Buildings: the
        // second bot is Spawns[2] but Buildings[3]. Three bots use up Second to Fourth, which
        // leaves no spawn for Fifth.
        Assert.Same(level.CurrentStage!.Spawns[0], level.GetSpawn(PlayerType.Second));
        Assert.Same(level.CurrentStage.Spawns[2], level.GetSpawn(PlayerType.Third));
        Assert.Null(level.GetSpawn(PlayerType.Fifth));
        Assert.Same(level.CurrentStage.Buildings[2], level.GetPlayerStartBuilding());
    }

    [Fact]
    public void A_stage_number_past_the_level_plays_its_last_stage()
    {
        var prefs = new MemoryPreferences();
        // Index 5 does not exist in a level of two stages, so the setup falls back to the last
        // valid index, 1.
        prefs.SetInt("current_stage", 5);
        using var match = new MatchScene(MatchScene.BuildLevel("Two", StageWithOneBot, StageWithOneBot), prefs: prefs);

        Assert.Same(match.Level.Stages[1], match.Level.CurrentStage);
    }

    [Fact]
    public void Every_building_of_the_current_stage_gets_lanes_to_the_others_and_no_other_stage_does()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Lanes", StageWithOneBot, StageWithOneBot));
        var current = match.Level.Stages[0].Buildings;

        foreach (var building in current)
            foreach (var other in current)
                if (other != building) Assert.NotEmpty(building.GetPath(other));
        // Reads the cached ways directly rather than asking for a path between two of these
        // buildings.
        Assert.All(match.Level.Stages[1].Buildings, b => Assert.Empty(b.GetComponent<PathHolder>()!.CachedWays));
    }

    [Fact]
    public void Faults_of_the_level_tree_are_reported_and_the_rest_still_plays()
    {
        var level = MatchScene.BuildLevel("Faulty", [Spot.Player(0, 0), Spot.Bot(3, 0)]);
        var emptyMarker = new GameObject("EmptyBotSpawn");
        emptyMarker.AddComponent<SpawnPoint>().Configure(SpawnPoint.SpawnType.Bot);
        // The marker has to be in the tree before the scene is created, because its missing
        // building is noticed during setup. Being added last, it comes after the real bot, which
        // therefore still gets Second.
        emptyMarker.Transform.SetParent(level.Transform.GetChild(0).GetChild(0), false);
        using var log = Log.Capture();

        using var match = new MatchScene(level);

        Assert.Contains("[SpawnPoint] No building under spawn point 'EmptyBotSpawn'", log.Texts);
        Assert.Equal([PlayerType.First, PlayerType.Second], Owners(match.Level.CurrentStage!));
    }

    [Fact]
    public void A_level_without_stages_is_reported()
    {
        var root = new GameObject("Empty");
        root.AddComponent<LevelInfo>();
        using var log = Log.Capture();

        using var match = new MatchScene(root);

        Assert.Contains("[LevelInfo] Level 'Empty' has no stage under 'LevelHolder'", log.Texts);
        // Callers get an empty array rather than null, so code that walks the buildings needs no
        // special case.
        Assert.Empty(match.Level.Buildings);
    }

    [Fact]
    public void Every_fresh_level_instance_has_its_owners_skins_chosen_before_it_is_announced()
    {
        var level = MatchScene.BuildLevel("Skins", StageWithOneBot);
        using var match = new MatchScene(level);
        var skins = match.Host.Scene.FindComponent<SkinManager>()!;
        var chosen = new List<bool>();
        // Looks up the colour inside the handler, since LevelChanged listeners may draw with it
        // right away. Both handlers are added after the first level is in, so the counts below
        // cover the reload alone.
        match.LevelController.LevelChanged += _ => chosen.Add(skins.GetSkinByPlayer(PlayerType.Second).Color != null);
        var changes = 0;
        skins.SkinsChanged += () => changes++;

        match.Dispatcher.Raise("ToMenu");
        match.Host.Step();

        Assert.Equal([true], chosen);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void An_upgrade_bought_on_the_menu_shows_the_new_start_amounts_on_the_current_stage_at_once()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Upgrade", StageWithOneBot, StageWithOneBot));
        var meta = match.Host.Scene.FindComponent<MetaController>()!;
        var player = match.Level.GetPlayerStartBuilding()!;
        var before = player.CurrentPopulation;
        var later = match.Level.Stages[1].Buildings[0];
        // A value the upgrade would not produce by itself: if the refresh reached the later stage
        // too, this 99 would be overwritten.
        later.Population!.CurrentPopulation = 99;

        meta.IncreaseStartPopulationFree();

        // The start amount may have a fraction, which is cut off when it becomes a building's
        // population.
        Assert.Equal((int)meta.GetStartPopulation(PlayerType.First), player.CurrentPopulation);
        Assert.True(player.CurrentPopulation > before);
        Assert.Equal(99, later.CurrentPopulation);
    }

    /// <summary>
    /// Lists the owners in the order of the stage's buildings, which lets a test compare a whole
    /// stage in one line.
    /// </summary>
    private static PlayerType[] Owners(Stage stage) => Array.ConvertAll(stage.Buildings, b => b.Owner);
}
