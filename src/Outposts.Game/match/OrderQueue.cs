using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The sends that the player and the bots order during a frame, carried out together at one fixed point of it
/// (the end of the frame, in the order given) instead of wherever in the frame each was decided. A replay hands
/// its recorded orders to the same queue, so they take effect at exactly the point of the frame they had.
/// One per game scene; orders given between frames (host code, tests) are carried out at once.
/// </summary>
public sealed class OrderQueue : ISceneSystem
{
    private readonly List<(PlayerType Owner, Building Source, Building Target, SendShare Share)> _orders = [];

    /// <summary>Orders waiting for the end of the frame.</summary>
    public int Count => _orders.Count;

    /// <summary>
    /// Has <paramref name="source"/> send <paramref name="share"/> of its population to <paramref name="target"/> at the
    /// end of this frame, if it still belongs to its owner of now.
    /// </summary>
    public void Send(Building source, Building target, SendShare share = SendShare.Whole) => Send(source, target, source.Owner, share);

    /// <summary>As <see cref="Send(Building, Building, SendShare)"/> for an order given by <paramref name="owner"/> (a replay's).</summary>
    public void Send(Building source, Building target, PlayerType owner, SendShare share)
    {
        var scene = source.SceneOrNull;
        if (scene == null || !scene.InFrame)
        {
            if (source.Owner == owner) source.SendTo(target, share);
            return;
        }
        _orders.Add((owner, source, target, share));
    }

    /// <summary>Through the scene's queue when it has one, else at once.</summary>
    public static void Send(Scene? scene, Building source, Building target, SendShare share = SendShare.Whole)
    {
        if (scene?.Services.Resolve<OrderQueue>() is { } queue) queue.Send(source, target, share);
        else source.SendTo(target, share);
    }

    public void Step(Scene scene)
    {
        // A send may order nothing further, but a list that grows while it is read is taken as it stood.
        var count = _orders.Count;
        for (var i = 0; i < count; i++)
        {
            var (owner, source, target, share) = _orders[i];
            // A source captured (or a level replaced) since the order no longer sends for that owner.
            if (!Live(source) || !Live(target) || source.Owner != owner) continue;
            source.SendTo(target, share);
        }
        _orders.RemoveRange(0, count);
    }

    private static bool Live(Building b) => b.IsAlive && b.GameObject.ActiveInHierarchy;
}
