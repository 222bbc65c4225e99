using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Runs scenes without a window: in-memory preferences, silent audio, a fixed tick, one seeded random generator
/// and scripted fingers. Hook exceptions are thrown out of <see cref="Step"/> so tests see them.
/// </summary>
public sealed class HeadlessHost
{
    /// <param name="window">A window for the scenes to set (tests of the window settings); none by default.</param>
    public HeadlessHost(int seed = 1, IPreferences? prefs = null, ScreenInfo? screen = null, IHostWindow? window = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Services = new EngineServices(Prefs, Audio, Platform, new GameRandom(seed), Input, Input, screen ?? new ScreenInfo()) { Window = window };
        Scene = CreateScene("Main");
    }

    public ScriptedInput Input { get; } = new();
    public SilentAudio Audio { get; } = new();
    public HeadlessPlatform Platform { get; } = new();
    public IPreferences Prefs { get; }
    public EngineServices Services { get; }
    public GameRandom Random => Services.Random;
    public Scene Scene { get; }

    /// <summary>Every scene this host steps, in creation order.</summary>
    public List<Scene> Scenes { get; } = [];

    public Scene CreateScene(string name) => CreateScene(name, Services);

    /// <summary>A scene stepped by this host with services of its own (a scene that must not share the host's store).</summary>
    public Scene CreateScene(string name, EngineServices services)
    {
        var scene = new Scene(name, services) { FailurePolicy = HookFailurePolicy.Throw };
        Scenes.Add(scene);
        return scene;
    }

    /// <summary>
    /// The scenes a game keeps in an order of its own (the window steps its entry's list, e.g. a whole game's launch
    /// and game scenes): when set, <see cref="Step"/> steps those, read afresh each frame, instead of <see cref="Scenes"/>.
    /// </summary>
    public Func<IReadOnlyList<Scene>>? SteppedScenes { get; set; }

    /// <summary>Runs <paramref name="frames"/> frame steps of every scene (a tick each, more for a faster scene).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var scenes = SteppedScenes?.Invoke() ?? Scenes;
            for (var s = 0; s < scenes.Count; s++) scenes[s].Step();
        }
    }

    /// <summary>A key pressed and let go: one frame down, one frame up.</summary>
    public void PressKey(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    /// <summary>Runs as many ticks as make up <paramref name="seconds"/> of real time (rounded to whole ticks).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / GameTime.TickSeconds));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, spreading frames over real time, for work that runs on
    /// worker threads; false if it did not within <paramref name="timeout"/>.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Screen position of a world point through the main camera of the main scene.</summary>
    public Vector2 ToScreen(Vector2 world) =>
        Scene.Renderers.MainCamera?.WorldToScreen(world) ?? world;

    /// <summary>Puts finger 0 down on a world point.</summary>
    public void PressAt(Vector2 world, int finger = 0) => Input.Press(ToScreen(world), finger);

    /// <summary>Moves finger 0 (down or up) to a world point.</summary>
    public void MoveTo(Vector2 world, int finger = 0) => Input.Move(ToScreen(world), finger);

    public void Release(int finger = 0) => Input.Release(finger);
}
