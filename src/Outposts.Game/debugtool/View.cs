namespace Tamsel.DebugTool;

/// <summary>One way the tool shows its widgets: a bar at a screen edge or the full view.</summary>
public abstract class View : DebugToolBehaviour
{
    /// <summary>How many widgets the view holds.</summary>
    public abstract int WidgetsLen();
    public abstract void ShowFull();
    public abstract void ShowMinimal();
    public abstract void Hide();
}
