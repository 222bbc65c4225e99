namespace Tamsel.DebugTool;

/// <summary>A slider configured on a binder: its change handlers, caption, bounds, default and place.</summary>
public sealed class RangeBinderInfo
{
    public List<Action<float>> Events = [];
    public RangeInfo Info = new();
    public bool IsOnMain = true;
}
