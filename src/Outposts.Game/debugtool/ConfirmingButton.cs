using System.Collections;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// A button that acts only on a second click within three seconds of the first, which changes its caption to
/// ask for it: for actions that cannot be undone.
/// </summary>
public sealed class ConfirmingButton : DebugToolBehaviour
{
    private const float WINDOW = 3f;
    private Label? _caption;
    private string _ask = "";
    private string _normal = "";
    private Action? _action;
    private bool _armed;
    private Routine? _disarm;

    public bool IsArmed => _armed;

    public void Configure(Label caption, string ask, Action action)
    {
        _caption = caption;
        _ask = ask;
        _normal = caption.Text;
        _action = action;
    }

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.Clicked += Click;
    }

    protected override void OnDisable() => Disarm();

    public void Click()
    {
        if (_armed)
        {
            Disarm();
            _action?.Invoke();
            return;
        }
        _armed = true;
        if (_caption != null) _caption.Text = _ask;
        _disarm = StartRoutine(DisarmLater());
    }

    private IEnumerator DisarmLater()
    {
        yield return Wait.RealSeconds(WINDOW);
        _disarm = null;
        Reset();
    }

    private void Disarm()
    {
        StopRoutine(_disarm);
        _disarm = null;
        Reset();
    }

    private void Reset()
    {
        _armed = false;
        if (_caption != null) _caption.Text = _normal;
    }
}
