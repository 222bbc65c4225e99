namespace Tamsel.DebugTool;

/// <summary>One configured toggle entry for the scene's <see cref="CommonBinder"/>.</summary>
public sealed class ToggleBinder : EntryBinder<ToggleBinderInfo>
{
    protected override void Bind(CommonBinder binder, ToggleBinderInfo info) => binder.BindToggle(info);
}
