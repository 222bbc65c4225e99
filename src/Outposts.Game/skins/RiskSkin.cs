using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>How a skin is priced in the store.</summary>
public enum CostType
{
    Soft = 0,
    Ads = 1,
}

/// <summary>
/// The base of every skin the game uses: price, unlock levels for the player and for bots, and a video lock
/// kept under its own key beside the skin's record.
/// </summary>
public abstract class RiskSkin : Skin
{
    public const string LOCKED_PREFIX = "_locked_";

    [Configured] protected CostType _costType = CostType.Soft;
    [Configured] protected int _cost;
    [Configured] protected float _weightForBot = 100f;
    [Configured] protected float _additionalWeight;
    [Configured] protected bool _isLocked;
    [Configured] protected int _playerLevelUnlock;
    [Configured] protected int _enemyLevelUnlock;

    public int Cost => _cost;
    public CostType CostType => _costType;
    public float Weight => _weightForBot;
    public float AdditionalWeight => _additionalWeight;
    public bool IsLocked => _isLocked;
    public int PlayerLevelUnlock => _playerLevelUnlock;
    public int EnemyLevelUnlock => _enemyLevelUnlock;

    private bool IsCostSoft => _costType == CostType.Soft;

    /// <summary>Key of the video lock: "Skin__locked_" + id.</summary>
    public string LockedKey => SKIN_PREFIX + LOCKED_PREFIX + _id;

    /// <summary>Sets what content would set; for skins made in code.</summary>
    internal void SetupRisk(int cost = 0, CostType costType = CostType.Soft, int playerLevelUnlock = 0,
        int enemyLevelUnlock = 0, bool isLocked = false)
    {
        _cost = cost;
        _costType = costType;
        _playerLevelUnlock = playerLevelUnlock;
        _enemyLevelUnlock = enemyLevelUnlock;
        _isLocked = isLocked;
    }

    public void SetLocked(bool isLocked)
    {
        _isLocked = isLocked;
        SaveRiskInfo();
    }

    public void SaveRiskInfo()
    {
        var prefs = RequirePrefs();
        if (prefs == null) return;
        if (!prefs.SetInt(LockedKey, _isLocked ? 1 : 0))
            Log.Error(GetType().Name, $"The store refused the locked state of {_id}");
    }

    /// <summary>Keeps the asset's lock until a state was written for this id.</summary>
    public void LoadRiskInfo()
    {
        if (_isIgnorePrefs) return;
        var prefs = RequirePrefs();
        if (prefs == null || !prefs.HasKey(LockedKey)) return;
        _isLocked = prefs.GetInt(LockedKey) == 1;
    }

    public override string ToString() => IsCostSoft
        ? $"{GetType().Name}({_id}, {_cost} Soft)"
        : $"{GetType().Name}({_id}, video)";
}

/// <summary>The picture of a building.</summary>
public sealed class BuildingSkin : RiskSkin
{
    [Configured] private SkinType _skinType = SkinType.Building;
    [Configured, ContentId(ContentIdAttribute.Sprite)] private string _spawnerSkin = "";

    public override SkinType SkinType { get => _skinType; set => _skinType = value; }

    /// <summary>Sprite id of the building's picture.</summary>
    public string SpawnerSkin => _spawnerSkin;

    internal void SetupSprite(string sprite) => _spawnerSkin = sprite;
}

/// <summary>The picture of a fighter.</summary>
public sealed class FighterSkin : RiskSkin
{
    [Configured] private SkinType _skinType = SkinType.Fighter;
    [Configured, ContentId(ContentIdAttribute.Sprite)] private string _skin = "";

    public override SkinType SkinType { get => _skinType; set => _skinType = value; }

    /// <summary>Sprite id of the fighter's picture.</summary>
    public string Skin => _skin;

    internal void SetupSprite(string sprite) => _skin = sprite;
}

/// <summary>The colours of an owner.</summary>
public sealed class ColorSkin : RiskSkin
{
    [Configured] private SkinType _skinType = SkinType.Color;
    [Configured] private ColorPalette _palette;

    public override SkinType SkinType { get => _skinType; set => _skinType = value; }

    public ColorPalette Palette => _palette;

    internal void SetupPalette(ColorPalette palette) => _palette = palette;
}
