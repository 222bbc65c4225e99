using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The screen of a playback: the balance bar, what is played, and the controls along the bottom (play and
/// pause, 1×/2×/4×, the seek bar with the time, leave); a card over the stage says when the replay has ended,
/// where it went out of step, or how far a seek has come. Keys: Space pauses, F changes the speed, the arrows
/// move the seek bar when it has the focus (Tab), Escape leaves.
/// </summary>
public static class ReplayScreens
{
    public const string VIEW = "ReplayView";
    public const string LEAVE_EVENT = "LeaveReplay";

    public static NavigationGraph Build()
    {
        var canvas = GameScreens.NewCanvas();
        var view = canvas.AddView(VIEW, ViewAnimation.Fade);
        GameScreens.BuildBalance(view);

        var title = view.AddLabel("Title", "REPLAY", UIStyle.Body, bold: true, color: UIStyle.InkSoft);
        title.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 220).WithSize(1000, 70).InLandscape(p => p.At(0, 120));

        // Portrait: a card of two rows at the bottom. Landscape: one row along the bottom edge, so the stage lying
        // across the window keeps most of its height; it stays between the title and that row (portrait framings
        // leave the controls room by themselves).
        var bar = view.AddPanel("Controls", 1040, 300, color: UIStyle.Panel);
        bar.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -30).InLandscape(p => p.At(0, -24).WithSize(1600, 150));
        canvas.AddComponent<UIFieldArea>().Match(default, GameScreens.LandscapeFieldInsets with { Top = 120 + 70, Bottom = 24 + 150 + 20 });
        var time = bar.AddLabel("Time", "0:00 / 0:00", UIStyle.Counter, bold: true, color: UIStyle.Ink, alignment: TextAlignment.Right);
        time.Rect().AnchorAt(1, 0).WithPivot(1, 0).At(-40, 20).WithSize(400, 60)
            .InLandscape(p => p.AnchorAt(0, 0.5f).At(1110, 0).WithSize(300, 60));
        var seek = bar.AddSlider("SeekBar", 0, 1, 0, wholeNumbers: true, fillColor: UIStyle.Accent);
        seek.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 96).WithSize(940, 44)
            .InLandscape(p => p.AnchorAt(0, 0.5f).At(390, 0).WithSize(700, 44));
        // With the focus (Tab) the arrows move it a second at a time.
        seek.Navigable = true;

        var play = RoundButton(bar, "PlayButton", "icon.pause", -300, landscapeLeft: 30);
        var speed = bar.AddButton("SpeedButton", "1×", color: UIStyle.Accent, fontSize: UIStyle.Button);
        speed.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -24).WithSize(220, 110)
            .InLandscape(p => p.AnchorAt(0, 0.5f).At(180, 0).WithSize(190, 110));
        speed.ClickSound = SoundIds.UiClick;
        var leave = RoundButton(bar, "LeaveButton", "icon.close", 300, landscapeLeft: 1440);
        view.PrimaryButton = play;

        var card = view.AddPanel("Message", 900, 340, color: UIStyle.Card);
        card.Rect().AnchorAt(0.5f, 0.5f);
        var message = card.AddLabel("Text", "", UIStyle.Body, bold: true, color: UIStyle.Ink);
        message.Rect().Stretch(40, 30, 40, 30);
        card.GameObject.SetActive(false);

        var controls = view.GameObject.AddComponent<UIReplayControls>();
        controls.Configure(play.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!,
            speed.Transform.Find("Label")!.GameObject.GetComponent<Label>()!, seek, time, title, card.GameObject, message);
        play.Clicked += controls.OnPlayClick;
        speed.Clicked += controls.OnSpeedClick;

        var graph = canvas.AddComponent<NavigationGraph>();
        graph.Node("Replay", VIEW).Back(LEAVE_EVENT);
        graph.StartAt("Replay");
        graph.BindButton(leave, LEAVE_EVENT);
        return graph;
    }

    private static Button RoundButton(Image bar, string name, string icon, float x, float landscapeLeft)
    {
        var button = bar.AddButton(name, color: UIStyle.Accent);
        button.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(x, -24).WithSize(130, 110)
            .InLandscape(p => p.AnchorAt(0, 0.5f).At(landscapeLeft, 0));
        button.ClickSound = SoundIds.UiClick;
        var image = button.AddImage("Icon", icon);
        image.Rect().AnchorAt(0.5f, 0.5f).WithSize(70, 70);
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>"m:ss" of a number of ticks.</summary>
    public static string Clock(long ticks)
    {
        var seconds = Math.Max(ticks, 0) / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }
}

/// <summary>Binds the playback screen's controls to the session that runs the replay, and shows where it stands.</summary>
public sealed class UIReplayControls : Component
{
    [Inject] private IReplayControls _session = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    private Image? _playIcon;
    private Label? _speed;
    private Slider? _seek;
    private Label? _time;
    private Label? _title;
    private GameObject? _card;
    private Label? _message;
    private bool _wasDragging;
    private bool _showing;

    public void Configure(Image playIcon, Label speed, Slider seek, Label time, Label title, GameObject card, Label message)
    {
        _playIcon = playIcon;
        _speed = speed;
        _seek = seek;
        _time = time;
        _title = title;
        _card = card;
        _message = message;
    }

    protected override void Start()
    {
        _dispatcher.AddHandler(ReplayScreens.LEAVE_EVENT, _session.Leave);
        var replay = _session.Player.Replay;
        if (_title != null)
            _title.Text = string.Create(CultureInfo.InvariantCulture,
                $"REPLAY · LEVEL {replay.Level.Number} · STAGE {replay.Stage + 1}{(replay.Watch ? " · BOTS" : "")}");
        if (_seek != null)
        {
            _seek.MaxValue = Math.Max(replay.Ticks.End / 60, 1);
            _seek.ValueChanged += OnSeekChanged;
        }
    }

    public void OnPlayClick() => _session.TogglePause();
    public void OnSpeedClick() => _session.CycleSpeed();

    // Keys the arrows of the focus ring do not reach: a dragged bar seeks on release, a key at once.
    private void OnSeekChanged(float seconds)
    {
        if (_showing || _seek == null || _seek.IsPressed) return;
        _session.Seek((long)seconds * 60);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.KeyWentDown(Key.F)) _session.CycleSpeed();
        // With the focus ring up Space clicks the focused button instead.
        if (input.KeyWentDown(Key.Space) && !UISystem.Of(Scene).IsFocusRingVisible) _session.TogglePause();

        var player = _session.Player;
        if (_seek != null)
        {
            var dragging = _seek.IsPressed;
            if (_wasDragging && !dragging) _session.Seek((long)_seek.Value * 60);
            _wasDragging = dragging;
            if (!dragging && _session.SeekProgress == null)
            {
                _showing = true;
                _seek.SetValueWithoutNotify(Math.Max(player.MatchTick, 0) / 60);
                _showing = false;
            }
        }
        var shown = _seek is { IsPressed: true } ? (long)_seek.Value * 60 : player.MatchTick;
        if (_time != null) _time.Text = ReplayScreens.Clock(shown) + " / " + ReplayScreens.Clock(player.Length);
        if (_speed != null) _speed.Text = _session.Speed.ToString(CultureInfo.InvariantCulture) + "×";
        var running = player.State is ReplayPlayer.PlaybackState.Starting or ReplayPlayer.PlaybackState.Playing;
        if (_playIcon != null) _playIcon.Sprite = _session.IsPaused || !running ? "icon.play" : "icon.pause";

        var text = _session.SeekProgress is { } progress
            ? string.Create(CultureInfo.InvariantCulture, $"SEEKING {progress * 100:0}%")
            : player.State == ReplayPlayer.PlaybackState.OutOfStep ? player.Message
            : player.State == ReplayPlayer.PlaybackState.Ended ? "END OF REPLAY\n" + Outcome(player.Replay.Result)
            : null;
        if (_card != null) _card.SetActive(text != null);
        if (_message != null && text != null) _message.Text = text;
    }

    private static string Outcome(string result) => result switch
    {
        "Win" => "Your side won",
        "Lose" => "Your side lost",
        "Break" => "The match was left",
        _ => "The match was cut short",
    };
}
