using System.Collections;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Destroys its object a fixed time after it first became active (one-shot effects).</summary>
public sealed class DestroyMe : Component
{
    [Configured] private float _liveTime = 1f;

    protected override void Start() => StartRoutine(Live());

    private IEnumerator Live()
    {
        yield return Wait.Seconds(_liveTime);
        GameObject.Destroy();
    }
}
