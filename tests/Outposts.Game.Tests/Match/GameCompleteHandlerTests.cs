/*
 * Checks when a match is decided: won when no bot is left, lost when the player has neither
 * buildings nor fighters, and reported once. The tests build a small stage from spots, start the
 * match, change owners or press keys and then step frames. The outcome is read from match.Stops,
 * which lists the stop types, and from match.Graph, which counts the UI events.
 */
using Outposts.Engine;
using static Outposts.Game.GameplayController;

namespace Outposts.Game.Tests.Match;

public class GameCompleteHandlerTests
{
    [Fact]
    public void A_stage_without_bot_markers_is_won_in_its_first_running_frame_once()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("NoBots", [Spot.Player(-2, 0), Spot.Neutral(2, 0)]));

        match.Start();
        // Starting alone decides nothing; the win comes with the next frame.
        Assert.Equal(0, match.Graph.Count("Win"));
        match.Host.Step();

        Assert.Equal(1, match.Graph.Count("Win"));
        Assert.Equal([StopType.Win], match.Stops);
        match.Host.Step(30);
        Assert.Equal(1, match.Graph.Count("Win"));
        // Read after 30 more frames, so a win counted again in each of them would show.
        Assert.Equal(2, match.Gameplay.AbsoluteLevelNum);
    }

    [Fact]
    public void Nothing_is_decided_before_the_match_runs()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("NoBots", [Spot.Player(-2, 0)]));

        // This stage has no bots and would be won in its first running frame, but the match was
        // never started.
        match.Host.Step(60);

        Assert.Empty(match.Stops);
        Assert.DoesNotContain("Win", match.Graph.Raised);
    }

    [Fact]
    public void A_stage_whose_bots_are_gone_is_won_and_one_whose_player_is_gone_is_lost()
    {
        using var won = new MatchScene(MatchScene.BuildLevel("Won", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        won.Start();
        won.Host.Step(5);
        Assert.Empty(won.Stops);
        // Handing the only bot building to the player leaves no bot on the stage.
        won.Level.GetSpawn(PlayerType.Second)!.Selected!.SetStartOwner(PlayerType.First);
        won.Host.Step();
        Assert.Equal([StopType.Win], won.Stops);

        using var lost = new MatchScene(MatchScene.BuildLevel("Lost", [Spot.Player(-2, 0), Spot.Bot(2, 0)]));
        lost.Start();
        lost.Level.GetPlayerStartBuilding()!.SetStartOwner(PlayerType.Second);
        lost.Host.Step();
        Assert.Equal([StopType.Lose], lost.Stops);
        Assert.Equal(0, lost.Graph.Count("Win"));
    }

    [Fact]
    public void A_frame_in_which_the_player_and_the_last_bot_vanish_together_is_a_win_only()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Both", [Spot.Player(-2, 0), Spot.Bot(2, 0), Spot.Neutral(0, 3)]));
        match.Start();
        match.Host.Step(3);

        // Both changes fall between the same two frames, so the next frame finds the player and
        // the bot gone together, and the win takes precedence.
        match.Level.GetPlayerStartBuilding()!.SetStartOwner(PlayerType.Neutral);
        match.Level.GetSpawn(PlayerType.Second)!.Selected!.SetStartOwner(PlayerType.Neutral);
        match.Host.Step();
        match.Host.Step(10);

        Assert.Equal(1, match.Graph.Count("Win"));
        Assert.Equal(0, match.Graph.Count("Lose"));
        Assert.Equal([StopType.Win], match.Stops);
        Assert.Equal(["sWin"], match.Host.Audio.PlayedSounds);
    }

    /// <summary>
    /// A null expectation means the key must do nothing. The stage has both a player and a bot, so
    /// only the key can end the match.
    /// </summary>
    [Theory]
    [InlineData(true, Key.W, "Win")]
    [InlineData(true, Key.L, "Lose")]
    [InlineData(false, Key.W, null)]
    [InlineData(false, Key.L, null)]
    public void The_developer_keys_end_the_match_only_in_a_developer_game(bool developer, Key key, string? expected)
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Keys", [Spot.Player(-2, 0), Spot.Bot(2, 0)]), developer: developer);
        match.Start();

        match.Host.Input.KeyDown(key);
        // The key stays down for both frames, yet the match must end once.
        match.Host.Step(2);

        if (expected == null) Assert.Empty(match.Stops);
        else
        {
            Assert.Equal(1, match.Graph.Count(expected));
            Assert.Single(match.Stops);
        }
    }

    [Fact]
    public void Both_developer_keys_in_one_frame_stop_the_match_once()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("Keys", [Spot.Player(-2, 0), Spot.Bot(2, 0)]), developer: true);
        match.Start();

        // Both keys go down before the next step and so reach the same frame; the win is taken and
        // the loss is dropped.
        match.Host.Input.KeyDown(Key.W);
        match.Host.Input.KeyDown(Key.L);
        match.Host.Step(2);

        Assert.Equal([StopType.Win], match.Stops);
        Assert.Equal(0, match.Graph.Count("Lose"));
    }

    [Fact]
    public void The_players_last_building_falls_with_fighters_in_flight_and_the_match_is_lost_only_when_they_are_gone()
    {
        using var match = new MatchScene(MatchScene.BuildLevel("InFlight", [Spot.Player(0, -6), Spot.Bot(6, 6), Spot.Neutral(0, 6)]));
        match.Start();
        var home = match.Level.GetPlayerStartBuilding()!;
        var far = match.Level.Buildings[2];
        // Far too many for the fighters from a home of 8 to take, so the target stays neutral and
        // the player gains no new building.
        far.Population!.CurrentPopulation = 500;
        home.Population!.CurrentPopulation = 8;

        home.SendTo(far);
        // Long enough for fighters to leave, too short to cross the 12 units to the target. The
        // home then changes hands while they are on their way.
        match.Host.StepSeconds(0.3f);
        home.SetStartOwner(PlayerType.Second);
        match.Host.Step();

        Assert.True(match.Forces.GetFreeCount(PlayerType.First) > 0);
        Assert.Empty(match.Stops);

        // At most 1200 frames, 20 seconds of game time.
        Assert.True(match.Host.StepUntil(() => match.Stops.Count > 0, 60 * 20));
        Assert.Equal([StopType.Lose], match.Stops);
        Assert.Equal(0f, match.Forces.GetFreeCount(PlayerType.First));
        Assert.Equal(PlayerType.Neutral, far.Owner);
    }
}
