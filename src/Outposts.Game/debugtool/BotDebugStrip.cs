/*
 * Gives previous and next buttons for the candidates and steps of the bot the session is looking
 * at. The strip keeps no selection of its own: a click changes the BotDebugSession, whose Changed
 * event calls Show, and Show copies the session's state into the labels. A change of window mode
 * calls Show as well, since it decides whether the panel is visible. The fields must be filled
 * before Awake, because the button handlers are attached only there.
 */
using System.Globalization;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// A strip at the screen edge away from the bar, for stepping through the looked-at bot's candidates and their
/// steps with the stage in view; shown while a bot is looked at and the full view is closed.
/// </summary>
public sealed class BotDebugStrip : DebugToolBehaviour
{
    [Configured] private GameObject? _panel;
    [Configured] private Label? _candidate;
    [Configured] private Label? _step;
    [Configured] private Button? _previousCandidate;
    [Configured] private Button? _nextCandidate;
    [Configured] private Button? _previousStep;
    [Configured] private Button? _nextStep;
    private BotDebugSession? _session;
    private Window? _window;

    public string CandidateText => _candidate?.Text ?? "";
    public string StepText => _step?.Text ?? "";
    public bool IsShown => _panel != null && _panel.ActiveSelf;

    public void Configure(GameObject panel, Label candidate, Label step, Button previousCandidate, Button nextCandidate,
        Button previousStep, Button nextStep)
    {
        _panel = panel;
        _candidate = candidate;
        _step = step;
        _previousCandidate = previousCandidate;
        _nextCandidate = nextCandidate;
        _previousStep = previousStep;
        _nextStep = nextStep;
    }

    protected override void Awake()
    {
        _session = GetComponentInParent<BotDebugSession>();
        _window = GetComponentInParent<Window>();
        if (_session != null) _session.Changed += Show;
        if (_window != null) _window.ModeChanged += _ => Show();
        if (_previousCandidate != null) _previousCandidate.Clicked += () => StepCandidate(-1);
        if (_nextCandidate != null) _nextCandidate.Clicked += () => StepCandidate(1);
        // SelectStep clamps, so steps stop at both ends where candidates wrap round. While no step
        // is shown (-1), either button leads to the first one.
        if (_previousStep != null) _previousStep.Clicked += () => _session?.SelectStep(_session.Step - 1);
        if (_nextStep != null) _nextStep.Clicked += () => _session?.SelectStep(_session.Step + 1);
        Show();
    }

    private void StepCandidate(int by)
    {
        if (_session == null || _session.CandidateCount == 0) return;
        var n = _session.CandidateCount;
        // The added n is needed because % keeps the sign of its left side. With 5 candidates,
        // going back from 0 gives (-1 % 5 + 5) % 5 = 4, and going forward from 4 gives 0.
        _session.SelectCandidate(((_session.Candidate + by) % n + n) % n);
    }

    private void Show()
    {
        if (_panel == null || _session == null) return;
        // Without a window, or before it is initialised, the strip stays hidden.
        var shown = _session.Debugger != null && _window is { IsInitialized: true } && _window.CurrentScreenMode != Window.ScreenMode.Full;
        _panel.SetActive(shown);
        if (!shown) return;
        // Away from the bar: at the bottom, or at the top when the bar is there.
        var top = _window!.CurrentScreenPlacing == Window.ScreenPlacing.Down;
        var y = top ? 0f : 1f;
        // Using y for both anchors and the pivot pins the strip to one edge, while x from 0 to 1
        // stretches it over the full width.
        _panel.Rect().Anchors(new System.Numerics.Vector2(0, y), new System.Numerics.Vector2(1, y)).WithPivot(0.5f, y).At(0, 0);
        var s = _session;
        if (_candidate != null)
            _candidate.Text = s.CandidateCount == 0 ? "waiting for a calculation…"
                : s.Candidate < 0 ? $"{s.CandidateCount} candidates" : s.CandidateName(s.Candidate);
        if (_step != null)
            _step.Text = s.Step < 0 ? "no step shown"
                : string.Format(CultureInfo.InvariantCulture, "step {0} / {1} · t {2:F2} s", s.Step + 1, s.StepCount, s.StepTime);
    }
}
