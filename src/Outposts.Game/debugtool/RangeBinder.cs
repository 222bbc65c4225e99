namespace Tamsel.DebugTool;

/// <summary>One configured range entry for the scene's <see cref="CommonBinder"/>.</summary>
public sealed class RangeBinder : EntryBinder<RangeBinderInfo>
{
    protected override void Bind(CommonBinder binder, RangeBinderInfo info) => binder.BindRange(info);
}
