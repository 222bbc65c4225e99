using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// A 64-bit digest of everything a match's outcome depends on at the end of a tick: who owns each building of
/// the stage and how many units it holds, every fighter in play with its owner and its position (to 1/1024 of a
/// unit), the sends in the group registry, and where the shared generator stands. Two runs of a match agree
/// tick by tick exactly when their digests do; it is cheap enough to take every tick.
/// </summary>
public static class StateHash
{
    /// <summary>Positions are compared to this fraction of a world unit.</summary>
    public const float POSITION_QUANTUM = 1f / 1024f;

    /// <summary>The digest of <paramref name="scene"/>'s match as it stands.</summary>
    public static ulong Compute(Scene scene)
    {
        var level = scene.Services.Resolve<LevelController>()?.CurrentLevel;
        var movement = scene.Services.Resolve<FighterMovementSystem>();
        return Compute(level != null ? level.Buildings : [], movement, FighterGroupRegistry.Of(scene), scene.Random);
    }

    public static ulong Compute(IReadOnlyList<Building> buildings, FighterMovementSystem? movement, FighterGroupRegistry groups, GameRandom random)
    {
        var h = new Hasher();
        h.Add(buildings.Count);
        for (var i = 0; i < buildings.Count; i++)
        {
            var b = buildings[i];
            h.Add((int)b.Owner);
            h.Add(b.Population != null ? b.Population.CurrentPopulation : 0);
        }

        // From the movement system's own arrays: ten thousand fighters stay well under a tenth of a millisecond.
        var fighters = movement != null ? movement.Listed : default;
        var owners = movement != null ? movement.ListedOwners : default;
        var positions = movement != null ? movement.ListedPositions : default;
        var live = 0;
        for (var i = 0; i < fighters.Length; i++)
        {
            if (fighters[i] == null) continue;
            live++;
            var p = positions[i];
            h.Add((int)owners[i]);
            h.Add(Quantise(p.X));
            h.Add(Quantise(p.Y));
        }
        h.Add(live);

        h.Add(groups.LastIndex);
        for (var slot = 0; slot < FighterGroupRegistry.MAX_GROUPS; slot++)
        {
            var g = groups.GetGroup(slot);
            if (g == null) continue;
            h.Add(slot);
            h.Add((int)g.Owner);
            h.Add(g.Amount);
            h.Add(BitConverter.SingleToInt32Bits(g.StartTimestamp));
            h.Add(g.Path.Length);
        }

        var (seed, draws) = random.State;
        h.Add(seed);
        h.Add(draws);
        return h.Value;
    }

    private static int Quantise(float v) => (int)MathF.Round(v / POSITION_QUANTUM);

    /// <summary>The digest as the replay file writes it: 16 hexadecimal digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out ulong hash) =>
        ulong.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out hash);

    // A multiply-rotate mix per value and an avalanche at the end: fast, and a change anywhere changes it all.
    private struct Hasher
    {
        private const ulong P1 = 0x9E3779B185EBCA87UL;
        private const ulong P2 = 0xC2B2AE3D27D4EB4FUL;
        private ulong _h;

        public void Add(long v) => _h = BitOperations.RotateLeft(_h ^ ((ulong)v * P2), 31) * P1;

        public readonly ulong Value
        {
            get
            {
                var z = _h;
                z ^= z >> 33;
                z *= 0xFF51AFD7ED558CCDUL;
                z ^= z >> 33;
                z *= 0xC4CEB9FE1A85EC53UL;
                z ^= z >> 33;
                return z;
            }
        }
    }
}
