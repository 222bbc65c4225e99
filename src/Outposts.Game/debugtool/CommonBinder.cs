/*
 * Turns configured button, toggle and range entries into widgets by passing each entry's handlers,
 * info and bar flag to the DebugTool. DebugTool.Start calls Initialize after the attribute loader,
 * so these entries follow the widgets of marked members.
 */
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Widgets configured as event lists: its own entries when the tool starts, and those the binders hand in.</summary>
public sealed class CommonBinder : DebugToolBehaviour
{
    [Configured] private ButtonBinderInfo[] _buttons = [];
    [Configured] private ToggleBinderInfo[] _toggles = [];
    [Configured] private RangeBinderInfo[] _ranges = [];

    public void Configure(ButtonBinderInfo[] buttons, ToggleBinderInfo[] toggles, RangeBinderInfo[] ranges)
    {
        _buttons = buttons;
        _toggles = toggles;
        _ranges = ranges;
    }

    public void Initialize()
    {
        foreach (var b in _buttons) BindButton(b);
        foreach (var t in _toggles) BindToggle(t);
        foreach (var r in _ranges) BindRange(r);
    }

    public void BindButton(ButtonBinderInfo info) => Tool()?.AddButton(info.Events, info.Info, info.IsOnMain);
    public void BindToggle(ToggleBinderInfo info) => Tool()?.AddToggle(info.Events, info.Info, info.IsOnMain);
    public void BindRange(RangeBinderInfo info) => Tool()?.AddRange(info.Events, info.Info, info.IsOnMain);

    private DebugTool? Tool()
    {
        // A tool on the same object is taken first; a binder elsewhere gets the one registered in
        // its scene. With neither, the warning is logged and the entry is dropped.
        var tool = GetComponent<DebugTool>() ?? DebugTool.InstanceIn(Scene);
        if (tool == null) Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
        return tool;
    }
}
