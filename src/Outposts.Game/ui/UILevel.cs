using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A label on the same object with the number of the level being played, from the level list.</summary>
public sealed class UILevel : Component
{
    [Configured] private string _prefix = "Level: ";
    private Label? _text;
    private LevelSystem? _subscribed;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(string prefix = "Level: ") => _prefix = prefix;

    protected override void Awake()
    {
        _text = GetComponent<Label>();
        if (_text == null) Log.Error(nameof(UILevel), $"'{Name}' has no label");
    }

    protected override void Start()
    {
        _subscribed = LevelSystem.InstanceIn(Scene);
        if (_subscribed == null)
        {
            Log.Error(nameof(UILevel), $"'{Name}' found no level list; the label stays as it is");
            return;
        }
        _subscribed.LevelLoaded += OnLevelLoaded;
        WriteLabel();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.LevelLoaded -= OnLevelLoaded;
        _subscribed = null;
    }

    private void OnLevelLoaded(Level _) => WriteLabel();

    private void WriteLabel()
    {
        if (_text != null && _subscribed != null) _text.Text = _prefix + _subscribed.LevelNumPretty;
    }
}
