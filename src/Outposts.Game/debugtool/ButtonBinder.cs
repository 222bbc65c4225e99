namespace Tamsel.DebugTool;

/// <summary>One configured button entry for the scene's <see cref="CommonBinder"/>.</summary>
public sealed class ButtonBinder : EntryBinder<ButtonBinderInfo>
{
    protected override void Bind(CommonBinder binder, ButtonBinderInfo info) => binder.BindButton(info);
}
