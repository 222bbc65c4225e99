using Outposts.Engine;
using Tamsel.Extensions;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>Turns the rules a reward rule draws into concrete rewards from the skin catalogue.</summary>
public sealed class RewardExtractor : Component
{
    [Inject] private SkinSystem? _skinSystem = null;

    /// <summary>
    /// At most one skin per drawn rule; when the drawn rules give nothing, the fallback's filter decides.
    /// Empty when that gives nothing either.
    /// </summary>
    public List<Reward> GenerateReward(RewardRule? rule)
    {
        if (rule == null)
        {
            Log.Error(nameof(RewardExtractor), "No reward rule to draw from");
            return [];
        }
        var random = Scene.Random;
        var rewards = Extract(rule.GenerateReward(random), random);
        if (rewards.Count == 0) rewards = Extract(rule.GetFallback(), random);
        return rewards;
    }

    private List<Reward> Extract(List<RewardRule.Rule?> rules, GameRandom random)
    {
        var rewards = new List<Reward>();
        foreach (var rule in rules)
        {
            if (rule == null || rule.Type != RewardRule.Rule.RuleType.Skin) continue;
            if (_skinSystem == null)
            {
                Log.Error(nameof(RewardExtractor), "No skin system is injected; skin rules give nothing");
                continue;
            }
            var skins = _skinSystem.GetSkins(rule.Filter);
            if (skins.Count > 0) rewards.Add(new SkinReward(random.RandomElement(skins)!));
        }
        return rewards;
    }
}
