/*
 * Looks up the scene's CommonBinder in Start and passes it to the subclass's Bind with the
 * configured info, so a later Configure no longer reaches Bind; without a binder it logs a warning
 * and binds nothing.
 */
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>One configured entry, handed to the scene's <see cref="CommonBinder"/> when this component starts.</summary>
public abstract class EntryBinder<TInfo> : DebugToolBehaviour where TInfo : class, new()
{
    [Configured] private TInfo _info = new();

    public TInfo Info => _info;

    public void Configure(TInfo info) => _info = info;

    protected abstract void Bind(CommonBinder binder, TInfo info);

    protected override void Start()
    {
        var binder = Scene.FindComponent<CommonBinder>();
        if (binder == null)
        {
            Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
            return;
        }
        Bind(binder, _info);
    }
}
