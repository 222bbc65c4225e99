using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop;

/// <summary>The game itself in the window: the launch scene, then the game scene it loads.</summary>
public sealed class GameEntry(DesktopOptions options) : IGameEntry
{
    private OutpostsGame? _game;

    public string Name => "game";

    public IReadOnlyList<Scene> Scenes => _game?.Scenes ?? [];

    public void Start(EngineServices services, DesktopContext context)
    {
        var root = AssetLoader.FindContentRoot();
        if (root == null)
        {
            Log.Error(nameof(GameEntry), "The content folder was not found next to the program or above it");
            root = Path.Combine(AppContext.BaseDirectory, "content");
        }
        var gameOptions = new GameOptions { Developer = options.Dev, DataFolder = context.DataFolder };
        _game = new OutpostsGame(name => new Scene(name, services), new AssetLoader(root), gameOptions);
        _game.Start();
    }
}
