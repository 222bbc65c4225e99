using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>
/// What the window runs. <c>Main</c> builds the engine services and hands them to an entry, which builds its scenes;
/// every frame the desktop ticks and draws <see cref="Scenes"/> in order (later scenes on top). The game's entry
/// comes from Outposts.Game; the demo entry serves tests and measurements.
/// </summary>
public interface IGameEntry
{
    string Name { get; }

    /// <summary>Builds the scenes; called once, after the window, fonts, art and audio exist.</summary>
    void Start(EngineServices services, DesktopContext context);

    /// <summary>The scenes to tick and draw this frame; the entry may change the list between frames.</summary>
    IReadOnlyList<Scene> Scenes { get; }

    /// <summary>True when the entry could not go on (its content is broken) and says so on screen; the run then exits non-zero.</summary>
    bool HasFailed => false;

    /// <summary>
    /// The run ends (the last frame, the close button, SIGTERM or SIGINT): called once, before the preferences are
    /// closed. Every scene the entry keeps hears that the application exits; by default those of <see cref="Scenes"/>.
    /// </summary>
    void ShutDown()
    {
        foreach (var scene in Scenes) scene.SetApplicationQuitting();
    }
}

/// <summary>
/// What the desktop offers an entry besides the engine services: the data folder (preferences, logs, crash
/// reports), the real font's text measurer (the desktop also registers it in every scene it runs, before the
/// scene's first frame) and the command line.
/// </summary>
/// <param name="Pointer">The pointer the run reads instead of the mouse (--script, --autoplay), for the autoplay hand.</param>
public sealed record DesktopContext(string DataFolder, ITextMeasurer TextMeasurer, DesktopOptions Options, ScriptedInput? Pointer = null);
