namespace Tamsel.DebugTool;

/// <summary>A method taking a bool, or a bool field or property, becomes an on/off switch.</summary>
public sealed class DTToggle : DebugToolAttribute
{
    public DTToggle() : base("", true) { }

    public DTToggle(string description, bool defaultValue = false, bool isOnMain = true) : base(description, isOnMain) =>
        DefaultValue = defaultValue;

    /// <summary>The state the target is put in when the tool starts.</summary>
    public bool DefaultValue { get; }
}
