/*
 * Plays the first level from its game assets with a simple greedy player and checks that this wins
 * in time. The loop makes one decision, then steps one second, until the match stops or 120
 * seconds of game time have passed.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

public class FirstLevelPlayTests
{
    [Fact]
    public void A_new_player_who_gathers_everything_on_the_nearest_building_wins_the_first_level_within_a_minute()
    {
        var levels = new[] { new Level("level01", new AssetReference("levels/objects/Level01")) };
        using var match = new MatchScene(null, levels: levels, assets: MatchServices.Assets);
        Assert.True(match.Host.StepUntilReal(() => match.LevelsChanged.Count > 0, TimeSpan.FromMinutes(2)));
        match.Start();
        // Read after the level is in and the match has started, so loading does not count.
        var start = match.Host.Scene.Time.Time;

        // Once a second: take the building nearest to the player's start that the player does not own, and
        // send from every own building at once when together they outnumber it.
        var home = match.Level.GetPlayerStartBuilding()!.Transform.Position2D;
        while (match.Stops.Count == 0 && match.Host.Scene.Time.Time - start < 120f)
        {
            Building? target = null;
            var best = float.MaxValue;
            var total = 0f;
            foreach (var b in match.Level.Buildings)
            {
                if (b.Owner == PlayerType.First) { total += b.CurrentPopulation; continue; }
                var d = Vector2.Distance(b.Transform.Position2D, home);
                if (d < best) { best = d; target = b; }
            }
            // The margin must be passed: against 10, a total of 12 waits and 13 sends.
            if (target != null && total > target.CurrentPopulation + 2)
                foreach (var b in match.Level.Buildings)
                    if (b.Owner == PlayerType.First && b.CurrentPopulation >= 1) b.SendTo(target);
            match.Host.StepSeconds(1f);
        }

        Assert.Equal([GameplayController.StopType.Win], match.Stops);
        var seconds = match.Host.Scene.Time.Time - start;
        // The loop allows 120 seconds, so a win after 75 fails here with its time and not as a
        // missing win.
        Assert.True(seconds < 60f, $"won after {seconds:0.0} s");
    }
}
