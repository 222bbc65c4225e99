/*
 * Toggles a building between its authored scale and zero, at once or as a tween with a turn. Awake
 * records the authored scale, so it must run before Show or Hide changes it. Tweens carry this
 * component as their id, which lets a new call or OnDestroy stop them.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Shows and hides a building's look by scaling it from and to nothing with a turn.</summary>
public sealed class BuildingVisual : Component
{
    [Configured] private float _effectDuration = 0.5f;
    [Configured] private bool _isVisible = true;

    private Vector3 _startScale = Vector3.One;
    private readonly Vector3 _effectRotateVector = new(0, 0, 180);

    public bool IsVisible => _isVisible;

    protected override void Awake() => _startScale = Transform.LocalScale;

    protected override void OnDestroy() => SceneOrNull?.Tweens.KillById(this);

    public void Show(bool isInstant)
    {
        if (_isVisible) return;
        // Stops a hide still in progress, which would otherwise keep shrinking the object.
        Scene.Tweens.KillById(this);
        if (isInstant) Transform.LocalScale = _startScale;
        else
        {
            Transform.TweenScale(_startScale, _effectDuration).SetEase(Ease.OutBack).SetId(this);
            Transform.TweenLocalRotateZ(Transform.LocalRotation + 360f, _effectDuration, RotateMode.FullRound).SetId(this);
        }
        _isVisible = true;
    }

    public void Hide(bool isInstant)
    {
        if (!_isVisible) return;
        Scene.Tweens.KillById(this);
        if (isInstant) Transform.LocalScale = Vector3.Zero;
        else
        {
            Transform.TweenScale(Vector3.Zero, _effectDuration).SetEase(Ease.InBack).SetId(this);
            Transform.TweenLocalRotateZ(Transform.LocalRotation + 360f, _effectDuration, RotateMode.Shortest).SetId(this);
        }
        // Flips when the tween starts, not when it ends, so Show can reverse a hide halfway
        // through.
        _isVisible = false;
    }
}
