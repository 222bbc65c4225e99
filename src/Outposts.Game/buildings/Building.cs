using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The capturable structure of the map and the hub of its parts: population, spawner, lanes and look. Owns the
/// owner and the rules for changing it: start owner, reinforcement and capture by arriving fighters, selection.
/// </summary>
public sealed class Building : Component
{
    /// <summary>Growth rate and cap of a building under one owner.</summary>
    public readonly record struct StateInfo(float SpawnRate, float SpawnLimit);

    public const float FADE_SECONDS = 0.3f;
    public const float PULSE_SCALE = 1.3f;
    public const float PULSE_SECONDS = 0.15f;

    /// <summary>
    /// Raised on every owner change of any building of the scene, start owners included: a front over the
    /// current scene's <see cref="MatchEvents.BuildingOccupied"/>.
    /// </summary>
    public static event Action<Building, PlayerType>? BuildingOccupied
    {
        add => MatchEvents.Current("Building.BuildingOccupied").BuildingOccupied += value;
        remove => MatchEvents.Current("Building.BuildingOccupied").BuildingOccupied -= value;
    }

    [Configured] private PlayerType _playerOnStart = PlayerType.Neutral;
    [Configured] private SpriteRenderer? _selectionSprite = null;
    [Configured] private SpriteRenderer? _aimSprite = null;
    [Configured] private Color _aimEnemyColor = new(1f, 0.35f, 0.3f, 0.9f);
    [Configured] private Color _aimAlliedColor = new(1f, 1f, 1f, 0.9f);
    [Configured] private TextRenderer? _debugText = null;
    [Configured] private bool _isDebugEnabled = false;
    private MetaController? _metaController;
    private SkinManager? _skinManager;
    private VibrationManager? _vibrationManager;
    private readonly Action _onSkinsChanged;
    private PlayerType _currentPlayer;
    private Spawner? _spawner;
    private Population? _population;
    private PathHolder? _pathHolder;
    private IBuildingSkinSetter? _skinSetter;
    private bool _isSelected;
    private bool _awoken;
    private Vector3 _startScale = Vector3.One;

    public Building() => _onSkinsChanged = () => UpdateColor(true, false);

    public bool IsInactive { get; private set; }
    public PlayerType Owner => _currentPlayer;
    public bool IsFirstPlayer => _currentPlayer == PlayerType.First;
    public bool IsSelected => _isSelected;
    public float CurrentPopulation => _population != null ? _population.CurrentPopulation : 0f;
    public float LastBlockTimestamp => _population != null ? _population.LastBlockTimestamp : 0f;
    public Fighter? Fighter => _spawner?.Fighter;
    public StateInfo CurrentStateInfo => AttackedStateInfo(_currentPlayer);
    public float BurstDelay => _spawner != null ? _spawner.GetBurstDelay() : 0.25f;
    public float BurstWidth => _pathHolder != null ? _pathHolder.GetPathWidth() : Transform.LocalScale.X;

    /// <summary>
    /// The unit of the building's geometry (lane width, fighter size and speed): its local x scale at creation,
    /// so the capture pulse never changes the rules.
    /// </summary>
    public float GeometryScale => _awoken ? _startScale.X : Transform.LocalScale.X;

    public Population? Population => _population;
    public Spawner? Spawner => _spawner;
    public PathHolder? PathHolder => _pathHolder;

    protected override void Awake()
    {
        _currentPlayer = _playerOnStart;
        if (_debugText != null) _debugText.GameObject.SetActive(_isDebugEnabled);
        FindParts();
        _startScale = Transform.LocalScale;
        _awoken = true;
    }

    protected override void Start()
    {
        if (_selectionSprite != null) { _selectionSprite.GameObject.SetActive(true); Hide(_selectionSprite, true); }
        if (_aimSprite != null) { _aimSprite.GameObject.SetActive(true); Hide(_aimSprite, true); }
        UpdateColor(true, false);
        _skinManager = Scene.Services.Resolve<SkinManager>();
        if (_skinManager != null) _skinManager.SkinsChanged += _onSkinsChanged;
        Deselect();
        UpdateStats();
    }

    private void FindParts()
    {
        FindMeta();
        _spawner ??= GetComponent<Spawner>();
        _population ??= GetComponent<Population>();
        _pathHolder ??= GetComponent<PathHolder>();
        _skinSetter ??= GetComponent<IBuildingSkinSetter>();
    }

    // ---------------------------------------------------------------- owner

    public void SetStartOwner(PlayerType owner)
    {
        FindParts();
        ChangeOwner(owner);
        ApplyOwnerLimits(owner);
    }

    private void ChangeOwner(PlayerType owner)
    {
        _currentPlayer = owner;
        UpdateColor(false, false);
        if (SceneOrNull is { } scene) MatchEvents.Of(scene).RaiseBuildingOccupied(this, owner);
    }

    /// <summary>Applies the current owner's start population, cap and rate.</summary>
    public void UpdateStats()
    {
        FindParts();
        _population?.SetStartAmount((int)GetStartPopulation(_currentPlayer));
        ApplyOwnerLimits(_currentPlayer);
    }

    private void ApplyOwnerLimits(PlayerType owner)
    {
        if (_population == null) return;
        var info = AttackedStateInfo(owner);
        _population.SetPopulationLimit((int)info.SpawnLimit);
        _population.SetPopulationRate(info.SpawnRate);
    }

    /// <summary>The growth rate and cap this building would have under <paramref name="player"/>.</summary>
    public StateInfo AttackedStateInfo(PlayerType player) =>
        new(GetPopulationRate(player), GetBuildingPopulationLimit(player));

    /// <summary>
    /// <see cref="AttackedStateInfo(PlayerType)"/> with a bot owner's random spread drawn from <paramref name="random"/>
    /// (a bot's model of the stage), so that asking leaves the match's shared generator where it was.
    /// </summary>
    public StateInfo AttackedStateInfo(PlayerType player, GameRandom random)
    {
        FindMeta();
        return _metaController != null
            ? new(_metaController.GetPopulationRate(player, random), _metaController.GetBuildingPopulationLimit(player))
            : AttackedStateInfo(player);
    }

    // Taken from the scene's services when first needed, so a building placed before the installer registered
    // the meta controller still finds it. Without one (a bare scene) the population keeps its template's values.
    private void FindMeta() => _metaController ??= SceneOrNull?.Services.Resolve<MetaController>();

    private float GetStartPopulation(PlayerType owner) =>
        _metaController != null ? _metaController.GetStartPopulation(owner) : _population?.CurrentPopulation ?? 0f;

    private float GetPopulationRate(PlayerType owner) =>
        _metaController != null ? _metaController.GetPopulationRate(owner) : _population?.PopulationSpeed ?? 0f;

    private float GetBuildingPopulationLimit(PlayerType owner) =>
        _metaController != null ? _metaController.GetBuildingPopulationLimit(owner) : _population?.CurrentCap ?? 0f;

    /// <summary>
    /// Called once for each fighter that reaches the end of its lane here: reinforces, weakens, or, when the
    /// population is already 0, captures. True when the fighter reinforced or captured.
    /// </summary>
    public bool TryOccupy(Fighter fighter)
    {
        FindParts();
        _population?.Block();
        if (fighter.Owner == _currentPlayer)
        {
            _population?.Add(fighter.Amount);
            return true;
        }

        OnHit(fighter);
        if (fighter.Owner == PlayerType.First)
        {
            _vibrationManager ??= SceneOrNull?.Services.Resolve<VibrationManager>();
            _vibrationManager?.VibratePeekTimeout();
        }
        var removed = _population?.Remove(fighter.Amount) ?? 0;
        if (removed > 0) return false;

        ChangeOwner(fighter.Owner);
        SceneOrNull?.Audio.PlaySound(SoundIds.FighterPop);
        _population?.Add(PopulationTuning.Of(Scene).SpawnAmountOnOccupation);
        _spawner?.StopSending();
        ApplyOwnerLimits(fighter.Owner);
        if (_isSelected) Deselect();
        return true;
    }

    private void OnHit(Fighter fighter)
    {
        var scene = SceneOrNull;
        if (scene == null) return;
        // The shake targets the transform, not the building's id, so a capture's recolour never cuts it short
        // and leaves the building off its place.
        Transform.KillTweens(complete: true);
        Transform.TweenShakePosition(0.1f, 0.07f, vibrato: 0, randomness: 90f, snapping: false, fadeOut: true);
    }

    public void DebugSetOwnerPlayer()
    {
        _currentPlayer = PlayerType.First;
        UpdateColor(false, false);
    }

    // ---------------------------------------------------------------- sending

    public void SendTo(Building target) => SendTo(target, SendShare.Whole);

    /// <summary>Sends <paramref name="share"/> of the current population (at least one unit when there is one) toward <paramref name="target"/>.</summary>
    public void SendTo(Building target, SendShare share)
    {
        FindParts();
        if (_spawner == null || _pathHolder == null)
        {
            Log.Error(nameof(Building), $"'{Name}' cannot send: it needs a Spawner and a PathHolder");
            return;
        }
        if (target == null || target == this) return;
        var path = _pathHolder.GetPath(target);
        if (path.Length == 0) return;
        _spawner.SpawnAndSend(SendShares.Amount((int)CurrentPopulation, share), target, path);
        if (SceneOrNull is { } scene) MatchEvents.Of(scene).RaiseSendStarted(this, target, share);
    }

    /// <summary>Takes up to <paramref name="amount"/> units out; growth pauses when any were taken.</summary>
    public int RemovePopulation(int amount)
    {
        FindParts();
        if (_population == null) return 0;
        var removed = _population.Remove(amount);
        if (removed > 0) _population.Block();
        return removed;
    }

    public PathNode[] GetPath(Building target)
    {
        FindParts();
        return _pathHolder != null ? _pathHolder.GetPath(target) : [];
    }

    /// <summary>Length of the lane's centre line to <paramref name="other"/>; 0 for this building.</summary>
    public float GetDistance(Building other)
    {
        if (other == this) return 0f;
        var path = GetPath(other);
        var len = 0f;
        for (var i = 1; i < path.Length; i++)
            len += Vector3.Distance(path[i - 1].GetPointByStep(0.5f), path[i].GetPointByStep(0.5f));
        return len;
    }

    // ---------------------------------------------------------------- selection and look

    public void SelectAsSource()
    {
        _isSelected = true;
        if (_selectionSprite != null) Show(_selectionSprite, _aimAlliedColor, false);
    }

    public void SelectAsTarget()
    {
        if (_aimSprite != null) Show(_aimSprite, IsFirstPlayer ? _aimAlliedColor : _aimEnemyColor, false);
    }

    public void Deselect()
    {
        _isSelected = false;
        if (_selectionSprite != null) Hide(_selectionSprite, false);
        if (_aimSprite != null) Hide(_aimSprite, false);
    }

    /// <summary>Freezes the building for good: no growth, faded look, no owner marker, no collider.</summary>
    public void SetInactive()
    {
        FindParts();
        IsInactive = true;
        _population?.SetInactive();
        UpdateColor(true, true);
        var indicator = GetComponentInChildren<IOwnerIndicator>(includeInactive: true);
        indicator?.SetInactive();
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
    }

    private void UpdateColor(bool withoutEffect, bool isInactive)
    {
        var scene = SceneOrNull;
        if (withoutEffect || scene == null)
        {
            _skinSetter?.SelectSkin(_currentPlayer, isInactive);
            return;
        }
        scene.Tweens.KillById(this);
        KillFade(_selectionSprite);
        KillFade(_aimSprite);
        // The new look comes at the top of the pulse.
        scene.Tweens.Sequence().SetId(this)
            .Append(Transform.TweenScale(_startScale * PULSE_SCALE, PULSE_SECONDS))
            .AppendCallback(() => _skinSetter?.SelectSkin(_currentPlayer, isInactive))
            .Append(Transform.TweenScale(_startScale, PULSE_SECONDS));
    }

    private void Show(SpriteRenderer sprite, Color color, bool immediate)
    {
        sprite.KillTweens();
        if (immediate || SceneOrNull == null) sprite.Color = color;
        else sprite.TweenColor(color, FADE_SECONDS).SetId(this);
    }

    private void Hide(SpriteRenderer sprite, bool immediate)
    {
        sprite.KillTweens();
        if (immediate || SceneOrNull == null) sprite.Alpha = 0f;
        else sprite.TweenFade(0f, FADE_SECONDS).SetId(this);
    }

    private static void KillFade(SpriteRenderer? sprite) => sprite?.KillTweens();

    protected override void OnDestroy()
    {
        if (_skinManager != null) _skinManager.SkinsChanged -= _onSkinsChanged;
        _skinManager = null;
        var scene = SceneOrNull;
        if (scene == null) return;
        scene.Tweens.KillById(this);
        Transform.KillTweens();
        KillFade(_selectionSprite);
        KillFade(_aimSprite);
    }

    public void AppendDebugText(string text)
    {
        if (!_isDebugEnabled || _debugText == null) return;
        _debugText.Text += text + "\n";
    }

    public void ClearDebugText()
    {
        if (!_isDebugEnabled || _debugText == null) return;
        _debugText.Text = "";
    }

    public override string ToString() => $"Building({Name}, {_currentPlayer})";
}
