/*
 * Lets a test listen to a scene's match events for a limited time: each method adds the handler to
 * the scene's MatchEvents and returns an object whose disposal removes it again. The events object
 * is looked up once and kept, so the removal works on the same one the handler was added to.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests;

/// <summary>Subscriptions of a test to a scene's match events, removed when disposed.</summary>
internal static class Listen
{
    public static IDisposable FighterCreated(Scene scene, Action<Fighter> handler)
    {
        var events = MatchEvents.Of(scene);
        events.FighterCreated += handler;
        return new Subscription(() => events.FighterCreated -= handler);
    }

    public static IDisposable FighterDied(Scene scene, Action<Fighter> handler)
    {
        var events = MatchEvents.Of(scene);
        events.FighterDied += handler;
        return new Subscription(() => events.FighterDied -= handler);
    }

    public static IDisposable BuildingOccupied(Scene scene, Action<Building, PlayerType> handler)
    {
        var events = MatchEvents.Of(scene);
        events.BuildingOccupied += handler;
        return new Subscription(() => events.BuildingOccupied -= handler);
    }

    public static IDisposable Sent(Scene scene, Action handler)
    {
        var events = MatchEvents.Of(scene);
        events.Sent += handler;
        return new Subscription(() => events.Sent -= handler);
    }

    private sealed class Subscription(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            // Cleared after the first call, so disposing twice removes the handler only once.
            _remove?.Invoke();
            _remove = null;
        }
    }
}
