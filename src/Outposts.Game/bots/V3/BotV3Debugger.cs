using System.Globalization;
using Outposts.Engine;
using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>
/// Turns one calculation of the decision component beside it into a tree of scene objects under "Debug": one
/// child per candidate ("index kind score", the chosen one marked " ACTIVE"), holding markers at its target and
/// sources and one inactive snapshot per simulated step (a label per building, a bar per group rectangle). Meant
/// for looking at one bot: while it is enabled, that bot's calculation runs on the main thread.
/// </summary>
public sealed class BotV3Debugger : Component, IBotV3Debugger
{
    /// <summary>What one scored command came to.</summary>
    public struct StateInfo
    {
        public Transform Container;
        public float Score;
        public float DeltaForce;
        public float DeltaForceWithFactor;
        public float DeltaBuildings;
        public float DeltaBuildingsWithFactor;
        public float DeltaSpawn;
        public float DeltaSpawnWithFactor;
        public float Sum;
        public float TargetReachTime;
        public float Boost;
        public float BoostSum;
    }

    public const string CONTAINER_NAME = "Debug";

    [Configured] private GameObject? _target;
    [Configured] private GameObject? _source;
    [Configured] private VisualSegment? _visualSegment;
    [Configured] private BuildingDebug? _buildingDebug;
    private Transform? _container;
    private bool _isEnabled;
    private SkinManager? _skinManager;
    private BotCalculationLogicV3? _logic;
    private readonly List<StateInfo> _states = [];
    // The step snapshots of each command, in order, so browsing does not read them back out of names.
    private readonly List<List<(Transform Step, float Timestamp)>> _steps = [];

    /// <summary>A calculation was chosen from; the tree is complete.</summary>
    public event Action<BotV3Debugger>? CalculationDone;

    public bool IsEnabled => _isEnabled;
    public Transform? Container => _container;
    public IReadOnlyList<StateInfo> States => _states;
    public BotCalculationLogicV3? Logic => _logic;

    /// <summary>Index of the command chosen in the last calculation, −1 before one.</summary>
    public int ChosenIndex { get; private set; } = -1;

    public void Configure(GameObject target, GameObject source, VisualSegment visualSegment, BuildingDebug buildingDebug)
    {
        _target = target;
        _source = source;
        _visualSegment = visualSegment;
        _buildingDebug = buildingDebug;
    }

    protected override void Awake()
    {
        _logic = GetComponent<BotCalculationLogicV3>();
        _skinManager = Scene.Services.Resolve<SkinManager>();
    }

    public void Initialize(bool isEnabled)
    {
        _isEnabled = isEnabled;
        DropTree();
        if (isEnabled) NewContainer();
    }

    public void Clear()
    {
        if (!_isEnabled) return;
        DropTree();
        NewContainer();
    }

    private void DropTree()
    {
        if (_container != null) Scene.Destroy(_container.GameObject);
        _container = null;
        _states.Clear();
        _steps.Clear();
        ChosenIndex = -1;
    }

    private void NewContainer() => _container = Scene.CreateObject(CONTAINER_NAME, Transform).Transform;

    public void SetNewState(Command command)
    {
        if (!_isEnabled || _container == null) return;
        var name = _states.Count.ToString(CultureInfo.InvariantCulture) + " " + command.Type;
        var state = Scene.CreateObject(name, _container).Transform;
        _states.Add(new StateInfo { Container = state });
        _steps.Add([]);
    }

    public void SetTarget(Building building) => Mark(_target, building, "Target");

    public void SetSource(Building building) => Mark(_source, building, "Source");

    private void Mark(GameObject? template, Building building, string name)
    {
        if (!_isEnabled || _states.Count == 0 || template == null) return;
        var marker = Scene.Instantiate(template, _states[^1].Container);
        marker.Name = name;
        marker.Transform.Position = building.Transform.Position;
        marker.Transform.Rotation = building.Transform.Rotation;
    }

    public void DrawStep(float timestamp, List<GroupModel> groups, List<BuildingModel> models)
    {
        if (!_isEnabled || _states.Count == 0) return;
        // Built inactive in place: the same tree as building it apart, without waking every label on the way.
        var step = Scene.CreateObject(timestamp.ToString(CultureInfo.InvariantCulture), _states[^1].Container);
        step.SetActive(false);
        _steps[^1].Add((step.Transform, timestamp));
        if (_buildingDebug != null)
            foreach (var model in models) Scene.Instantiate(_buildingDebug, step.Transform).Set(model);
        if (_visualSegment == null) return;
        var perSegment = _logic?.Preset?.FightersInSegment ?? 10;
        foreach (var group in groups)
        {
            var palette = PaletteOf(group.Owner);
            foreach (var r in group.GenerateSegments(perSegment))
                Scene.Instantiate(_visualSegment, step.Transform).Set(r.Center, r.Angle, r.Height, r.Width, r.Amount, palette);
        }
    }

    private Palette PaletteOf(PlayerType owner)
    {
        var color = _skinManager?.GetSkinByPlayer(owner).Color;
        return color != null ? color.Palette.SpawnerLevel0 : new Palette(new Color(0.5f, 0.5f, 0.5f));
    }

    public void SetReachTime(float targetReachTime, float boost, float boostSum)
    {
        if (!_isEnabled || _states.Count == 0) return;
        var s = _states[^1];
        s.TargetReachTime = targetReachTime;
        s.Boost = boost;
        s.BoostSum = boostSum;
        _states[^1] = s;
    }

    public void SetScores(float deltaForce, float presetForcesBalanceFactor, float deltaBuildings, float presetBuildingsBalanceFactor,
        float deltaSpawn, float presetSpawnBalanceFactor)
    {
        if (!_isEnabled || _states.Count == 0) return;
        var s = _states[^1];
        s.DeltaForce = deltaForce;
        s.DeltaForceWithFactor = presetForcesBalanceFactor;
        s.DeltaBuildings = deltaBuildings;
        s.DeltaBuildingsWithFactor = presetBuildingsBalanceFactor;
        s.DeltaSpawn = deltaSpawn;
        s.DeltaSpawnWithFactor = presetSpawnBalanceFactor;
        s.Sum = presetForcesBalanceFactor + presetBuildingsBalanceFactor + presetSpawnBalanceFactor;
        _states[^1] = s;
    }

    public void SetFullScore(float score)
    {
        if (!_isEnabled || _states.Count == 0) return;
        var s = _states[^1];
        s.Score = score;
        s.Container.GameObject.Name += string.Format(CultureInfo.InvariantCulture, " {0:F4}", score);
        _states[^1] = s;
    }

    public void SetActive(int index)
    {
        if (!_isEnabled) return;
        // A scoring that began on a worker before the debugger was switched on has no tree to choose from.
        if (index < 0 || index >= _states.Count) return;
        Select(index);
        _states[index].Container.GameObject.Name += " ACTIVE";
        ChosenIndex = index;
        Log.Info(nameof(BotV3Debugger), "Calculation Done");
        CalculationDone?.Invoke(this);
    }

    // ---------------------------------------------------------------- browsing

    /// <summary>Shows the subtree of one command (its markers, and its step if one is shown) and hides the others.</summary>
    public void Select(int index)
    {
        for (var i = 0; i < _states.Count; i++) _states[i].Container.GameObject.SetActive(i == index);
    }

    /// <summary>How many simulated steps the command at <paramref name="index"/> has.</summary>
    public int StepCount(int index) => index >= 0 && index < _steps.Count ? _steps[index].Count : 0;

    /// <summary>
    /// Shows step <paramref name="step"/> of one command (none when out of range) and hides its others; returns the
    /// step's model time, NaN for none.
    /// </summary>
    public float ShowStep(int index, int step)
    {
        if (index < 0 || index >= _steps.Count) return float.NaN;
        var steps = _steps[index];
        for (var i = 0; i < steps.Count; i++) steps[i].Step.GameObject.SetActive(i == step);
        return step >= 0 && step < steps.Count ? steps[step].Timestamp : float.NaN;
    }
}
