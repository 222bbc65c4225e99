/*
 * Scales its element up on Select and back to 1 on Deselect; both go through the one handle _scale
 * and kill its running tween first, so that growing and shrinking don't pull at the scale
 * together.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A selectable button that grows while selected and shrinks back when deselected.</summary>
public sealed class UIButtonLeaf : Component
{
    [Configured] private float _scaleFactor = 1.5f;
    [Configured] private float _scaleDuration = 0.5f;
    private bool _isSelected;
    private TweenHandle _scale;

    public bool IsSelected => _isSelected;

    public void Configure(float scaleFactor = 1.5f, float scaleDuration = 0.5f)
    {
        _scaleFactor = scaleFactor;
        _scaleDuration = scaleDuration;
    }

    public void Select()
    {
        _scale.Kill();
        _isSelected = true;
        _scale = Transform.TweenScale(_scaleFactor, _scaleDuration);
    }

    public void Deselect()
    {
        _scale.Kill();
        _isSelected = false;
        _scale = Transform.TweenScale(1f, _scaleDuration);
    }

    /// <summary>
    /// The killed tween leaves the scale where it stood, and _isSelected keeps its value.
    /// </summary>
    protected override void OnDisable() => _scale.Kill();
}
