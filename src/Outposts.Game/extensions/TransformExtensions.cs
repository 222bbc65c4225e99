using Outposts.Engine;

namespace Tamsel.Extensions;

public static class TransformExtensions
{
    /// <summary>A descendant by name: direct children first at every level, then depth-first in child order.</summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i);
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var found = parent.GetChild(i).FindDeepChild(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Schedules every child object for destruction at the end of the frame; a template outside a scene is left alone.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        var scene = transform.GameObject.Scene;
        if (scene == null) return;
        for (var i = 0; i < transform.ChildCount; i++) scene.Destroy(transform.GetChild(i).GameObject);
    }
}
