/*
 * Checks the currency and the manager that registers currencies, without starting a game. A new
 * amount runs through a chain of rules that may alter or refuse it; what comes out is compared
 * with the present amount, stored in the preferences, and announced by events carrying the change
 * that really happened. Loading takes the same path, so a stored or default amount is ruled,
 * stored and announced too. The manager tests attach a configured component to a headless scene
 * and check what was registered and what was logged.
 */
using Outposts.Engine;
using Tamsel.Currency;
using static Tamsel.Currency.IntegerCurrencyDecorator;

namespace Outposts.Game.Tests.Meta;

public class CurrencyTests
{
    /// <summary>
    /// A rule that refuses one exact amount, for testing that a refusal leaves the currency
    /// untouched. Exact comparison works here because the sums used, such as 10 + 5, are exact in a
    /// float.
    /// </summary>
    private sealed class Veto(float refused) : CurrencyDecorator
    {
        public override bool TrySet(float newAmount, out float decoratedAmount)
        {
            // The out value has to be set even when the answer is no; the caller must go by the
            // returned bool.
            decoratedAmount = newAmount;
            return newAmount != refused;
        }
    }

    /// <summary>A loaded currency with a journal of its events: "spent 5", "earned 3", "updated -3".</summary>
    private static (Currency currency, List<string> events, MemoryPreferences prefs) Make(float start, params CurrencyDecorator[] rules)
    {
        var prefs = new MemoryPreferences();
        var currency = new Currency("Soft", start, true, rules);
        // Loading earns the starting amount, so the handlers are attached afterwards; otherwise
        // each journal would begin with that event.
        currency.Load(prefs);
        var events = new List<string>();
        currency.Spent += v => events.Add($"spent {v}");
        currency.Earned += v => events.Add($"earned {v}");
        // Updated carries the old amount minus the new, the opposite sign of the change: earning 5
        // gives -5 and spending 50 gives 50.
        currency.Updated += v => events.Add($"updated {v}");
        return (currency, events, prefs);
    }

    /// <summary>
    /// Events tell the change after the rules: 90 + 30 is clamped to 100, so 10 is earned and not
    /// 30. The chain row shows the order: 10 + 2.2 = 12.2 is rounded up to 13, then clamped to
    /// 12.5. In the last row 15.9 is cut to 15 before the veto sees it. Where the result equals the
    /// old amount, as with 10.5 rounded to 10, no event is raised.
    /// </summary>
    public static TheoryData<string, CurrencyDecorator[], float, float, float, string[]> Changes => new()
    {
        // name, rules, start, earn (>= 0) or spend (< 0), expected amount, expected events
        { "earn nothing", [], 10, 0, 10, [] },
        { "earn", [], 10, 5, 15, ["earned 5", "updated -5"] },
        { "spend below zero", [], 30, -50, -20, ["spent 50", "updated 50"] },
        { "round small", [new IntegerCurrencyDecorator()], 10, 0.4f, 10, [] },
        { "round half down to even", [new IntegerCurrencyDecorator()], 10, 0.5f, 10, [] },
        { "round half up to even", [new IntegerCurrencyDecorator()], 10, 1.5f, 12, ["earned 2", "updated -2"] },
        { "clamp up", [new ClampCurrencyDecorator()], 90, 30, 100, ["earned 10", "updated -10"] },
        { "clamp at top", [new ClampCurrencyDecorator()], 100, 30, 100, [] },
        { "clamp down", [new ClampCurrencyDecorator()], 30, -50, 0, ["spent 30", "updated 30"] },
        { "no limits", [new ClampCurrencyDecorator(null, null)], 30, -50, -20, ["spent 50", "updated 50"] },
        { "rules chain in order", [new IntegerCurrencyDecorator(RoundMode.ToUpper), new ClampCurrencyDecorator(0, 12.5f)], 10, 2.2f, 12.5f, ["earned 2.5", "updated -2.5"] },
        { "veto", [new Veto(15)], 10, 5, 10, [] },
        { "veto after a rule", [new IntegerCurrencyDecorator(RoundMode.Cut), new Veto(15)], 10, 5.9f, 10, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_pass_the_rules_and_raise_their_events(string name, CurrencyDecorator[] rules, float start, float change, float expected, string[] expectedEvents)
    {
        var (currency, events, prefs) = Make(start, rules);
        // Zero counts as earning. Spend takes a positive amount, so the sign that marks a spending
        // row is removed.
        if (change >= 0) currency.Earn(change);
        else currency.Spend(-change);
        Assert.Equal(expected, currency.Amount);
        Assert.Equal(expectedEvents, events);
        // Holds for the refused and unchanged rows as well, since loading has already stored the
        // starting amount.
        Assert.Equal(expected, prefs.GetFloat("Currency_Soft"));
        _ = name; // names the row in the test list
    }

    /// <summary>
    /// Halves round to the even neighbour. Cut drops the fraction towards zero, so -2.7 gives -2,
    /// while ToLower goes down and turns -2.2 into -3. A mode outside the enum must not throw; 2.7
    /// gives 2 there.
    /// </summary>
    [Theory]
    [InlineData(RoundMode.Round, 2.5f, 2f)]
    [InlineData(RoundMode.Round, 3.5f, 4f)]
    [InlineData(RoundMode.Round, -2.5f, -2f)]
    [InlineData(RoundMode.Round, 2.6f, 3f)]
    [InlineData(RoundMode.Cut, 2.7f, 2f)]
    [InlineData(RoundMode.Cut, -2.7f, -2f)]
    [InlineData(RoundMode.ToLower, -2.2f, -3f)]
    [InlineData(RoundMode.ToLower, 2.7f, 2f)]
    [InlineData(RoundMode.ToUpper, 2.2f, 3f)]
    [InlineData(RoundMode.ToUpper, -2.7f, -2f)]
    [InlineData((RoundMode)9, 2.7f, 2f)]
    public void Integer_rule_rounds_by_its_mode(RoundMode mode, float input, float expected)
    {
        Assert.True(new IntegerCurrencyDecorator(mode).TrySet(input, out var result));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// A null limit is not applied: with no lower limit -5e30 passes unchanged, and with no upper
    /// one 5e30 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 150f, 100f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(null, 100f, -5e30f, -5e30f)]
    [InlineData(10f, null, 5e30f, 5e30f)]
    [InlineData(50f, 10f, 30f, 10f)] // limits the wrong way round: the upper wins, nothing throws
    public void Clamp_rule_keeps_the_amount_within_the_limits_it_uses(float? low, float? high, float input, float expected)
    {
        Assert.True(new ClampCurrencyDecorator(low, high).TrySet(input, out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void A_stored_amount_passes_the_rules_on_load_and_is_stored_back()
    {
        var prefs = new MemoryPreferences();
        prefs.SetFloat("Currency_Soft", 250f);
        var currency = new Currency("Soft", 5f, true, new ClampCurrencyDecorator());
        var earned = new List<float>();
        // Subscribed before loading, because the event raised by the load is what the test is
        // after.
        currency.Earned += earned.Add;
        currency.Load(prefs);
        Assert.Equal(100f, currency.Amount);
        Assert.Equal(100f, prefs.GetFloat("Currency_Soft"));
        // The stored 250 replaces the default of 5 and is clamped to 100. The currency counts up
        // from zero, so the whole 100 is announced as earned.
        Assert.Equal([100f], earned);
    }

    [Fact]
    public void A_fresh_start_earns_the_default_and_an_unstored_currency_writes_nothing()
    {
        var prefs = new MemoryPreferences();
        var stored = new Currency("Soft", 40f);
        var earned = new List<float>();
        stored.Earned += earned.Add;
        stored.Load(prefs);
        Assert.Equal([40f], earned);
        Assert.Equal(40f, prefs.GetFloat("Currency_Soft"));

        var transient = new Currency("Rating", 7f, isEnablePrefsStore: false);
        // The stored 99 is a decoy: a currency that is not stored must neither read it nor
        // overwrite it, and so ends at 7 + 1 = 8.
        prefs.SetFloat("Currency_Rating", 99f);
        transient.Load(prefs);
        transient.Earn(1);
        Assert.Equal(8f, transient.Amount);
        Assert.Equal(99f, prefs.GetFloat("Currency_Rating"));
    }

    [Fact]
    public void Negative_amounts_are_refused_with_a_warning()
    {
        var (currency, events, _) = Make(10);
        // Capturing starts after the currency is loaded, so the log holds just what the two
        // refused calls write, in call order.
        using var log = Log.Capture();
        currency.Earn(-1);
        currency.Spend(-1);
        Assert.Equal(10f, currency.Amount);
        Assert.Empty(events);
        Assert.Equal([
            "[Tamsel.Currency.Currency] Currency 'Soft' log warning: Trying to earn negative amount",
            "[Tamsel.Currency.Currency] Currency 'Soft' log warning: Trying to spend negative amount",
        ], log.Texts);
    }

    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(10f, 10.01f, false)]
    [InlineData(0f, 0f, true)]
    public void IsEnough_accepts_equality(float amount, float asked, bool expected)
    {
        var (currency, _, _) = Make(amount);
        Assert.Equal(expected, currency.IsEnough(asked));
    }

    [Fact]
    public void Changes_within_the_relative_tolerance_are_ignored()
    {
        var (currency, events, _) = Make(1_000_000f);
        currency.Earn(0.5f); // well under a millionth of the amount
        // Stays under a millionth of the amount too, although a float can tell it from 1,000,000.
        currency.Set(1_000_000.9f);
        Assert.Empty(events);
        currency.Earn(2f);
        Assert.Equal(["earned 2", "updated -2"], events);
        // Ignored changes do not add up: the earlier half is gone, and the total is exactly
        // 1,000,000 + 2.
        Assert.Equal("1000002", currency.ToString());
    }

    /// <summary>
    /// Seven digits hide float noise, so 0.2 × 52 reads 10.4. An eighth digit before the point
    /// forces the exponent form: 9999999 stays whole, but 12345678 becomes 1.234568E+07.
    /// </summary>
    [Theory]
    // amount, its text: the invariant general format in at most seven significant digits
    [InlineData(1234.5f, "1234.5")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.2f * 52f, "10.4")]
    [InlineData(1000002f, "1000002")]
    [InlineData(9999999f, "9999999")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-20.25f, "-20.25")]
    [InlineData(0f, "0")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(float.MaxValue, "3.402823E+38")]
    public void Amount_text_is_the_invariant_general_format_in_at_most_seven_significant_digits(float amount, string text)
    {
        var (currency, _, _) = Make(amount);
        Assert.Equal(text, currency.ToString());
        Assert.Equal(text, Currency.FormatAmount(amount));
    }
}

public class CurrencyManagerTests
{
    /// <summary>
    /// Builds a manager the way a scene would: the list is configured while the object is still
    /// detached, and attaching it makes the manager register and load. The currencies are therefore
    /// ready on return, without a step.
    /// </summary>
    private static CurrencyManager Place(HeadlessHost host, params Currency[] currencies)
    {
        var template = new GameObject("currencies");
        template.AddComponent<CurrencyManager>().Configure(currencies);
        host.Scene.Attach(template);
        return template.GetComponent<CurrencyManager>()!;
    }

    [Fact]
    public void Registers_the_first_of_each_type_and_loads_it_once()
    {
        var host = new HeadlessHost();
        host.Prefs.SetFloat("Currency_Soft", 12f);
        var soft = new Currency("Soft", 0f);
        var twin = new Currency("Soft", 50f);
        var rating = new Currency("Rating", 1000f);
        using var log = Log.Capture();
        // The list holds a valid type, an empty one, a duplicate and another valid one, so a bad
        // entry must be skipped without stopping those after it.
        var manager = Place(host, soft, new Currency("", 1f), twin, rating);

        Assert.Same(soft, manager.GetCurrency("Soft"));
        Assert.Same(rating, manager.GetCurrency("Rating"));
        Assert.Equal(12f, soft.Amount);
        // The twin was never loaded, or its default of 50 would have been earned.
        Assert.Equal(0f, twin.Amount);
        Assert.Equal(1000f, host.Prefs.GetFloat("Currency_Rating"));
        // Only registered currencies are listed, in the order they were configured.
        Assert.Equal([soft, rating], manager.GetAvailableCurrencies());
        Assert.Equal([
            "[Tamsel.Currency.CurrencyManager] Currency type is defined as Empty It's not allowed. Are you forget change it?",
            "[Tamsel.Currency.CurrencyManager] Multiply instances of 'Soft'. Just pass this one",
        ], log.Texts);
    }

    [Fact]
    public void Unknown_types_empty_lists_and_a_second_manager_are_reported()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var first = Place(host, new Currency("Soft", 0f));
        Assert.Null(first.GetCurrency("Gold"));
        var second = Place(host, new Currency("Soft", 0f));
        // The second manager is gone once the scene has stepped; the first, already registered,
        // stays.
        host.Step();
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);

        // A new host has no manager yet, so the empty list is reported and not an existing
        // instance.
        var other = new HeadlessHost();
        Place(other);
        Assert.Equal([
            "[Tamsel.Currency.CurrencyManager] Currency of type 'Gold' not found.",
            "[Tamsel.Currency.CurrencyManager] Instance already exist! This one will be destroyed",
            "[Tamsel.Currency.CurrencyManager] No one currency is defined",
        ], log.Texts);
    }
}
