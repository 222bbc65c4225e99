/*
 * Checks in which order the player model buys upgrades and when it stops. PlayerModel.SpendAll
 * sees only an IUpgradeShop: it asks for coins, prices and usefulness, buys step by step and
 * returns the steps taken. TableShop keeps the prices simple enough to reckon each case by hand,
 * and the last test runs the same model through MetaShop on a real meta controller and currency.
 */
using Outposts.Engine;
using Outposts.Sim;
using Tamsel.Currency;
using static Outposts.Game.MetaConfig;

namespace Outposts.Game.Tests.Tools;

/// <summary>How the headless runner's player model spends its coins between matches.</summary>
public sealed class PlayerModelTests
{
    /// <summary>Every upgrade on one price curve by its own level, as the game's are: 80, 115, 150, 185.</summary>
    private sealed class TableShop(float coins, int[] levels, string useful, bool refuses) : IUpgradeShop
    {
        /// <summary>
        /// Indexed by the upgrade's level itself. Levels start at 1, so the leading 0 only fills
        /// the place of level 0, and level 6 is the last with a price.
        /// </summary>
        private static readonly float[] Prices = [0, 80, 115, 150, 185, 220, 255];

        public float Coins { get; private set; } = coins;
        /// <summary>
        /// The enum's number picks the level, so the array must hold start, spawn and offline in
        /// that order.
        /// </summary>
        public float Price(UpgradeType type) => Prices[levels[(int)type]];
        public bool IsUseful(UpgradeType type) => useful.Split(' ').Contains(type.ToString());

        public bool Buy(UpgradeType type)
        {
            if (refuses) return false;
            // The coins go before the level rises, because Price reads the level: at level 1 this
            // takes 80, after the increment it would take 115.
            Coins -= Price(type);
            levels[(int)type]++;
            return true;
        }
    }

    /// <summary>
    /// With 300 coins at levels 1 1 1 the steps cost 80, 80 and 115, leaving 25, which is less than
    /// the next 115.
    /// </summary>
    [Theory]
    // coins, levels (start spawn offline), the useful ones → the steps bought, the coins left
    [InlineData("nothing to spend", 0, "1 1 1", "Start Spawn", false, "", 0)]
    [InlineData("one coin short", 79, "1 1 1", "Start Spawn", false, "", 79)]
    [InlineData("exactly the price", 80, "1 1 1", "Start Spawn", false, "Start", 0)]
    [InlineData("a tie goes to the start population, then the rate is the cheaper", 160, "1 1 1", "Start Spawn", false, "Start Spawn", 0)]
    [InlineData("the cheapest each time while the coins last", 300, "1 1 1", "Start Spawn", false, "Start Spawn Start", 25)]
    [InlineData("the lower level is the cheaper", 200, "3 1 1", "Start Spawn", false, "Spawn Spawn", 5)]
    [InlineData("an upgrade that changes nothing is left, however cheap", 300, "1 1 1", "Spawn", false, "Spawn Spawn", 105)]
    [InlineData("the cheapest useless one does not stop a dearer useful one", 250, "1 5 1", "Spawn", false, "Spawn", 30)]
    [InlineData("offline earning when it is useful is bought like the others", 100, "3 2 1", "Start Spawn Offline", false, "Offline", 20)]
    [InlineData("a purchase the game refuses ends the visit", 500, "1 1 1", "Start Spawn", true, "", 500)]
    public void Buys_the_cheapest_useful_upgrade_first_while_the_coins_last(string why, float coins, string levels, string useful,
        bool refuses, string bought, float left)
    {
        var shop = new TableShop(coins, Array.ConvertAll(levels.Split(' '), int.Parse), useful, refuses);

        var steps = PlayerModel.SpendAll(shop);

        // Asserted with a message of its own, so a failure names the case and the steps really
        // bought.
        Assert.True(bought == string.Join(' ', steps), $"{why}: bought '{string.Join(' ', steps)}'");
        Assert.Equal(left, shop.Coins);
    }

    /// <summary>
    /// Each row gives the gain per level from its level on: start 100 with (1, 50) yields 100, 150,
    /// 200, while a row (3, 0) ends the growth at level 3.
    /// </summary>
    private static Balance Curve(float start, params (int level, float value)[] rows) =>
        new(start, Array.ConvertAll(rows, r => new GainBalance(r.level, r.value)));

    [Fact]
    public void In_the_game_it_pays_in_soft_and_stops_buying_what_no_longer_grows_and_offline_earning()
    {
        var host = new HeadlessHost();
        var matchObject = new GameObject("match");
        var match = matchObject.AddComponent<GameplayController>();
        // Disabled before it enters the scene, as it is wanted as a registered service and not as
        // a running match.
        match.Enabled = false;
        host.Scene.Attach(matchObject);
        var currencies = new GameObject("currencies");
        currencies.AddComponent<CurrencyManager>().Configure([new Currency("Soft", 1000f)]);
        host.Scene.Attach(currencies);
        // Both services are registered before the meta controller is instantiated, so they are
        // there when it starts.
        host.Scene.Services.Register(match);
        host.Scene.Services.Register(currencies.GetComponent<CurrencyManager>()!);
        var template = new GameObject("meta");
        // Prices 100, 150, 200, ...; the start population stops growing at upgrade level 3.
        template.AddComponent<MetaController>().Configure(new MetaConfig
        {
            StartPopulation = Curve(10, (1, 2), (3, 0)),
            GenerationSpeed = Curve(1, (1, 0.1f)),
            OfflineEarning = Curve(20, (1, 5)),
            BoostersCost = Curve(100, (1, 50)),
        });
        var meta = host.Scene.Instantiate(template).GetComponent<MetaController>()!;
        host.Step();
        var soft = currencies.GetComponent<CurrencyManager>()!.GetCurrency("Soft")!;

        var steps = PlayerModel.SpendAll(new MetaShop(meta, soft));

        // 100 + 100 + 150 + 150, then the rate alone: 200 + 250.
        Assert.Equal("Start Spawn Start Spawn Spawn Spawn", string.Join(' ', steps));
        // Two steps take the start population from 1 to its cap of 3, four take the rate from 1 to
        // 5. Offline earning stays at 1 although its 100 was affordable.
        Assert.Equal((3, 5, 1), (meta.PlayerStartPopulationLevel, meta.PlayerSpawnLevel, meta.PlayerOfflineLevel));
        // The six steps cost 950 of the 1000 coins, and the next rate step at 300 is out of reach.
        Assert.Equal(50f, soft.Amount);
    }
}
