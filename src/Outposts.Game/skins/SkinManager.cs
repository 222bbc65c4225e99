using Outposts.Engine;
using Tamsel.Extensions;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// Decides before every match which building, fighter and colour skin each owner wears: the neutral owner,
/// the player and all seven bot slots. Drawing components ask <see cref="GetSkinByPlayer"/> and redraw on
/// <see cref="SkinsChanged"/>.
/// </summary>
public sealed class SkinManager : Component
{
    /// <summary>What one owner wears; a kind is none when its pool ran empty.</summary>
    public struct SkinSetting
    {
        public BuildingSkin? Building;
        public FighterSkin? Fighter;
        public ColorSkin? Color;

        public SkinSetting(BuildingSkin? building, FighterSkin? fighter, ColorSkin? color)
        {
            Building = building;
            Fighter = fighter;
            Color = color;
        }
    }

    public const string COLOR_GROUP = "color";
    public const string FIGHTER_GROUP = "fighter";
    public const string BUILDING_GROUP = "building";
    public const string START_BOT_GROUP = "start_bot";

    /// <summary>Last absolute level on which bots wear only the default building and fighter.</summary>
    public const int DEFAULT_LOOK_LAST_LEVEL = 5;

    /// <summary>Last absolute level on which bots never share a building or fighter skin.</summary>
    public const int UNIQUE_LOOK_LAST_LEVEL = 12;

    /// <summary>Raised after every assignment.</summary>
    public event Action? SkinsChanged;

    [Configured] private ColorSkin? _neutralColor;

    [Inject] private SkinSystem? _skinSystem = null;
    [Inject] private LevelSystem? _levelSystem = null;
    [Inject] private GameplayController? _gameplayController = null;

    private readonly Dictionary<PlayerType, SkinSetting> _playerSkinsDict = new();
    private IReadOnlyList<(PlayerType Owner, string? Building, string? Fighter, string? Color)>? _dressedAs;

    /// <summary>Sets the neutral owner's colour; meant for the scene's set-up.</summary>
    public void SetNeutralColor(ColorSkin? neutralColor) => _neutralColor = neutralColor;

    public SkinSetting GetSkinByPlayer(PlayerType player) =>
        _playerSkinsDict.TryGetValue(player, out var setting) ? setting : default;

    /// <summary>Of <paramref name="skins"/>, those unlocked at <paramref name="levelNum"/> for the player or for bots, in order.</summary>
    public static List<T> GetFilteredSkins<T>(IReadOnlyList<T> skins, int levelNum, bool isFirstPlayer) where T : Skin
    {
        var result = new List<T>(skins.Count);
        for (var i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            var unlock = skin is RiskSkin risk ? (isFirstPlayer ? risk.PlayerLevelUnlock : risk.EnemyLevelUnlock) : 0;
            if (unlock <= levelNum) result.Add(skin);
        }
        return result;
    }

    public void SelectSkins()
    {
        _playerSkinsDict.Clear();
        if (_skinSystem == null)
        {
            Log.Error(nameof(SkinManager), "No skin system: nobody wears a skin");
            SkinsChanged?.Invoke();
            return;
        }

        var colors = Pool<ColorSkin>(COLOR_GROUP);
        var fighters = Pool<FighterSkin>(FIGHTER_GROUP);
        var buildings = Pool<BuildingSkin>(BUILDING_GROUP);

        BuildingSkin? defaultBuilding = null;
        FighterSkin? defaultFighter = null;
        foreach (var skin in _skinSystem.GetDefaultSkins())
        {
            defaultBuilding ??= skin as BuildingSkin;
            defaultFighter ??= skin as FighterSkin;
        }
        _playerSkinsDict[PlayerType.Neutral] = new SkinSetting(defaultBuilding, defaultFighter, _neutralColor);

        var player = new SkinSetting(
            _skinSystem.GetCurrent(SkinType.Building) as BuildingSkin,
            _skinSystem.GetCurrent(SkinType.Fighter) as FighterSkin,
            _skinSystem.GetCurrent(SkinType.Color) as ColorSkin);
        _playerSkinsDict[PlayerType.First] = player;
        if (player.Color != null) colors.Remove(player.Color);

        var level = ReadLevels(out var levelNum, out var stage);
        var random = Scene.Random;
        for (var owner = PlayerType.Second; owner <= PlayerType.Eighth; owner++)
        {
            var setting = new SkinSetting();
            if (level <= DEFAULT_LOOK_LAST_LEVEL)
            {
                setting.Building = defaultBuilding;
                setting.Fighter = defaultFighter;
            }
            else
            {
                var unique = level <= UNIQUE_LOOK_LAST_LEVEL;
                if (unique)
                {
                    if (player.Building != null) buildings.Remove(player.Building);
                    if (player.Fighter != null) fighters.Remove(player.Fighter);
                }
                setting.Building = random.RandomElement(GetFilteredSkins(buildings, level, false));
                setting.Fighter = random.RandomElement(GetFilteredSkins(fighters, level, false));
                if (unique)
                {
                    if (setting.Building != null) buildings.Remove(setting.Building);
                    if (setting.Fighter != null) fighters.Remove(setting.Fighter);
                }
            }

            ColorSkin? color = null;
            if (levelNum == 0 && owner == PlayerType.Second && stage is 0 or 1) color = FirstStartBotColor(colors);
            // Without a start colour left, the first bot draws like the others rather than going colourless.
            color ??= random.RandomElement(colors);
            if (color != null) colors.Remove(color);
            setting.Color = color;

            _playerSkinsDict[owner] = setting;
        }

        ApplyDress();
        SkinsChanged?.Invoke();
    }

    /// <summary>
    /// From now on dresses the owners as <paramref name="looks"/> say, by skin id, over what each selection draws
    /// (a replay shows its match's colours); owners not named keep what they draw. Ids the catalogue lacks
    /// leave that part as drawn.
    /// </summary>
    public void DressAs(IReadOnlyList<(PlayerType Owner, string? Building, string? Fighter, string? Color)> looks)
    {
        _dressedAs = looks;
        // Before the first selection there is nothing to dress yet; the selection applies it.
        if (_playerSkinsDict.Count == 0) return;
        ApplyDress();
        SkinsChanged?.Invoke();
    }

    private void ApplyDress()
    {
        if (_dressedAs == null) return;
        foreach (var (owner, building, fighter, color) in _dressedAs)
        {
            var setting = _playerSkinsDict.GetValueOrDefault(owner);
            // Only what differs is looked up: the neutral colour, say, is no skin of the catalogue.
            if (building != null && setting.Building?.Id != building && _skinSystem?.GetSkinById(building) is BuildingSkin b) setting.Building = b;
            if (fighter != null && setting.Fighter?.Id != fighter && _skinSystem?.GetSkinById(fighter) is FighterSkin f) setting.Fighter = f;
            if (color != null && setting.Color?.Id != color && _skinSystem?.GetSkinById(color) is ColorSkin c) setting.Color = c;
            _playerSkinsDict[owner] = setting;
        }
    }

    private List<T> Pool<T>(string group) where T : Skin
    {
        var skins = _skinSystem!.GetSkins(new Filter(Availability.NoMatter, [group]));
        var pool = new List<T>(skins.Count);
        foreach (var skin in skins)
        {
            if (skin is T typed) pool.Add(typed);
            else Log.Error(nameof(SkinManager), $"{skin.Id} is in the group {group} but is a {skin.GetType().Name}");
        }
        return pool;
    }

    private static ColorSkin? FirstStartBotColor(List<ColorSkin> colors)
    {
        foreach (var color in colors)
            if (color.HasGroup(START_BOT_GROUP)) return color;
        return null;
    }

    private int ReadLevels(out int levelNum, out int stage)
    {
        levelNum = 0;
        stage = 0;
        if (_levelSystem != null) levelNum = _levelSystem.LevelNum;
        else Log.Error(nameof(SkinManager), "No level system: the first level is assumed");
        if (_gameplayController == null)
        {
            Log.Error(nameof(SkinManager), "No gameplay controller: level 1, stage 0 is assumed");
            return 1;
        }
        stage = _gameplayController.CurrentStage;
        return _gameplayController.AbsoluteLevelNum;
    }
}
