/*
 * Follows one complete first move through the installed game: wait for the level, raise the events
 * that start the match, let the camera reach the stage, then press, drag and release. The steps
 * between input changes matter, because each change has to be seen by a frame before the next.
 * Along the way the test checks the camera, the aiming arrow and the tutorial hand.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

/// <summary>The player's first move in the composed game scene on the first shipped level.</summary>
public sealed class ComposedGameInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly GameContext _game;

    public ComposedGameInputTests() => _game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions());

    public void Dispose()
    {
        // Works on a copy of the roots, so the loop does not depend on the list staying unchanged
        // while they are destroyed.
        foreach (var root in _host.Scene.Roots.ToArray()) _host.Scene.Destroy(root);
        _host.Scene.FlushDestroyed();
    }

    [Fact]
    public void A_drag_from_the_start_building_sends_its_units_while_the_camera_frames_the_stage_and_the_hand_shows_the_way()
    {
        Assert.True(_host.StepUntil(() => _game.LevelController.CurrentLevel != null, 600));
        var level = _game.LevelController.CurrentLevel!;
        _game.Dispatcher.Raise("FindOpponent");
        _game.Dispatcher.Raise("Started");
        Assert.True(_host.StepUntil(() => _game.Gameplay.IsGameStarted, 60));
        _host.StepSeconds(1.1f);

        var stage = level.CurrentStage!.CurrentCameraSettings;
        Assert.True(Vector3.Distance(stage.Position, _game.Camera.Transform.Position) < 1e-3f);
        Assert.Equal(stage.Size, _game.Camera.OrthographicSize, 3);

        var tutorial = level.GetComponentInChildren<SimpleTutorial>()!;
        Assert.NotNull(tutorial.Hand);

        var start = level.GetPlayerStartBuilding()!;
        // The nearest other building, whoever owns it.
        var target = level.Buildings.Where(b => b != start).OrderBy(b => Vector3.Distance(b.Transform.Position, start.Transform.Position)).First();
        var units = start.CurrentPopulation;
        Assert.True(units > 0);
        _host.PressAt(start.Transform.Position2D);
        _host.Step();
        // Stops halfway first, where the arrow must already have a length though no building needs
        // to be under the pointer.
        _host.MoveTo((start.Transform.Position2D + target.Transform.Position2D) / 2);
        _host.Step();
        var arrow = Assert.Single(_game.Input!.GetComponent<TargetArrow>()!.Arrows);
        Assert.True(arrow.ArrowRenderer.Size.X > 0);
        _host.MoveTo(target.Transform.Position2D);
        _host.Step();
        _host.Release();
        _host.Step();

        Assert.Same(target, start.Spawner!.TargetBuilding);
        // The hand has done its work once the player has made the move it shows.
        Assert.Null(tutorial.Hand);
        // The order is set at once, but units leave over the following frames, so the drop is
        // awaited for up to 60 steps.
        Assert.True(_host.StepUntil(() => start.CurrentPopulation < units, 60));
    }
}
