using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Every balance curve of the meta game. It only answers questions; apart from the random generator of the
/// bots' upgrade offset it keeps no state, so the curves can be read from any thread.
/// </summary>
public sealed class MetaConfig
{
    /// <summary>One row of a curve: from <see cref="Level"/> on, <see cref="Value"/> applies.</summary>
    public struct GainBalance
    {
        public int Level;
        public float Value;

        public GainBalance(int level, float value)
        {
            Level = level;
            Value = value;
        }
    }

    /// <summary>One curve: the value before the first row, and the rows in ascending level order.</summary>
    public struct Balance
    {
        public float Start;
        public GainBalance[] GainBalance;

        public Balance(float start, params GainBalance[] rows)
        {
            Start = start;
            GainBalance = rows;
        }
    }

    [Configured] private Balance _levelFinishReward;
    [Configured] private Balance _startPopulation;
    [Configured] private Balance _generationSpeed;
    [Configured] private Balance _offlineEarning;
    [Configured] private Balance _boostersCost;
    [Configured] private Balance _neutralRate;
    [Configured] private Balance _neutralStart;
    [Configured] private Balance _neutralCap;
    [Configured] private Balance _commonCap;
    [Configured] private float _botUpgrade;
    [Configured] private int _botRandomOffset;

    // A fixed seed, so nothing depends on the clock; a scene draws through a copy with its own generator
    // (WithRandom), and a bot's model passes its own generator to each draw.
    private GameRandom random = new(0);

    public Balance LevelFinishReward { get => _levelFinishReward; init => _levelFinishReward = value; }
    public Balance StartPopulation { get => _startPopulation; init => _startPopulation = value; }
    public Balance GenerationSpeed { get => _generationSpeed; init => _generationSpeed = value; }
    public Balance OfflineEarning { get => _offlineEarning; init => _offlineEarning = value; }
    public Balance BoostersCost { get => _boostersCost; init => _boostersCost = value; }
    public Balance NeutralRate { get => _neutralRate; init => _neutralRate = value; }
    public Balance NeutralStart { get => _neutralStart; init => _neutralStart = value; }
    public Balance NeutralCap { get => _neutralCap; init => _neutralCap = value; }
    public Balance CommonCap { get => _commonCap; init => _commonCap = value; }
    public float BotUpgrade { get => _botUpgrade; init => _botUpgrade = value; }
    public int BotRandomOffset { get => _botRandomOffset; init => _botRandomOffset = value; }

    /// <summary>The same curves drawing the bots' offsets from <paramref name="random"/>; this record is left as it is.</summary>
    public MetaConfig WithRandom(GameRandom random)
    {
        var copy = (MetaConfig)MemberwiseClone();
        copy.random = random;
        return copy;
    }

    public GameRandom Random
    {
        get => random;
        set => random = value ?? random;
    }

    public float GetLevelFinishReward(int level) => GetBalanceValueByLevelIntegral(level, _levelFinishReward);
    public float GetStartPopulation(int level) => GetBalanceValueByLevelIntegral(level, _startPopulation);
    public float GetGenerationSpeed(int level) => GetBalanceValueByLevelIntegral(level, _generationSpeed);
    public float GetOfflineEarning(int level) => GetBalanceValueByLevelIntegral(level, _offlineEarning);
    public float GetBoosterCost(int level) => GetBalanceValueByLevelIntegral(level, _boostersCost);
    public float GetNeutralRate(int level) => GetBalanceValueByLevelStairs(level, _neutralRate);
    public float GetNeutralStartPopulation(int level) => GetBalanceValueByLevelStairs(level, _neutralStart);
    public float GetNeutralCap(int level) => GetBalanceValueByLevelStairs(level, _neutralCap);
    public float GetCommonCap(int level) => GetBalanceValueByLevelStairs(level, _commonCap);

    /// <summary>
    /// The upgrade level bots play with: 1 on level 1, else ceiling(bot upgrade × level) plus a fresh offset
    /// from −offset to offset − 1. Every call draws anew.
    /// </summary>
    public float GetBotUpgradeLevelsCap(int level) => GetBotUpgradeLevelsCap(level, random);

    /// <inheritdoc cref="GetBotUpgradeLevelsCap(int)"/>
    /// <param name="generator">Where the offset is drawn from.</param>
    public float GetBotUpgradeLevelsCap(int level, GameRandom generator)
    {
        if (level == 1) return 1f;
        // A negative spread is a configuration error (reported by the meta controller); it counts as none.
        var offset = Math.Max(0, _botRandomOffset);
        return MathF.Ceiling(_botUpgrade * level) + generator.Range(-offset, offset);
    }

    /// <summary>A running sum of per-level gains: row 0 gains from level 1, every later row from its own start.</summary>
    public static float GetBalanceValueByLevelIntegral(int level, Balance balance)
    {
        var rows = balance.GainBalance;
        if (rows == null || rows.Length == 0) return balance.Start;
        var value = balance.Start;
        var from = 1;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].Level > level) break;
            var to = i + 1 < rows.Length ? rows[i + 1].Level : int.MaxValue;
            var m = Math.Min(to, level);
            value += rows[i].Value * (float)((long)m - from);
            from = to;
        }
        return value;
    }

    /// <summary>A step function: the value of the last row whose start is at or below the level.</summary>
    public static float GetBalanceValueByLevelStairs(int level, Balance balance)
    {
        var rows = balance.GainBalance;
        if (rows == null || rows.Length == 0) return balance.Start;
        if (rows.Length == 1) return rows[0].Value;
        if (level < rows[0].Level) return balance.Start;
        for (var i = 0; i < rows.Length - 1; i++)
            if (rows[i].Level <= level && level < rows[i + 1].Level) return rows[i].Value;
        return rows[^1].Value;
    }

    /// <summary>From the start value toward the first row below it, linear between rows, the last row's value beyond.</summary>
    public static float GetBalanceValueByLevelInterpolate(int level, Balance balance)
    {
        var rows = balance.GainBalance;
        if (rows == null || rows.Length == 0) return balance.Start;
        var first = rows[0];
        if (rows.Length == 1)
            return first.Level == 0 ? first.Value : Lerp(balance.Start, first.Value, level / (float)first.Level);
        if (level < first.Level)
            return first.Level <= 0 ? first.Value : Lerp(balance.Start, first.Value, Math.Clamp(level / (float)first.Level, 0f, 1f));
        for (var i = 0; i < rows.Length - 1; i++)
        {
            var a = rows[i];
            var b = rows[i + 1];
            if (a.Level <= level && level < b.Level)
                return Lerp(a.Value, b.Value, (level - a.Level) / (float)(b.Level - a.Level));
        }
        return rows[^1].Value;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
