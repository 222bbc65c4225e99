namespace Outposts.Engine;

/// <summary>What a host (the desktop or the headless host) hands to every scene it runs.</summary>
public sealed record EngineServices(
    IPreferences Prefs,
    IAudio Audio,
    IPlatform Platform,
    GameRandom Random,
    ITouchSource Touch,
    IKeyboardSource Keyboard,
    ScreenInfo Screen)
{
    /// <summary>Messages for the player from the host and the engine (a save that failed, a second copy running).</summary>
    public PlayerNotices Notices { get; init; } = new();

    /// <summary>The window the host draws in, for the player's window settings; none for hosts without one.</summary>
    public IHostWindow? Window { get; init; }
}
