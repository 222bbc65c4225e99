namespace Outposts.Game;

/// <summary>One line of the keys panel: the keys as the player reads them and what they do.</summary>
/// <param name="DeveloperOnly">Works only with the developer's shortcuts on (<c>--dev</c>): listed only then.</param>
public sealed record KeyboardShortcut(string Keys, string Does, bool DeveloperOnly = false);

/// <summary>
/// Every keyboard shortcut the game has, in the order the keys panel lists them. Whoever gives the game a key
/// adds its line here (and to the readme's table).
/// </summary>
public static class KeyboardShortcuts
{
    public static readonly IReadOnlyList<KeyboardShortcut> All =
    [
        new("Enter", "presses the screen's main button (PLAY, a claim)"),
        new("Escape", "goes back: leaves a match, a result or a panel"),
        new("Tab / Shift+Tab", "moves the focus ring to the next / previous button"),
        new("Arrow keys", "move the focus ring to the nearest button that way"),
        new("Enter / Space", "press the button in the focus ring"),
        new("F11", "full screen on and off"),
        new("Space", "pauses and resumes a match or a replay"),
        new("F", "a match at 1× or 2×; a replay at 1×, 2×, 4×"),
        new("1 / 2 / 3", "while dragging: send a quarter, half, all"),
        new("Mouse wheel", "while dragging: send more / less"),
        new("A", "while dragging: every building of yours sends"),
        new("Right click", "while dragging: call the drag off"),
        new("Left / Right", "in a replay, with the ring on the seek bar: a second back / on"),
        new("W / L", "win or lose the running match", DeveloperOnly: true),
        new("V / I / R", "a rewarded video, an interstitial, the full-screen video", DeveloperOnly: true),
        new("F1", "opens and closes the debug tool's full view", DeveloperOnly: true),
    ];
}
