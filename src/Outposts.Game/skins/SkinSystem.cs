using Outposts.Engine;
using Outposts.Game;
using Tamsel.Extensions;

namespace Tamsel.SkinSystem;

/// <summary>
/// The skin catalogue: which skins exist, which the player owns, and the one of each type the player wears.
/// Restores ownership and the selection when it is created, before other components start.
/// </summary>
public sealed class SkinSystem : Component
{
    public const string CURRENT_SKIN_PREFS = "current_skin";

    /// <summary>Raised after every selection.</summary>
    public event Action<Skin>? SkinSelected;

    [Configured] private Skin[] _skinReferences = [];
    [Configured] private Skin[] _skinByDefault = [];

    [Inject] private GameplayController? _gameplayController = null;

    private readonly OrderedDictionary<SkinType, Skin> _currentSkins = new();
    private readonly OrderedDictionary<string, Skin> _skinsDict = new(StringComparer.Ordinal);
    private bool _restored;

    /// <summary>Sets the catalogue and the default selection; only before the component is created.</summary>
    public void SetCatalogue(Skin[] skinReferences, Skin[] skinByDefault)
    {
        if (_restored)
        {
            Log.Error(nameof(SkinSystem), "The catalogue can only be set before the skin system starts");
            return;
        }
        _skinReferences = skinReferences ?? [];
        _skinByDefault = skinByDefault ?? [];
    }

    /// <summary>The current skins, one per selected type, in the order the types were first selected.</summary>
    public Skin[] Current
    {
        get
        {
            var result = new Skin[_currentSkins.Count];
            for (var i = 0; i < result.Length; i++) result[i] = _currentSkins.GetAt(i).Value;
            return result;
        }
    }

    /// <summary>Every working copy in catalogue order, without copying the list (per-frame readers).</summary>
    public IReadOnlyList<Skin> Skins => _skinsDict.Values;

    /// <summary>The current skin of one type, or none.</summary>
    public Skin? GetCurrent(SkinType type) => _currentSkins.TryGetValue(type, out var skin) ? skin : null;

    protected override void Awake() => Restore();

    private void Restore()
    {
        _restored = true;
        var prefs = Scene.Prefs;
        foreach (var reference in _skinReferences)
        {
            if (reference == null)
            {
                Log.Error(nameof(SkinSystem), "The catalogue holds an empty entry");
                continue;
            }
            if (_skinsDict.ContainsKey(reference.Id))
            {
                Log.Error(nameof(SkinSystem), $"The catalogue holds the id {reference.Id} twice; the first one is kept");
                continue;
            }
            var copy = reference.Copy(prefs);
            copy.LoadInfo();
            if (copy is RiskSkin risk) risk.LoadRiskInfo();
            _skinsDict.Add(copy.Id, copy);
        }

        var stored = prefs.GetStringArray(CURRENT_SKIN_PREFS);
        if (stored.Length == 0 || stored.Length != _skinByDefault.Length || !TryRestoreSelection(stored))
        {
            // A partly restored selection must not change the order the defaults are stored in.
            _currentSkins.Clear();
            SelectDefaults();
        }
    }

    private bool TryRestoreSelection(string[] ids)
    {
        foreach (var id in ids)
        {
            if (!_skinsDict.TryGetValue(id, out var skin))
            {
                Log.Warning(nameof(SkinSystem), $"The stored selection names {id}, which is not in the catalogue; the defaults are worn");
                return false;
            }
            // Skins are worn only once owned: a selection naming one the player does not own was not written by the game.
            if (!skin.IsAvailable)
            {
                Log.Warning(nameof(SkinSystem), $"The stored selection names {id}, which the player does not own; the defaults are worn");
                return false;
            }
            SelectSkin(skin);
        }
        // Two stored ids of one type would leave another type without a skin.
        foreach (var fallback in _skinByDefault)
        {
            if (fallback != null && !_currentSkins.ContainsKey(fallback.SkinType))
            {
                Log.Warning(nameof(SkinSystem), $"The stored selection has no {fallback.SkinType} skin; the defaults are worn");
                return false;
            }
        }
        return true;
    }

    private void SelectDefaults()
    {
        foreach (var skin in GetDefaultSkins()) SelectSkin(skin);
    }

    /// <summary>Makes <paramref name="skin"/> the current one of its type. Ownership is the caller's concern.</summary>
    public void SelectSkin(Skin skin)
    {
        if (skin == null)
        {
            Log.Error(nameof(SkinSystem), "Cannot select an empty skin");
            return;
        }
        _currentSkins[skin.SkinType] = skin;

        var ids = new string[_currentSkins.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = _currentSkins.GetAt(i).Value.Id;
        Scene.Prefs.SetStringArray(CURRENT_SKIN_PREFS, ids);

        SkinSelected?.Invoke(skin);
    }

    public bool IsSelected(Skin skin) =>
        skin != null && _currentSkins.TryGetValue(skin.SkinType, out var current) && ReferenceEquals(current, skin);

    /// <summary>The working copy with this id; none (and a log line) when the catalogue has no such skin.</summary>
    public Skin? GetSkinById(string id)
    {
        if (id != null && _skinsDict.TryGetValue(id, out var skin)) return skin;
        Log.Error(nameof(SkinSystem), $"There is no skin {id} in the catalogue");
        return null;
    }

    /// <summary>Every working copy, in catalogue order.</summary>
    public List<Skin> GetSkins()
    {
        var result = new List<Skin>(_skinsDict.Count);
        for (var i = 0; i < _skinsDict.Count; i++) result.Add(_skinsDict.GetAt(i).Value);
        return result;
    }

    /// <summary>The working copies that pass <paramref name="filter"/>, in catalogue order.</summary>
    public List<Skin> GetSkins(Filter filter)
    {
        var level = filter.FilterByLevel ? AbsoluteLevelNum() : 0;
        var result = new List<Skin>();
        for (var i = 0; i < _skinsDict.Count; i++)
        {
            var skin = _skinsDict.GetAt(i).Value;
            if (filter.Availability == Availability.Available && !skin.IsAvailable) continue;
            if (filter.Availability == Availability.NotAvailable && skin.IsAvailable) continue;
            if (!HasAllGroups(skin, filter.Groups)) continue;
            if (filter.FilterByLevel && PlayerLevelUnlock(skin) > level) continue;
            result.Add(skin);
        }
        return result;
    }

    /// <summary>The working copies of the default skins, in the default list's order.</summary>
    public List<Skin> GetDefaultSkins()
    {
        var result = new List<Skin>(_skinByDefault.Length);
        foreach (var reference in _skinByDefault)
        {
            if (reference != null && _skinsDict.TryGetValue(reference.Id, out var copy)) result.Add(copy);
            else Log.Error(nameof(SkinSystem), $"The default skin {reference?.Id} is not in the catalogue");
        }
        return result;
    }

    /// <summary>True while some catalogue skin is not owned yet.</summary>
    public bool IsNewContentAvailable()
    {
        for (var i = 0; i < _skinsDict.Count; i++)
            if (!_skinsDict.GetAt(i).Value.IsAvailable) return true;
        return false;
    }

    /// <summary>Catalogue skins unlocked at <paramref name="level"/> for the player or, otherwise, for bots.</summary>
    public List<Skin> GetFilteredSkins(int level, bool isFirstPlayer)
    {
        var result = new List<Skin>();
        for (var i = 0; i < _skinsDict.Count; i++)
        {
            var skin = _skinsDict.GetAt(i).Value;
            var unlock = isFirstPlayer ? PlayerLevelUnlock(skin) : EnemyLevelUnlock(skin);
            if (unlock <= level) result.Add(skin);
        }
        return result;
    }

    private static bool HasAllGroups(Skin skin, string[]? groups)
    {
        if (groups == null) return true;
        foreach (var group in groups)
            if (!skin.HasGroup(group)) return false;
        return true;
    }

    // Skins without unlock data are always shown.
    private static int PlayerLevelUnlock(Skin skin) => skin is RiskSkin risk ? risk.PlayerLevelUnlock : 0;
    private static int EnemyLevelUnlock(Skin skin) => skin is RiskSkin risk ? risk.EnemyLevelUnlock : 0;

    private int AbsoluteLevelNum()
    {
        if (_gameplayController != null) return _gameplayController.AbsoluteLevelNum;
        Log.Error(nameof(SkinSystem), "No gameplay controller: the level filter uses level 1");
        return 1;
    }
}
