using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// The balance bar: one coloured segment per player in the match, left to right in the order the players
/// appeared. The bar's layout group places the segments; each segment's flexible width is its share.
/// </summary>
public sealed class UIProgressBar : Component
{
    [Configured] private UIPlayerUnitsFiller? _fillerPrefab;
    [Inject] private ForcesBalance? _forcesBalance = null;
    [Inject] private SkinManager? _skinManager = null;
    [Inject] private GameplayController? _gameplayController = null;
    [Inject] private LevelSystem? _levelSystem = null;

    private readonly List<UIPlayerUnitsFiller> _fillers = [];
    private readonly List<long> _createdFrames = [];
    private ForcesBalance? _subscribedForces;
    private GameplayController? _subscribedGameplay;
    private LevelSystem? _subscribedLevels;
    private bool _subscribed;

    /// <summary>The segments in creation order.</summary>
    public IReadOnlyList<UIPlayerUnitsFiller> Fillers => _fillers;

    /// <summary>Sets the segment template (a detached object) before the component is placed in a scene.</summary>
    public void Configure(UIPlayerUnitsFiller fillerPrefab) => _fillerPrefab = fillerPrefab;

    // A bar under a view that is hidden before its first frame starts only when shown, after the players of
    // the first level were announced: it listens from its creation when its collaborators are already there.
    protected override void Awake() => Subscribe();

    protected override void Start()
    {
        if (_forcesBalance == null || _gameplayController == null || _levelSystem == null || _skinManager == null)
            Log.Error(nameof(UIProgressBar), $"'{Name}' is missing a collaborator; the bar follows only those it has");
        if (_fillerPrefab == null) Log.Error(nameof(UIProgressBar), $"'{Name}' has no segment template; no segment will be shown");
        Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        if (_forcesBalance == null && _gameplayController == null && _levelSystem == null) return;
        _subscribed = true;
        _subscribedForces = _forcesBalance;
        _subscribedGameplay = _gameplayController;
        _subscribedLevels = _levelSystem;
        if (_subscribedForces != null)
        {
            _subscribedForces.PlayerAppeared += AddPlayer;
            _subscribedForces.PlayerDisappeared += RemovePlayer;
        }
        if (_subscribedGameplay != null) _subscribedGameplay.GameStopped += ClearBar;
        if (_subscribedLevels != null) _subscribedLevels.LevelLoaded += ClearBar;
    }

    protected override void OnDestroy()
    {
        if (_subscribedForces != null)
        {
            _subscribedForces.PlayerAppeared -= AddPlayer;
            _subscribedForces.PlayerDisappeared -= RemovePlayer;
        }
        if (_subscribedGameplay != null) _subscribedGameplay.GameStopped -= ClearBar;
        if (_subscribedLevels != null) _subscribedLevels.LevelLoaded -= ClearBar;
        _subscribedForces = null;
        _subscribedGameplay = null;
        _subscribedLevels = null;
    }

    public void AddPlayer(PlayerType playerType)
    {
        if (_fillerPrefab == null || _forcesBalance == null) return;
        var filler = Scene.Instantiate(_fillerPrefab, Transform);
        filler.Setup(playerType, SegmentColor(playerType), WholeUnits(_forcesBalance.GetPlayerFullAmount(playerType)));
        _fillers.Add(filler);
        _createdFrames.Add(Time.FrameCount);
    }

    public void RemovePlayer(PlayerType playerType)
    {
        for (var i = 0; i < _fillers.Count; i++)
        {
            if (_fillers[i].PlayerType != playerType) continue;
            _fillers[i].Destroy();
            _fillers.RemoveAt(i);
            _createdFrames.RemoveAt(i);
            return;
        }
    }

    /// <summary>Empties the bar: forgets every segment and destroys every child object.</summary>
    public void ClearBar()
    {
        _fillers.Clear();
        _createdFrames.Clear();
        Transform.DestroyAllChildren();
    }

    private void ClearBar(GameplayController.StopType _) => ClearBar();

    // A level that is ready at once is set up inside the announcement of its load, and its players may be
    // announced before this handler hears the load: the segments made in this frame belong to that level.
    private void ClearBar(Level _)
    {
        var frame = Time.FrameCount;
        var fresh = 0;
        for (var i = 0; i < _fillers.Count; i++)
        {
            if (_createdFrames[i] != frame) continue;
            _fillers[fresh] = _fillers[i];
            _createdFrames[fresh] = _createdFrames[i];
            fresh++;
        }
        if (fresh == 0)
        {
            ClearBar();
            return;
        }
        _fillers.RemoveRange(fresh, _fillers.Count - fresh);
        _createdFrames.RemoveRange(fresh, _createdFrames.Count - fresh);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var filler = child.GetComponent<UIPlayerUnitsFiller>();
            if (filler == null || !_fillers.Contains(filler)) Scene.Destroy(child);
        }
    }

    protected override void Update()
    {
        if (_forcesBalance == null) return;
        for (var i = 0; i < _fillers.Count; i++)
            _fillers[i].UpdateCount(WholeUnits(_forcesBalance.GetPlayerFullAmount(_fillers[i].PlayerType)));
    }

    /// <summary>A segment shows whole units only: the amount cut toward zero.</summary>
    public static int WholeUnits(float amount) => (int)amount;

    private Color SegmentColor(PlayerType playerType)
    {
        var colorSkin = _skinManager?.GetSkinByPlayer(playerType).Color;
        if (colorSkin != null) return colorSkin.Palette.SpawnerLevel0.Color;
        Log.Error(nameof(UIProgressBar), $"No colour skin for {playerType}; its segment stays white");
        return Color.White;
    }
}
