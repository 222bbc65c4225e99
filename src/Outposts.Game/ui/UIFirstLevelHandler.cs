using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// On the very first level some parts of the menu are hidden and others shown; from the second level on,
/// the other way round. Evaluated at start and on every return to the menu.
/// </summary>
public sealed class UIFirstLevelHandler : Component
{
    public const string TO_MENU_EVENT = "ToMenu";

    [Inject] private GameplayController? _gameplayController = null;
    [Inject] private EventUIDispatcher? _dispatcher = null;
    [Configured] private GameObject[] _objectsToHideOnFirstLevel = [];
    [Configured] private GameObject[] _objectsToShowOnFirstLevel = [];

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(GameObject[] objectsToHideOnFirstLevel, GameObject[] objectsToShowOnFirstLevel)
    {
        _objectsToHideOnFirstLevel = objectsToHideOnFirstLevel ?? [];
        _objectsToShowOnFirstLevel = objectsToShowOnFirstLevel ?? [];
    }

    protected override void Start()
    {
        if (_dispatcher != null) _dispatcher.AddHandler(TO_MENU_EVENT, OnToMenu);
        else Log.Error(nameof(UIFirstLevelHandler), $"'{Name}' has no UI event dispatcher; it is evaluated once");
        Apply();
    }

    // The dispatcher keeps its handlers for good; a destroyed handler ignores them.
    private void OnToMenu()
    {
        if (IsAlive) Apply();
    }

    private void Apply()
    {
        if (_gameplayController == null)
        {
            Log.Error(nameof(UIFirstLevelHandler), $"'{Name}' has no match controller");
            return;
        }
        var isFirst = _gameplayController.AbsoluteLevelNum == 1;
        SetAll(_objectsToHideOnFirstLevel, !isFirst);
        SetAll(_objectsToShowOnFirstLevel, isFirst);
    }

    private static void SetAll(GameObject[] objects, bool active)
    {
        foreach (var go in objects)
            if (go != null && go.IsAlive) go.SetActive(active);
    }
}
