using Outposts.Engine;
using Tamsel.Extensions;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// What the reward box may give: bundles of weighted drop tables, each bundle drawing one rule, and a
/// fallback rule for when the bundles give nothing. Content data, read-only at run time.
/// </summary>
public sealed class RewardRule
{
    /// <summary>One draw: a table is picked by weight from <see cref="DropTables"/>.</summary>
    public struct Bundle
    {
        public DropTable[] DropTables;

        public Bundle(params DropTable[] dropTables) => DropTables = dropTables;
    }

    /// <summary>A rule with its relative chance within a bundle.</summary>
    public struct DropTable
    {
        public float Weight;
        public Rule? Reward;

        public DropTable(float weight, Rule? reward)
        {
            Weight = weight;
            Reward = reward;
        }
    }

    /// <summary>What to draw: nothing, or a skin of the catalogue that passes <see cref="Filter"/>.</summary>
    public sealed class Rule
    {
        public enum RuleType
        {
            None = 0,
            Skin = 1,
        }

        public RuleType Type;
        public Filter Filter;

        public Rule() { }

        public Rule(RuleType type, Filter filter = default)
        {
            Type = type;
            Filter = filter;
        }

        public bool IsNone => Type == RuleType.None;
    }

    [Configured] private Bundle[] _bundles = [];
    [Configured] private Rule? _fallback;

    // A fixed seed, so nothing depends on the clock; the reward extractor draws with the scene's shared generator.
    private GameRandom _random = new(0);

    public RewardRule() { }

    public RewardRule(Bundle[] bundles, Rule? fallback)
    {
        _bundles = bundles;
        _fallback = fallback;
    }

    public IReadOnlyList<Bundle> Bundles => _bundles ?? [];
    public Rule? Fallback => _fallback;

    /// <summary>The generator of <see cref="GenerateReward()"/>.</summary>
    public GameRandom Random
    {
        get => _random;
        set => _random = value ?? _random;
    }

    /// <summary>One rule per bundle that has drop tables, in bundle order; the fallback alone when none has.</summary>
    public List<Rule?> GenerateReward() => GenerateReward(_random);

    /// <inheritdoc cref="GenerateReward()"/>
    public List<Rule?> GenerateReward(GameRandom random)
    {
        var rules = new List<Rule?>();
        foreach (var bundle in _bundles ?? [])
        {
            var tables = bundle.DropTables;
            if (tables == null || tables.Length == 0) continue;
            var weights = new float[tables.Length];
            for (var i = 0; i < tables.Length; i++) weights[i] = tables[i].Weight;
            rules.Add(tables[random.IndexByWeight(weights)].Reward);
        }
        return rules.Count > 0 ? rules : GetFallback();
    }

    /// <summary>A list holding the fallback rule alone.</summary>
    public List<Rule?> GetFallback() => [_fallback];
}
