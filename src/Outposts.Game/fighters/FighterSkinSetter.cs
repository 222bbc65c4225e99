using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Dresses a fighter in its owner's fighter skin and colour.</summary>
public sealed class FighterSkinSetter : Component
{
    [Configured] private SpriteRenderer? _renderer = null;
    private SkinManager? _skinManager;

    public SpriteRenderer? Renderer => _renderer;

    public void SetSkin(PlayerType owner)
    {
        // Found in the scene's services when first needed: pooled copies are made before any injection.
        _skinManager ??= SceneOrNull?.Services.Resolve<SkinManager>();
        if (_skinManager == null || _renderer == null) return;
        var setting = _skinManager.GetSkinByPlayer(owner);
        if (setting.Color != null) SetColor(_renderer, setting.Color.Palette.Fighter);
        if (setting.Fighter != null) SetSkin(_renderer, setting.Fighter.Skin);
    }

    /// <summary>Applies a palette entry. Renderers have no materials; an entry that names one still gives its colour.</summary>
    public void SetColor(SpriteRenderer renderer, Palette palette) => renderer.Color = palette.Color;

    public void SetSkin(SpriteRenderer renderer, string sprite)
    {
        if (!string.IsNullOrEmpty(sprite)) renderer.Sprite = sprite;
    }
}
