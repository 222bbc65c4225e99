/*
 * Times two interactions in two separate headless scenes, so neither load affects the other. The
 * tower scene places hostile fighters within a tower's radius and the benchmark asks it for the
 * closest one. The drag scene is left by its setup in the middle of a drag from two player
 * buildings, and each benchmark call moves the finger and steps one frame. That pressed state
 * carries over from call to call.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Bench;

/// <summary>
/// A tower's shooting attempt with many hostile fighters in reach, and one frame of the player's drag over a
/// stage of 40 buildings with two sources and their arrows (hit test, resting test, arrows following the finger).
/// </summary>
[MemoryDiagnoser]
public class InputTowerBench
{
    [Params(10, 1_000)]
    public int FightersInReach;

    private HeadlessHost _tower = null!;
    private Tower _towerComponent = null!;
    private HeadlessHost _drag = null!;
    private Vector2 _a, _b;
    /// <summary>
    /// Flipped by each DragFrame call to pick the finger's next place.
    /// </summary>
    private bool _side;

    [GlobalSetup]
    public void Setup()
    {
        SetupTower();
        SetupDrag();
    }

    private void SetupTower()
    {
        _tower = new HeadlessHost(seed: 3);
        var scene = _tower.Scene;
        MatchStandIn.Add(scene);
        var a = MakeBuilding(scene, "A", new Vector2(-20, 0), PlayerType.First);
        var b = MakeBuilding(scene, "B", new Vector2(20, 0), PlayerType.Second);
        var t = MakeBuilding(scene, "T", Vector2.Zero, PlayerType.First);
        a.PathHolder!.GeneratePathCache([a, b]);
        var towerObject = new GameObject("Tower");
        _towerComponent = towerObject.AddComponent<Tower>();
        Set(_towerComponent, "_radius", 4f);
        scene.Attach(towerObject, t.Transform);
        var fighter = new GameObject("Fighter");
        Set(fighter.AddComponent<Fighter>(), "_radius", 0.1f);
        fighter.AddComponent<CircleCollider>().Radius = 0.1f;
        var path = a.GetPath(b);
        // Turning by 2.39996 radians, the golden angle, spreads fighters evenly around the tower
        // at the origin. Distances run from 0.5 to 0.5 + 3 * 96 / 97, about 3.47, inside the
        // radius of 4. A speed of 0 keeps them there, so each attempt meets the same crowd.
        for (var i = 0; i < FightersInReach; i++)
        {
            var f = scene.Instantiate(fighter).GetComponent<Fighter>()!;
            var angle = i * 2.39996f;
            f.Transform.Position = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * (0.5f + 3f * (i % 97) / 97f);
            f.Init(PlayerType.Second, b, 0.5f, path, 1, 0f);
        }
        _tower.Step();
    }

    private void SetupDrag()
    {
        _drag = new HeadlessHost(seed: 4);
        var scene = _drag.Scene;
        MatchStandIn.Add(scene, running: true);
        var cam = scene.CreateObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 30f;
        var buildings = new Building[40];
        for (var i = 0; i < buildings.Length; i++)
        {
            var template = new GameObject($"B{i}") { Layer = InputManager.BUILDINGS_LAYER };
            template.Transform.LocalPosition = new Vector3(i % 8 * 7f - 24f, i / 8 * 9f - 18f, 0);
            // The first two buildings belong to the player and serve as the drag's sources; the
            // other 38 are hostile.
            Set(template.AddComponent<Building>(), "_playerOnStart", i < 2 ? PlayerType.First : PlayerType.Second);
            template.AddComponent<CircleCollider>().Radius = 0.6f;
            buildings[i] = scene.Instantiate(template).GetComponent<Building>()!;
        }
        var input = new GameObject("Input");
        input.AddComponent<InputManager>();
        input.AddComponent<TargetArrow>();
        // Services are injected before the object joins the scene, so its components have them by
        // the time the scene starts running them.
        scene.Services.InjectTree(input);
        scene.Attach(input);
        _drag.Step();
        _a = buildings[0].Transform.Position2D;
        _b = buildings[1].Transform.Position2D;
        // Select both sources, then drag between two enemy buildings.
        _drag.PressAt(_a);
        // A step after the press and more after the move let the input code see them as separate
        // events, first on building 0 and then on building 1.
        _drag.Step();
        _drag.MoveTo(_b);
        _drag.Step(20);
        _a = buildings[10].Transform.Position2D;
        // Building 11 stands at (-3, -9) and its collider reaches 0.6, so an offset of 1.5 puts
        // this point on open ground. The drag thus alternates between resting on building 10 and
        // pointing at nothing.
        _b = buildings[11].Transform.Position2D + new Vector2(1.5f, 0);
    }

    [Benchmark]
    public Fighter? TowerAttempt() => _towerComponent.GetClosestEntity();

    [Benchmark]
    public void DragFrame()
    {
        // Switching sides makes the finger really move in each measured frame.
        _side = !_side;
        _drag.MoveTo(_side ? _a : _b);
        _drag.Step();
    }

    private static Building MakeBuilding(Scene scene, string name, Vector2 pos, PlayerType owner)
    {
        var template = new GameObject(name);
        template.Transform.LocalPosition = new Vector3(pos, 0);
        Set(template.AddComponent<Building>(), "_playerOnStart", owner);
        template.AddComponent<Population>();
        template.AddComponent<Spawner>();
        template.AddComponent<PathHolder>();
        return scene.Instantiate(template).GetComponent<Building>()!;
    }

    /// <summary>
    /// Finds the field by name on the object's exact type, so a field renamed in the game breaks
    /// the setup at run time, not at compile time.
    /// </summary>
    private static void Set(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
