namespace Tamsel.DebugTool;

/// <summary>What a switch shows and the state it starts in.</summary>
public sealed class ToggleInfo
{
    public string Description = "";
    public bool DefaultValue;

    public ToggleInfo() { }

    public ToggleInfo(string description, bool defaultValue)
    {
        Description = description;
        DefaultValue = defaultValue;
    }
}
