using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The screens of a watched match (a bot in the player's seat): the countdown once the level is there, the
/// balance bar with a "WATCHING" tag during the match, and at its end a card with the outcome, "WATCH REPLAY"
/// and "BACK". Escape leaves at any point. Also the menu's "WATCH" button that opens one.
/// </summary>
public static class WatchScreens
{
    public const string LEAVE_EVENT = "LeaveWatch";
    /// <summary>Raised by the menu's button: the host opens a watched match.</summary>
    public const string WATCH_EVENT = "Watch";
    /// <summary>Raised by the result screens' button: the host plays the last match back.</summary>
    public const string WATCH_REPLAY_EVENT = "WatchReplay";
    public const string RESULT_VIEW = "WatchResultView";

    public static NavigationGraph Build()
    {
        var canvas = GameScreens.NewCanvas();

        var waiting = canvas.AddView("WatchWaitView", ViewAnimation.Fade);
        var text = waiting.AddLabel("Text", "WATCHING THE BOTS", UIStyle.Body + 8, bold: true, color: UIStyle.InkSoft);
        text.Rect().AnchorAt(0.5f, 0.5f).WithSize(1000, 100);
        waiting.GameObject.AddComponent<UIWatchStarter>();

        GameScreens.BuildCountdown(canvas);
        var hud = canvas.AddView("HudView", ViewAnimation.Fade);
        GameScreens.BuildBalance(hud);
        var tag = hud.AddLabel("WatchingTag", "WATCHING · ESC TO LEAVE", UIStyle.Body - 6, bold: true, color: UIStyle.InkSoft);
        tag.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -40).WithSize(1000, 70);
        PauseScreen.Build(hud);
        // Above the tag in landscape, where the stage reaches the bottom of the window.
        canvas.AddComponent<UIFieldArea>().Match(default, GameScreens.LandscapeFieldInsets with { Bottom = 40 + 70 + 10 });

        var (result, card) = ScreenParts.DimmedCard(canvas, RESULT_VIEW, 760);
        var title = ScreenParts.Title(card, "", UIStyle.Play);
        ScreenParts.Line(card, "Hint", "A bot played your side", 230, UIStyle.Body, UIStyle.InkSoft);
        var (replay, _) = ScreenParts.Button(card, "WatchReplayButton", "WATCH REPLAY", UIStyle.Accent, 360, new System.Numerics.Vector2(700, 170));
        var (back, _) = ScreenParts.QuietButton(card, "BackButton", "BACK", 570, delay: 0.3f);
        result.PrimaryButton = replay;
        // On the canvas, which is awake from the start: the card's view only wakes when it shows.
        canvas.AddComponent<UIWatchResult>().Configure(title);

        var graph = canvas.AddComponent<NavigationGraph>();
        graph.Node("Waiting", "WatchWaitView").On("Loaded", "Countdown").Back(LEAVE_EVENT);
        graph.Node("Countdown", "CountdownView", "HudView").On(UICountdown.STARTED_EVENT, "Match").Back(LEAVE_EVENT);
        graph.Node("Match", "HudView").On("Win", "Result").On("Lose", "Result").Back(LEAVE_EVENT);
        graph.Node("Result", RESULT_VIEW).Back(LEAVE_EVENT);
        graph.StartAt("Waiting");
        graph.BindButton(replay, WATCH_REPLAY_EVENT);
        graph.BindButton(back, LEAVE_EVENT);
        return graph;
    }

    /// <summary>The menu's "WATCH" button beside PLAY: a bot plays the current level for the player to watch.</summary>
    public static Button BuildMenuButton(View menu)
    {
        var watch = menu.AddButton("WatchButton", "WATCH", color: UIStyle.Accent, fontSize: UIStyle.Button - 8);
        // Beside PLAY, on its right.
        watch.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(428, -370).WithSize(200, 110).InLandscape(p => p.At(440, -125));
        watch.ClickSound = SoundIds.UiClick;
        return watch;
    }

    /// <summary>"WATCH REPLAY" in a result screen's row of extra buttons: the match just played, played back.</summary>
    public static Button BuildReplayButton(HorizontalLayout extras)
    {
        var button = extras.AddButton("WatchReplayButton", "WATCH REPLAY", color: UIStyle.Accent, fontSize: UIStyle.Body);
        button.Rect().WithSize(420, 110);
        button.ClickSound = SoundIds.UiClick;
        return button;
    }
}

/// <summary>Starts the countdown of a watched match as soon as its level is set up.</summary>
public sealed class UIWatchStarter : Component
{
    [Inject] private LevelController _levels = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    private bool _asked;

    protected override void Update()
    {
        if (_asked || _levels.CurrentLevel == null) return;
        _asked = true;
        _dispatcher.Raise("FindOpponent");
    }
}

/// <summary>The outcome of a watched match on its result card.</summary>
public sealed class UIWatchResult : Component
{
    [Inject] private GameplayController _gameplay = null!;
    private Label? _title;
    private readonly Action<GameplayController.StopType> _onStopped;

    public UIWatchResult() => _onStopped = OnStopped;

    public void Configure(Label title) => _title = title;

    protected override void Awake() => _gameplay.GameStopped += _onStopped;
    protected override void OnDestroy() => _gameplay.GameStopped -= _onStopped;

    private void OnStopped(GameplayController.StopType type)
    {
        if (_title == null) return;
        _title.Text = type == GameplayController.StopType.Win ? "YOUR SIDE WON" : "YOUR SIDE LOST";
        _title.Color = type == GameplayController.StopType.Win ? UIStyle.Play : UIStyle.Warn;
    }
}
