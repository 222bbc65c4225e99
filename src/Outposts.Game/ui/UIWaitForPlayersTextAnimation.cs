using System.Collections;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>"WAIT FOR PLAYERS" followed by three dots, one of them white, the white one walking left to right.</summary>
public sealed class UIWaitForPlayersTextAnimation : Component
{
    private const string DOT_1 = "<color=white>.</color>..";
    private const string DOT_2 = ".<color=white>.</color>.";
    private const string DOT_3 = "..<color=white>.</color>";

    [Configured] private Label? _text;
    [Configured] private float _delay = 0.1f;
    public string TEXT = "WAIT FOR PLAYERS";

    private bool _started;
    private Routine? _loop;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Label text, float delay = 0.1f, string waitText = "WAIT FOR PLAYERS")
    {
        _text = text;
        _delay = delay;
        TEXT = waitText;
    }

    /// <summary>Another wording; the next step of the animation uses it.</summary>
    public void SetText(string text) => TEXT = text;

    protected override void Start()
    {
        _started = true;
        if (_text == null) Log.Error(nameof(UIWaitForPlayersTextAnimation), $"'{Name}' has no label to animate");
        Run();
    }

    // A hidden view is an inactive one, which stops the loop; it walks again when the view comes back.
    protected override void OnEnable()
    {
        if (_started) Run();
    }

    private void Run()
    {
        StopRoutine(_loop);
        _loop = StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        // One wait, begun afresh at every yield.
        var delay = Wait.Seconds(_delay);
        while (true)
        {
            SetLabel(DOT_1);
            yield return delay;
            SetLabel(DOT_2);
            yield return delay;
            SetLabel(DOT_3);
            yield return delay;
        }
    }

    private void SetLabel(string dots)
    {
        if (_text != null) _text.Text = TEXT + dots;
    }
}
