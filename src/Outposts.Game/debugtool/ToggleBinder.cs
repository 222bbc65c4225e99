using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>One configured toggle entry, handed to the scene's <see cref="CommonBinder"/> when this component starts.</summary>
public sealed class ToggleBinder : DebugToolBehaviour
{
    [Configured] private ToggleBinderInfo _info = new();

    public ToggleBinderInfo Info => _info;

    public void Configure(ToggleBinderInfo info) => _info = info;

    protected override void Start()
    {
        var binder = Scene.FindComponent<CommonBinder>();
        if (binder == null)
        {
            Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
            return;
        }
        binder.BindToggle(_info);
    }
}
