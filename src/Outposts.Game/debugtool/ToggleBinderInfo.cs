namespace Tamsel.DebugTool;

/// <summary>A switch configured on a binder: its change handlers, caption, default and place.</summary>
public sealed class ToggleBinderInfo
{
    public List<Action<bool>> Events = [];
    public ToggleInfo Info = new();
    public bool IsOnMain = true;
}
