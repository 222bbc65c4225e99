/*
 * Connects the desktop host to the game: Start finds the content folder, turns the command line's
 * choices into GameOptions, then builds and starts the game. Until Start has run, Scenes is empty,
 * HasFailed is false and ShutDown does nothing.
 */
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop;

/// <summary>The game itself in the window: the launch scene, then the game scene it loads.</summary>
public sealed class GameEntry(DesktopOptions options) : IGameEntry
{
    private OutpostsGame? _game;

    public string Name => "game";

    public IReadOnlyList<Scene> Scenes => _game?.Scenes ?? [];

    public bool HasFailed => _game?.HasFailed ?? false;

    public void ShutDown() => _game?.ShutDown();

    public void Start(EngineServices services, DesktopContext context)
    {
        var root = AssetLoader.FindContentRoot();
        if (root == null)
        {
            // The game shows this on its error screen.
            root = Path.Combine(AppContext.BaseDirectory, "content");
            Log.Error(nameof(GameEntry), $"The content folder was not found next to the program ({root}) or above it");
        }
        // GetFullPath resolves a relative replay path against the current directory. The pointer
        // is handed over only under autoplay; otherwise Hand is null.
        var gameOptions = new GameOptions
        {
            Developer = options.Dev, DataFolder = context.DataFolder, Publisher = Nolt.DesktopPublisher.Create(options.Ads),
            ReplayFile = options.ReplayPath != null ? Path.GetFullPath(options.ReplayPath) : null, ReplayAtTick = options.ReplayAt,
            Hand = options.AutoPlay ? context.Pointer : null,
        };
        _game = new OutpostsGame(name => new Scene(name, services), new AssetLoader(root), gameOptions);
        _game.Start();
    }
}
