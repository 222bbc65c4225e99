/*
 * Checks the price test of the economy, the separation of two games' balances, and tallies kept in
 * the preferences. The economy is wired by hand in a small scene, while the balance test installs
 * two full games on separate hosts.
 */
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game.Tests.Meta;

public class EconomyTests
{
    [Theory]
    [InlineData(80f, 100, true)]   // 80 % of the price is enough
    [InlineData(79f, 100, false)]
    [InlineData(0f, 0, true)]
    public void Is_enough_with_limit_asks_for_the_price_less_the_video_share(float soft, int price, bool expected)
    {
        var host = new HeadlessHost();
        host.Prefs.SetFloat("Currency_Soft", soft);
        var go = new GameObject("economy");
        var currencies = go.AddComponent<CurrencyManager>();
        currencies.Configure([new Currency("Soft", 0f)]);
        // Registration comes before injection so that the economy can receive the manager, and
        // both come before attaching, when the components start to work.
        host.Scene.Services.Register(currencies);
        go.AddComponent<Economy>();
        host.Scene.Services.InjectTree(go);
        host.Scene.Attach(go);

        var economy = go.GetComponent<Economy>()!;
        // A fifth of the price may be missing: 100 asks for 80, so 79 is refused. A price of 0
        // asks for nothing and passes with no Soft.
        Assert.Equal(expected, economy.IsEnoughWithLimit(price));
        Assert.Equal(175, economy.AddCurrencyAmount);
        Assert.Equal(5, economy.RatingLoseAmount);
    }

    [Fact]
    public void Two_game_scenes_read_the_same_currency_records_but_keep_their_own_amounts()
    {
        var first = new HeadlessHost();
        var second = new HeadlessHost();
        // Both games use the same assets but have their own host, and so their own preferences.
        var a = GameInstaller.Install(first.Scene, Match.MatchServices.Assets, new GameOptions());
        var b = GameInstaller.Install(second.Scene, Match.MatchServices.Assets, new GameOptions());
        var heard = 0;
        // Listens on the game that does not earn; one call would mean the two share a currency.
        b.Currencies.GetCurrency("Soft")!.Updated += _ => heard++;

        a.Currencies.GetCurrency("Soft")!.Earn(40);

        Assert.Equal(40f, a.Currencies.GetCurrency("Soft")!.Amount);
        Assert.Equal(0f, b.Currencies.GetCurrency("Soft")!.Amount);
        Assert.Equal(0, heard);
        Assert.Equal(40f, first.Prefs.GetFloat("Currency_Soft"));
        // The second game may have no stored amount or a stored zero; only another value would be
        // a leak.
        Assert.False(second.Prefs.HasKey("Currency_Soft") && second.Prefs.GetFloat("Currency_Soft") != 0f);
        foreach (var host in new[] { first, second })
        {
            host.Scene.DestroyAll();
            host.Scene.FlushDestroyed();
        }
    }

    [Fact]
    public void An_accumulator_keeps_its_tally_under_its_id_for_every_instance_of_that_id()
    {
        var prefs = new MemoryPreferences();
        var a = new Accumulator(prefs, "wins");
        a.Accumulate(3);
        a.Accumulate(4);

        // Made after the tally reached 3 + 4 = 7, it can know that only through the preferences.
        // The other id has its own key and stays at 0.
        var again = new Accumulator(prefs, "wins");
        var other = new Accumulator(prefs, "loses");
        Assert.Equal(7, again.Value);
        Assert.Equal(0, other.Value);
        Assert.Equal(7, prefs.GetInt("accumulated_wins"));

        again.Reset();
        // Read through a new instance, which shows that the reset reached the preferences and not
        // just the object.
        Assert.Equal(0, new Accumulator(prefs, "wins").Value);
    }
}
