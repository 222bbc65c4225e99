using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Swings its element about its rotation to draw the eye: for ever (<see cref="StartFx()"/>), or in beats with
/// a pause between them (<see cref="StartFx(float, int)"/>). UI elements turn about z only, so of the three
/// half-rotation angles the z one counts.
/// </summary>
public sealed class SimpleNotifierPendulum : Component
{
    [Configured] private Vector3 _halfRotation = new(0, 0, 12);
    [Configured] private float _duration = 1f;
    [Configured] private bool _autoStart = true;

    public void Configure(Vector3 halfRotation, float duration = 1f, bool autoStart = true)
    {
        _halfRotation = halfRotation;
        _duration = duration;
        _autoStart = autoStart;
    }

    public bool IsSwinging => SceneOrNull?.Tweens.IsTweeningId(this) ?? false;

    protected override void Start()
    {
        if (_autoStart) StartFx();
    }

    public void StartFx()
    {
        var r = Transform.LocalRotation;
        var h = _halfRotation.Z;
        Transform.LocalRotation = r - h;
        Transform.TweenLocalRotateZ(r + h, _duration, RotateMode.FullRound).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetId(this);
    }

    public void StartFx(float delay, int beats)
    {
        var r = Transform.LocalRotation;
        var h = _halfRotation.Z;
        var seq = Scene.Tweens.Sequence().SetId(this).SetTarget(this);
        seq.Append(Transform.TweenLocalRotateZ(r - h, 0.2f, RotateMode.FullRound));
        seq.Append(Transform.TweenLocalRotateZ(r + 2 * h, _duration, RotateMode.FullRound).SetEase(Ease.InOutSine)
            .SetLoops(2 * Math.Max(1, beats), LoopType.Yoyo));
        seq.Append(Transform.TweenLocalRotateZ(0f, 0.2f, RotateMode.FullRound));
        seq.AppendInterval(delay);
        seq.SetLoops(-1, LoopType.Restart);
    }

    public void StopFx()
    {
        SceneOrNull?.Tweens.KillById(this);
        Transform.LocalRotation = 0f;
    }
}
