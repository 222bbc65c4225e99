namespace Outposts.Game;

/// <summary>How much of its population a building sends on the player's order.</summary>
public enum SendShare
{
    /// <summary>The whole population, as the game has always played.</summary>
    Whole = 0,
    Half = 1,
    Quarter = 2,
}

public static class SendShares
{
    /// <summary>floor(population × share), and at least one unit when there is one.</summary>
    public static int Amount(int population, SendShare share)
    {
        if (population <= 0) return 0;
        var amount = share switch
        {
            SendShare.Half => population / 2,
            SendShare.Quarter => population / 4,
            _ => population,
        };
        return Math.Max(amount, 1);
    }

    /// <summary>What the drag's label says.</summary>
    public static string Label(SendShare share) => share switch
    {
        SendShare.Half => "1/2",
        SendShare.Quarter => "1/4",
        _ => "ALL",
    };

    /// <summary>One step of the mouse wheel: up sends more, down less, stopping at the ends.</summary>
    public static SendShare Step(SendShare share, int steps) =>
        (SendShare)Math.Clamp((int)share - steps, (int)SendShare.Whole, (int)SendShare.Quarter);
}
