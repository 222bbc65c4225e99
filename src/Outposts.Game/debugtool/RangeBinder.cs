using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>One configured range entry, handed to the scene's <see cref="CommonBinder"/> when this component starts.</summary>
public sealed class RangeBinder : DebugToolBehaviour
{
    [Configured] private RangeBinderInfo _info = new();

    public RangeBinderInfo Info => _info;

    public void Configure(RangeBinderInfo info) => _info = info;

    protected override void Start()
    {
        var binder = Scene.FindComponent<CommonBinder>();
        if (binder == null)
        {
            Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
            return;
        }
        binder.BindRange(_info);
    }
}
