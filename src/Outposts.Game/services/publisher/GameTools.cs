using Outposts.Engine;

namespace Nolt;

/// <summary>Device helpers of the publisher layer.</summary>
public static class GameTools
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>A long toast over the game, through the current scene's bridge.</summary>
    public static void AndroidToast(string text)
    {
        if (CurrentBridge is { } bridge) bridge.ShowToast(text);
        else Log.Info(nameof(GameTools), $"Toast: {text}");
    }

    /// <summary>Milliseconds from 1970-01-01 00:00 to <paramref name="localNow"/>, both as local wall-clock time.</summary>
    public static long timeInMillis(DateTime localNow) => (DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified) - Epoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>The same for now, by the run's platform clock.</summary>
    public static long timeInMillis() =>
        timeInMillis(CurrentBridge?.SceneOrNull?.Platform.LocalNow ?? DateTime.Now);

    // Both helpers work without a bridge, so outside a scene they simply have none.
    private static KestoSDKManager? CurrentBridge => Scene.Current is { } scene ? KestoSDKManager.InstanceIn(scene) : null;
}
