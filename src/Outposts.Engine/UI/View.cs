namespace Outposts.Engine;

public enum ViewAnimation
{
    /// <summary>Grows from <see cref="View.HiddenScale"/> while fading in; the reverse on hide.</summary>
    ScaleAndFade,
    Fade,
    Scale,
    /// <summary>Always at once, even when asked to animate.</summary>
    None,
}

/// <summary>
/// A screen or panel: the subtree under this object, shown and hidden as a whole. Hidden means inactive.
/// Showing activates the object and raises <see cref="ShowStarted"/>, then <see cref="ShowCompleted"/> when
/// the animation ends (at once when not animated); hiding raises <see cref="HideStarted"/>, deactivates the
/// object when its animation ends and raises <see cref="HideCompleted"/>. Asking for the state a view is
/// already in or heading to does nothing; reversing a running animation starts from where it stands.
/// Animated, a view fades its <see cref="CanvasGroup"/> and scales from <see cref="HiddenScale"/> (out-back)
/// on real time, and takes no presses while it hides.
/// </summary>
public sealed partial class View : Component
{
    public ViewAnimation Animation = ViewAnimation.ScaleAndFade;
    public float ShowDuration = 0.25f;
    public float HideDuration = 0.2f;
    /// <summary>Scale of the view when fully hidden (for the scaling animations).</summary>
    public float HiddenScale = 0.85f;
    /// <summary>
    /// The button Enter presses while this view is shown and no focus ring is up (PLAY on a menu, the button that
    /// goes on from a result); none for views where Enter must do nothing.
    /// </summary>
    public Selectable? PrimaryButton;

    public event Action? ShowStarted;
    public event Action? ShowCompleted;
    public event Action? HideStarted;
    public event Action? HideCompleted;

    private enum State { Unknown, Hidden, Showing, Shown, Hiding }
    private State _state;

    /// <summary>True from a show until the next hide starts.</summary>
    public bool IsShown
    {
        get
        {
            var s = CurrentState;
            return s is State.Shown or State.Showing;
        }
    }

    /// <summary>True while a show or hide animation runs.</summary>
    public bool IsAnimating => _state is State.Showing or State.Hiding;

    private State CurrentState
    {
        get
        {
            if (_state == State.Unknown) _state = GameObject.ActiveSelf ? State.Shown : State.Hidden;
            return _state;
        }
    }

    public void Show(bool animated = true)
    {
        var s = CurrentState;
        if (s is State.Shown or State.Showing) return;
        var fromHidden = s == State.Hidden;
        _state = State.Showing;
        GameObject.SetActive(true);
        Raise(ShowStarted);
        if (_state != State.Showing) return; // a handler hid it again
        if (animated && Animation != ViewAnimation.None && ShowDuration > 0 && SceneOrNull != null) AnimateShow(fromHidden);
        else FinishShow();
    }

    public void Hide(bool animated = true)
    {
        var s = CurrentState;
        if (s is State.Hidden or State.Hiding) return;
        _state = State.Hiding;
        Raise(HideStarted);
        if (_state != State.Hiding) return;
        if (animated && Animation != ViewAnimation.None && HideDuration > 0 && SceneOrNull != null && GameObject.ActiveInHierarchy) AnimateHide();
        else FinishHide();
    }

    private void FinishShow()
    {
        StopAnimation();
        RestPose();
        _state = State.Shown;
        Raise(ShowCompleted);
    }

    private void FinishHide()
    {
        StopAnimation();
        RestPose();
        _state = State.Hidden;
        GameObject.SetActive(false);
        Raise(HideCompleted);
    }

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    private void RestPose()
    {
        var g = GetComponent<CanvasGroup>();
        if (g != null)
        {
            g.Alpha = 1f;
            g.Interactable = true;
        }
        if (Animation is ViewAnimation.Scale or ViewAnimation.ScaleAndFade) Transform.LocalScale = System.Numerics.Vector3.One;
    }

    private void Raise(Action? handler)
    {
        if (handler == null) return;
        var scene = SceneOrNull;
        if (scene == null || scene.RethrowsFailures) { handler(); return; }
        try { handler(); }
        catch (Exception e) { Log.Error(nameof(View), $"Exception in a handler of '{Name}': {e}"); }
    }
}
