namespace Tamsel.DebugTool;

/// <summary>A button configured on a binder: its click handlers, caption and place.</summary>
public sealed class ButtonBinderInfo
{
    public List<Action> Events = [];
    public ButtonInfo Info = new();
    public bool IsOnMain = true;
}
