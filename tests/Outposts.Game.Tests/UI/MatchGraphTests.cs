using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

/// <summary>The forces over a match, as the result screens' chart draws them.</summary>
public sealed class MatchGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 9);

    public void Dispose()
    {
        foreach (var root in _host.Scene.Roots.ToArray()) _host.Scene.Destroy(root);
        _host.Scene.FlushDestroyed();
    }

    [Fact]
    public void Each_seconds_sample_is_the_forces_of_that_second_and_the_end_is_the_last()
    {
        var level = MatchServices.Assets.LoadConfig<Level>("levels/list/level03").Value!;
        MatchServices.ReturningPlayer(_host.Prefs);
        var game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions { Levels = [level], BotInPlayerSeat = true, WithScreens = true });
        Assert.True(_host.StepUntil(() => game.LevelController.CurrentLevel != null, 600));
        // The screens' own way in: the countdown raises "Started".
        game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => game.Gameplay.IsGameStarted, 600), ((NavigationGraph)game.Graph).ActiveNode);
        var history = game.History;
        var start = _host.Scene.Time.TimeAsDouble;
        var checkedSeconds = 0;
        for (var tick = 0; tick < 60 * 60 && game.Gameplay.IsGameStarted; tick++)
        {
            var before = history.Count;
            _host.Step();
            if (history.Count == before) continue;
            // A new sample this tick: the forces as the frame left them, in the first tick of its second
            // (the first sample in the match's first running tick).
            var i = history.Count - 1;
            var due = i == 0 ? GameTime.TickSeconds : i;
            Assert.Equal(due, history.TimeOf(i), 3);
            Assert.Equal(due, _host.Scene.Time.TimeAsDouble - start, 3);
            for (var o = PlayerType.Neutral; o <= PlayerType.Eighth; o++)
                Assert.Equal(game.Forces.GetPlayerFullAmount(o), history.Sample(i, o));
            checkedSeconds++;
        }
        Assert.True(checkedSeconds > 30, $"only {checkedSeconds} seconds sampled");
        Assert.True(history.HadForces(PlayerType.First));
        Assert.True(history.HadForces(PlayerType.Second));
        Assert.False(history.HadForces(PlayerType.Eighth));

        // Ending the match adds its end as the last sample and fixes the length.
        game.Dispatcher.Raise("Win");
        var length = (float)(_host.Scene.Time.TimeAsDouble - start);
        Assert.Equal(length, history.Length, 3);
        Assert.Equal(length, history.TimeOf(history.Count - 1), 3);
        var count = history.Count;
        _host.Step(120);
        Assert.Equal(count, history.Count);

        // The win screen's chart: a line per owner that had forces, from 0:00 to the length, inside its area.
        var chart = _host.Scene.Find(WinScreen.VIEW)!.GetComponentInChildren<UIMatchGraph>(includeInactive: true)!;
        Assert.True(chart.IsActiveAndEnabled, ((NavigationGraph)game.Graph).ActiveNode);
        var owners = chart.Lines.Select(l => l.Owner).ToArray();
        Assert.Contains(PlayerType.First, owners);
        Assert.Contains(PlayerType.Second, owners);
        Assert.DoesNotContain(PlayerType.Eighth, owners);
        var area = chart.GetComponent<RectTransform>()!.Size;
        Assert.All(chart.Lines, l =>
        {
            Assert.InRange(l.Points.Length, 2, UIMatchGraph.MAX_POINTS + 1);
            Assert.InRange(l.Points[0].X, 0f, area.X / 100f);
            Assert.Equal(area.X, l.Points[^1].X, 1);
            Assert.All(l.Points, p => Assert.InRange(p.Y, 0f, area.Y));
        });
        Assert.Equal(ReplayScreens.Clock((long)MathF.Round(length * 60f)),
            chart.Transform.Find("Length")!.GameObject.GetComponent<Label>()!.Text);
    }
}
