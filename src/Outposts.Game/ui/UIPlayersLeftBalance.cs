using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// How many opponents are still in the match: a label with the number and a slider that rises by one for
/// each player knocked out.
/// </summary>
public sealed class UIPlayersLeftBalance : Component
{
    [Configured] private Slider? _slider;
    [Configured] private Label? _label;
    [Configured] private string _stringFormat = "{0} ENEMY LEFT";
    [Inject] private ForcesBalance? _forcesBalance = null;
    [Inject] private LevelController? _levelController = null;
    private int _maxPlayers;
    private int _currentPlayers;

    private ForcesBalance? _subscribedForces;
    private LevelController? _subscribedLevels;
    private bool _subscribed;

    public int MaxPlayers => _maxPlayers;
    public int CurrentPlayers => _currentPlayers;
    public string StringFormat => _stringFormat;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Slider slider, Label label, string stringFormat = "{0} ENEMY LEFT")
    {
        _slider = slider;
        _label = label;
        _stringFormat = stringFormat;
    }

    /// <summary>Another wording (another language); the label uses it from its next change.</summary>
    public void OverrideStringFormat(string str) => _stringFormat = str;

    // Under a view hidden before its first frame it would start only when shown, after the first level
    // change: it listens from its creation when its collaborators are already there.
    protected override void Awake() => Subscribe();

    protected override void Start()
    {
        if (_forcesBalance == null || _levelController == null)
            Log.Error(nameof(UIPlayersLeftBalance), $"'{Name}' is missing the forces balance or the level controller");
        Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed || (_forcesBalance == null && _levelController == null)) return;
        _subscribed = true;
        _subscribedForces = _forcesBalance;
        _subscribedLevels = _levelController;
        if (_subscribedLevels != null) _subscribedLevels.LevelChanged += OnLevelChanged;
        if (_subscribedForces != null) _subscribedForces.PlayerCountChanged += OnPlayerCountChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribedLevels != null) _subscribedLevels.LevelChanged -= OnLevelChanged;
        if (_subscribedForces != null) _subscribedForces.PlayerCountChanged -= OnPlayerCountChanged;
        _subscribedForces = null;
        _subscribedLevels = null;
    }

    private void OnLevelChanged(LevelInfo level)
    {
        var stage = level.CurrentStage;
        if (stage == null) Log.Error(nameof(UIPlayersLeftBalance), $"Level '{level.Name}' has no current stage");
        _maxPlayers = _currentPlayers = stage?.Spawns.Length ?? 0;
        if (_slider != null)
        {
            _slider.MaxValue = _maxPlayers;
            _slider.Value = 1;
        }
        SetLabel(_currentPlayers - 1);
    }

    private void OnPlayerCountChanged(int playerCount)
    {
        // The count includes the neutral owner while it holds a building; it is nobody's opponent.
        if (_forcesBalance != null && _forcesBalance.IsAlive(PlayerType.Neutral)) playerCount -= 1;
        _currentPlayers = playerCount;
        if (_slider != null) _slider.Value = _maxPlayers - playerCount + 1;
        SetLabel(playerCount - 1);
    }

    private void SetLabel(int enemies)
    {
        if (_label == null) return;
        try
        {
            _label.Text = string.Format(CultureInfo.InvariantCulture, _stringFormat, enemies);
        }
        catch (FormatException)
        {
            Log.Error(nameof(UIPlayersLeftBalance), $"The format \"{_stringFormat}\" does not take the number; the label is unchanged");
        }
    }
}
