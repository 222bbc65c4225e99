/*
 * Awake looks up the FullView above this object and hooks the Button beside it; a click hands over
 * the configured panel name, or does nothing without a FullView.
 */
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Opens one panel of its full view.</summary>
public sealed class SwitchPanelButton : DebugToolBehaviour
{
    [Configured] private string _panelName = "";
    private FullView? _fullView;

    public void Configure(string panelName) => _panelName = panelName;

    protected override void Awake()
    {
        _fullView = GetComponentInParent<FullView>();
        if (GetComponent<Button>() is { } button) button.Clicked += OnClick;
    }

    public void OnClick() => _fullView?.SwitchPanel(_panelName);
}
