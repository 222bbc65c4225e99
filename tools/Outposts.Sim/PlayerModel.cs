using Outposts.Engine;
using Outposts.Game;
using Tamsel.Bot.V3;
using Tamsel.Currency;

namespace Outposts.Sim;

/// <summary>What the player model may buy between matches, in the game's own terms.</summary>
internal interface IUpgradeShop
{
    float Coins { get; }

    /// <summary>The price of the next step of <paramref name="type"/>.</summary>
    float Price(UpgradeType type);

    /// <summary>Whether the next step changes anything for a player who keeps playing matches.</summary>
    bool IsUseful(UpgradeType type);

    /// <summary>Buys one step; false when the game refused it.</summary>
    bool Buy(UpgradeType type);
}

/// <summary>
/// A stand-in for a person playing the campaign: a bot with a person's pace in the player's seat, and the way such
/// a player spends coins between matches (the cheapest upgrade that helps, as long as the coins last).
/// </summary>
internal static class PlayerModel
{
    /// <summary>A person's hand and eye (the game's own model of a person at the pointer).</summary>
    public static BotPresetV3 Preset => PlayerHand.PersonPreset;

    /// <summary>Half a second from seeing the stage to letting go of the drag.</summary>
    public const int REACTION_TICKS = PlayerHand.PERSON_REACTION_TICKS;

    // More steps than a visit could buy; stops a price of 0 from buying for ever.
    private const int MAX_STEPS_PER_VISIT = 200;

    private static readonly UpgradeType[] Order = [UpgradeType.Start, UpgradeType.Spawn, UpgradeType.Offline];

    /// <summary>The step to buy now: the cheapest useful one the coins cover (earlier in Start, Spawn, Offline on a tie), or none.</summary>
    public static UpgradeType? Choose(IUpgradeShop shop)
    {
        UpgradeType? best = null;
        var bestPrice = float.MaxValue;
        foreach (var type in Order)
        {
            if (!shop.IsUseful(type)) continue;
            var price = shop.Price(type);
            if (price > shop.Coins || price >= bestPrice) continue;
            best = type;
            bestPrice = price;
        }
        return best;
    }

    /// <summary>Buys step after step while <see cref="Choose"/> finds one; the steps bought, in order.</summary>
    public static List<UpgradeType> SpendAll(IUpgradeShop shop)
    {
        var bought = new List<UpgradeType>();
        while (bought.Count < MAX_STEPS_PER_VISIT && Choose(shop) is { } type && shop.Buy(type)) bought.Add(type);
        return bought;
    }
}

/// <summary>The upgrade panel's prices and purchases of a composed game scene.</summary>
internal sealed class MetaShop(MetaController meta, Currency soft) : IUpgradeShop
{
    public float Coins => soft.Amount;

    public float Price(UpgradeType type) => type switch
    {
        UpgradeType.Start => meta.GetStartPopulationCost(),
        UpgradeType.Spawn => meta.GetPopulationRateCost(),
        _ => meta.GetOfflineEarningCost(),
    };

    public bool IsUseful(UpgradeType type) => type switch
    {
        UpgradeType.Start => meta.GetNextStartPopulation(PlayerType.First) > meta.GetStartPopulation(PlayerType.First),
        UpgradeType.Spawn => meta.GetNextPopulationRate(PlayerType.First) > meta.GetPopulationRate(PlayerType.First),
        // Earned only while the game is closed, and the model never closes it.
        _ => false,
    };

    public bool Buy(UpgradeType type)
    {
        var before = Level(type);
        switch (type)
        {
            case UpgradeType.Start: meta.IncreaseStartPopulation(); break;
            case UpgradeType.Spawn: meta.IncreaseSpawn(); break;
            default: meta.IncreaseOffline(); break;
        }
        return Level(type) > before;
    }

    private int Level(UpgradeType type) => type switch
    {
        UpgradeType.Start => meta.PlayerStartPopulationLevel,
        UpgradeType.Spawn => meta.PlayerSpawnLevel,
        _ => meta.PlayerOfflineLevel,
    };
}
