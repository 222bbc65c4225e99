/*
 * Draws one amount as a coloured, sized and turned bar with its number; the caller passes all
 * values through Set and can call it again to update the same bar.
 */
using System.Globalization;
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A small labelled bar for diagnostics: a coloured sprite and its amount in a child text.</summary>
public sealed class VisualSegment : Component
{
    [Configured] private SpriteRenderer? _sprite = null;
    [Configured] private TextRenderer? _text = null;

    public void Set(Vector2 segmentCenter, float segmentAngle, float segmentHeight, float segmentWidth, float segmentAmount, Palette color)
    {
        // Parts that were not configured are looked up once and kept; one that is not found is
        // skipped below.
        _sprite ??= GetComponent<SpriteRenderer>();
        _text ??= GetComponentInChildren<TextRenderer>(includeInactive: true);
        if (_sprite != null)
        {
            _sprite.Color = color.Color;
            _sprite.Size = new Vector2(segmentWidth, segmentHeight);
        }
        if (_text != null) _text.Text = segmentAmount.ToString(CultureInfo.InvariantCulture);
        Transform.Rotation = segmentAngle;
        Transform.Position = new Vector3(segmentCenter, 0f);
    }
}
