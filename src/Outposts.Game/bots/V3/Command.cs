namespace Tamsel.Bot.V3;

/// <summary>A candidate action in model terms: the target and sources as they were in the start state.</summary>
public struct Command
{
    /// <summary>The target building; all zero for a wait.</summary>
    public BuildingModel Subject;
    public BotV3.DecisionType Type;
    /// <summary>The source buildings; absent for a wait.</summary>
    public BuildingModel[]? Objects;

    public override readonly string ToString()
    {
        if (Objects == null) return Type.ToString();
        var ids = new string[Objects.Length];
        for (var i = 0; i < ids.Length; i++) ids[i] = Objects[i].Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"{Type} [{string.Join(",", ids)}] -> {Subject.Id}";
    }
}
