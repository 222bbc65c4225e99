using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>The menu's store button: its badge tells the player that a skin they own still waits for its video.</summary>
public sealed class UIStoreButton : Component
{
    [Configured] private GameObject? _mark;
    [Inject] private SkinSystem _skinSystem = null!;

    public void Configure(GameObject mark) => _mark = mark;

    public bool IsMarkShown => _mark != null && _mark.ActiveSelf;

    protected override void Update() => OnUpdate();

    /// <summary>Shows the badge exactly when some owned skin is video-locked.</summary>
    public void OnUpdate()
    {
        if (_mark == null) return;
        var shown = false;
        var skins = _skinSystem.Skins;
        for (var i = 0; i < skins.Count && !shown; i++)
            shown = skins[i].IsAvailable && skins[i] is RiskSkin { IsLocked: true };
        if (_mark.ActiveSelf != shown) _mark.SetActive(shown);
    }
}
