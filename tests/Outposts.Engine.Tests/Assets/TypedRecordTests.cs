/*
 * Checks that a JSON record's "type" entry picks the concrete class the loader builds, whether the
 * record is loaded directly, reached through an asset reference or written inline. Each test
 * writes its records into the ContentFolder and then loads them through that folder's loader.
 * xUnit creates a new instance of the class for each case, so each one starts with its own folder
 * and Dispose releases it.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Assets;

public abstract class Tuning
{
    /// <summary>
    /// Private and declared on the abstract base, so a record that sets it also shows that
    /// inherited private fields are filled.
    /// </summary>
    [Configured] private string _label = "";
    public string Label => _label;
}

public sealed class SlowTuning : Tuning
{
    public float Delay;
}

public sealed class FastTuning : Tuning
{
    public int Burst;
}

public sealed class TuningTable
{
    public Tuning? Start;
    public Tuning[] Levels = [];
}

public class TypedRecordTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_record_naming_its_class_fills_a_field_of_its_base_type_and_loads_as_itself()
    {
        _content.Write("tuning/slow", """{ "type": "SlowTuning", "_label": "slow", "Delay": 2.5 }""");
        _content.Write("tuning/table", """
        { "Start": { "asset": "tuning/slow" },
          "Levels": [ { "asset": "tuning/slow" }, { "type": "FastTuning", "_label": "fast", "Burst": 3 } ] }
        """);

        var table = _content.Loader.LoadConfig<TuningTable>("tuning/table");
        Assert.True(table.Ok, string.Join("\n", table.Errors));
        var start = Assert.IsType<SlowTuning>(table.Value!.Start);
        Assert.Equal(("slow", 2.5f), (start.Label, start.Delay));
        // Both references name "tuning/slow", and the loader must give one shared instance for
        // them, not two equal copies.
        Assert.Same(start, table.Value.Levels[0]);
        var fast = Assert.IsType<FastTuning>(table.Value.Levels[1]);
        Assert.Equal(("fast", 3), (fast.Label, fast.Burst));

        var direct = _content.Loader.LoadConfig<SlowTuning>("tuning/slow");
        Assert.True(direct.Ok, string.Join("\n", direct.Errors));
        Assert.Equal(2.5f, direct.Value!.Delay);
    }

    [Theory]
    [InlineData("""{ "type": "NoSuchTuning" }""", "unknown record type 'NoSuchTuning' for a Tuning")]
    [InlineData("""{ "type": "TuningTable" }""", "unknown record type 'TuningTable' for a Tuning")] // not a kind of Tuning
    [InlineData("""{ "_label": "x" }""", "a concrete type, not Tuning")]
    [InlineData("""{ "type": "SlowTuning", "Burst": 1 }""", "unknown field 'Burst' on SlowTuning")]
    public void A_record_of_an_unknown_or_unfitting_class_fails(string json, string fragment)
    {
        _content.Write("tuning/bad", json);
        _content.Write("tuning/table", """{ "Start": { "asset": "tuning/bad" } }""");
        using var log = Log.Capture();
        // The bad record is reached only through the table, so its error has to fail the whole
        // load.
        Assert.False(_content.Loader.LoadConfig<TuningTable>("tuning/table").Ok);
        Assert.Contains(log.Texts, l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
