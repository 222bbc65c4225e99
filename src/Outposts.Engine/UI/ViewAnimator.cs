namespace Outposts.Engine;

public sealed partial class View
{
    // Filled in with the tweening facility.
    private void AnimateShow(bool fromHidden) => FinishShow();
    private void AnimateHide() => FinishHide();
    private void StopAnimation() { }
}
