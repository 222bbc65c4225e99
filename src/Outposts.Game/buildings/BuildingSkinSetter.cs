/*
 * Colours a building's picture and its discs from the owner's palette. SelectSkin stores the two
 * end colours of the disc's range; UpdateColor blends between them by how full the Population on
 * the same object is, so a population change repaints without asking the skin manager again. Awake
 * hooks UpdateColor to that Population and OnDestroy unhooks it. The frozen path lowers the alpha
 * of both ends and goes through UpdateColorSmooth, which tweens instead of assigning. Until
 * SelectSkin has run, both ends are white.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Paints a building in its owner's skin: the picture in the owner's light tint (white for nobody) and the backing
/// disc shaded from pale to the full owner colour as the population fills up.
/// </summary>
public sealed class BuildingSkinSetter : Component, IBuildingSkinSetter
{
    public const float MAX_POPULATION = 50f;
    public const float MIN_SATURATION = 0.2f;
    /// <summary>
    /// Serves as a blend weight, not an opacity: the pale end is 40% owner colour and 60% white.
    /// </summary>
    public const float MIN_ALPHA = 0.4f;
    public const float COLOR_UPDATED_DURATION = 0.5f;
    public const float INACTIVE_ALPHA = 0.25f;
    /// <summary>A frozen building shades its disc against this share of the cap.</summary>
    public const float INACTIVE_CAP_SHARE = 0.8f;

    [Configured] private SpriteRenderer[]? _additionalBacks = null;
    [Configured] private SpriteRenderer? _buildingSprite = null;
    [Configured] private SpriteRenderer? _back = null;
    [Inject(Optional = true)] private SkinManager? _skinManager = null;

    private Color _currentColor = Color.White;
    private Color _baseColorMin = Color.White;
    private Color _baseColorMax = Color.White;
    private Population? _population;
    private Building? _building;
    /// <summary>
    /// The population whose event was hooked in Awake, kept so that OnDestroy unhooks from that
    /// same object.
    /// </summary>
    private Population? _subscribed;
    private readonly Action _updateColor;

    public BuildingSkinSetter() => _updateColor = UpdateColor;

    public Color CurrentColor => _currentColor;
    public SpriteRenderer? Back => FindBack();
    public SpriteRenderer? BuildingSprite => _buildingSprite;

    protected override void Awake()
    {
        _subscribed = FindPopulation();
        if (_subscribed != null) _subscribed.PopulationUpdated += _updateColor;
    }

    protected override void OnDestroy()
    {
        // Reads the field rather than FindBack, so teardown doesn't start a lookup on the parent.
        var back = _back;
        if (back != null) back.KillTweens();
        if (_subscribed != null) _subscribed.PopulationUpdated -= _updateColor;
        _subscribed = null;
    }

    private Population? FindPopulation() => _population ??= GetComponent<Population>();
    private Building? FindBuilding() => _building ??= GetComponent<Building>();

    /// <summary>The disc: the configured one, else the renderer on the parent object.</summary>
    private SpriteRenderer? FindBack() => _back ??= Transform.Parent?.GameObject.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Falls back to the scene's services when injection left nothing; a failed lookup is tried
    /// again on the next call.
    /// </summary>
    private SkinManager? FindSkinManager() => _skinManager ??= SceneOrNull?.Services.Resolve<SkinManager>();

    public void SelectSkin(PlayerType currentPlayer, bool isInactive)
    {
        var skins = FindSkinManager();
        if (skins == null)
        {
            Log.Error(nameof(BuildingSkinSetter), $"'{Name}' has no SkinManager to paint it");
            return;
        }
        var setting = skins.GetSkinByPlayer(currentPlayer);
        // The skin comes from the argument, but whether the picture stays white is decided by the
        // building's own Owner; the argument stands in only when there is no Building.
        var owner = FindBuilding()?.Owner ?? currentPlayer;
        var buildingColor = owner != PlayerType.Neutral && setting.Color != null ? setting.Color.Palette.SpawnerLevel2.Color : Color.White;
        _baseColorMax = setting.Color != null ? setting.Color.Palette.SpawnerLevel0.Color : Color.White;
        _baseColorMin = Color.Lerp(Color.White, _baseColorMax, MIN_ALPHA);

        if (isInactive)
        {
            // Both ends get the same alpha, so the blended disc colour has it too, whatever the
            // fill.
            _baseColorMin = _baseColorMin with { A = INACTIVE_ALPHA };
            _baseColorMax = _baseColorMax with { A = INACTIVE_ALPHA };
            // Returns after this, so a frozen building keeps the sprite it already shows and only
            // its tint changes.
            UpdateColorSmooth(buildingColor with { A = INACTIVE_ALPHA });
            return;
        }

        if (_buildingSprite != null)
        {
            _buildingSprite.Color = buildingColor;
            var sprite = setting.Building?.SpawnerSkin;
            if (!string.IsNullOrEmpty(sprite)) _buildingSprite.Sprite = sprite;
        }
        UpdateColor();
    }

    /// <summary>Shades the discs by how full the population is; runs on every population change.</summary>
    public void UpdateColor()
    {
        // With a cap of 60, 30 units give a fill of 0.5, halfway between the pale and the full
        // colour.
        _currentColor = Color.Lerp(_baseColorMin, _baseColorMax, Fill(1f));
        var back = FindBack();
        if (back != null) back.Color = _currentColor;
        if (_additionalBacks == null) return;
        for (var i = 0; i < _additionalBacks.Length; i++)
            if (_additionalBacks[i] != null) _additionalBacks[i].Color = _currentColor;
    }

    public void UpdateColorSmooth(Color buidlingColor)
    {
        // The smaller cap makes a frozen disc reach full colour sooner: with a cap of 60 it is
        // measured against 48, so 24 units already give 0.5.
        _currentColor = Color.Lerp(_baseColorMin, _baseColorMax, Fill(INACTIVE_CAP_SHARE));
        if (_buildingSprite != null)
        {
            // Ends an earlier colour tween first, so that two don't write the same renderer.
            _buildingSprite.KillTweens();
            _buildingSprite.TweenColor(buidlingColor, COLOR_UPDATED_DURATION);
        }
        var back = FindBack();
        if (back != null)
        {
            back.KillTweens();
            back.TweenColor(_currentColor, COLOR_UPDATED_DURATION);
        }
        if (_additionalBacks == null) return;
        for (var i = 0; i < _additionalBacks.Length; i++)
        {
            var extra = _additionalBacks[i];
            if (extra == null) continue;
            extra.KillTweens();
            extra.TweenColor(_currentColor, COLOR_UPDATED_DURATION);
        }
    }

    /// <summary>
    /// Fill from 0 to 1. Units above the cap count as full, and a missing population as empty. A
    /// cap of zero or less can't be divided by, so there any unit at all means full.
    /// </summary>
    private float Fill(float capShare)
    {
        var population = FindPopulation();
        if (population == null) return 0f;
        var cap = population.CurrentCap * capShare;
        if (cap <= 0f) return population.CurrentPopulation > 0 ? 1f : 0f;
        return Math.Clamp(population.CurrentPopulation / cap, 0f, 1f);
    }
}
