using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>One configured button entry, handed to the scene's <see cref="CommonBinder"/> when this component starts.</summary>
public sealed class ButtonBinder : DebugToolBehaviour
{
    [Configured] private ButtonBinderInfo _info = new();

    public ButtonBinderInfo Info => _info;

    public void Configure(ButtonBinderInfo info) => _info = info;

    protected override void Start()
    {
        var binder = Scene.FindComponent<CommonBinder>();
        if (binder == null)
        {
            Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
            return;
        }
        binder.BindButton(_info);
    }
}
