using System.Globalization;
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The common run-and-stop interface of the small animations that screens place on their elements.</summary>
public abstract class UIElementAnimation : Component
{
    public abstract void Run();
    public abstract void Stop();
}

/// <summary>
/// A number that counts from <see cref="From"/> to <see cref="To"/> in a label, shown through a format whose {0}
/// is the current whole number (cut toward zero); the last step shows exactly <see cref="To"/>.
/// </summary>
public sealed class TMPDigitUIElementAnimation : UIElementAnimation
{
    [Configured] private float _delay;
    [Configured] private int _from;
    [Configured] private string _format = "+{0}<sprite=0>";
    [Configured] private Ease _ease = Ease.Linear;
    [Configured] private float _duration = 0.5f;
    [Configured] private Label? _text;
    [Configured] private int _to;

    // The delay of the next run; none means the configured one.
    private float? _currentDelay;
    private float _value;
    private TweenHandle _count;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Label? text = null, string format = "+{0}<sprite=0>", float duration = 0.5f, float delay = 0f, Ease ease = Ease.Linear)
    {
        _text = text;
        _format = format;
        _duration = duration;
        _delay = delay;
        _ease = ease;
    }

    public int From { get => _from; set => _from = value; }
    public int To { get => _to; set => _to = value; }
    public float CurrentDelay => _currentDelay ?? _delay;
    public bool IsRunning => _count.IsActive;

    /// <summary>The whole number shown now.</summary>
    public int Shown { get; private set; }

    private Label? Text => _text ??= GetComponent<Label>();

    public void SetFrom(int from) => _from = from;
    public void SetTo(int to) => _to = to;
    public void SetDelay(float delay) => _currentDelay = delay;
    public void Reset() => _currentDelay = null;

    public override void Run()
    {
        _count.Kill();
        _value = _from;
        Show(_from);
        var tweens = SceneOrNull?.Tweens;
        if (tweens == null)
        {
            Show(_to);
            return;
        }
        _count = tweens.To(this, static o => ((TMPDigitUIElementAnimation)o)._value,
                static (o, v) => ((TMPDigitUIElementAnimation)o).Step(v), _to, _duration)
            .SetEase(_ease).SetDelay(CurrentDelay).SetTarget(this)
            .OnComplete(ShowEnd);
    }

    /// <summary>Stops the count where it stands.</summary>
    public override void Stop() => _count.Kill();

    private void Step(float v)
    {
        _value = v;
        Show((int)v);
    }

    private void ShowEnd() => Show(_to);

    private void Show(int value)
    {
        Shown = value;
        var text = Text;
        if (text != null) text.Text = string.Format(CultureInfo.InvariantCulture, _format, value);
    }

    protected override void OnDestroy() => _count.Kill();
}

/// <summary>What a <see cref="DotweenUIElementAnimation"/> animates.</summary>
public enum UIAnimatedProperty
{
    /// <summary>The element's uniform scale.</summary>
    Scale,
    /// <summary>The alpha of the element's canvas group (added when missing).</summary>
    Alpha,
    /// <summary>The element's rotation in degrees.</summary>
    Rotation,
}

/// <summary>A tween animation as configured on an element: one property from a value to a value.</summary>
public sealed class UITweenAnimation
{
    public UIAnimatedProperty Property = UIAnimatedProperty.Scale;
    public float From;
    public float To = 1f;
    public float Duration = 0.3f;
    public float Delay;
    public Ease Ease = Ease.OutBack;
    /// <summary>Cycles; −1 for endless.</summary>
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;

    /// <summary>Grows from nothing with a little overshoot: how buttons appear.</summary>
    public static UITweenAnimation Appear(float delay = 0f, float duration = 0.3f) =>
        new() { Property = UIAnimatedProperty.Scale, From = 0f, To = 1f, Duration = duration, Delay = delay, Ease = Ease.OutBack };

    /// <summary>Fades in after a wait: how the modest choice appears after the tempting one.</summary>
    public static UITweenAnimation FadeIn(float delay, float duration = 0.4f) =>
        new() { Property = UIAnimatedProperty.Alpha, From = 0f, To = 1f, Duration = duration, Delay = delay, Ease = Ease.OutQuad };

    /// <summary>Breathes gently for ever, to draw the eye.</summary>
    public static UITweenAnimation Pulse(float to = 1.06f, float duration = 0.6f) =>
        new() { Property = UIAnimatedProperty.Scale, From = 1f, To = to, Duration = duration, Ease = Ease.InOutSine, Loops = -1, LoopType = LoopType.Yoyo };
}

/// <summary>
/// Runs the tween animation configured on its element: <see cref="Run"/> restarts it from the beginning (the
/// property jumps to its start value), <see cref="Stop"/> pauses it where it stands. An element whose
/// animation starts from nothing catches no presses until it has grown.
/// </summary>
public sealed class DotweenUIElementAnimation : UIElementAnimation
{
    [Configured] private UITweenAnimation _animation = UITweenAnimation.Appear();

    private TweenHandle _tween;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(UITweenAnimation animation) => _animation = animation;

    public UITweenAnimation Animation => _animation;
    public bool IsPlaying => _tween.IsPlaying;

    public override void Run()
    {
        _tween.Kill();
        var a = _animation;
        Apply(a.From);
        var tweens = SceneOrNull?.Tweens;
        if (tweens == null)
        {
            Apply(a.To);
            return;
        }
        _tween = tweens.To(this, static o => ((DotweenUIElementAnimation)o).Read(),
                static (o, v) => ((DotweenUIElementAnimation)o).Apply(v), a.To, a.Duration)
            .SetEase(a.Ease).SetDelay(a.Delay).SetLoops(a.Loops, a.LoopType).SetTarget(this);
    }

    public override void Stop() => _tween.Pause();

    private float Read() => _animation.Property switch
    {
        UIAnimatedProperty.Alpha => Group.Alpha,
        UIAnimatedProperty.Rotation => Transform.LocalRotation,
        _ => Transform.LocalScale.X,
    };

    private void Apply(float v)
    {
        switch (_animation.Property)
        {
            case UIAnimatedProperty.Alpha:
                var g = Group;
                g.Alpha = v;
                // Nothing invisible may be pressed.
                g.BlocksPointer = g.Interactable = v > 0f;
                break;
            case UIAnimatedProperty.Rotation: Transform.LocalRotation = v; break;
            default: Transform.LocalScale = new Vector3(v, v, 1f); break;
        }
    }

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnDestroy() => _tween.Kill();
}

/// <summary>How screens offer and withdraw their animated buttons.</summary>
public static class UIElementAnimationExtensions
{
    public const float SHRINK_SECONDS = 0.2f;

    /// <summary>Shows the element and runs its appear animation from the start.</summary>
    public static void Appear(this UIElementAnimation? element)
    {
        if (element == null) return;
        element.GameObject.SetActive(true);
        element.Run();
    }

    /// <summary>Stops the element's animation and shrinks it to nothing; then it is hidden, so no key can reach it.</summary>
    public static void Shrink(this UIElementAnimation? element, bool animated = true)
    {
        if (element == null) return;
        element.Stop();
        var t = element.Transform;
        if (!animated || element.SceneOrNull == null || !element.GameObject.ActiveInHierarchy)
        {
            t.LocalScale = new Vector3(0f, 0f, 1f);
            element.GameObject.SetActive(false);
            return;
        }
        t.TweenScale(new Vector3(0f, 0f, 1f), SHRINK_SECONDS).SetEase(Ease.InBack)
            .OnComplete(() => { if (element.IsAlive) element.GameObject.SetActive(false); });
    }

    /// <summary>Makes the element's button the one Enter presses on <paramref name="view"/>.</summary>
    public static void MakePrimary(this UIElementAnimation? element, View? view)
    {
        if (view != null) view.PrimaryButton = element?.GetComponent<Selectable>();
    }

    /// <summary>Hides the element at once.</summary>
    public static void Hide(this UIElementAnimation? element)
    {
        if (element == null) return;
        element.Stop();
        element.GameObject.SetActive(false);
    }
}
