using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>An authoring action: gives every building below this object one uniform scale.</summary>
public sealed class BuildingPackScaleSetter : Component
{
    [Configured] private float _scale = 0.25f;

    public void SetScale()
    {
        var buildings = GetComponentsInChildren<Building>(includeInactive: true);
        foreach (var b in buildings)
            if (b.GameObject != GameObject) b.Transform.LocalScale = new Vector3(_scale);
    }
}
