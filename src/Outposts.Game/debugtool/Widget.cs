using System.Numerics;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>A control of the tool. It lives in its wrapper in the full view, or on the bar while the bar shows it.</summary>
public abstract class Widget : DebugToolBehaviour
{
    /// <summary>
    /// Moves the widget under <paramref name="parent"/>, filling it, at scale 1. In the full view the keys reach it;
    /// on a bar, over the game's screens, they do not.
    /// </summary>
    public void AttachTo(Transform parent)
    {
        if (Transform.Parent != parent) Transform.SetParent(parent, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        GameObject.Rect().Stretch();
        if (parent.GameObject.GetComponentInParent<FullView>() != null) DebugToolBuilder.OnTheKeyboard(GameObject);
        else DebugToolBuilder.OffTheKeyboard(GameObject);
    }

    /// <summary>The caption the widget shows.</summary>
    public abstract string Description { get; }
}
