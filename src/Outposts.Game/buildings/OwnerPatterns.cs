using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The pattern each owner carries for colour-blind players, besides the colour (which stays as it is): a mark
/// told apart by its shape alone. Nobody (<see cref="PlayerType.Neutral"/>) carries none.
/// </summary>
public static class OwnerPatterns
{
    /// <summary>The pattern sprite of <paramref name="owner"/>, or null for nobody.</summary>
    public static string? For(PlayerType owner) =>
        owner is >= PlayerType.First and <= PlayerType.Eighth ? SpriteIds.Patterns[(int)owner - 1] : null;
}

/// <summary>
/// The owner's pattern over a building's disc while the player's setting asks for patterns: on the building's
/// "Pattern" child, following each change of owner and of the setting; none on a frozen stage.
/// </summary>
public sealed class OwnerPattern : Component
{
    [Configured] private SpriteRenderer? _renderer;
    private Building? _building;
    private PlayerSettings? _settings;
    private MatchEvents? _events;
    private readonly Action<Building, PlayerType> _onOccupied;
    private readonly Action _onChanged;

    public OwnerPattern()
    {
        _onOccupied = (b, _) => { if (b == _building) Apply(); };
        _onChanged = Apply;
    }

    public SpriteRenderer? Renderer => _renderer;

    public void Configure(SpriteRenderer renderer) => _renderer = renderer;

    protected override void Awake()
    {
        _building = GetComponentInParent<Building>();
        _renderer ??= GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        _settings = Scene.Services.Resolve<PlayerSettings>();
        if (_settings != null) _settings.Changed += _onChanged;
        _events = MatchEvents.Of(Scene);
        _events.BuildingOccupied += _onOccupied;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.Changed -= _onChanged;
        if (_events != null) _events.BuildingOccupied -= _onOccupied;
    }

    // A frozen building turns pale in its own time; its pattern simply goes.
    protected override void LateUpdate()
    {
        if (_building is { IsInactive: true } && _renderer is { Enabled: true }) _renderer.Enabled = false;
    }

    private void Apply()
    {
        if (_renderer == null || _building == null) return;
        var pattern = OwnerPatterns.For(_building.Owner);
        var show = pattern != null && _settings is { OwnerPatterns: true } && !_building.IsInactive;
        if (show) _renderer.Sprite = pattern!;
        _renderer.Enabled = show;
    }
}
