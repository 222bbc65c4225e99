/*
 * Gathers the sprite renderers of its subtree once in Awake, inactive ones included, and paints
 * them in Start. UpdateColor repaints that same list, so renderers added later are not reached.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Paints every sprite of its subtree in the environment colour.</summary>
public sealed class EnviromentColorSetter : Component
{
    [Inject] private EnviromentConfig _config = null!;
    private List<SpriteRenderer> _renderers = [];

    protected override void Awake() => _renderers = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    protected override void Start() => UpdateColor();

    public void UpdateColor()
    {
        if (_config == null) return;
        var color = _config.CurrentColor;
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].Color = color;
    }
}
