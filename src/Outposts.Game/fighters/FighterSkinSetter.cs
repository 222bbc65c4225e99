using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Dresses a fighter in its owner's fighter skin and colour.</summary>
public sealed class FighterSkinSetter : Component
{
    [Configured] private SpriteRenderer? _renderer = null;

    public SpriteRenderer? Renderer => _renderer;

    public void SetSkin(PlayerType owner)
    {
    }

    public void SetSkin(SpriteRenderer renderer, string sprite) => renderer.Sprite = sprite;
}
