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
    void Start(EngineServices services);

    /// <summary>The scenes to tick and draw this frame; the entry may change the list between frames.</summary>
    IReadOnlyList<Scene> Scenes { get; }
}
