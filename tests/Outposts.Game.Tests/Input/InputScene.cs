using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

/// <summary>Records the pulses that reach the device.</summary>
internal sealed class RecordingVibrator : IVibrator
{
    public readonly List<long> Pulses = [];
    public bool HasVibrator => true;
    public void Vibrate(long milliseconds) => Pulses.Add(milliseconds);
}

/// <summary>
/// A match scene with a camera, the touch input, its arrows and a vibration manager, on one stage:
/// the player's A (−3, −3), B (3, −3) and C (0, −6), a neutral N (0, 4) and a bot E (0, 8).
/// A, B and C become the player's, each with 10 units, once the match runs.
/// </summary>
internal sealed class InputScene : IDisposable
{
    public readonly MatchScene Match;
    public readonly InputManager Input;
    public readonly TargetArrow Arrows;
    public readonly VibrationManager Vibration;
    public readonly RecordingVibrator Device = new();
    public readonly Camera Camera;
    public int SentCount;

    public InputScene(float scaleOfB = 1f) : this(DefaultLevel(scaleOfB)) { }

    private static GameObject DefaultLevel(float scaleOfB)
    {
        var level = MatchScene.BuildLevel("InputLevel", [
            Spot.Player(-3, -3), Spot.Neutral(3, -3), Spot.Neutral(0, -6), Spot.Neutral(0, 4), Spot.Bot(0, 8),
        ]);
        level.Transform.Find("LevelHolder/Stage0/Building0_1")!.LocalScale = new Vector3(scaleOfB);
        return level;
    }

    /// <summary>The same scene on another level; <see cref="Started"/> expects the default one.</summary>
    public InputScene(GameObject level)
    {
        Match = new MatchScene(level);
        var scene = Match.Host.Scene;

        var cameraObject = new GameObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 12f;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.Attach(cameraObject);

        var services = scene.Services;
        var vibration = new GameObject("Vibration");
        Vibration = vibration.AddComponent<VibrationManager>();
        Vibration.Configure(Device);
        services.Register(Vibration);
        scene.Attach(vibration);

        var input = new GameObject("Input");
        Input = input.AddComponent<InputManager>();
        Arrows = input.AddComponent<TargetArrow>();
        services.InjectTree(input);
        scene.Attach(input);
        _sent = Listen.Sent(scene, OnSent);
        Match.Host.Step();
    }

    private readonly IDisposable _sent;

    private void OnSent() => SentCount++;

    public HeadlessHost Host => Match.Host;
    public Building[] Buildings => Match.Level.Buildings;
    public Building A => Buildings[0];
    public Building B => Buildings[1];
    public Building C => Buildings[2];
    public Building N => Buildings[3];
    public Building E => Buildings[4];

    /// <summary>Starts the match and gives the player A, B and C with 10 units each.</summary>
    public InputScene Started()
    {
        Match.Start();
        B.SetStartOwner(PlayerType.First);
        C.SetStartOwner(PlayerType.First);
        foreach (var b in new[] { A, B, C }) b.Population!.SetStartAmount(10);
        Host.Step();
        return this;
    }

    public static Vector2 At(Building b) => b.Transform.Position2D;

    public void Press(Vector2 world) { Host.PressAt(world); Host.Step(); }
    public void Move(Vector2 world, float seconds = 0f)
    {
        Host.MoveTo(world);
        Host.Step();
        if (seconds > 0) Host.StepSeconds(seconds);
    }
    public void Release() { Host.Release(); Host.Step(); }

    public void Dispose()
    {
        _sent.Dispose();
        Match.Dispose();
    }
}
