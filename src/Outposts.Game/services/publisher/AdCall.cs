using Outposts.Engine;

namespace Nolt;

/// <summary>
/// Counts claimed wins for the publisher's forced ads: an interstitial at every second claim, the full-screen
/// video at every fourth. <see cref="AdCallFunction"/> is for a button; the win screen applies the same rule
/// to a counter of its own through <see cref="CountWin"/>.
/// </summary>
public sealed class AdCall : Component
{
    /// <summary>Claims counted by <see cref="AdCallFunction"/> in this run (the current scene's bridge keeps it).</summary>
    public static int winCount
    {
        get => KestoSDKManager.Instance?.AdCallWins ?? 0;
        set { if (KestoSDKManager.Instance is { } bridge) bridge.AdCallWins = value; }
    }

    public void AdCallFunction()
    {
        var bridge = KestoSDKManager.InstanceIn(Scene);
        if (bridge == null) return;
        var count = bridge.AdCallWins;
        CountWin(ref count, bridge);
        bridge.AdCallWins = count;
    }

    /// <summary>Adds a claim: at 2 asks for an interstitial, at 4 for the full-screen video and starts again from 0.</summary>
    public static void CountWin(ref int counter, KestoSDKManager? bridge)
    {
        counter++;
        if (counter == 2) bridge?.ShowInterstitial("1");
        else if (counter >= 4)
        {
            bridge?.ShowFullReward("1");
            counter = 0;
        }
    }
}
