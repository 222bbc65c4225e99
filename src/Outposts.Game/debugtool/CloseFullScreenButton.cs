using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Closes the full view to the mode it was opened from.</summary>
public sealed class CloseFullScreenButton : DebugToolBehaviour
{
    private Window? _window;

    protected override void Awake()
    {
        _window = GetComponentInParent<Window>();
        if (GetComponent<Button>() is { } button) button.Clicked += OnClick;
    }

    public void OnClick() => _window?.CloseFull();
}
