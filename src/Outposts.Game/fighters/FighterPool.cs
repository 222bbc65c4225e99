using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The scene's object pool that fighters and their bursts come from and go back to.</summary>
public static class FighterPool
{
    /// <summary>The pool registered in the scene's services; one is made and registered when there is none.</summary>
    public static ObjectPool Of(Scene scene)
    {
        var pool = scene.Services.Resolve<ObjectPool>();
        if (pool != null) return pool;
        pool = new ObjectPool(scene);
        scene.Services.Register(pool);
        return pool;
    }

    /// <summary>Hands a pooled copy back; anything the pool did not make is destroyed instead.</summary>
    public static void Release(GameObject go)
    {
        var scene = go.Scene;
        var pooled = go.GetComponent<PooledObject>();
        if (scene == null || pooled == null || !pooled.IsSpawned) go.Destroy();
        else Of(scene).Return(go);
    }
}
