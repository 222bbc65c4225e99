namespace Tamsel.DebugTool;

/// <summary>Marks a member of a component for a widget of the debug tool.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public abstract class DebugToolAttribute : Attribute
{
    protected DebugToolAttribute(string description, bool isOnMain)
    {
        Description = description;
        IsOnMain = isOnMain;
    }

    /// <summary>The widget's caption; empty shows the member's name.</summary>
    public string Description { get; }

    /// <summary>Also shown on the slim bar at the screen edge.</summary>
    public bool IsOnMain { get; }
}
