using System.Numerics;

namespace Outposts.Engine;

public sealed partial class View
{
    /// <summary>Views animate on real time so that they still move while the game is paused.</summary>
    public bool UnscaledTime = true;

    private TweenHandle _animation;
    private Action? _finishShow;
    private Action? _finishHide;

    private bool Fades => Animation is ViewAnimation.Fade or ViewAnimation.ScaleAndFade;
    private bool Scales => Animation is ViewAnimation.Scale or ViewAnimation.ScaleAndFade;

    private void AnimateShow(bool fromHidden)
    {
        StopAnimation();
        var group = Group;
        if (fromHidden)
        {
            if (Fades) group.Alpha = 0f;
            if (Scales) Transform.LocalScale = new Vector3(HiddenScale, HiddenScale, 1f);
        }
        group.Interactable = true;
        var seq = TweenSettings.SetRealTime(Scene.Tweens.Sequence().SetTarget(this), UnscaledTime);
        if (Fades) seq.Join(group.TweenFade(1f, ShowDuration).SetEase(Ease.OutQuad));
        if (Scales) seq.Join(Transform.TweenScale(Vector3.One, ShowDuration).SetEase(Ease.OutBack));
        seq.OnComplete(_finishShow ??= ShowTweenDone);
        _animation = seq;
    }

    private void AnimateHide()
    {
        StopAnimation();
        var group = Group;
        // A view on its way out takes no more presses.
        group.Interactable = false;
        var seq = TweenSettings.SetRealTime(Scene.Tweens.Sequence().SetTarget(this), UnscaledTime);
        if (Fades) seq.Join(group.TweenFade(0f, HideDuration).SetEase(Ease.InQuad));
        if (Scales) seq.Join(Transform.TweenScale(new Vector3(HiddenScale, HiddenScale, 1f), HideDuration).SetEase(Ease.InQuad));
        seq.OnComplete(_finishHide ??= HideTweenDone);
        _animation = seq;
    }

    // The finished sequence kills itself; forget it before finishing so it is not killed twice.
    private void ShowTweenDone()
    {
        _animation = default;
        FinishShow();
    }

    private void HideTweenDone()
    {
        _animation = default;
        FinishHide();
    }

    private void StopAnimation()
    {
        _animation.Kill();
        _animation = default;
    }
}
