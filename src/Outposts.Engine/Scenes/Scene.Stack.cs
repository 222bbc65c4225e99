using System.Numerics;

namespace Outposts.Engine;

public sealed partial class Scene
{
    /// <summary>The scene drawn just above this one (see <see cref="Stack"/>); null for the top one or a scene alone.</summary>
    public Scene? Above { get; private set; }

    /// <summary>
    /// Tells the scenes of a run, in the order they are drawn (later ones on top), which lies above which. What a
    /// scene above covers with an element that blocks the pointer is out of reach below it: a finger that goes down
    /// there is not heard by the scenes below until it has gone up, and their buttons under it take no key.
    /// </summary>
    public static void Stack(IReadOnlyList<Scene> drawOrder)
    {
        for (var i = 0; i < drawOrder.Count; i++) drawOrder[i].Above = i + 1 < drawOrder.Count ? drawOrder[i + 1] : null;
    }

    /// <summary>True when a scene above this one has an element that blocks the pointer at a screen point.</summary>
    public bool IsCoveredAt(Vector2 screen)
    {
        // A scene listed twice would link to itself; no run has more than a handful.
        var depth = 0;
        for (var s = Above; s != null && s != this && depth < 16; s = s.Above, depth++)
            if (s.Services.Resolve<UISystem>() is { } ui && ui.IsOverUI(screen)) return true;
        return false;
    }
}
