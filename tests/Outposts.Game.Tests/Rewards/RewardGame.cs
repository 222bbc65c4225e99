using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;
using Tamsel.Currency;

namespace Outposts.Game.Tests.Rewards;

/// <summary>
/// The whole game with its screens on a headless host, as a host runs it, with the scripted publisher library
/// for the videos. Preferences may be set before it starts (a returning player, a later level).
/// </summary>
internal sealed class RewardGame : IDisposable
{
    public static readonly DateTime Now = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    public HeadlessHost Host { get; }
    public ScriptedPublisherLibrary Ads { get; } = new();
    private readonly OutpostsGame _game;
    private readonly List<string> _events = [];

    /// <param name="prefs">The store of an earlier run (a restart); a new one by default.</param>
    /// <param name="window">A window for the settings to set; none by default, as in headless runs.</param>
    public RewardGame(Action<HeadlessHost>? before = null, IPreferences? prefs = null, IHostWindow? window = null)
    {
        Host = new HeadlessHost(seed: 3, prefs: prefs, window: window);
        Host.Platform.UtcNow = Now;
        // A restart keeps what the earlier run stored.
        if (prefs == null) MatchServices.ReturningPlayer(Host.Prefs);
        before?.Invoke(Host);
        Host.Scenes.Clear();
        _game = new OutpostsGame(Host.CreateScene, MatchServices.NewLoader(), new GameOptions { ConsentGiven = true, Publisher = Ads });
        _game.Start();
        Host.SteppedScenes = () => _game.Scenes; // in the game's order, as the window steps them
        Assert.True(Host.StepUntil(() => _game.Game?.LevelController.CurrentLevel != null, 600), "the game did not load");
        MatchServices.UntilTheMenuIsUncovered(Host, _game);
        foreach (var name in new[] { "ToMenu", "OpenFillbox" }) Game.Dispatcher.AddHandler(name, () => _events.Add(name));
        Host.Step(30);
    }

    public OutpostsGame Outposts => _game;
    public GameContext Game => _game.Game!;
    public Scene Scene => Game.Scene;
    public NavigationGraph Graph => (NavigationGraph)Game.Graph;
    public Currency Soft => Game.Currencies.GetCurrency("Soft")!;
    public Currency Rating => Game.Currencies.GetCurrency("Rating")!;
    public UIWin Win => Scene.FindComponent<UIWin>(includeInactive: true)!;
    public UILose Lose => Scene.FindComponent<UILose>(includeInactive: true)!;
    public UIFillboxView Box => Scene.FindComponent<UIFillboxView>(includeInactive: true)!;
    public UIOfflineEarning Offline => Scene.FindComponent<UIOfflineEarning>(includeInactive: true)!;

    /// <summary>The events "ToMenu" and "OpenFillbox" as they passed, in order.</summary>
    public IReadOnlyList<string> Events => _events;

    public int RewardedRequests => Ads.CountOf(Constants.SHOW_REWARD_AD);

    /// <summary>Plays from the menu until the match runs, then ends it as the detector would.</summary>
    public void PlayAndEnd(string result)
    {
        Game.Dispatcher.Raise("FindOpponent");
        Assert.True(Host.StepUntil(() => Game.Gameplay.IsGameStarted, 5 * 60), "the match did not start");
        Game.Dispatcher.Raise(result);
        Host.Step();
    }

    /// <summary>Wins a match and waits until the win screen offers its choices.</summary>
    public void WinAndWaitForChoices()
    {
        PlayAndEnd("Win");
        Assert.True(Host.StepUntil(() => IsOffered("WinView/Card/NoThanksButton") && IsOffered("WinView/Card/IncreaseButton"), 5 * 60),
            "the win screen did not offer its choices");
    }

    public GameObject Find(string path)
    {
        var slash = path.IndexOf('/');
        return Scene.Find(path[..slash])!.Transform.Find(path[(slash + 1)..])!.GameObject;
    }

    /// <summary>The button can be pressed now: the pointer or the keys reach it.</summary>
    public bool IsOffered(string path) =>
        UISystem.Find(Scene)!.FocusCandidates.Contains(Find(path).GetComponent<Selectable>()!);

    /// <summary>Presses and releases finger 0 on the element's centre, as a click does.</summary>
    public void Click(string path, bool andStep = true)
    {
        var center = UISystem.Find(Scene)!.CanvasToScreen(Find(path).GetComponent<RectTransform>()!.WorldRect.Center);
        Host.Input.Press(center);
        Host.Step(2);
        Host.Input.Release(center);
        if (andStep) Host.Step();
    }

    public void Tap(Key key)
    {
        Host.Input.KeyDown(key);
        Host.Step();
        Host.Input.KeyUp(key);
        Host.Step();
    }

    /// <summary>
    /// Sends a rewarded answer to the bridge at the next frame and runs that frame and one more: the game scene,
    /// first in the frame, takes its keys' candidates before the launch scene hears the answer.
    /// </summary>
    public void Answer(string function)
    {
        Ads.SendAt(Ads.Frame + 1, Message.Json(function, Constants.CALLBACK_OBJ_REWARD, "1"));
        Host.Step(2);
    }

    /// <summary>Ends the run as the window's shut-down does: the game hears that it exits, then the store is written.</summary>
    public void ShutDown()
    {
        _game.ShutDown();
        Host.Prefs.Save();
    }

    public void Dispose()
    {
        foreach (var scene in Host.Scenes)
        {
            foreach (var root in scene.Roots.ToArray()) scene.Destroy(root);
            scene.FlushDestroyed();
        }
    }
}
