namespace Tamsel.DebugTool;

/// <summary>What a slider shows, its bounds and the value it starts at.</summary>
public sealed class RangeInfo
{
    public string Description = "";
    public float DefaultValue;
    public float MinValue;
    public float MaxValue = 1f;

    public RangeInfo() { }

    public RangeInfo(string description, float defaultValue, float minValue, float maxValue)
    {
        Description = description;
        DefaultValue = defaultValue;
        MinValue = minValue;
        MaxValue = maxValue;
    }
}
