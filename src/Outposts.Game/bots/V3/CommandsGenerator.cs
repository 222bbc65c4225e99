/*
 * Turns a state into the moves a bot may weigh, by brute force: each group of its own buildings,
 * up to the preset's size, is paired with each allowed target. Attacks and reinforcements share
 * the same steps: collect the buildings into an array, build index combinations over it, then turn
 * the indices into source models. Nothing is scored here and the state is only read. The single
 * wait at the end keeps the full list from ever being empty.
 */
using Outposts.Game;
using Tamsel.Extensions;

namespace Tamsel.Bot.V3;

/// <summary>Lists a bot's candidate commands: attacks, then reinforcements of its own buildings, then waiting.</summary>
public static class CommandsGenerator
{
    public static List<Command> GeneratePossibleCommands(State state, PlayerType owner, Building[]? buildings, BotPresetV3 preset)
    {
        var commands = GenerateAttackCommands(state, owner, preset);
        commands.AddRange(GenerateDefenceCommands(state, owner, preset));
        commands.AddRange(GenerateWaitCommands(state, owner));
        return commands;
    }

    public static List<Command> GenerateAttackCommands(State state, PlayerType owner, BotPresetV3 preset)
    {
        var result = new List<Command>();
        var players = state.CountBuildings(PlayerType.First);
        var limit = preset.AlivePlayerBuildingsLimit;
        // A limit of -1 switches this check off; otherwise attacks stop once the first player
        // holds fewer buildings than the limit.
        if (limit != -1 && players < limit) return result;

        var mine = Collect(state.GetMyBuildings(owner));
        // Caps the size of a group, not which buildings may join: with 4 owned and a cap of 2,
        // each target gets 4 + 6 = 10 commands.
        var n = Math.Min(mine.Length, preset.MaxBuildingsMove);
        if (n < 1) return result;

        // Exactly at the limit only neutral buildings are targets, so no attack takes another from
        // the first player.
        var targets = players == limit ? Collect(state.GetMyBuildings(PlayerType.Neutral)) : Collect(state.GetNotMy(owner));
        for (var k = 1; k <= n; k++)
        {
            var combos = CombinationsOf(k, mine.Length);
            foreach (var target in targets)
                foreach (var combo in combos)
                    result.Add(new Command { Subject = target, Type = BotV3.DecisionType.Move, Objects = Pick(mine, combo) });
        }
        return result;
    }

    public static List<Command> GenerateDefenceCommands(State state, PlayerType owner, BotPresetV3 preset)
    {
        var result = new List<Command>();
        var mine = Collect(state.GetMyBuildings(owner));
        var n = Math.Min(mine.Length, preset.MaxBuildingsMove);
        if (n < 1) return result;

        for (var k = 1; k <= n; k++)
        {
            var combos = CombinationsOf(k, mine.Length);
            foreach (var target in mine)
            {
                foreach (var combo in combos)
                {
                    // A building can't reinforce itself. With 3 owned and a cap of 2, 6 single and
                    // 3 paired sends remain; with 1 owned, none.
                    if (Contains(mine, combo, target.Id)) continue;
                    result.Add(new Command { Subject = target, Type = BotV3.DecisionType.Move, Objects = Pick(mine, combo) });
                }
            }
        }
        return result;
    }

    public static List<Command> GenerateWaitCommands(State state, PlayerType owner) =>
        [new Command { Type = BotV3.DecisionType.Wait }];

    private static BuildingModel[] Collect(IEnumerable<BuildingModel> buildings) => [.. buildings];

    // The combinations hand out one reused array; keep copies, since each target walks them again.
    private static List<int[]> CombinationsOf(int k, int m)
    {
        var list = new List<int[]>();
        foreach (var combo in MathExtensions.Combinations(k, m)) list.Add((int[])combo.Clone());
        return list;
    }

    /// <summary>
    /// The combo holds positions in the array, not building ids.
    /// </summary>
    private static BuildingModel[] Pick(BuildingModel[] mine, int[] combo)
    {
        var chosen = new BuildingModel[combo.Length];
        for (var i = 0; i < combo.Length; i++) chosen[i] = mine[combo[i]];
        return chosen;
    }

    private static bool Contains(BuildingModel[] mine, int[] combo, int id)
    {
        for (var i = 0; i < combo.Length; i++)
            if (mine[combo[i]].Id == id) return true;
        return false;
    }
}
