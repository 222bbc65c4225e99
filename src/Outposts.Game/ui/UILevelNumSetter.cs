using System.Globalization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A label with the player's absolute level number, written again on every return to the menu.</summary>
public sealed class UILevelNumSetter : Component
{
    public const string TO_MENU_EVENT = "ToMenu";

    [Configured] private Label? _text;
    [Configured] private string _string = "";
    [Inject] private GameplayController? _gameplayController = null;
    [Inject] private EventUIDispatcher? _dispatcher = null;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Label text, string str)
    {
        _text = text;
        _string = str;
    }

    protected override void Start()
    {
        if (_dispatcher != null) _dispatcher.AddHandler(TO_MENU_EVENT, OnToMenu);
        else Log.Error(nameof(UILevelNumSetter), $"'{Name}' has no UI event dispatcher; the label is not refreshed");
        WriteLabel();
    }

    /// <summary>Replaces the words before the number and rewrites the label at once.</summary>
    public void SetText(string text)
    {
        _string = text;
        WriteLabel();
    }

    // The dispatcher keeps its handlers for good; a destroyed label ignores them.
    private void OnToMenu()
    {
        if (IsAlive) WriteLabel();
    }

    private void WriteLabel()
    {
        if (_text == null || _gameplayController == null) return;
        _text.Text = _string + " " + _gameplayController.AbsoluteLevelNum.ToString(CultureInfo.InvariantCulture);
    }
}
