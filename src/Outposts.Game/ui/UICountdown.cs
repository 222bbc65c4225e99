using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The "GO!" before a match: after half the countdown the graphic pops, "GO!" appears, and after the other
/// half the countdown's view hides itself and "Started" starts the match. Started by its view when shown.
/// </summary>
public sealed class UICountdown : Component
{
    public const string STARTED_EVENT = "Started";
    public const string GO_TEXT = "GO!";
    private const float POP_SCALE = 1.1f;
    private const float POP_SECONDS = 0.1f;

    [Configured] private RectTransform? _timerView;
    [Configured] private Label? _text;
    [Configured] private float _countdown = 3f;
    [Inject] private EventUIDispatcher? _dispatcher = null;

    private TweenHandle _sequence;

    public float Countdown => _countdown;

    /// <summary>"GO!" has just appeared (what waits for it can make way).</summary>
    public event Action? WentGo;

    /// <summary>True while a countdown runs.</summary>
    public bool IsRunning => _sequence.IsActive;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(RectTransform timerView, Label text, float countdown = 3f)
    {
        _timerView = timerView;
        _text = text;
        _countdown = countdown;
    }

    protected override void OnEnable() => ClearText();

    public void StartCountdown()
    {
        ClearText();
        // A second start while one runs would start the match twice.
        _sequence.Kill();
        var half = _countdown * 0.5f;
        var seq = Scene.Tweens.Sequence().SetTarget(this);
        seq.AppendInterval(half);
        if (_timerView != null) seq.Append(_timerView.Transform.TweenScale(new Vector3(POP_SCALE), POP_SECONDS));
        else
        {
            Log.Error(nameof(UICountdown), $"'{Name}' has no countdown graphic to scale");
            seq.AppendInterval(POP_SECONDS);
        }
        seq.AppendCallback(this, static s => ((UICountdown)s!).ShowGo());
        if (_timerView != null) seq.Append(_timerView.Transform.TweenScale(Vector3.One, POP_SECONDS));
        else seq.AppendInterval(POP_SECONDS);
        seq.AppendInterval(half);
        seq.AppendCallback(this, static s => ((UICountdown)s!).Finish());
        _sequence = seq;
    }

    private void ClearText()
    {
        if (_text != null) _text.Text = "";
    }

    private void ShowGo()
    {
        if (_text != null) _text.Text = GO_TEXT;
        WentGo?.Invoke();
    }

    private void Finish()
    {
        var view = GetComponentInParent<View>();
        if (view != null) view.Hide(animated: true);
        else Log.Error(nameof(UICountdown), $"'{Name}' is not inside a view to hide");
        if (_dispatcher != null) _dispatcher.Raise(STARTED_EVENT);
        else Log.Error(nameof(UICountdown), $"'{Name}' has no UI event dispatcher; the match cannot start");
    }

    protected override void OnDestroy() => _sequence.Kill();
}
