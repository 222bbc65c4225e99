using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The device's haptic motor: buzzes for a number of milliseconds.</summary>
public interface IVibrator
{
    /// <summary>False where the device has no motor (the desktop): pulses are dropped.</summary>
    bool HasVibrator { get; }

    void Vibrate(long milliseconds);
}

/// <summary>A device without a motor: every pulse is dropped.</summary>
public sealed class NoVibrator : IVibrator
{
    public bool HasVibrator => false;

    public void Vibrate(long milliseconds) { }
}

/// <summary>The thin device layer: the two pulse lengths the game uses.</summary>
public static class Vibration
{
    public const long PEEK_MILLISECONDS = 8;
    public const long POP_MILLISECONDS = 100;

    public static void VibratePeek(IVibrator device) => device.Vibrate(PEEK_MILLISECONDS);

    public static void VibratePop(IVibrator device) => device.Vibrate(POP_MILLISECONDS);
}
