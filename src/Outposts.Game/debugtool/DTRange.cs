namespace Tamsel.DebugTool;

/// <summary>A method taking a float, or a float field or property, becomes a slider.</summary>
public sealed class DTRange : DebugToolAttribute
{
    public DTRange() : base("", true)
    {
        Min = 0f;
        Max = 1f;
    }

    public DTRange(string description, float defaultValue = 0f, float min = 0f, float max = 1f, bool isOnMain = true)
        : base(description, isOnMain)
    {
        DefaultValue = defaultValue;
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }
    public float DefaultValue { get; }
}
